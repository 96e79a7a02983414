namespace Tarnok.Core;

/// <summary>
/// A set of named numeric modifiers. Keys keep the order in which they were first added,
/// because sums over a set run in that order and must be the same on every machine.
/// </summary>
public sealed class Mods
{
    public readonly OrderedDictionary<string, double> d = new(StringComparer.Ordinal);

    /// <summary>The value of k; 0 when it was never added.</summary>
    public double this[string k] => d.TryGetValue(k, out var v) ? v : 0;

    /// <summary>Adds v to k; a new key goes to the end of the order.</summary>
    public void Add(string k, double v)
    {
        int i = d.IndexOf(k);
        if (i < 0) d.Add(k, v);
        else d.SetAt(i, d.GetAt(i).Value + v);
    }

    /// <summary>Adds every entry of o times k, in o's order.</summary>
    public void AddAll(Mods o, double k)
    {
        // By index, so that adding a set into itself reads each entry once.
        int n = o.d.Count;
        for (int i = 0; i < n; i++)
        {
            var e = o.d.GetAt(i);
            Add(e.Key, e.Value * k);
        }
    }

    /// <summary>Whether k was ever added, also with the value 0.</summary>
    public bool Has(string k) => d.ContainsKey(k);

    public Mods Clone()
    {
        var m = new Mods();
        m.AddAll(this, 1);
        return m;
    }

    /// <summary>The (key, value) pairs in order.</summary>
    public OrderedDictionary<string, double> All => d;
}
