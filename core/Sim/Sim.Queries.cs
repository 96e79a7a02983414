/*
 * Answers questions about the round from its current state without changing it: wave numbering
 * across the campaign, living zombies per lane, and the result. Result sums the lanes' counters
 * afresh on each call, so it can be asked in mid-round as well as at the end.
 */
using System.Globalization;
using System.Text;

namespace Tarnok.Core;

public sealed partial class Sim
{
    /// <summary>Number of main waves.</summary>
    public int MainW => waveList.Count;

    public bool FinalStarted => FinalStartedAt >= 0;

    /// <summary>In the break before the next wave (never once the final has started).</summary>
    public bool InPause => !FinalStarted && T >= NextWaveAt - B.Pause;

    /// <summary>
    /// Added to a wave within the chapter: a chapter whose first wave is 11 gives 10, so its wave 3
    /// is 13.
    /// </summary>
    int WaveOffset => Ch != null ? B.ChapterFirst(Ch.Id) - 1 : 0;

    /// <summary>Campaign-wide number of the current wave.</summary>
    public int ThroughWave =>
        EndlessW > 0 ? B.TotalWaves + EndlessW - MainW : WaveOffset + Math.Min(Wave, MainW);

    /// <summary>Campaign-wide number of the last main wave.</summary>
    public int ThroughLast => WaveOffset + MainW;

    /// <summary>Living zombies of a lane (a client replica's counts come from the server).</summary>
    public int AliveOn(int lane)
    {
        if (AliveNet != null) return lane >= 0 && lane < AliveNet.Length ? AliveNet[lane] : 0;
        if (lane < 0 || lane >= ByLane.Length) return 0;
        // The lane list can still hold zombies killed since the last sweep, so its Count would be
        // too high.
        int n = 0;
        foreach (var z in ByLane[lane])
            if (z.Alive) n++;
        return n;
    }

    /// <summary>The round's result as it stands now.</summary>
    public RoundResult Result()
    {
        // A round still running is not lost, so its loss fields stay at 0 and false.
        bool lost = Over && !Win;
        var r = new RoundResult
        {
            Win = Win,
            LostWave = lost ? LostWave : 0,
            LostFinal = lost && LostWave == MainW + 1,
            Time = T,
            Gate = Math.Max(0, Gate),
            GateMax = GateMax,
            FinalTime = FinalStarted ? T - FinalStartedAt : 0,
            EndlessWave = EndlessW > 0 ? EndlessW - 1 : lost ? Math.Max(0, LostWave - 1) : 0,
        };

        int kills = 0, level = 0;
        double scrap = 0, merc = 0, skill = 0, total = 0;
        // Ordinal order makes the text independent of casting order and culture.
        var casts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var L in Lanes)
        {
            kills += L.Kills;
            scrap += L.Income;
            level = Math.Max(level, L.Lvl);
            merc += L.DmgMerc;
            skill += L.DmgSkill;
            // DmgSplash is left out because these four already contain it.
            total += L.DmgHand + L.DmgDuty + L.DmgMerc + L.DmgSkill;
            foreach (var c in L.Casts)
                casts[c.Key] = (casts.TryGetValue(c.Key, out var n) ? n : 0) + c.Value;
        }
        r.Kills = kills;
        r.Scrap = scrap;
        r.Level = level;
        // Without any damage the shares are 0 rather than NaN.
        r.MercShare = total > 0 ? merc / total : 0;
        r.SkillShare = total > 0 ? skill / total : 0;

        // Gives pairs such as "a:2 b:1 ", with a space after the last one too.
        var sb = new StringBuilder();
        foreach (var c in casts)
            sb.Append(c.Key).Append(':').Append(c.Value.ToString(CultureInfo.InvariantCulture)).Append(' ');
        r.Casts = sb.ToString();
        return r;
    }
}
