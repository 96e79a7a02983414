using Tarnok.Core;

namespace Tarnok.Bot;

// One round played to its end by one bot per lane: the unit of work of every tool mode.
public static partial class BotRunner
{
    /// <summary>The step length when the "dt" option does not set one.</summary>
    public const double DefaultDt = 0.05;

    /// <summary>
    /// A round of n identical seats. dt above 0 replaces the default step length (the "dt"
    /// option). All seats share the one override map.
    /// </summary>
    public static RoundConfig Config(string prof, double m, int chapter, ulong seed,
        OrderedDictionary<string, string>? over, int n, double dt = 0)
    {
        var cfg = new RoundConfig { Chapter = chapter, Seed = seed, Dt = dt > 0 ? dt : DefaultDt };
        for (int i = 0; i < n; i++) cfg.Lanes.Add(new LaneSetup { Profile = prof, M = m, Over = over });
        return cfg;
    }

    /// <summary>
    /// Plays the round until it is over or its time reaches maxTime: before every step each bot
    /// thinks, in lane order; perStep sees the simulation after each step, atEnd once at the
    /// end. Events are recorded only for a per-step hook. The result carries lane 0's summary.
    /// </summary>
    public static RoundResult Play(Balance B, RoundConfig cfg, Action<Sim>? perStep, double maxTime,
        Action<Sim>? atEnd = null)
    {
        CfgCodec.Check(B, cfg);
        var s = new Sim(B, cfg);
        if (perStep == null)
        {
            s.RecordEvents = false;
            s.Events.Clear();
        }
        var bots = new BotBrain[s.Lanes.Count];
        for (int i = 0; i < bots.Length; i++) bots[i] = new BotBrain(s, i, cfg.Seed);

        while (!s.Over && s.T < maxTime)
        {
            foreach (var bot in bots) bot.Think();
            s.Step();
            perStep?.Invoke(s);
        }
        atEnd?.Invoke(s);

        var r = s.Result();
        r.Summary = Summary(s.Lanes[0], r);
        return r;
    }

    /// <summary>The one-line account of a lane's round, invariant culture.</summary>
    public static string Summary(Lane L, RoundResult r) => string.Format(Inv,
        "ур {0} С/С/И {1}/{2}/{3} лом {4:0} выстр {5} попад {6:0}% голов {7} рем {8:0} купил {9} навыки {10}наёмник {11:0} урона, погиб {12} руч {13:0} деж {14:0} нав {15:0} предметы {16}",
        L.Lvl, L.Pts["скор"], L.Pts["сила"], L.Pts["инт"], L.Income, L.Shots,
        L.Hits * 100.0 / Math.Max(1, L.Shots), L.Heads, L.Repaired, string.Join(",", L.Buys), r.Casts,
        L.DmgMerc, L.Merc.Deaths, L.DmgHand, L.DmgDuty, L.DmgSkill, L.Drops.Count);
}
