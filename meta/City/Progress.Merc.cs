namespace Tarnok.Core;

// The hired mercenary: its type, level (parts) and bought upgrades (parts).
public partial class Progress
{
    /// <summary>Changes the mercenary type; level and upgrades carry over. Unknown types are ignored.</summary>
    public void PickMerc(Balance b, string id)
    {
        if (!b.Mercs.ContainsKey(id)) return;
        Merc = id;
        MercLvl = Math.Max(1, MercLvl);
    }

    /// <summary>Price of the next mercenary level, or -1: no mercenary, end of the table, or the barracks
    /// allow no more (two levels per barracks level).</summary>
    public int MercPrice(Meta m)
    {
        if (MercLvl > 0 && MercLvl <= m.MercLevels.Length && MercLvl < 2 * Level(BarracksId))
            return m.MercLevels[MercLvl - 1];
        return -1;
    }

    public bool MercUp(Meta m)
    {
        int p = MercPrice(m);
        if (p < 0 || Parts < p) return false;
        MercLvl++;
        Parts -= p;
        return true;
    }

    /// <summary>Upgrade id is sold, works under these rules and the current mercenary deals damage.</summary>
    public bool MercUpFor(Balance b, Meta m, string id) =>
        m.MercUps.ContainsKey(id) && b.Lab.MercUpWorks(id)
        && b.Mercs.TryGetValue(Merc, out var d) && d.Dps > 0;

    public bool MercUpgrade(Balance b, Meta m, string id)
    {
        if (!MercUpFor(b, m, id) || HasId(MercUps, id)) return false;
        int p = m.MercUps[id];
        if (Parts < p) return false;
        Parts -= p;
        MercUps.Add(id);
        return true;
    }
}
