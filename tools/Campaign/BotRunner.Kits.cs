/*
 * Plays series of rounds with kits that simulated players had on first entering a chapter, and
 * prints one line per series. Both modes first run a campaign to collect the snapshots, then
 * gather all their rounds into one list, run it through Series in a single call and print
 * afterwards. Results are matched to labels only by position, so the order in which rows are added
 * and printed must stay the same.
 */
using System.Globalization;
using System.Text;
using Tarnok.Core;

namespace Tarnok.Bot;

// Report modes over kit snapshots: the kit series and the model-points suite.
public static partial class BotRunner
{
    /// <summary>A snapshot campaign with real progress on ladder path; its snapshots by chapter.</summary>
    static (CampStat Stat, OrderedDictionary<int, List<Snap>> Snaps) SnapCampaign(Balance B, Meta M, string path,
        int players, int seed0, OrderedDictionary<string, string>? over, double dt, int cores)
    {
        var snaps = new OrderedDictionary<int, List<Snap>>();
        // Progress is switched on because Campaign records snapshots only for players with a saved
        // progress.
        var st = Campaign(B, path, players, seed0, over, true, M, snaps, dt, cores);
        return (st, snaps);
    }

    /// <summary>
    /// "--kits 5:0:5,10:1.29:10:5:ammo=нет": per spec the snapshot chapter, m (0 for each
    /// snapshot's own), the chapter played, optionally the lane count and a kit tweak. A spec whose
    /// chapter has no snapshots prints nothing.
    /// </summary>
    static void KitSeries(Balance B, Meta M, Args a, OrderedDictionary<string, string> over, int seeds, int seed0,
        double dt, int cores, Action<string> print)
    {
        var (_, snaps) = SnapCampaign(B, M, a.Get("path", "средний"), a.Int("snap", 30), seed0, over, dt, cores);
        var specs = new List<string>();
        var rows = new List<Func<int, RoundResult>>();
        // An empty value still splits into one empty spec, which then fails the length check
        // below.
        foreach (var spec in a.Get("kits", "").Split(','))
        {
            // For 10:1.29:10:5:ammo=нет this gives chapter 10, m 1.29, played chapter 10, five
            // lanes and the tweak. A tweak cannot itself hold a colon or a comma: the first would
            // cut it short, the second would start a new spec.
            var f = spec.Split(':');
            if (f.Length < 3) throw new FormatException("--kits: «" + spec + "» — нужно глава:m:глава[:полос[:подмена]]");
            int from = int.Parse(f[0], NumberStyles.Integer, Inv);
            double m = double.Parse(f[1], NumberStyles.Float, Inv);
            int chapter = int.Parse(f[2], NumberStyles.Integer, Inv);
            int n = f.Length > 3 ? int.Parse(f[3], NumberStyles.Integer, Inv) : 1;
            string? tweak = f.Length > 4 ? f[4] : null;
            // Skipping happens before either list grows, so specs[i], rows[i] and st[i] keep
            // describing the same spec.
            if (!snaps.TryGetValue(from, out var sn) || sn.Count == 0) continue;
            specs.Add(spec);
            rows.Add(KitRound(B, sn, m, chapter, seed0, over, false, n, tweak, dt));
        }
        var st = Series(rows, seeds, cores);
        for (int i = 0; i < specs.Count; i++) print("  кит " + specs[i] + " " + st[i].Line());
    }

    /// <summary>The model points: profile and snapshot rows without skills and mercenary, then with them, then co-op.</summary>
    static void PointsSuite(Balance B, Meta M, Args a, OrderedDictionary<string, string> over, int seeds, int seed0,
        double dt, int cores, Action<string> print)
    {
        // A copy, because the second pass and the co-op rows still need the untouched overrides.
        var over2 = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in over) over2[k] = v;
        over2["skills"] = "";
        over2["merc"] = "";
        print("Без навыков и наёмника (сверка с этапом 1):");

        (string Label, string Prof, double M, int Chapter)[] profiles =
        [
            ("1 стандартный раунд, новичок, m 0,7", "новичок", 0.7, 0),
            ("2 стандартный раунд, средний голый, m 1,0", "средний голый", 1, 0),
            ("3 глава 1, новичок, m 0,7", "новичок", 0.7, 1),
        ];

        int players = a.Int("snap", 30);
        // The campaign uses the full overrides, not over2, so both passes play the same snapshots
        // and differ only in how the rounds are set up.
        var (camp, snaps) = SnapCampaign(B, M, "средний", players, seed0, over, dt, cores);
        // Mean m of a chapter's snapshots, for the labels only: 0.9 and 1.3 give 1.10, and no
        // snapshots give 0.00. The rows themselves pass m 0, so each round takes its snapshot's
        // own.
        string Avg(int ch)
        {
            double sum = 0;
            int n = 0;
            if (snaps.TryGetValue(ch, out var l))
                foreach (var s in l) { sum += s.M; n++; }
            return (n == 0 ? 0 : sum / n).ToString("0.00", Inv);
        }
        (string Label, int From, double M, int Chapter)[] kits =
        [
            ("4 глава 10, средний на покупках, m 1,29", 10, 1.29, 10),
            ("5 стандартный раунд, средний на покупках, m 1,29", 10, 1.29, 0),
            ("6 глава 5, на покупках, m лестницы ≈ " + Avg(5), 5, 0, 5),
            ("7 глава 10, на покупках, m лестницы ≈ " + Avg(10), 10, 0, 10),
            ("8 новый аккаунт, глава 3, m лестницы ≈ " + Avg(3), 3, 0, 3),
        ];

        // The dictionary keeps insertion order, so the keys are sorted before printing.
        var chapters = new List<int>(snaps.Keys);
        // Insertion sort: a handful of chapters.
        for (int i = 1; i < chapters.Count; i++)
        {
            int v = chapters[i], j = i - 1;
            // Larger keys move one place right until v fits: in 1, 3, 2 the 3 moves and 2 takes
            // its slot.
            while (j >= 0 && chapters[j] > v) { chapters[j + 1] = chapters[j]; j--; }
            chapters[j + 1] = v;
        }
        var sb = new StringBuilder();
        foreach (var ch in chapters)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(ch.ToString(Inv)).Append(':').Append(snaps[ch].Count.ToString(Inv));
        }
        // The divisor is at least 1, so a campaign of no players prints 0 % instead of NaN.
        print(string.Format(Inv, "Снимки покупок: {0} игроков, главы {1}, прошли {2:0} %",
            players, sb.ToString(), camp.Done * 100.0 / Math.Max(1, camp.Players)));

        // Every series of the suite at once, printed in its order afterwards.
        var rows = new List<Func<int, RoundResult>>();
        // Adds one pass: three profile rows, then a row for each kit whose chapter has snapshots.
        // The strip flag reaches only the kit rows; profile rows depend on the overrides alone.
        void Add(OrderedDictionary<string, string> ov, bool strip)
        {
            foreach (var r in profiles) rows.Add(MonteRound(B, r.Prof, r.M, r.Chapter, seed0, ov, 1, dt));
            foreach (var r in kits)
                if (snaps.TryGetValue(r.From, out var sn) && sn.Count > 0)
                    rows.Add(KitRound(B, sn, r.M, r.Chapter, seed0, ov, strip, 1, null, dt));
        }
        Add(over2, true);
        Add(over, false);
        int P = a.Int("players", 2);
        rows.Add(MonteRound(B, "новичок", 0.7, 1, seed0, over, P, dt));
        rows.Add(MonteRound(B, "новичок", 0.7, 0, seed0, over, P, dt));
        var st = Series(rows, seeds, cores);

        // Position of the next unread result, shared by both passes and the co-op lines. With
        // snapshots for every kit a pass takes eight results: 0 to 7, then 8 to 15, leaving 16 and
        // 17 for co-op.
        int next = 0;
        void Rows()
        {
            foreach (var r in profiles)
                print(string.Format(Inv, "  {0,-48} {1}", r.Label, st[next++].Line()));
            foreach (var r in kits)
            {
                // Must be the same test as in Add. A kit without snapshots has no result, so
                // reading one here would shift every later label onto the wrong series.
                if (snaps.TryGetValue(r.From, out var sn) && sn.Count > 0)
                    print(string.Format(Inv, "  {0,-48} {1}", r.Label, st[next++].Line()));
                else
                    print(string.Format(Inv, "  {0,-48} снимков нет: до главы {1} никто не дошёл", r.Label, r.From));
            }
        }
        Rows();
        print("С навыками (точки модели):");
        Rows();
        print(string.Format(Inv, "Кооп, --players {0}, новичок, m 0,7:", P));
        // Chapter 1 comes before the standard round, as the two co-op rows were added.
        print(string.Format(Inv, "  {0,-48} {1}", "9 глава 1", st[next++].Line()));
        print(string.Format(Inv, "  {0,-48} {1}", "9 стандартный раунд", st[next].Line()));
    }
}
