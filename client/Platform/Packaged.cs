using System.Reflection;
using Tarnok.Net;

namespace Tarnok.View;

/// <summary>
/// The text resources built into the program ("meta", "horde-bench") and into the network
/// library ("balance": the one copy the network host reads too, so that both hash it alike).
/// </summary>
public static class Packaged
{
    static readonly Assembly[] Holders = [typeof(Packaged).Assembly, typeof(PackagedRules).Assembly];

    public static bool Has(string name) => Array.Exists(Holders, a => a.GetManifestResourceInfo(name) != null);

    /// <summary>The resource's text; a missing resource raises with its name.</summary>
    public static string Text(string name)
    {
        foreach (var a in Holders)
            if (a.GetManifestResourceStream(name) is { } s)
                using (s) return PackagedRules.Read(s);
        throw new FileNotFoundException("в сборке нет ресурса «" + name + "»");
    }
}
