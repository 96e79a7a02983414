using Tarnok.Core;

namespace Tarnok.Bot;

// Where the tool finds its documents: a file beside the user first, then the repository's
// packaged documents (Data/Resources) seen from the working folder, then the copies that the
// build puts beside the program, so the tool runs from the repository root and from its
// build output alike.
public static partial class BotRunner
{
    const string Res = "Data/Resources";

    /// <summary>The rules file: the first that exists; "balance.json" when none does.</summary>
    public static string FindBalance() => FindBalance(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);

    internal static string FindBalance(string work, string home)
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

    /// <summary>
    /// The city economy: the given file, else "meta.json" beside the rules file, in the working
    /// folder, under Data/Resources of the working folder, or beside the program.
    /// </summary>
    public static Meta LoadMeta(string given, string balancePath) =>
        LoadMeta(given, balancePath, Directory.GetCurrentDirectory(), AppContext.BaseDirectory);

    internal static Meta LoadMeta(string given, string balancePath, string work, string home)
    {
        // A file named on the command line must be the one used: falling back to another
        // document would report figures of an economy nobody asked for.
        if (given.Length > 0)
        {
            string g = Path.Combine(work, given);
            if (!File.Exists(g)) throw new FileNotFoundException("нет файла --meta: " + given, g);
            return Meta.FromJson(File.ReadAllText(g));
        }
        string[] tries =
        [
            Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Path.Combine(work, balancePath))) ?? work, "meta.json"),
            Path.Combine(work, "meta.json"),
            Path.Combine(work, Res, "meta.json"),
            Path.Combine(home, Res, "meta.json"),
            Path.Combine(home, "meta.json"),
        ];
        foreach (var p in tries)
            if (File.Exists(p)) return Meta.FromJson(File.ReadAllText(p));
        throw new FileNotFoundException("нет meta.json: положите рядом с balance.json или укажите --meta");
    }
}
