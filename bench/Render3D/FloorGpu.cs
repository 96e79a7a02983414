using Tarnok.View;

namespace Tarnok.Bench;

/// <summary>
/// Passes everything to the real back end, but with <see cref="Plain"/> draws the bodies with a
/// plain unskinned shader (the instance matrix only, the same textures and lighting cost): this
/// renderer's floor; with <see cref="CrowdOnly"/> it drops every draw but the instanced ones (the
/// street, the rig and the snow).
/// </summary>
sealed class FloorGpu(RaylibGpu real) : IGpu
{
    const string Vs = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 9) in mat4 instanceTransform;
        layout(location = 14) in vec4 _Kind;
        layout(location = 15) in vec4 _Lamp;
        uniform mat4 uView;
        uniform mat4 uProj;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec3 fragToEye;
        out vec4 fragKind;
        out float fragRegion;
        out vec3 fragPos;
        out vec3 fragLamp;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragToEye = -(transpose(mat3(uView)) * uView[3].xyz) - world.xyz;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            fragUv = vertexTexCoord;
            fragKind = _Kind;
            fragRegion = 0.0;
            fragPos = world.xyz;
            fragLamp = _Lamp.rgb;
            gl_Position = uProj * uView * world;
        }
        """;

    public bool Plain, CrowdOnly;
    int shader = -2;
    readonly Dictionary<Mat, Mat> plain = [];

    public int Mesh(MeshData m) => real.Mesh(m);
    public void Free(int mesh) => real.Free(mesh);
    public int Texture(TexData t) => real.Texture(t);
    public int Shader(string name, string vs, string fs) => real.Shader(name, vs, fs);
    public int Uniform(int sh, string name) => real.Uniform(sh, name);
    public void Camera(float[] view, float[] proj) => real.Camera(view, proj);
    public void Clear(float r, float g, float b) => real.Clear(r, g, b);
    public void Draw(Mat m, int mesh, float[] model, int at = 0)
    {
        if (!CrowdOnly) real.Draw(m, mesh, model, at);
    }

    public void DrawInstanced(Mat m, int mesh, InstBuf inst, int count)
    {
        if (Plain && m.Name.StartsWith("Z3D_", StringComparison.Ordinal)) m = PlainOf(m);
        real.DrawInstanced(m, mesh, inst, count);
    }

    Mat PlainOf(Mat m)
    {
        if (plain.TryGetValue(m, out var p)) return p;
        if (shader == -2) shader = real.Shader("plain", Vs, Tarnok.View.ViewAssets.Shader("zombie.frag") ?? "");
        p = new Mat(real, m.Name + " plain", shader);
        foreach (var u in m.U)
            if (u.Kind == Mat.Kind.Tex) p.SetTex(u.Name, u.Tex);
        plain[m] = p;
        return p;
    }
}
