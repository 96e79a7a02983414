using System.Text;

namespace Tarnok.View;

/// <summary>The text resources built into the program ("balance", "meta").</summary>
public static class Packaged
{
    public static bool Has(string name) => typeof(Packaged).Assembly.GetManifestResourceInfo(name) != null;

    /// <summary>The resource's text; a missing resource raises with its name.</summary>
    public static string Text(string name)
    {
        using var s = typeof(Packaged).Assembly.GetManifestResourceStream(name)
            ?? throw new FileNotFoundException("в сборке нет ресурса «" + name + "»");
        using var r = new StreamReader(s, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return r.ReadToEnd();
    }
}
