namespace Tarnok.Core;

// The zombie lists: Zombies in spawn order, one list per lane in the same order, and the round's
// live list. Every add and removal goes through here so that the three stay in step; whoever
// feeds a round from outside (the client replica from sync frames) uses the same calls.
public sealed partial class Sim
{
    /// <summary>
    /// Registers a zombie at the end of <see cref="Zombies"/> and of its lane's list in
    /// <see cref="ByLane"/>. Its <see cref="Zombie.Lane"/> must be a lane of the round and must
    /// not change afterwards. <see cref="Spawn"/> calls it; a replica calls it for the zombies
    /// its frames bring. In a round that steps, a record added here is reused like any other
    /// once the purge has taken it out of Zombies.
    /// </summary>
    public void AddZombie(Zombie z)
    {
        ArgumentNullException.ThrowIfNull(z);
        ArgumentOutOfRangeException.ThrowIfNegative(z.Lane);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(z.Lane, ByLane.Length);
        Zombies.Add(z);
        ByLane[z.Lane].Add(z);
        live.Add(z);
    }

    /// <summary>
    /// Takes z out of every list, the others keeping their order; false when the round does not
    /// hold it. The record is left to the caller and never reused by the round.
    /// </summary>
    public bool RemoveZombie(Zombie z)
    {
        ArgumentNullException.ThrowIfNull(z);
        int i = Zombies.IndexOf(z);
        if (i < 0) return false;
        Zombies.RemoveAt(i);
        ByLane[z.Lane].Remove(z);
        live.Remove(z);
        return true;
    }

    /// <summary>Takes every zombie of the lane out of every list (a replica's full snapshot of a lane).</summary>
    public void RemoveLane(int lane)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lane);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(lane, ByLane.Length);
        DropLane(Zombies, lane);
        DropLane(live, lane);
        ByLane[lane].Clear();
    }

    /// <summary>
    /// Takes every dead zombie out of every list, the living keeping their order (a replica
    /// after a frame removed zombies). Unlike the purge at the end of a step, the records are
    /// left to the caller and never reused by the round.
    /// </summary>
    public void RemoveDead()
    {
        Sweep();
        Compact(Zombies);
    }

    // Drops the dead from the live list and the lane lists: at the end of every step in which
    // the round killed a zombie (died), and before every purge.
    void Sweep()
    {
        Compact(live);
        foreach (var list in ByLane) Compact(list);
        died = false;
    }

    bool died;

    /// <summary>Zombies keeps its dead until it holds more than this many entries after a step.</summary>
    public const int PurgeAbove = 400;

    // Past 400 entries the dead leave Zombies, the living keeping their order. Their records
    // are reused by later spawns: by now no list of the round holds them, nothing in the round
    // keeps a zombie across steps but by its id, and a reused record gets a new id.
    void PurgeDead()
    {
        Sweep();
        // The live list now holds the living of Zombies in their order, so the dead are the
        // entries it skips: found by comparing references, without reading the dead records,
        // cold by now (a lane overrun past 400 living purges at every step). Lists out of step
        // (Zombies changed past the calls above) fall back to reading every record.
        int j = 0, n = Zombies.Count;
        for (int i = 0; i < n && j < live.Count; i++)
            if (ReferenceEquals(Zombies[i], live[j])) j++;
        if (j < live.Count)
        {
            Compact(Zombies, spare);
            return;
        }
        int w = 0;
        j = 0;
        for (int i = 0; i < n; i++)
        {
            var z = Zombies[i];
            if (j < live.Count && ReferenceEquals(z, live[j]))
            {
                Zombies[w++] = z;
                j++;
            }
            else spare.Push(z);
        }
        Zombies.RemoveRange(w, n - w);
    }

    // Records purged from Zombies, for the next spawns.
    readonly Stack<Zombie> spare = new();

    Zombie NewRecord()
    {
        if (!spare.TryPop(out var z)) return new Zombie();
        z.Reset();
        return z;
    }

    static void Compact(List<Zombie> list, Stack<Zombie>? dead = null)
    {
        int w = 0, n = list.Count;
        // The living before the first dead one stay where they are.
        while (w < n && list[w].Alive) w++;
        for (int i = w; i < n; i++)
        {
            var z = list[i];
            if (z.Alive) list[w++] = z;
            else dead?.Push(z);
        }
        if (w < n) list.RemoveRange(w, n - w);
    }

    static void DropLane(List<Zombie> list, int lane)
    {
        int w = 0, n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var z = list[i];
            if (z.Lane != lane) list[w++] = z;
        }
        if (w < n) list.RemoveRange(w, n - w);
    }
}
