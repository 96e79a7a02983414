namespace Tarnok.Core;

// The laboratory: research and dossiers, paid in samples, and serum brewing.
public partial class Progress
{
    /// <summary>Every research, then one dossier per zombie type that has one, with its state for this player.</summary>
    public List<LabEntry> LabList(Meta m)
    {
        var l = new List<LabEntry>();
        foreach (var (id, price) in m.LabPrice)
            l.Add(Entry(m, id, price, m.LabRounds[id], m.LabNeed.TryGetValue(id, out int need) ? need : 0));
        if (m.Dossier.Count > 0)
        {
            int rounds = m.LabRounds["досье"];
            foreach (var k in m.Dossier.Keys)
                l.Add(Entry(m, DossierPrefix + k, m.DossierPrice, rounds, 0));
        }
        return l;
    }

    LabEntry Entry(Meta m, string id, int price, int rounds, int need)
    {
        bool ok = (need == 0 || Found.Contains(need))
            && (!m.LabGate.TryGetValue(id, out var gate) || IsOpen(m, gate));
        return new LabEntry(id, price, rounds, need, HasId(LabDone, id), ok);
    }

    /// <summary>Starts a research; one at a time, not twice, only when its record and feature allow it.</summary>
    public bool LabStart(Meta m, string id)
    {
        if (Research.Length > 0) return false;
        foreach (var e in LabList(m))
        {
            if (!string.Equals(e.Id, id, StringComparison.Ordinal)) continue;
            if (e.Done || !e.Ok || Samples < e.Price) return false;
            Research = id;
            Samples -= e.Price;
            ResearchLeft = e.Rounds;
            return true;
        }
        return false;
    }

    public int SerumOf(string t) => Serums.TryGetValue(t, out var v) ? v : 0;

    /// <summary>Brews one serum of a researched type and takes that type into rounds.</summary>
    public bool Brew(Meta m, string t)
    {
        if (!HasId(LabDone, t) || Samples < m.SerumBrew) return false;
        Samples -= m.SerumBrew;
        Serums[t] = SerumOf(t) + 1;
        SerumPick = t;
        return true;
    }
}
