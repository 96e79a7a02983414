using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// A tiny but complete rules document for tests: seven zombie types (the ids the rules give
/// meaning to), five weapons of every kind, a default wave list of three, chapters 1 (elder,
/// "Депо", three waves) and 2 (brood mother, "Копи", four waves), three profiles, six skills,
/// three mercenaries, five items, and the "quick", "samples" and "version" sections. It leaves
/// "flameTick", "spinGap" and "spinupAfter" to their defaults.
/// </summary>
public static class Fixture
{
    public static readonly string Text =
        File.ReadAllText(System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiny-balance.json"));

    /// <summary>The rules of the fixture, with overrides applied in order.</summary>
    public static Balance Rules(params (string Path, string Value)[] over) => Balance.FromJson(Text, over);

    /// <summary>A fresh parsed tree of the fixture, for tests that reshape the document.</summary>
    public static OrderedDictionary<string, object?> Raw() =>
        (OrderedDictionary<string, object?>)Json.Parse(Text)!;

    /// <summary>Rules built from the fixture with the members at the given paths removed.</summary>
    public static Balance Without(params string[] paths)
    {
        var raw = Raw();
        foreach (var p in paths) Remove(raw, p);
        return new Balance(raw);
    }

    /// <summary>
    /// Removes the member at a dotted path (an ArgumentException when the fixture lacks it, so
    /// it never passes for the rules' own key-not-found error); list segments select by "id" text, then by index,
    /// as the override paths do.
    /// </summary>
    public static void Remove(object? root, string path)
    {
        string[] seg = path.Split('.');
        object? cur = root;
        for (int i = 0; i < seg.Length - 1; i++) cur = Step(cur, seg[i]);
        switch (cur)
        {
            case OrderedDictionary<string, object?> o:
                if (!o.Remove(seg[^1])) throw new ArgumentException("fixture has no " + path);
                break;
            case List<object?> l:
                l.RemoveAt(int.Parse(seg[^1], CultureInfo.InvariantCulture));
                break;
            default:
                throw new ArgumentException(path);
        }
    }

    /// <summary>The value at a dotted path, as Remove walks it.</summary>
    public static object? At(object? root, string path)
    {
        object? cur = root;
        foreach (var s in path.Split('.')) cur = Step(cur, s);
        return cur;
    }

    static object? Step(object? cur, string s)
    {
        switch (cur)
        {
            case OrderedDictionary<string, object?> o:
                return o.TryGetValue(s, out var v) ? v : throw new ArgumentException("fixture has no " + s);
            case List<object?> l:
                foreach (var e in l)
                    if (e is OrderedDictionary<string, object?> eo && eo.TryGetValue("id", out var id)
                        && string.Equals(Convert.ToString(id, CultureInfo.InvariantCulture), s, StringComparison.Ordinal))
                        return e;
                return l[int.Parse(s, CultureInfo.InvariantCulture)];
            default:
                throw new ArgumentException(s);
        }
    }
}
