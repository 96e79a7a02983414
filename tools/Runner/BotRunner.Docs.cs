using Tarnok.Core;

namespace Tarnok.Bot;

// Where the tool finds its documents (see DocPaths), and a named --meta that must exist.
public static partial class BotRunner
{
    /// <summary>The rules file: the first that exists; "balance.json" when none does.</summary>
    public static string FindBalance() => FindBalance(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);

    internal static string FindBalance(string work, string home) => DocPaths.Balance(work, home);

    /// <summary>The city economy: the given file, else the first of DocPaths' places.</summary>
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
        if (DocPaths.Meta(balancePath, work, home) is { } found) return Meta.FromJson(File.ReadAllText(found));
        throw new FileNotFoundException("нет meta.json: положите рядом с balance.json или укажите --meta");
    }
}
