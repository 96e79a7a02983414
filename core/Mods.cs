using System.Collections.Frozen;

namespace Tarnok.Core;

/// <summary>
/// The modifier keys that the simulation, the formulas and the bots read while a round runs.
/// Each names the key of its own name in lower case ("rm", "mkill", ...); a set keeps their
/// values in slots, so that a read in the step is an array index instead of a look-up by text.
/// </summary>
public enum Mod
{
    Rm, Dm, Dmp, Dma, Crit, Dot, Boss, Tg, Triple, Harpoon, Ricochet, Chain, Mkill, Help, Spinup, Spin,
    Ovh, Swap, Aim, Regen, Mana, Retreat, Cmd, Sp, Shoulder, Cd, Rep, Tip,
}

/// <summary>
/// A set of named numeric modifiers. Keys keep the order in which they were first added,
/// because sums over a set run in that order and must be the same on every machine. Change it
/// only through <see cref="Add"/> (and <see cref="AddAll"/>): the slots of <see cref="Mod"/>
/// follow every change made there.
/// </summary>
public sealed class Mods
{
    static readonly FrozenDictionary<string, int> Slots =
        Enum.GetValues<Mod>().ToFrozenDictionary(k => k.ToString().ToLowerInvariant(), k => (int)k, StringComparer.Ordinal);

    /// <summary>The entries in order. Read only: writing past <see cref="Add"/> would leave the slots behind.</summary>
    public readonly OrderedDictionary<string, double> d;
    readonly double[] slot = new double[Slots.Count];

    public Mods() => d = new(StringComparer.Ordinal);

    /// <summary>A set with room for that many keys (a lane's own sets, rebuilt at every change).</summary>
    internal Mods(int capacity) => d = new(capacity, StringComparer.Ordinal);

    /// <summary>Grows at every change, so that a value derived from the set can tell it is stale.</summary>
    internal int Version { get; private set; }

    /// <summary>The value of k; 0 when it was never added.</summary>
    public double this[string k] => d.TryGetValue(k, out var v) ? v : 0;

    /// <summary>The value of a key the step reads; 0 when it was never added.</summary>
    public double this[Mod k] => slot[(int)k];

    /// <summary>Adds v to k; a new key goes to the end of the order.</summary>
    public void Add(string k, double v)
    {
        int i = d.IndexOf(k);
        double now;
        if (i < 0) d.Add(k, now = v);
        else d.SetAt(i, now = d.GetAt(i).Value + v);
        if (Slots.TryGetValue(k, out int s)) slot[s] = now;
        Version++;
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

    /// <summary>Empties the set, keeping its storage (a lane's set is rebuilt in place).</summary>
    internal void Clear()
    {
        d.Clear();
        Array.Clear(slot);
        Version++;
    }

    /// <summary>The (key, value) pairs in order; read only, as <see cref="d"/>.</summary>
    public OrderedDictionary<string, double> All => d;
}
