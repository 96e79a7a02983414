using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Net;

/// <summary>The local check of rooms that only the server's bots played: the same round played again in-process.</summary>
public static class LocalRun
{
    /// <summary>Round time at which the local run stops, over or not.</summary>
    public const double MaxT = 1200;

    /// <summary>
    /// The result hash of a round of n lanes of one profile at multiplier m, in the chapter
    /// and with the seed given, with lag compensation and nothing else (no kit, no build, no
    /// overrides), played by one bot per lane seeded with the round seed, every lane spending
    /// its points itself as a server-bot seat does, until it is over or 1200 s have passed.
    /// Runs on any thread: it reads only the rules and owns its simulation.
    /// </summary>
    public static string HashLocal(Balance b, ulong seed, string profile, double m, int chapter, int n)
    {
        ArgumentNullException.ThrowIfNull(b);
        var cfg = new RoundConfig { Chapter = chapter, Seed = seed, LagComp = true };
        for (int i = 0; i < n; i++) cfg.Lanes.Add(new LaneSetup { Profile = profile, M = m });
        CfgCodec.Check(b, cfg);
        var s = new Sim(b, cfg) { RecordEvents = false };
        s.Events.Clear();
        var bots = new BotBrain[n];
        for (int i = 0; i < n; i++)
        {
            s.Lanes[i].AutoPoints = true;
            bots[i] = new BotBrain(s, i, seed);
        }
        while (!s.Over && s.T < MaxT)
        {
            foreach (var bot in bots) bot.Think();
            s.Step();
        }
        return Room.Hash(s);
    }
}
