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

    /// <summary>
    /// Plays the campaign of each player: a win raises the rating (by the calibration step
    /// until the first loss, from chapter 2 on) and moves to the next chapter, a loss lowers it
    /// and replays the chapter; a player stops after winning chapter 10 or after 60 rounds.
    /// Player p plays seeds seed0 + 1000 p, seed0 + 1000 p + 1, ... With progress, the players
    /// would keep a real saved progress between rounds; this build has no city operations yet.
    /// </summary>
    public static CampStat Campaign(Balance B, string path, int players, int seed0,
        OrderedDictionary<string, string>? over, bool progress, Meta M, OrderedDictionary<int, List<Snap>>? snaps,
        double dt = 0)
    {
        if (progress) throw NotBuilt("campaign --progress");
        var ladder = PathOf(path);
        var st = new CampStat { Players = players };
        for (int p = 0; p < players; p++)
        {
            double m = B.MStart;
            var reached = new HashSet<int>();
            int j = 0, k = 1;
            bool calibrating = true, lastWin = false;
            while (true)
            {
                var cfg = Config(ladder(k), m, k, Seed(seed0, j + 1000 * p), over, 1, dt);
                var r = Play(B, cfg, null, 1200, s => st.ItemsSum += s.Lanes[0].Drops.Count);
                st.TimeSum += r.Time;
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
                    if (j >= 60) break;
                    continue;
                }
                m = Math.Min(B.MMax, m + (calibrating && k > 1 ? B.MCalib : B.MWin));
                if (j >= 60 || k == 10) break;
                k++;
            }
            st.RoundsSum += j;
            if (lastWin && k == 10) st.Done++;
            st.MEndSum += m;
        }
        return st;
    }
}
