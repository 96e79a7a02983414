using Tarnok.Core;

namespace Tarnok.Bot;

// Bot players climbing the ten chapters as the rating ladder moves a real player.
public static partial class BotRunner
{
    /// <summary>Campaign statistics; the per-chapter arrays are indexed 1 to 10.</summary>
    public sealed class CampStat
    {
        public double SamplesSum;
        public int Players, Done;
        public int[] Tries = new int[11], Wins = new int[11], FirstWin = new int[11], Reached = new int[11];
        public double[] MSum = new double[11];
        public int RoundsSum, ItemsSum;
        public double TimeSum, MEndSum;
    }

    /// <summary>The bot profile per chapter of a ladder; any other name plays every chapter with that profile.</summary>
    public static Func<int, string> PathOf(string name) => name switch
    {
        "растёт" => k => k < 4 ? "новичок" : k < 7 ? "средний голый" : "средний ранний",
        "средний" => k => k < 3 ? "средний голый" : k < 6 ? "средний ранний" : "средний",
        "не растёт" => _ => "новичок",
        _ => _ => name,
    };

    /// <summary>The most rounds one simulated player plays.</summary>
    public const int CampaignRounds = 60;

    /// <summary>
    /// Plays the campaign of each player: a win raises the rating (by the calibration step
    /// until the first loss, from chapter 2 on) and moves to the next chapter, a loss lowers it
    /// and replays the chapter; a player stops after winning chapter 10 or after 60 rounds.
    /// Player p plays seeds seed0 + 1000 p, seed0 + 1000 p + 1, ... With progress, each player
    /// keeps a saved progress: the bots' spending policy buys before every round, the kit is built
    /// from the progress and the round is booked back into it. The first round of each chapter
    /// leaves a kit snapshot in snaps, when given (progress only); snapshots share the kit object.
    /// The players climb on up to cores threads and are added up in player order.
    /// </summary>
    public static CampStat Campaign(Balance B, string path, int players, int seed0,
        OrderedDictionary<string, string>? over, bool progress, Meta M, OrderedDictionary<int, List<Snap>>? snaps,
        double dt = 0, int cores = 1)
    {
        var ladder = PathOf(path);
        var st = new CampStat { Players = players };
        Cores.InOrder(players, cores,
            p => Climb(B, ladder, p, seed0, over, progress, M, snaps != null, dt),
            (_, c) => c.Into(st, snaps));
        return st;
    }

    /// <summary>
    /// One player's campaign. Its counts and single figures go into a statistics record of its
    /// own; the round times and samples, which the campaign sums round by round, stay a list,
    /// so that adding the players up in order gives the very sums of one loop over all rounds.
    /// </summary>
    sealed class Climber
    {
        public readonly CampStat St = new();
        public readonly List<double> Times = new(), Samples = new();
        public readonly List<(int Chapter, Snap Snap)> Snaps = new();

        public void Into(CampStat all, OrderedDictionary<int, List<Snap>>? snaps)
        {
            foreach (var t in Times) all.TimeSum += t;
            foreach (var s in Samples) all.SamplesSum += s;
            // A player enters a chapter and ends at most once: each of these is one figure or 0.
            for (int k = 0; k < all.Tries.Length; k++)
            {
                all.Tries[k] += St.Tries[k];
                all.Wins[k] += St.Wins[k];
                all.FirstWin[k] += St.FirstWin[k];
                all.Reached[k] += St.Reached[k];
                all.MSum[k] += St.MSum[k];
            }
            all.RoundsSum += St.RoundsSum;
            all.ItemsSum += St.ItemsSum;
            all.Done += St.Done;
            all.MEndSum += St.MEndSum;
            if (snaps == null) return;
            foreach (var (k, snap) in Snaps)
            {
                if (!snaps.TryGetValue(k, out var list)) snaps[k] = list = new List<Snap>();
                list.Add(snap);
            }
        }
    }

    static Climber Climb(Balance B, Func<int, string> ladder, int p, int seed0,
        OrderedDictionary<string, string>? over, bool progress, Meta M, bool snaps, double dt)
    {
        var c = new Climber();
        var st = c.St;
        double m = B.MStart;
        var reached = new HashSet<int>();
        Progress? pr = null;
        if (progress)
        {
            pr = Progress.New();
            pr.ApplyPath(B, 1);
        }
        int j = 0, k = 1;
        bool calibrating = true, lastWin = false;
        while (true)
        {
            var cfg = Config(ladder(k), m, k, Seed(seed0, j + 1000 * p), over, 1, dt);
            if (pr != null)
            {
                var kit = Prepare(B, M, pr, k);
                cfg.Lanes[0].Kit = kit;
                if (snaps && !reached.Contains(k)) c.Snaps.Add((k, new Snap { M = m, Kit = kit, Prof = ladder(k) }));
            }
            int chapter = k;
            var r = Play(B, cfg, null, 1200, s =>
            {
                var lane = s.Lanes[0];
                if (pr != null)
                {
                    double had = pr.Samples;
                    pr.AfterRound(B, lane, s.Win, chapter, M, "");
                    c.Samples.Add(pr.Samples - had);
                }
                st.ItemsSum += lane.Drops.Count;
            });
            c.Times.Add(r.Time);
            st.Tries[k]++;
            if (r.Win) st.Wins[k]++;
            j++;
            if (reached.Add(k))
            {
                st.Reached[k]++;
                st.MSum[k] += m;
                if (r.Win) st.FirstWin[k]++;
            }
            lastWin = r.Win;
            if (!r.Win)
            {
                m = Math.Max(B.MMin, m - B.MLoss);
                calibrating = false;
                if (j >= CampaignRounds) break;
                continue;
            }
            m = Math.Min(B.MMax, m + (calibrating && k > 1 ? B.MCalib : B.MWin));
            if (j >= CampaignRounds || k == 10) break;
            k++;
        }
        st.RoundsSum += j;
        if (lastWin && k == 10) st.Done++;
        st.MEndSum += m;
        return c;
    }

    /// <summary>
    /// What a simulated player does in the city before a round of chapter k: the bots' spending,
    /// equipment by rarity, free tree points spread over the branches in turn; then the kit.
    /// </summary>
    internal static Kit Prepare(Balance B, Meta M, Progress pr, int k)
    {
        BotShop.Spend(B, M, pr, k);
        pr.AutoEquip(B);
        SpreadTree(B, pr);
        return pr.BuildKit(B, k, M);
    }

    /// <summary>
    /// Free tree points go to the branches in turn, 0, 1, 2, 0, ... A full branch is passed over
    /// rather than ending the spread, so a point stays unspent only when no branch takes it.
    /// </summary>
    internal static void SpreadTree(Balance B, Progress pr)
    {
        for (int b = 0, idle = 0; idle < 3; b = (b + 1) % 3)
            idle = pr.TreeAdd(B, b) ? 0 : idle + 1;
    }
}
