namespace Tarnok.View;

/// <summary>The resources this library carries: the baked zombie asset and the shader sources.</summary>
public static class Packaged
{
    /// <summary>The bytes of an embedded resource, or null when there is none of that name.</summary>
    public static byte[]? Bytes(string name)
    {
        using var s = typeof(Packaged).Assembly.GetManifestResourceStream(name);
        if (s == null) return null;
        var b = new byte[s.Length];
        s.ReadExactly(b);
        return b;
    }

    /// <summary>A shader stage's GLSL source ("zombie.vert", "blob.frag", …), or null.</summary>
    public static string? Shader(string name) =>
        Bytes("Shaders/" + name) is byte[] b ? System.Text.Encoding.UTF8.GetString(b) : null;
}
