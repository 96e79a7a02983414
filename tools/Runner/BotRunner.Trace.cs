/*
 * Plays a single one-lane round and narrates it. Trace hands TraceHook.After to Play as a
 * callback; on each call the hook adds the simulation's events to its running counters, and when
 * the wave number changes or the round ends it prints and resets them. Trace itself prints the
 * outcome once Play returns.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// One round of one lane, told wave by wave: gate damage by gnawing and spitting, crowding at
// the gate, shots, kills and weapon switches, and the lane's state at each wave change.
public static partial class BotRunner
{
    static void Trace(Balance B, Args a, OrderedDictionary<string, string> over, int seed0, double dt,
        Action<string> print)
    {
        string prof = a.Get("profile", "новичок");
        double m = a.Dbl("m", 0.7);
        int chapter = a.Int("chapter", 0);
        var cfg = Config(prof, m, chapter, Seed(seed0, 0), over, 1, dt);
        var t = new TraceHook(print);
        var r = Play(B, cfg, t.After, 1200);

        string end = r.Win ? "ПОБЕДА" : "поражение на " + (r.LostFinal ? "финале" : "волне " + r.LostWave.ToString(Inv));
        print(string.Format(Inv, "  итог: {0}, ворота {1:0}/{2:0}, {3:0} с", end, r.Gate, r.GateMax, r.Time));
        print("  " + r.Summary);
    }

    sealed class TraceHook
    {
        readonly Action<string> print;
        /// <summary>
        /// Totals for the wave in progress; lastWave stays 0 until the first wave has been seen.
        /// </summary>
        int lastWave, shots, kills, switches, gnawMax;
        double gnaw, spit;
        string? lastWeapon;

        public TraceHook(Action<string> print) => this.print = print;

        public void After(Sim s)
        {
            var L = s.Lanes[0];
            foreach (var e in s.Events)
            {
                if (e.Lane != 0) continue;
                switch (e.T)
                {
                    case EvType.Shot: shots++; break;
                    case EvType.Kill: kills++; break;
                    case EvType.Gate:
                        // Damage is sorted by the zombie's state at this moment, so a hit from one
                        // no longer in the list counts as gnawing.
                        if (IsSpitting(s, e.Id)) spit += e.A;
                        else gnaw += e.A;
                        break;
                }
            }

            // The first call only records the weapon, so the starting one is no switch: A, A, B, A
            // counts two.
            if (lastWeapon == null) lastWeapon = L.InHand;
            else if (!string.Equals(L.InHand, lastWeapon, StringComparison.Ordinal))
            {
                switches++;
                lastWeapon = L.InHand;
            }

            int gnawing = 0;
            foreach (var z in s.Zombies)
                if (z.Lane == 0 && z.State == ZState.Gnaw) gnawing++;
            // A peak, not a sum: 3, 5 and 2 zombies gnawing on successive calls leave 5.
            gnawMax = Math.Max(gnawMax, gnawing);

            // Tested after the counting above, so events seen in the call that changes the wave
            // still go to the old wave's line.
            if (s.Wave != lastWave || s.Over)
            {
                if (lastWave > 0)
                {
                    print(string.Format(Inv,
                        "      волна {0,2}: урон воротам грызут {1,4:0} / плюют {2,4:0}  у ворот макс {3}  выстрелов {4}  убито {5}  смен ствола {6}",
                        WaveName(s, lastWave), gnaw, spit, gnawMax, shots, kills, switches));
                    gnaw = spit = 0;
                    gnawMax = shots = kills = switches = 0;
                }
                // When the round is over no wave follows, and Trace's result line takes the place
                // of this one.
                if (!s.Over)
                    print(string.Format(Inv,
                        "  t {0,5:0} с  волна {1,2}  ворота {2,5:0}/{3:0}  лом {4,4:0}  ур {5}  в руке {6}  стволы {7}  убито {8}",
                        s.T, WaveName(s, s.Wave), s.Gate, s.GateMax, L.Cash, L.Lvl, L.InHand,
                        string.Join("/", L.Owned), L.Kills));
                lastWave = s.Wave;
            }
            // Events left in the list would be counted again on the next call.
            s.Events.Clear();
        }

        /// <summary>
        /// The wave after the last main one is the final: with MainW 10, wave 10 prints as 10 and
        /// wave 11 as Ф.
        /// </summary>
        static string WaveName(Sim s, int w) => w == s.MainW + 1 ? "Ф" : w.ToString(Inv);

        static bool IsSpitting(Sim s, int id)
        {
            foreach (var z in s.Zombies)
                if (z.Id == id) return z.State == ZState.Spit;
            return false;
        }
    }
}
