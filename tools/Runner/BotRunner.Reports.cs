/*
 * Prints the reports of four modes, each called by Run after the options are checked and the
 * documents loaded. A method reads its own options with their defaults, has the rounds played from
 * seed0 on, and formats the resulting statistics for print. The plain and co-op series go through
 * Monte, the chapter table runs one round function per chapter together in Series, and the
 * campaign report averages the sums that Campaign returns.
 */
using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Bot;

// The report modes over seeded series: plain series, co-op series, chapter table, campaign.
public static partial class BotRunner
{
    static void PlainSeries(Balance B, Args a, OrderedDictionary<string, string> over, int seeds, int seed0,
        double dt, int cores, Action<string> print)
    {
        string prof = a.Get("profile", "новичок");
        double m = a.Dbl("m", 0.7);
        int chapter = a.Int("chapter", 0);
        // The 1 after the overrides is the lane count; CoopSeries passes its n in the same place.
        var st = Monte(B, prof, m, chapter, seeds, seed0, over, 1, dt, cores);
        print(string.Format(Inv, "{0}, m {1}, {2}, сидов {3}: {4}", prof, m.ToString(Inv),
            chapter == 0 ? "стандартный раунд" : "глава " + chapter.ToString(Inv), seeds, st.Line()));
    }

    static void CoopSeries(Balance B, Args a, OrderedDictionary<string, string> over, int seeds, int seed0,
        double dt, int cores, Action<string> print)
    {
        // A bare --coop has an empty value, which Get skips, so Int parses the default 5.
        int n = a.Int("coop", 5);
        string prof = a.Get("profile", "средний ранний");
        double m = a.Dbl("m", 1);
        int chapter = a.Int("chapter", 0);
        var st = Monte(B, prof, m, chapter, seeds, seed0, over, n, dt, cores);
        print(string.Format(Inv, "кооп {0}: {1}, m {2}, сидов {3}: {4}", n, prof, m.ToString(Inv), seeds, st.Line()));
    }

    static void ChapterTable(Balance B, Args a, OrderedDictionary<string, string> over, int seeds, int seed0,
        double dt, int cores, Action<string> print)
    {
        string prof = a.Get("profile", "новичок");
        double m = a.Dbl("m", 0.7);
        print(string.Format(Inv, "{0}, m {1}, сидов {2}: главы 1–10 и вольная оборона", prof, m.ToString(Inv), seeds));
        var rows = new List<Func<int, RoundResult>>();
        // Rows are added from chapter 0 up, so st[ch] below belongs to chapter ch; all get the
        // same seed0.
        for (int ch = 0; ch <= 10; ch++) rows.Add(MonteRound(B, prof, m, ch, seed0, over, 1, dt));
        var st = Series(rows, seeds, cores);
        for (int ch = 0; ch <= 10; ch++)
        {
            string label = ch == 0 ? "вольная" : "гл. " + ch.ToString(Inv);
            print(string.Format(Inv, "  {0,-8} {1}", label, st[ch].Line()));
        }
    }

    static void CampaignReport(Balance B, Meta M, Args a, OrderedDictionary<string, string> over, int seed0,
        double dt, int cores, Action<string> print)
    {
        string ladder = a.Get("campaign", "не растёт");
        int P = a.Int("players", 50);
        bool progress = a.Has("progress");
        var st = Campaign(B, ladder, P, seed0, over, progress, M, null, dt, cores);

        // The totals follow the host's own number format; the chapter rows are invariant.
        var cur = CultureInfo.CurrentCulture;
        // The casts make the averages fractional: 125 items over 50 players give 2.5, not 2. A
        // TimeSum of 180000 seconds over 50 players is 3600 each, printed as 60 minutes.
        print(string.Format(cur,
            "Кампания, путь «{0}»{1}, игроков {2}: предметов на игрока {3:0.0}, прошли {4:0} %, раундов на игрока {5:0.0}, "
            + "боя ≈ {6:0} мин (без города), m в конце {7:0.00}",
            ladder, progress ? ", настоящий прогресс П-3" : "", P, (double)st.ItemsSum / P, st.Done * 100.0 / P,
            (double)st.RoundsSum / P, st.TimeSum / P / 60, st.MEndSum / P));
        if (progress) print(string.Format(cur, "образцов заработано на игрока {0:0.0}", st.SamplesSum / P));
        // Math.Max(1, ...) keeps a chapter nobody reached at zeros instead of dividing by zero.
        // With 80 tries, 50 wins, 50 players arriving and 30 first-try wins, the row shows 62.5 %,
        // 60.0 % and (80 - 50) / 50 = 0.60 defeats.
        for (int k = 1; k <= 10; k++)
            print(string.Format(Inv,
                "  гл. {0,2}: попыток {1,4}  побед {2,5:0.0} %  с первой {3,5:0.0} %  m входа ср. {4:0.00}  поражений на дошедшего {5:0.00}",
                k, st.Tries[k], st.Wins[k] * 100.0 / Math.Max(1, st.Tries[k]),
                st.FirstWin[k] * 100.0 / Math.Max(1, st.Reached[k]), st.MSum[k] / Math.Max(1, st.Reached[k]),
                (double)(st.Tries[k] - st.Wins[k]) / Math.Max(1, st.Reached[k])));
    }
}
