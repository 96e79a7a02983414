namespace Tarnok.Core;

// What the player brings into a round.
public partial class Progress
{
    /// <summary>
    /// The kit for a round of chapter g. Without the city economy only the progress itself counts
    /// (tree, skills, tark, mercenary, worn items); with it the shop cart, dossiers, ammunition,
    /// serum and mercenary upgrades are added.
    /// </summary>
    public Kit BuildKit(Balance b, int g, Meta? m)
    {
        var k = new Kit
        {
            Tree = [Tree[0], Tree[1], Tree[2]],
            Skills = Picked.ToArray(),
            // Skills from a later wave only on the chapter that opens the first skill.
            SkillFromWave = g == 2 && Picked.Count == 1 ? SkillFromWave : 1,
            Tark = new OrderedDictionary<string, int>(StringComparer.Ordinal),
            Merc = Merc,
            MercLvl = MercLvl,
            FirstItemPending = !FirstItemGiven && b.GuaranteeFirst,
        };
        foreach (var (key, v) in Tark) k.Tark[key] = v;
        int slots = SlotCount(b);
        for (int s = 0; s < Equip.Length && s < slots; s++)
        {
            int i = Equip[s];
            if (i >= 0 && i < Items.Count) k.Items.Add(Items[i]);
        }
        if (m is null) return k;

        foreach (var id in ShopCart)
        {
            foreach (var it in m.Shop)
            {
                if (!string.Equals(it.Id, id, StringComparison.Ordinal)) continue;
                k.Cash += it.Cash;
                k.Mana += it.Mana;
                k.GateKit += it.Gate;
                break;
            }
        }
        foreach (var z in m.Dossier.Keys)
        {
            if (!HasId(LabDone, DossierPrefix + z)) continue;
            k.Weak ??= new OrderedDictionary<string, double>(StringComparer.Ordinal);
            k.Weak[z] = m.DossierBonus;
        }
        foreach (var (w, ammo) in Ammo)
        {
            if (!HasId(LabDone, ammo)) continue;
            k.Ammo ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
            k.Ammo[w] = ammo;
        }
        if (SerumOf(SerumPick) > 0 && HasId(LabDone, SerumPick))
        {
            k.SerumType = SerumPick;
            k.Serum = 1;
        }
        var ups = new List<string>();
        foreach (var u in MercUps)
            if (m.MercUps.ContainsKey(u)) ups.Add(u);
        if (ups.Count > 0) k.MercUps = ups.ToArray();
        return k;
    }
}
