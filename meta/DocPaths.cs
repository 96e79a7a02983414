namespace Tarnok.Core;

// Where the programs find the rules and the city documents: a file beside the user first, then
// the repository's packaged documents (Data/Resources) seen from the working folder, then the
// copies the build puts beside the program, so a program runs from the repository root and from
// its build output alike.
public static class DocPaths
{
    const string Res = "Data/Resources";

    /// <summary>The rules file: the first that exists; "balance.json" when none does.</summary>
    public static string Balance(string work, string home)
    {
        string[] tries =
        [
            Path.Combine(work, "balance.json"),
            Path.Combine(work, Res, "balance.json"),
            Path.Combine(home, Res, "balance.json"),
            Path.Combine(home, "balance.json"),
        ];
        foreach (var p in tries)
            if (File.Exists(p)) return p;
        return "balance.json";
    }

    /// <summary>The city economy: "meta.json" beside the rules file, in the working folder, under
    /// Data/Resources of the working folder, then of the program's folder, or beside the program;
    /// null when there is none.</summary>
    public static string? Meta(string balancePath, string work, string home)
    {
        string[] tries =
        [
            Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Path.Combine(work, balancePath))) ?? work, "meta.json"),
            Path.Combine(work, "meta.json"),
            Path.Combine(work, Res, "meta.json"),
            Path.Combine(home, Res, "meta.json"),
            Path.Combine(home, "meta.json"),
        ];
        foreach (var p in tries)
            if (File.Exists(p)) return p;
        return null;
    }
}
