namespace Tarnok.Core;

// City buildings, paid in defence points, and the features the campaign opens.
public partial class Progress
{
    /// <summary>A feature opens once the campaign has completed its chapter count.</summary>
    public bool IsOpen(Meta m, string id) => Chapter - 1 >= m.Opens[id];

    public int Level(string id) => Levels.TryGetValue(id, out var v) ? v : 1;

    /// <summary>The forge tier follows the forge building's level while the forge is open.</summary>
    public void SyncForge(Balance b, Meta m) =>
        Forge = IsOpen(m, ForgeId) ? Math.Min(Level(ForgeId), b.ForgeSlots.Length - 1) : 0;

    /// <summary>Price of the next level for a city shared by n players, or -1 at the top level.</summary>
    public int BuildPrice(Meta m, string id, int n)
    {
        int l = Level(id);
        if (l >= m.MaxLevel) return -1;
        return (int)Math.Ceiling(m.Cost[l - 1] * (1 + m.SizeK * (Math.Max(1, n) - 1)));
    }

    public bool Build(Meta m, string id, int n)
    {
        int p = BuildPrice(m, id, n);
        if (p < 0 || Oo < p) return false;
        int l = Level(id);
        Oo -= p;
        Levels[id] = l + 1;
        return true;
    }
}
