namespace Tarnok.Core;

// Equipment slots: which owned item is worn where.
public partial class Progress
{
    /// <summary>Equipment slots in use at the current forge tier; tiers past the table use its last entry.</summary>
    public int SlotCount(Balance b) => b.ForgeSlots[Math.Min(Forge, b.ForgeSlots.Length - 1)];

    /// <summary>Whether some full tree branch ends in <paramref name="end"/>.</summary>
    public bool EndOpen(Balance b, string end)
    {
        for (int i = 0; i < 3; i++)
            if (Tree[i] >= b.TreePerBranch && string.Equals(b.TreeEnds[BranchNames[i]], end, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>A second shoulder ring may be worn.</summary>
    public bool Ring2(Balance b) => EndOpen(b, "ring2");

    public bool Worn(int i)
    {
        for (int s = 0; s < Equip.Length; s++)
            if (Equip[s] == i) return true;
        return false;
    }

    /// <summary>
    /// Item i fits slot s: the slot exists, its kind matches, and no other slot wears an item of the
    /// same id (so a worn item cannot be worn twice), except a second shoulder ring once "ring2" is open.
    /// </summary>
    public bool CanEquip(Balance b, int i, int s)
    {
        if (i < 0 || i >= Items.Count || s < 0 || s >= SlotCount(b) || s >= Equip.Length) return false;
        var d = b.Item[Items[i].Id];
        if (!string.Equals(b.SlotKinds[s], d.Slot, StringComparison.Ordinal)) return false;
        for (int j = 0; j < Equip.Length; j++)
        {
            if (j == s) continue;
            int k = Equip[j];
            if (k < 0 || k >= Items.Count) continue;
            if (!string.Equals(Items[k].Id, d.Id, StringComparison.Ordinal)) continue;
            if (string.Equals(d.Id, ShoulderRing, StringComparison.Ordinal) && Ring2(b)) continue;
            return false;
        }
        return true;
    }

    public bool Wear(Balance b, int i, int s)
    {
        if (!CanEquip(b, i, s)) return false;
        for (int j = 0; j < Equip.Length; j++)
            if (Equip[j] == i) Equip[j] = -1;
        Equip[s] = i;
        return true;
    }

    public void TakeOff(int s) => Equip[s] = -1;

    /// <summary>Empties every slot, then puts items in by rarity (highest first, lower index first on ties)
    /// into the first empty slot that takes them.</summary>
    public void AutoEquip(Balance b)
    {
        // An item the rules lack raises part-way through; the slots it had emptied come back.
        int[] was = (int[])Equip.Clone();
        try
        {
            PlaceByRarity(b);
        }
        catch
        {
            Array.Copy(was, Equip, was.Length);
            throw;
        }
    }

    void PlaceByRarity(Balance b)
    {
        for (int s = 0; s < Equip.Length; s++) Equip[s] = -1;
        int n = Items.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        // Equal rarities in index order: the index breaks every tie, so the order is total and
        // the sort gives the stable result in n log n, however many items the progress holds.
        Array.Sort(order, (a, c) =>
        {
            int r = Items[c].Rarity.CompareTo(Items[a].Rarity);
            return r != 0 ? r : a.CompareTo(c);
        });
        int slots = SlotCount(b);
        foreach (int i in order)
        {
            for (int s = 0; s < slots && s < Equip.Length; s++)
            {
                if (Equip[s] >= 0 || !CanEquip(b, i, s)) continue;
                Equip[s] = i;
                break;
            }
        }
    }
}
