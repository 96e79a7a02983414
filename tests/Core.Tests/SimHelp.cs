using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>Builders and drivers shared by the simulation tests.</summary>
static class SimHelp
{
    public static readonly Balance Rules = Fixture.Rules();

    public static RoundConfig Cfg(int lanes = 1, ulong seed = 1, int chapter = 0, bool form = false,
        string profile = "новичок", double m = 1, Kit? kit = null)
    {
        var c = new RoundConfig { Seed = seed, Chapter = chapter, Form = form };
        for (int i = 0; i < lanes; i++) c.Lanes.Add(new LaneSetup { Profile = profile, M = m, Kit = kit });
        return c;
    }

    public static Sim New(Balance? b = null, int lanes = 1, ulong seed = 1, int chapter = 0, bool form = false,
        string profile = "новичок", double m = 1, Kit? kit = null) =>
        new(b ?? Rules, Cfg(lanes, seed, chapter, form, profile, m, kit));

    /// <summary>
    /// A round with its wave schedule held off: nothing queued, the next wave far away, no
    /// events. Tests then place exactly the zombies they need.
    /// </summary>
    public static Sim Calm(Balance? b = null, int lanes = 1, Kit? kit = null, string profile = "новичок", bool lag = false,
        int chapter = 0)
    {
        var c = Cfg(lanes, chapter: chapter, profile: profile, kit: kit);
        c.LagComp = lag;
        var s = new Sim(b ?? Rules, c);
        Hold(s);
        return s;
    }

    public static void Hold(Sim s)
    {
        s.pending.Clear();
        s.pendHead = 0;
        s.NextWaveAt = 1e9;
        s.Events.Clear();
    }

    /// <summary>A zombie at a given place that stands still and has the hit points asked for.</summary>
    public static Zombie Put(Sim s, string type, double x, double depth, double hp = -1, int lane = 0)
    {
        var z = s.Spawn(lane, s.B.Z[type], 1, x, depth);
        z.Speed = 0;
        if (hp > 0) z.Hp = z.MaxHp = hp;
        return z;
    }

    public static void Run(Sim s, double seconds)
    {
        double end = s.T + seconds - 1e-9;
        while (!s.Over && s.T < end) s.Step();
    }

    public static void RunUntil(Sim s, Func<Sim, bool> stop, double maxT = 20000)
    {
        while (!s.Over && !stop(s) && s.T < maxT) s.Step();
    }

    public static void Queue(Sim s, CmdType t, int lane = 0, string? id = null, int n = 0, double x = 0, double y = 0, int help = 0, double back = 0) =>
        s.Commands.Enqueue(new Cmd { T = t, Lane = lane, S = id, N = n, X = x, Y = y, Help = help, Back = back });

    public static void Shoot(Sim s, double x, double y, int lane = 0, int help = 0, double back = 0) =>
        Queue(s, CmdType.Shoot, lane, x: x, y: y, help: help, back: back);

    public static IEnumerable<Ev> Of(Sim s, EvType t) => s.Events.Where(e => e.T == t);

}
