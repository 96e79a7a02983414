using System.Globalization;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Bot;

/// <summary>
/// The determinism fingerprint: a fixed matrix of bot rounds whose end states fold into one
/// 64-bit number, printed per group and in total. Two builds or machines that agree played
/// every round identically; where they differ, the first differing group shows where to look.
/// </summary>
public static class HashProbe
{
    sealed record Group(string Name, Func<ulong, RoundConfig> Make, double Cap);

    /// <summary>
    /// Plays every group with seeds 1..seeds and returns the total as 16 hex digits. The rounds
    /// of all groups spread over up to cores threads; they are folded and printed in group and
    /// seed order, so the lines and the total are those of one thread.
    /// </summary>
    public static string Run(Balance B, int seeds, Action<string> print, double dt = 0, int cores = 1)
    {
        var groups = Groups(dt);
        ulong total = StateHash.Basis, h = StateHash.Basis;
        int wins = 0;
        void Close(Group g)
        {
            total = unchecked((total ^ h) * StateHash.Prime);
            print(string.Format(CultureInfo.InvariantCulture, "{0,-34} {1:x16} побед {2}/{3}", g.Name, h, wins, seeds));
            h = StateHash.Basis;
            wins = 0;
        }

        if (seeds <= 0)
            foreach (var g in groups) Close(g);
        Cores.InOrder(groups.Count * Math.Max(0, seeds), cores, k =>
        {
            var g = groups[k / seeds];
            string end = "";
            var r = BotRunner.Play(B, g.Make((ulong)(k % seeds + 1)), null, g.Cap, sim => end = Room.Hash(sim));
            return (End: end, r.LostWave, r.Summary, r.Win);
        }, (k, r) =>
        {
            h = Fold(h, r.End);
            h = Fold(h, "|");
            h = Fold(h, r.LostWave.ToString(CultureInfo.InvariantCulture));
            h = Fold(h, "|");
            h = Fold(h, r.Summary);
            if (r.Win) wins++;
            if (k % seeds == seeds - 1) Close(groups[k / seeds]);
        });
        string t = StateHash.Hex(total);
        print("ОБЩИЙ ХЕШ " + t);
        return t;
    }

    /// <summary>Folds a text unit by unit (UTF-16 code units) through FNV-64.</summary>
    public static ulong Fold(ulong h, string text)
    {
        foreach (char u in text) h = unchecked((h ^ u) * StateHash.Prime);
        return h;
    }

    /// <summary>The sample kit of the kit groups: everything a kit can carry, varied by g.</summary>
    public static Kit Sample(int g) => new()
    {
        Tree = [4, 3, 3],
        Skills = ["Авиаудар", "Залп"],
        SkillFromWave = 1,
        Merc = g % 2 == 1 ? "Огнемётчик" : "Рубака",
        MercLvl = g / 2 + 1,
        Cash = 150,
        Mana = 50,
        GateKit = 200,
        Tark = new OrderedDictionary<string, int>(StringComparer.Ordinal) { ["шипы"] = 2, ["арм"] = 1 },
        Weak = new OrderedDictionary<string, double>(StringComparer.Ordinal) { ["полз"] = 0.15 },
        Items = [new ItemInst("Цепь", 1), new ItemInst("Кольцо «Плечо»", 1)],
    };

    // The 74 groups in their fixed order. Names use the host's number format: they are only printed.
    static List<Group> Groups(double dt)
    {
        var cur = CultureInfo.CurrentCulture;
        var list = new List<Group>();
        (string P, double M)[] profiles =
            [("новичок", 0.7), ("средний голый", 1), ("средний ранний", 1.29), ("средний", 1.3), ("мастер", 1.52)];
        foreach (var (p, m) in profiles)
            for (int ch = 0; ch <= 10; ch++)
            {
                int c = ch;
                list.Add(new(string.Format(cur, "{0} m{1} г{2}", p, m, c),
                    s => BotRunner.Config(p, m, c, s, null, 1, dt), 1200));
            }
        foreach (int n in (int[])[2, 3, 5])
            foreach (int ch in (int[])[0, 1, 5, 10])
                list.Add(new(string.Format(cur, "кооп {0} г{1}", n, ch),
                    s => BotRunner.Config("средний ранний", 1.1, ch, s, null, n, dt), 1200));
        foreach (int ch in (int[])[1, 4, 7, 10])
            list.Add(new(string.Format(cur, "набор г{0}", ch), s =>
            {
                var cfg = BotRunner.Config("средний голый", 1, ch, s, null, 1, dt);
                cfg.Lanes[0].Kit = Sample(ch);
                return cfg;
            }, 1200));
        list.Add(new("вольная Депо", s =>
        {
            var cfg = BotRunner.Config("средний ранний", 1.1, 0, s, null, 1, dt);
            cfg.Section = "Депо";
            cfg.FatMul = 2;
            return cfg;
        }, 1200));
        list.Add(new("бесконечный соло", s =>
        {
            var cfg = BotRunner.Config("мастер", 1, 0, s, null, 1, dt);
            cfg.Endless = true;
            return cfg;
        }, 2400));
        list.Add(new("бесконечный кооп 3", s =>
        {
            var cfg = BotRunner.Config("мастер", 1, 0, s, null, 3, dt);
            cfg.Endless = true;
            return cfg;
        }, 2400));
        return list;
    }
}
