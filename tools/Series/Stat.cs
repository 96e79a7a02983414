using System.Text;
using Tarnok.Core;

namespace Tarnok.Bot;

public static partial class BotRunner
{
    /// <summary>The aggregate of a round series and its report line.</summary>
    public sealed class Stat
    {
        public int Runs, Wins, FinalLost, FinalSum;
        /// <summary>Rounds lost per wave (above 255 in 255); entry 0: neither won nor lost.</summary>
        public int[] Lost = new int[256];
        /// <summary>Gate left as a fraction of its maximum, per round.</summary>
        public List<double> Gate = new();
        /// <summary>Highest lane level, per round.</summary>
        public List<int> Lvl = new();
        public double Time, Merc, MercMax, Skill;

        public void Add(RoundResult r)
        {
            Runs++;
            if (r.Win) Wins++;
            else if (r.LostFinal)
            {
                FinalLost++;
                FinalSum += r.LostWave;
            }
            else Lost[Math.Min(r.LostWave, 255)]++;
            Gate.Add(r.Gate / r.GateMax);
            Lvl.Add(r.Level);
            Time += r.Time;
            Merc += r.MercShare;
            MercMax = Math.Max(MercMax, r.MercShare);
            Skill += r.SkillShare;
        }

        public double WinPct => Wins * 100.0 / Math.Max(1, Runs);

        /// <summary>"в3:2 в7:1 финал:4"; "—" without losses.</summary>
        public string LostText
        {
            get
            {
                var sb = new StringBuilder();
                for (int w = 1; w < 256; w++)
                    if (Lost[w] > 0) sb.Append('в').Append(w.ToString(Inv)).Append(':').Append(Lost[w].ToString(Inv)).Append(' ');
                if (FinalLost > 0) sb.Append("финал:").Append(FinalLost.ToString(Inv));
                string s = sb.ToString().Trim();
                return s.Length == 0 ? "—" : s;
            }
        }

        public double MeanLostWave
        {
            get
            {
                double sum = FinalSum;
                int n = FinalLost;
                for (int w = 1; w < 256; w++)
                {
                    sum += (double)w * Lost[w];
                    n += Lost[w];
                }
                return n == 0 ? 0 : sum / n;
            }
        }

        /// <summary>The upper median: the element at count / 2 of the sorted values; 0 when empty.</summary>
        public static double Med(List<double> l)
        {
            if (l.Count == 0) return 0;
            var a = l.ToArray();
            // Insertion sort: stable and ample for a series of a few hundred rounds.
            for (int i = 1; i < a.Length; i++)
            {
                double v = a[i];
                int j = i - 1;
                while (j >= 0 && a[j] > v) { a[j + 1] = a[j]; j--; }
                a[j + 1] = v;
            }
            return a[a.Length / 2];
        }

        public string Line()
        {
            var lv = new List<double>(Lvl.Count);
            foreach (var v in Lvl) lv.Add(v);
            return string.Format(Inv,
                "побед {0,5:0.0} %  ({1}/{2})  проигрыш: ср. волна {3:0.0}  [{4}]  ворота мед. {5:0} %  ранг мед. {6}  раунд ≈ {7:0} с  навыки {8:0.0} %  наёмник {9:0.0} % (макс {10:0.0})",
                WinPct, Wins, Runs, MeanLostWave, LostText, Med(Gate) * 100, (int)Med(lv),
                Time / Math.Max(1, Runs), Skill * 100 / Math.Max(1, Runs), Merc * 100 / Math.Max(1, Runs),
                MercMax * 100);
        }
    }
}
