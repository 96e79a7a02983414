namespace Tarnok.Core;

// The checks every place that builds a round runs on what it builds the round from: the
// numbers whose size drives the round's work, and, against the rules, every id a seat and
// its kit name, so that a configuration or kit from outside is refused before the round
// starts instead of failing inside it.
public static partial class CfgCodec
{
    const string CfgWho = "cfg", KitWho = "kit";

    /// <summary>
    /// Refuses, with a format error naming the member, a configuration whose numbers lie
    /// beyond their limits, whose chapter or seat profile the rules lack, or whose kit
    /// <see cref="CheckKit"/> refuses.
    /// </summary>
    public static void Check(Balance b, RoundConfig c)
    {
        Numbers(c);
        if (c.Chapter > 0 && !b.Chapters.ContainsKey(c.Chapter))
            throw new FormatException(CfgWho + ": нет главы «" + Refuse.Num(c.Chapter) + "» в ch");
        for (int i = 0; i < c.Lanes.Count; i++)
        {
            var s = c.Lanes[i];
            string at = "lanes." + Refuse.Num(i);
            Refuse.Need(b.Profiles, s.Profile, "профиля", CfgWho, at + ".p");
            if (s.Kit != null) KitIds(b, s.Kit, CfgWho, at + ".k.");
        }
    }

    /// <summary>
    /// Refuses, with a format error naming the member ("kit: ..."), a kit with more entries
    /// than <see cref="Limits.MaxKitList"/> or a number that is not finite, or one that names
    /// an item, a rarity, a skill, a mercenary, a weapon or a zombie type the rules lack.
    /// </summary>
    public static void CheckKit(Balance b, Kit k) => KitIds(b, k, KitWho, "");

    /// <summary>
    /// Refuses items that name an item the rules lack or a rarity outside their tables, naming
    /// the member as who: at + "items.i.id" or ".r"; equipping, the kit and the round look both up.
    /// </summary>
    public static void CheckItems(Balance b, List<ItemInst> items, string who, string at)
    {
        int top = b.RarityMul.Length - 1;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            string ia = at + "items." + Refuse.Num(i);
            Refuse.Need(b.Item, it.Id ?? "", "предмета", who, ia + ".id");
            Refuse.Range(it.Rarity, 0, top, who, ia + ".r");
        }
    }

    static void KitIds(Balance b, Kit k, string who, string at)
    {
        Counts(k, who, at);
        CheckItems(b, k.Items, who, at);
        if (k.Skills != null)
            for (int i = 0; i < k.Skills.Length; i++)
                Refuse.Need(b.Skills, k.Skills[i] ?? "", "навыка", who, at + "skills." + Refuse.Num(i));
        if (!string.IsNullOrEmpty(k.Merc)) Refuse.Need(b.Mercs, k.Merc, "наёмника", who, at + "merc");
        if (k.Ammo != null)
            foreach (var w in k.Ammo.Keys) Refuse.Need(b.W, w, "оружия", who, at + "ammo");
        if (k.Weak != null)
            foreach (var z in k.Weak.Keys) Refuse.Need(b.Z, z, "зомби", who, at + "weak");
    }

    // What the reader refuses without the rules, checked again for kits built in code.
    static void Counts(Kit k, string who, string at)
    {
        Refuse.Most(k.Items.Count, Limits.MaxKitList, who, at + "items");
        Refuse.Most(k.Skills?.Length ?? 0, Limits.MaxKitList, who, at + "skills");
        Refuse.Most(k.MercUps?.Length ?? 0, Limits.MaxKitList, who, at + "mercUps");
        Finite(k.Cash, who, at + "cash");
        Finite(k.Mana, who, at + "mana");
        Finite(k.GateKit, who, at + "gate");
        if (k.Weak != null)
            foreach (var (z, v) in k.Weak) Finite(v, who, at + "weak." + z);
    }

    static void Numbers(RoundConfig c)
    {
        Refuse.Range(c.Dt, Limits.MinDt, Limits.MaxDt, CfgWho, "dt");
        Refuse.Range(c.N, 0, Limits.MaxLanes, CfgWho, "n");
        Refuse.Range(c.FatMul, 0, Limits.MaxFat, CfgWho, "fat");
        Refuse.Most(c.Lanes.Count, Limits.MaxLanes, CfgWho, "lanes");
        for (int i = 0; i < c.Lanes.Count; i++)
            Refuse.Range(c.Lanes[i].M, 0, Limits.MaxRating, CfgWho, "lanes." + Refuse.Num(i) + ".m");
    }

    static void Finite(double v, string who, string at)
    {
        if (!double.IsFinite(v)) throw Refuse.Out(v, "только конечное число", who, at);
    }
}
