namespace Tarnok.Core;

// Skills taken into rounds.
public partial class Progress
{
    /// <summary>Skill slots: the third opens with the tree end "slot3" or the campaign path.</summary>
    public int SkillSlots(Balance b) => EndOpen(b, "slot3") || Unlocked3 ? b.SkillSlotsMax : b.SkillSlots;

    /// <summary>Drops a picked skill, or picks an open one while a slot is free.</summary>
    public bool TogglePick(Balance b, string id)
    {
        int i = IdIndex(Picked, id);
        if (i >= 0)
        {
            Picked.RemoveAt(i);
            return true;
        }
        if (IdIndex(Open, id) < 0 || Picked.Count >= SkillSlots(b)) return false;
        Picked.Add(id);
        return true;
    }

    static int IdIndex(List<string> l, string id)
    {
        for (int i = 0; i < l.Count; i++)
            if (string.Equals(l[i], id, StringComparison.Ordinal)) return i;
        return -1;
    }

    static bool HasId(List<string> l, string id) => IdIndex(l, id) >= 0;
}
