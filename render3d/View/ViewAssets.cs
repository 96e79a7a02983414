namespace Tarnok.View;

/// <summary>The resources this library carries: the baked zombie asset and the shader sources.</summary>
public static class ViewAssets
{
    /// <summary>The bytes of an embedded resource, or null when there is none of that name.</summary>
    public static byte[]? Bytes(string name)
    {
        using var s = typeof(ViewAssets).Assembly.GetManifestResourceStream(name);
        if (s == null) return null;
        var b = new byte[s.Length];
        s.ReadExactly(b);
        return b;
    }

    /// <summary>
    /// A shader stage's GLSL source ("zombie.vert", "blob.frag", …), or null. A line
    /// <c>#include "NAME"</c> is replaced by the embedded "NAME" (the shared lighting code).
    /// </summary>
    public static string? Shader(string name)
    {
        if (Text("Shaders/" + name) is not string src) return null;
        const string Inc = "#include \"";
        int at;
        while ((at = src.IndexOf(Inc, StringComparison.Ordinal)) >= 0)
        {
            int end = src.IndexOf('"', at + Inc.Length);
            if (end < 0) return null;
            string part = src[(at + Inc.Length)..end];
            if (Text("Shaders/" + part) is not string body) return null;
            src = src[..at] + body + src[(end + 1)..];
        }
        return src;
    }

    static string? Text(string name) => Bytes(name) is byte[] b ? System.Text.Encoding.UTF8.GetString(b) : null;
}
