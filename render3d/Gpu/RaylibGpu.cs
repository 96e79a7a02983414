using System.Numerics;
using Raylib_cs;

namespace Tarnok.View;

/// <summary>
/// The back end over Raylib's rlgl (OpenGL 3.3 core). Raylib draws at once, so the view's draws
/// are queued while it ticks (before drawing begins) and run by <see cref="Render"/>, which the
/// window loop calls after BeginDrawing and before the GUI pass. Each mesh is a vertex array of
/// our own (0 position, 1 texture coordinate, 2 normal, 3 skin, 4 colour, 5 kind and seed, 6 a
/// flake's random numbers; the last four only where the mesh has them) with 16-bit indices; an
/// instanced mesh also gets one buffer of its own for 1023 instances: the matrix at locations 9
/// to 12 and the three vec4 streams at 13, 14 and 15, all with divisor 1, refilled per draw.
/// </summary>
public sealed unsafe class RaylibGpu : IGpu, IDisposable
{
    const int Float = 0x1406;   // GL_FLOAT
    const int CullFront = 0, CullBack = 1;

    sealed class MeshH
    {
        public uint Vao, Inst;
        public uint[] Vbo = [];
        public int Count;
    }

    sealed class ShaderH
    {
        public uint Id;
        public int View, Proj, Model;
    }

    struct Queued
    {
        public Mat Mat;
        public int Mesh, Count, At;
        public InstBuf? Inst;
        public float[]? Model;
    }

    readonly List<MeshH?> meshes = [];
    readonly List<uint> textures = [];
    readonly List<ShaderH> shaders = [];
    readonly List<Queued> queue = new(64);
    readonly float[] view = new float[16], proj = new float[16];
    Color clear = new(64, 64, 74, 255);
    bool framed;

    public int Mesh(MeshData m)
    {
        int n = m.Vertices;
        if (n == 0 || n > 65535 || m.Idx.Length == 0) return -1;
        var h = new MeshH { Vao = Rlgl.LoadVertexArray(), Count = m.Idx.Length, Vbo = new uint[8] };
        if (h.Vao == 0) return -1;
        Rlgl.EnableVertexArray(h.Vao);
        // The optional streams (skin, colour, kind and seed, a flake's random numbers) only when the mesh has them.
        h.Vbo[0] = Attrib(0, 3, m.Pos);
        h.Vbo[1] = Attrib(1, 2, m.Uv);
        h.Vbo[2] = Attrib(2, 3, m.Norm);
        h.Vbo[3] = Attrib(3, 4, m.Vec);
        h.Vbo[4] = Attrib(4, 4, m.Col);
        h.Vbo[5] = Attrib(5, 2, m.Uv2);
        h.Vbo[6] = Attrib(6, 3, m.Rnd);
        fixed (ushort* p = m.Idx) h.Vbo[7] = Rlgl.LoadVertexBufferElement(p, m.Idx.Length * 2, false);
        Rlgl.DisableVertexArray();
        meshes.Add(h);
        return meshes.Count - 1;
    }

    public void Free(int mesh)
    {
        if (mesh < 0 || mesh >= meshes.Count || meshes[mesh] is not MeshH h) return;
        Unload(h);
        meshes[mesh] = null;
    }

    static void Unload(MeshH h)
    {
        foreach (var b in h.Vbo)
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
        if (h.Inst != 0) Rlgl.UnloadVertexBuffer(h.Inst);
        Rlgl.UnloadVertexArray(h.Vao);
    }

    static uint Attrib(uint loc, int size, float[] data)
    {
        if (data.Length == 0) return 0;
        uint id;
        fixed (float* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * 4, false);
        Rlgl.SetVertexAttribute(loc, size, Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(loc);
        return id;
    }

    /// <summary>The instance buffer of a mesh, made on its first instanced draw: three blocks (matrices, then A, then B).</summary>
    static void InstanceBuffer(MeshH h)
    {
        int cap = InstBuf.Max;
        Rlgl.EnableVertexArray(h.Vao);
        h.Inst = Rlgl.LoadVertexBuffer(null, cap * 112, true);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttribute(9 + i, 4, Float, false, 64, (int)(16 * i));
            Rlgl.EnableVertexAttribute(9 + i);
            Rlgl.SetVertexAttributeDivisor(9 + i, 1);
        }
        Rlgl.SetVertexAttribute(13, 4, Float, false, 16, cap * 64);
        Rlgl.EnableVertexAttribute(13);
        Rlgl.SetVertexAttributeDivisor(13, 1);
        Rlgl.SetVertexAttribute(14, 4, Float, false, 16, cap * 80);
        Rlgl.EnableVertexAttribute(14);
        Rlgl.SetVertexAttributeDivisor(14, 1);
        Rlgl.SetVertexAttribute(15, 4, Float, false, 16, cap * 96);
        Rlgl.EnableVertexAttribute(15);
        Rlgl.SetVertexAttributeDivisor(15, 1);
        Rlgl.DisableVertexArray();
    }

    public int Texture(TexData t)
    {
        uint id;
        if (t.Format == TexFormat.Rgba8)
        {
            if (t.Bytes.Length != 4 * t.W * t.H) return -1;
            fixed (byte* p = t.Bytes) id = Rlgl.LoadTexture(p, t.W, t.H, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return -1;
            var tex = new Texture2D { Id = id, Width = t.W, Height = t.H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            // Read with texelFetch only: nearest filtering keeps the texture complete without mipmaps.
            if (t.Floats.Length != 4 * t.W * t.H) return -1;
            fixed (float* p = t.Floats) id = Rlgl.LoadTexture(p, t.W, t.H, PixelFormat.UncompressedR32G32B32A32, 1);
            if (id == 0) return -1;
            Raylib.SetTextureFilter(new Texture2D { Id = id, Width = t.W, Height = t.H, Mipmaps = 1 }, TextureFilter.Point);
        }
        textures.Add(id);
        return textures.Count - 1;
    }

    public int Shader(string name, string vs, string fs)
    {
        using var v = vs.ToUtf8Buffer();
        using var f = fs.ToUtf8Buffer();
        uint id = Rlgl.LoadShaderCode(v.AsPointer(), f.AsPointer());
        // A stage that does not compile leaves Raylib's default program (or none) behind.
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) return -1;
        var h = new ShaderH { Id = id };
        h.View = Loc(id, "uView");
        h.Proj = Loc(id, "uProj");
        h.Model = Loc(id, "uModel");
        shaders.Add(h);
        return shaders.Count - 1;
    }

    static int Loc(uint id, string name)
    {
        using var n = name.ToUtf8Buffer();
        return Rlgl.GetLocationUniform(id, n.AsPointer());
    }

    public int Uniform(int shader, string name) =>
        shader >= 0 && shader < shaders.Count ? Loc(shaders[shader].Id, name) : -1;

    public void Camera(float[] v, float[] p)
    {
        Array.Copy(v, view, 16);
        Array.Copy(p, proj, 16);
        framed = true;
    }

    public void Clear(float r, float g, float b) =>
        clear = new Color((byte)(Math.Clamp(r, 0, 1) * 255), (byte)(Math.Clamp(g, 0, 1) * 255), (byte)(Math.Clamp(b, 0, 1) * 255), (byte)255);

    public void Draw(Mat m, int mesh, float[] model, int at = 0) =>
        queue.Add(new Queued { Mat = m, Mesh = mesh, Count = 1, Model = model, At = at });

    public void DrawInstanced(Mat m, int mesh, InstBuf inst, int count) =>
        queue.Add(new Queued { Mat = m, Mesh = mesh, Count = Math.Min(count, inst.Cap), Inst = inst });

    /// <summary>
    /// The 3D pass: clears colour and depth, runs the queued draws in order and empties the queue.
    /// Does nothing unless the view placed its camera since the last pass (a hidden view does not
    /// tick). Leaves rlgl as the GUI pass expects it.
    /// </summary>
    public void Render()
    {
        if (!framed) return;
        framed = false;
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(clear);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        var mv = ToRl(view, 0);
        var mp = ToRl(proj, 0);
        foreach (var q in queue)
        {
            if (q.Mesh < 0 || q.Mesh >= meshes.Count || meshes[q.Mesh] is not MeshH h || q.Mat.Shader < 0 || q.Mat.Shader >= shaders.Count) continue;
            var sh = shaders[q.Mat.Shader];
            if (q.Mat.Blend)
            {
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }
            Rlgl.EnableShader(sh.Id);
            Rlgl.SetUniformMatrix(sh.View, mv);
            Rlgl.SetUniformMatrix(sh.Proj, mp);
            int slots = Apply(q.Mat);
            Rlgl.EnableVertexArray(h.Vao);
            if (q.Inst is InstBuf ib)
            {
                if (h.Inst == 0) { InstanceBuffer(h); Rlgl.EnableVertexArray(h.Vao); }
                Rlgl.EnableVertexBuffer(h.Inst);
                fixed (float* m = ib.Mtx) Rlgl.UpdateVertexBuffer(h.Inst, m, q.Count * 64, 0);
                fixed (float* a = ib.A) Rlgl.UpdateVertexBuffer(h.Inst, a, q.Count * 16, InstBuf.Max * 64);
                fixed (float* b = ib.B) Rlgl.UpdateVertexBuffer(h.Inst, b, q.Count * 16, InstBuf.Max * 80);
                fixed (float* c = ib.C) Rlgl.UpdateVertexBuffer(h.Inst, c, q.Count * 16, InstBuf.Max * 96);
                Rlgl.DrawVertexArrayElementsInstanced(0, h.Count, null, q.Count);
            }
            else
            {
                if (sh.Model >= 0) Rlgl.SetUniformMatrix(sh.Model, ToRl(q.Model!, q.At));
                Rlgl.DrawVertexArrayElements(0, h.Count, null);
            }
            Rlgl.DisableVertexArray();
            for (int s = 0; s < slots; s++)
            {
                Rlgl.ActiveTextureSlot(s);
                Rlgl.DisableTexture();
            }
            Rlgl.ActiveTextureSlot(0);
            if (q.Mat.Blend)
            {
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
            }
        }
        Rlgl.DisableShader();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        queue.Clear();
    }

    /// <summary>Sets a material's values on the bound program; textures take slots from 0. Returns the slots used.</summary>
    int Apply(Mat m)
    {
        int slot = 0;
        foreach (var u in m.U)
        {
            if (u.Loc < 0) continue;
            var v = u.V;
            switch (u.Kind)
            {
                case Mat.Kind.Float:
                    Rlgl.SetUniform(u.Loc, &v, (int)ShaderUniformDataType.Float, 1);
                    break;
                case Mat.Kind.Vec4:
                    Rlgl.SetUniform(u.Loc, &v, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                case Mat.Kind.Vec4Array when u.Arr is { Length: > 0 } arr:
                    fixed (Vector4* a = arr) Rlgl.SetUniform(u.Loc, a, (int)ShaderUniformDataType.Vec4, arr.Length);
                    break;
                case Mat.Kind.Tex when u.Tex >= 0 && u.Tex < textures.Count:
                    Rlgl.ActiveTextureSlot(slot);
                    Rlgl.EnableTexture(textures[u.Tex]);
                    int s = slot;
                    Rlgl.SetUniform(u.Loc, &s, (int)ShaderUniformDataType.Sampler2D, 1);
                    slot++;
                    break;
            }
        }
        return slot;
    }

    /// <summary>A column-major float matrix as Raylib's matrix (whose fields read row by row).</summary>
    static Matrix4x4 ToRl(float[] g, int o) => new(
        g[o], g[o + 4], g[o + 8], g[o + 12],
        g[o + 1], g[o + 5], g[o + 9], g[o + 13],
        g[o + 2], g[o + 6], g[o + 10], g[o + 14],
        g[o + 3], g[o + 7], g[o + 11], g[o + 15]);

    public void Dispose()
    {
        foreach (var h in meshes)
            if (h != null) Unload(h);
        foreach (var t in textures) Rlgl.UnloadTexture(t);
        foreach (var s in shaders) Rlgl.UnloadShaderProgram(s.Id);
        meshes.Clear();
        textures.Clear();
        shaders.Clear();
    }
}
