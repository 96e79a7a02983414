using Tarnok.Core;

namespace Tarnok.Bot;

// Seeded series: seeds seed0, seed0 + 1, ... so that a series is reproducible from its first seed.
public static partial class BotRunner
{
    /// <summary>A kit snapshot: the rating, kit and bot profile of a simulated player on reaching a chapter.</summary>
    public sealed class Snap
    {
        public double M;
        public Kit Kit = new();
        public string Prof = "";
    }

    /// <summary>A series of rounds of n identical bot lanes on a profile, on up to cores threads.</summary>
    public static Stat Monte(Balance B, string prof, double m, int chapter, int seeds, int seed0,
        OrderedDictionary<string, string>? over, int n, double dt = 0, int cores = 1) =>
        Series([MonteRound(B, prof, m, chapter, seed0, over, n, dt)], seeds, cores)[0];

    /// <summary>
    /// A series on kit snapshots, cycled. m above 0 replaces each snapshot's rating; strip plays
    /// the kit without skills and mercenary; a tweak ("prof=..." or items joined by '+') adjusts
    /// profile, endless play and a copy of the kit.
    /// </summary>
    public static Stat MonteKit(Balance B, List<Snap> sn, double m, int chapter, int seeds, int seed0,
        OrderedDictionary<string, string>? over, bool strip, int n, string? tweak, double dt = 0, int cores = 1) =>
        Series([KitRound(B, sn, m, chapter, seed0, over, strip, n, tweak, dt)], seeds, cores)[0];

    /// <summary>
    /// Several series of seeds rounds each, all their rounds spread over up to cores threads;
    /// series r's round i is rows[r](i), and each series adds its rounds in seed order, so its
    /// figures are those of the rounds played one after another.
    /// </summary>
    internal static Stat[] Series(IReadOnlyList<Func<int, RoundResult>> rows, int seeds, int cores)
    {
        var st = new Stat[rows.Count];
        for (int r = 0; r < st.Length; r++) st[r] = new Stat();
        Cores.InOrder(rows.Count * seeds, cores, k => rows[k / seeds](k % seeds), (k, res) => st[k / seeds].Add(res));
        return st;
    }

    /// <summary>Round i of a series on a profile: seed seed0 + i.</summary>
    internal static Func<int, RoundResult> MonteRound(Balance B, string prof, double m, int chapter, int seed0,
        OrderedDictionary<string, string>? over, int n, double dt) =>
        i => Play(B, Config(prof, m, chapter, Seed(seed0, i), over, n, dt), null, 1200);

    /// <summary>Round i of a series on kit snapshots: snapshot i modulo their count, seed seed0 + i.</summary>
    internal static Func<int, RoundResult> KitRound(Balance B, List<Snap> sn, double m, int chapter, int seed0,
        OrderedDictionary<string, string>? over, bool strip, int n, string? tweak, double dt) => i =>
    {
        var snap = sn[i % sn.Count];
        string prof = tweak != null && tweak.StartsWith("prof=", StringComparison.Ordinal)
            ? tweak.Substring(5) : snap.Prof;
        var cfg = Config(prof, m > 0 ? m : snap.M, chapter, Seed(seed0, i), over, n, dt);
        if (tweak != null && tweak.Contains("endless=1", StringComparison.Ordinal)) cfg.Endless = true;

        // The snapshot's kit is shared by every round (and thread): a change works on a copy.
        var kit = snap.Kit;
        if (strip)
        {
            kit = Copy(kit);
            kit.Skills = null;
            kit.Merc = "";
            kit.MercUps = null;
        }
        if (tweak != null) kit = Tweak(B, kit, tweak);
        foreach (var seat in cfg.Lanes) seat.Kit = kit;
        return Play(B, cfg, null, 1200);
    };

    /// <summary>
    /// A copy of a kit changed by "key=value" items joined by '+': "ammo" (every weapon gets that
    /// ammunition, "нет" removes all), "serum" (one serum of that type), "merc" (that mercenary,
    /// level at least 3); other keys are read elsewhere.
    /// </summary>
    internal static Kit Tweak(Balance B, Kit src, string t)
    {
        var k = Copy(src);
        foreach (var item in t.Split('+'))
        {
            int eq = item.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) throw new FormatException("твик «" + item + "» без «=»");
            string key = item.Substring(0, eq), v = item.Substring(eq + 1);
            switch (key)
            {
                case "ammo":
                    k.Ammo = new OrderedDictionary<string, string>(StringComparer.Ordinal);
                    if (!string.Equals(v, "нет", StringComparison.Ordinal))
                        foreach (var w in B.Weapons) k.Ammo[w.Id] = v;
                    break;
                case "serum":
                    k.Serum = 1;
                    k.SerumType = v;
                    break;
                case "merc":
                    k.Merc = v;
                    k.MercLvl = Math.Max(3, k.MercLvl);
                    break;
            }
        }
        return k;
    }

    // Snapshots share their kits; a series that changes one works on a copy through its JSON form.
    static Kit Copy(Kit k) => CfgCodec.KitFrom(CfgCodec.KitJson(k));

    static ulong Seed(int seed0, int i) => unchecked((ulong)((long)seed0 + i));
}
