/*
 * Gathers the network test's figures over all its rounds and turns them into the printed report
 * and a pass or fail verdict. Run creates one Tally, each Round adds its sums, peaks and samples
 * to it, and Report is called after the last round. Most averages are therefore formed only there,
 * by dividing by the seed count. Failed then sets the exit code; win counts and traffic have no
 * part in it.
 */
using System.Text;

namespace Tarnok.Bot;

// The sums over all rounds and the report printed from them.
public static partial class NetTest
{
    sealed class Tally(Opts o)
    {
        /// <summary>
        /// Replays counts matches, so it must reach the seed count, while Diverged counts
        /// mismatches and grows only with "serverbots".
        /// </summary>
        public int NetWins, LocWins, Replays, Diverged;
        public long NetKills, LocKills, NetHits, NetShots, LocHits, LocShots;
        public double Gate, RoundT;
        /// <summary>Lost rounds by the wave they were lost in.</summary>
        public readonly SortedDictionary<int, int> LostAt = new();
        /// <summary>
        /// Summed from the games clients still hold at the end of a round; a client that dropped
        /// and stayed away adds nothing.
        /// </summary>
        public int Mism, Checks, Corr;
        public double ErrSum, ErrMax;
        /// <summary>
        /// Sums of per-client rates, each already divided by its round's length (at least 1 s),
        /// hence the division by players times rounds in the report.
        /// </summary>
        public double DownRate, UpRate;
        /// <summary>Command acknowledgement delays, seconds.</summary>
        public readonly List<double> Lat = new();
        /// <summary>Bytes down per client and virtual second.</summary>
        public readonly List<double> PerSec = new();
        /// <summary>
        /// Highest living count at any tick of any round, on one lane and over the lanes together.
        /// </summary>
        public int PeakLane, PeakTotal;
        public readonly List<double> StepMs = new();
        public double StepMax;

        /// <summary>A replica check failed, a local check diverged, or a journal did not replay.</summary>
        public bool Failed => Mism > 0 || Diverged > 0 || Replays < o.Seeds;

        /// <summary>
        /// Sorts the sample lists in place, so their order of arrival is lost afterwards.
        /// </summary>
        public void Report(Action<string> print)
        {
            int n = o.Seeds, p = o.Players;
            print(string.Format(Inv, "сеть в процессе: {0} игр., RTT {1:0} мс, потери {2:0.#} %, {3} m {4}, сидов {5}{6}",
                p, o.Rtt, o.Loss, o.Profile, o.M, n, o.ServerBots ? ", боты на сервере" : ""));
            print(string.Format(Inv, "  побед: сеть {0}/{1}, локально {2}/{3}; убийств на раунд: сеть {4:0}, локально {5:0}; раунд {6:0} с",
                NetWins, n, LocWins, n, NetKills / (double)n, LocKills / (double)n, RoundT / n));
            // Waves come out ascending: two losses in wave 3 and one in wave 7 give "в3:2 в7:1".
            var lost = new StringBuilder();
            foreach (var (wave, count) in LostAt)
            {
                if (lost.Length > 0) lost.Append(' ');
                lost.Append('в').Append(wave.ToString(Inv)).Append(':').Append(count.ToString(Inv));
            }
            print(string.Format(Inv, "  точность: сеть {0:0.0} %, локально {1:0.0} %; выстрелов {2} / {3}; ворота в конце {4:0}; проигрыши по волнам: {5}",
                100.0 * NetHits / Math.Max(1, NetShots), 100.0 * LocHits / Math.Max(1, LocShots), NetShots / n, LocShots / n, Gate / n, lost));
            print(string.Format(Inv, "  повтор журнала на ядре: совпал {0}/{1}", Replays, n)
                + (o.ServerBots ? string.Format(Inv, "; расхождений с BotRunner.Play: {0}", Diverged) : ""));
            print(string.Format(Inv, "  рассинхрон реплики: проверок {0}, не сошлось {1}; поправок глубины {2}, средняя {3:0.0}, макс {4:0.0}",
                Checks, Mism, Corr, ErrSum / Math.Max(1, Corr), ErrMax));
            print(string.Format(Inv, "  трафик полезный на игрока: вниз {0:0} Б/с, вверх ≈ {1:0} Б/с", DownRate / (p * n), UpRate / (p * n)));
            if (Lat.Count > 0)
            {
                Lat.Sort();
                // Of 10 sorted delays the median is index 5, the upper middle one, and p95 is
                // index 9.
                print(string.Format(Inv, "  команда → подтверждение: медиана {0:0} мс, p95 {1:0} мс",
                    Lat[Lat.Count / 2] * 1000, Lat[(int)(Lat.Count * 0.95)] * 1000));
            }
            // Samples come every 20 ticks, so very short rounds may leave none, and the peaks go
            // unprinted too.
            if (PerSec.Count > 0)
            {
                PerSec.Sort();
                print(string.Format(Inv, "  трафик вниз по секундам на игрока: медиана {0:0} Б/с, p99 {1:0}, макс {2:0} Б/с; пик живых на полосу {3}, на поле {4}",
                    PerSec[PerSec.Count / 2], PerSec[(int)(PerSec.Count * 0.99)], PerSec[^1], PeakLane, PeakTotal));
            }
            double mean = 0;
            foreach (double ms in StepMs) mean += ms;
            mean /= Math.Max(1, StepMs.Count);
            StepMs.Sort();
            double p99 = StepMs.Count > 0 ? StepMs[(int)(StepMs.Count * 0.99)] : 0;
            print(string.Format(Inv, "  шаг сервера: средний {0:0.00} мс, p99 {1:0.00}, макс {2:0.0}", mean, p99, StepMax));
        }
    }
}
