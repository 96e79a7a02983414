namespace Tarnok.Core;

public sealed partial class Balance
{
    /// <summary>
    /// Parses the document, applies the overrides in order to the tree, and only then builds
    /// the rules, so an override acts exactly as if the document had held its value. Any
    /// failure raises and nothing is built.
    /// </summary>
    public static Balance FromJson(string text, IEnumerable<(string Path, string Value)>? overrides = null)
    {
        var tree = Json.Parse(text);
        if (overrides != null)
            foreach (var (path, value) in overrides) Json.Set(tree, path, value);
        return new Balance(tree);
    }

    /// <summary>Reads a whole file (at most <see cref="Limits.MaxFileBytes"/>) and parses it into a tree.</summary>
    public static object? LoadRaw(string path) => Json.Parse(CappedFile.Text(path));
}
