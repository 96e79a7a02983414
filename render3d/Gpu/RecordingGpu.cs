namespace Tarnok.View;

/// <summary>
/// A back end without a device, for tests: it hands out handles, keeps what was uploaded and
/// records every queued draw. A shader whose name is in <see cref="FailShaders"/> fails to compile.
/// Recording allocates nothing once its lists have grown, so allocation tests can run through it.
/// </summary>
public sealed class RecordingGpu : IGpu
{
    public struct DrawRec
    {
        public Mat Mat;
        public int Mesh, Count;
        public bool Instanced;
        public InstBuf? Inst;
        /// <summary>The model matrix of a plain draw (the caller's array).</summary>
        public float[]? Model;
    }

    public readonly List<MeshData> Meshes = [];
    public readonly List<TexData> Textures = [];
    public readonly List<string> Shaders = [];
    public readonly List<DrawRec> Draws = new(64);
    public readonly HashSet<string> FailShaders = new(StringComparer.Ordinal);
    public float[] View = new float[16], Proj = new float[16];
    public (float r, float g, float b) ClearColor;
    public int CameraSets;

    public int Mesh(MeshData m)
    {
        Meshes.Add(m);
        return Meshes.Count - 1;
    }

    public readonly List<int> Freed = [];

    public void Free(int mesh) => Freed.Add(mesh);

    public int Texture(TexData t)
    {
        Textures.Add(t);
        return Textures.Count - 1;
    }

    public int Shader(string name, string vs, string fs)
    {
        if (FailShaders.Contains(name)) return -1;
        Shaders.Add(name);
        return Shaders.Count - 1;
    }

    public int Uniform(int shader, string name) => shader >= 0 ? 0 : -1;

    /// <summary>A frame's draws start with its camera: the list then holds that frame's alone, as the real queue does.</summary>
    public void Camera(float[] view, float[] proj)
    {
        Draws.Clear();
        Array.Copy(view, View, 16);
        Array.Copy(proj, Proj, 16);
        CameraSets++;
    }

    public void Clear(float r, float g, float b) => ClearColor = (r, g, b);

    public void Draw(Mat m, int mesh, float[] model, int at = 0) =>
        Draws.Add(new DrawRec { Mat = m, Mesh = mesh, Count = 1, Model = model });

    public void DrawInstanced(Mat m, int mesh, InstBuf inst, int count) =>
        Draws.Add(new DrawRec { Mat = m, Mesh = mesh, Count = count, Instanced = true, Inst = inst });
}
