/*
 * Walks the loaded rule tables once and raises on the first value it refuses, so it needs each
 * table filled before it runs. Check holds the list of demands and hands repeated shapes to
 * WaveList, BossList, Targets and Picks. These pass ids to Need, list lengths to NotEmpty and
 * numbers to Range, while Out builds the exception for limits written by hand. Each call carries
 * the document path of its value, which ends up in the message.
 */
using System.Globalization;

namespace Tarnok.Core;

// The check at load: every id a round looks up, every list it indexes and every number whose
// size drives its work, so that rules which load never fail in the middle of a round. Paths
// name list elements by "id" where they have one, else by index, as the override paths do.
public sealed partial class Balance
{
    const string Who = "balance";
    static readonly string[] BodyKeys = ["Матка", "Старший", "босс", "толст", "обычный"];
    static readonly string[] StatIds = ["скор", "сила", "инт"];
    static readonly string[] BranchIds = ["стрелок", "подрывник", "инженер"];
    // The brood mother's type, its crawlers and the boss of endless waves.
    static readonly string[] FixedZombies = ["Громила", "полз", "Броненосец"];

    void Check()
    {
        Need(W, "Лук", "оружия", "weapons");
        foreach (var k in BodyKeys) Need(Body, k, "ключа", "body");
        foreach (var s in StatIds) Need(Stat, s, "характеристики", "player.stat");
        foreach (var b in BranchIds) Need(Tree, b, "ветки", "tree");
        Need(Profiles, "новичок", "профиля", "profiles");
        foreach (var z in FixedZombies) Need(Z, z, "зомби", "zombies");
        Need(Drops, "Матка", "добычи", "drops.boss");
        // An empty caller id means no caller, so neither it nor the runner type "бег" is then
        // demanded.
        if (CallBoss.Length > 0)
        {
            Need(Z, CallBoss, "зомби", "call.boss");
            Need(Z, "бег", "зомби", "zombies");
        }
        // This item is demanded only if some modifier table or item carries "spinup"; rules
        // without that modifier load without it.
        if (AnyMod("spinup")) Need(Item, "Раскрутка", "предмета", "items.list");

        // Endless waves repeat the second-to-last main wave.
        WaveList(Waves, "waves", 2);
        BossList(BossesStandard, "bossesStandard");
        foreach (var c in Chapters.Values)
        {
            // Paths below a chapter grow from its id, not its position: for id 3 a bad type reads
            // as chapters.3.waves.0.comp.1.z.
            string at = "chapters." + Txt(c.Id);
            Range(c.Id, 1, Limits.MaxChapter, at + ".id");
            WaveList(c.Waves, at + ".waves", 1);
            BossList(c.Bosses, at + ".bosses");
            for (int i = 0; i < c.Types.Length; i++) Need(Z, c.Types[i], "зомби", at + ".types." + Txt(i));
            // Only a chapter that does not end with the brood mother needs a final boss id, and
            // that id must be in both tables: the zombie types and the starshiy hit points.
            if (!c.IsMatka)
            {
                Need(Z, c.FinalBoss, "зомби", at + ".finalBoss");
                Need(Starshiy, c.FinalBoss, "зомби", "starshiy.hp");
            }
        }
        foreach (var k in Starshiy.Keys) Need(Z, k, "зомби", "starshiy.hp");
        // "Матка" is exempt because it names a drop entry demanded above, not a type that must
        // stand in the zombie table.
        foreach (var k in Drops.Keys)
            if (k != "Матка") Need(Z, k, "зомби", "drops.boss");
        Targets(Lab.BurnOn, "lab.ammo.зажигательные.targets");
        Targets(Lab.AcidOn, "lab.ammo.кислотные.targets");
        Targets(Lab.SplashOn, "lab.ammo.разрывные.targets");

        for (int i = 0; i < Order.Count; i++) Need(W, Order[i].W, "оружия", "economy.order." + Txt(i) + ".w");
        foreach (var it in Items)
            for (int i = 0; i < it.Weapons.Length; i++)
                Need(W, it.Weapons[i], "оружия", "items.list." + it.Id + ".w." + Txt(i));
        foreach (var p in Profiles.Values)
            Picks(p.Skills, p.Merc, "profiles." + p.Id);
        // The steps are named by their position in the table from 0, not by their key G.
        int step = 0;
        foreach (var p in Path3.Values) Picks(p.Skills, p.Merc, "path3." + Txt(step++));
        foreach (var (id, order) in Builds)
            for (int i = 0; i < order.Length; i++)
                Need(Stat, order[i], "характеристики", "player.builds." + id + ".order." + Txt(i));

        NotEmpty(Bonus.Length, 1, "bonus");
        NotEmpty(Items.Count, 1, "items.list");
        NotEmpty(RarityMul.Length, 1, "items.rarity");
        NotEmpty(RarityNames.Length, RarityMul.Length, "items.rarityNames");
        NotEmpty(ForgeSlots.Length, 1, "items.forgeSlots");
        int slots = 0;
        // The longest slot list a forge entry can call for, each entry capped at 8: for 3, 5 and
        // 12 the values are 3, 5 and 8, so at least 8 slot kinds are needed.
        foreach (int s in ForgeSlots) slots = Math.Max(slots, Math.Min(s, 8));
        NotEmpty(SlotKinds.Length, slots, "items.slots");

        // Seats take their rating between these bounds.
        Range(MStart, 0, Limits.MaxRating, "ladder.start");
        Range(MMin, 0, Limits.MaxRating, "ladder.min");
        Range(MMax, 0, Limits.MaxRating, "ladder.max");
        Range(MEndlessMax, 0, Limits.MaxRating, "ladder.endlessMax");
        if (EndlessMatkaEvery < 1) throw Out("endless.matkaEvery", EndlessMatkaEvery, "от 1");
        // Written as a negated comparison so that NaN is refused too; a test for Pause < 0 would
        // let it through. The experience and duration tests do the same.
        if (!(Pause >= 0)) throw Out("lane.pause", Pause, "от 0");
        Range(CallRunners, 0, Limits.MaxRunners, "call.runners");
        Range(LvlCap, 1, Limits.MaxLevel, "player.lvlCap");
        // Each level costs at least xpBase: a kill's experience gains finitely many levels.
        if (!(XpBase > 0)) throw Out("player.xpBase", XpBase, "больше 0");
        if (!(XpPer >= 0)) throw Out("player.xpPer", XpPer, "от 0");
    }

    /// <summary>
    /// The parameter least is the shortest list allowed: 2 for the main waves, 1 for a chapter. A
    /// wave with an empty composition passes, as it adds up to 0 zombies.
    /// </summary>
    void WaveList(List<WaveDef> waves, string at, int least)
    {
        NotEmpty(waves.Count, least, at);
        for (int i = 0; i < waves.Count; i++)
        {
            var w = waves[i];
            string wa = at + "." + Txt(i);
            if (!(w.Duration >= Limits.MinDuration))
                throw Out(wa + ".duration", w.Duration, "от " + Txt(Limits.MinDuration));
            for (int j = 0; j < w.Comp.Count; j++)
            {
                var c = w.Comp[j];
                string ca = wa + ".comp." + Txt(j);
                Need(Z, c.Z, "зомби", ca + ".z");
                Range(c.N, 0, Limits.MaxCount, ca + ".n");
            }
            // Each count may be within its own range and the wave still be too large once
            // multiplied, so the scaled total is tested separately.
            double most = MostAt(waves, i);
            if (most > Limits.MaxWave)
                throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                    "{0}: {1} даёт до {2:0} зомби на полосу при m {3} и {4} полосах, допустимо до {5}",
                    Who, wa, most, Limits.MaxRating, Limits.MaxLanes, Limits.MaxWave));
        }
    }

    // The most zombies wave i of the list queues on one lane: the largest rating, the lane
    // count with the largest factor, the widest spread and the largest fat multiplier.
    double MostAt(List<WaveDef> waves, int i)
    {
        // Every lane count is tried because the factor need not grow with it: with KzA 0.5 and KzB
        // -0.1, one lane gives 1, two give 1.5 and three give 1.4, so the peak is at two.
        double kz = 0;
        for (int n = 1; n <= Limits.MaxLanes; n++) kz = Math.Max(kz, KZombie(n));
        // Wave numbers start at 1, hence i + 1. A negative wave factor is raised to 0. With a
        // spread of 0.2, wave factor 1, kz 1.5 and a rating limit of 2, k is 1.2 * 1 * 1.5 * 2 =
        // 3.6.
        double k = (1 + Math.Abs(Spread)) * Math.Max(0, WaveMul(i + 1, waves.Count)) * kz * Limits.MaxRating;
        double sum = 0;
        foreach (var c in waves[i].Comp)
            sum += c.N * (c.Z == "толст" ? Math.Max(1, Limits.MaxFat) : 1) * k;
        return sum;
    }

    void BossList(List<BossAt> bosses, string at)
    {
        for (int i = 0; i < bosses.Count; i++)
            for (int j = 0; j < bosses[i].Ids.Length; j++)
                Need(Z, bosses[i].Ids[j], "зомби", at + "." + Txt(i) + ".ids." + Txt(j));
    }

    void Targets(HashSet<string> on, string at)
    {
        foreach (var z in on) Need(Z, z, "зомби", at);
    }

    /// <summary>
    /// An empty merc id means no mercenary and is accepted; an empty skill id is looked up like any
    /// other.
    /// </summary>
    void Picks(string[] skills, string merc, string at)
    {
        for (int i = 0; i < skills.Length; i++) Need(Skills, skills[i], "навыка", at + ".skills." + Txt(i));
        if (merc.Length > 0) Need(Mercs, merc, "наёмника", at + ".merc");
    }

    bool AnyMod(string key)
    {
        // The cast gives the bracketed list a type, which foreach cannot infer by itself.
        foreach (var t in (IEnumerable<OrderedDictionary<string, Mods>>)[Gear, Tree, Stat, Perk])
            foreach (var m in t.Values)
                if (m.Has(key)) return true;
        foreach (var it in Items)
            if (it.Mods.Has(key) || it.Flat.Has(key)) return true;
        return false;
    }

    static void Need<T>(OrderedDictionary<string, T> table, string id, string kind, string at) =>
        Refuse.Need(table, id, kind, Who, at);

    /// <summary>
    /// With least 0 any list passes. With least 2, a list of one element is refused by the message
    /// that names the minimum; least 1 has its own wording for an empty list.
    /// </summary>
    static void NotEmpty(int count, int least, string at)
    {
        if (count >= least) return;
        throw new FormatException(least == 1
            ? Who + ": список " + at + " пуст"
            : Who + ": в списке " + at + " меньше " + Txt(least) + " элементов");
    }

    static void Range(double v, double lo, double hi, string at) => Refuse.Range(v, lo, hi, Who, at);

    /// <summary>
    /// Only builds the exception: the caller must throw it, or the bad value passes.
    /// </summary>
    static FormatException Out(string at, double v, string allowed) => Refuse.Out(v, allowed, Who, at);
}
