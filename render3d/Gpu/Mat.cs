using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// A material: a compiled shader and its own uniform values and textures. Copying a template
/// gives a material with the same shader and values that can then be changed alone. Setting a
/// value the material already holds changes it in place, so a frame's updates allocate nothing.
/// </summary>
public sealed class Mat
{
    public enum Kind { Float, Vec4, Tex, Vec4Array }

    public sealed class Uni
    {
        public string Name = "";
        public int Loc;
        public Kind Kind;
        public Vector4 V;
        public int Tex;
        /// <summary>The values of a vec4 array uniform, shared with whoever set it (updates show at the next draw).</summary>
        public Vector4[]? Arr;
    }

    public readonly string Name;
    public readonly int Shader;
    public readonly List<Uni> U = [];
    /// <summary>Blended over what is drawn (depth kept, not written) and drawn from both sides.</summary>
    public bool Blend;

    readonly IGpu gpu;

    public Mat(IGpu gpu, string name, int shader)
    {
        this.gpu = gpu;
        Name = name;
        Shader = shader;
    }

    public Mat Copy(string name)
    {
        var m = new Mat(gpu, name, Shader) { Blend = Blend };
        foreach (var u in U) m.U.Add(new Uni { Name = u.Name, Loc = u.Loc, Kind = u.Kind, V = u.V, Tex = u.Tex, Arr = u.Arr });
        return m;
    }

    Uni Get(string name, Kind kind)
    {
        if (Find(name) is Uni u) return u;
        var n = new Uni { Name = name, Kind = kind, Loc = gpu.Uniform(Shader, name) };
        U.Add(n);
        return n;
    }

    public void Set(string name, float v) => Get(name, Kind.Float).V = new Vector4(v, 0, 0, 0);
    public void Set(string name, Vector4 v) => Get(name, Kind.Vec4).V = v;
    public void SetTex(string name, int tex) => Get(name, Kind.Tex).Tex = tex;
    public void Set(string name, Vector4[] arr) => Get(name, Kind.Vec4Array).Arr = arr;

    /// <summary>The value of a uniform, or null when the material has none of that name.</summary>
    public Uni? Find(string name)
    {
        foreach (var u in U)
            if (string.Equals(u.Name, name, StringComparison.Ordinal)) return u;
        return null;
    }
}
