using Tarnok.Core;

namespace Tarnok.MetaServer;

/// <summary>The rating ladders the server moves after rounds: the solo multiplier after a
/// campaign round, the endless one and the endless record after an endless round.</summary>
static class Ladder
{
    public static void Solo(Balance b, Progress p, bool win) =>
        p.M = win ? Math.Min(b.MMax, p.M + b.MWin) : Math.Max(b.MMin, p.M - b.MLoss);

    /// <summary>The record is the wave reached times the multiplier played at; the multiplier
    /// rises when the round reached the ladder's endless goal and falls otherwise.</summary>
    public static void Endless(Balance b, Acct a, int wave, double mUsed)
    {
        double score = wave * mUsed;
        if (score > a.Best)
        {
            a.Best = score;
            a.BestWave = wave;
        }
        double m = wave >= b.EndlessGoal ? mUsed + b.MWin : mUsed - b.MLoss;
        a.MEndless = Math.Min(b.MEndlessMax, Math.Max(b.MMin, m));
    }
}
