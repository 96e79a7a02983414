using System.Globalization;
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Net;

/// <summary>
/// One co-op round on the room server: a lobby of players, then an authoritative simulation
/// stepped at fixed steps, fed with the players' commands (rewound by their lag) and with the
/// commands of the bots that hold lanes, and broadcast to every online player as sync frames.
/// Every command fed to the simulation goes into the journal with its step; at the end the
/// room hashes the state and replays the journal on a fresh simulation in the background
/// before it tells anyone the result.
/// The room is used from the server's main loop only; the replay reads the rules, the
/// configuration, the journal and the lane switches, none of which change once it starts.
/// It talks to the outside only through <see cref="Out"/> and never raises an error at a
/// player: a command it cannot use is dropped without an answer.
/// </summary>
public sealed partial class Room
{
    static int netEvery = 2;

    /// <summary>A frame goes out on every NetEvery-th step (and on the step that ends the
    /// round). Set only from the command line; values below 1 are refused.</summary>
    public static int NetEvery
    {
        get => netEvery;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1, nameof(NetEvery));
            netEvery = value;
        }
    }

    /// <summary>Commands are applied without lag rewind. Set only from the command line.</summary>
    public static bool NoRewind;

    /// <summary>Commands taken from one player's inbox per step.</summary>
    public const int InboxPerStep = 8;
    /// <summary>Commands a player's inbox holds; more are dropped.</summary>
    public const int InboxMax = 64;
    /// <summary>Seconds of round time within which a dropped player may return.</summary>
    public const double RejoinWindow = 25;
    /// <summary>Round time past which a round still running ends lost; endless rounds run longer.</summary>
    public const double MaxTime = 1800, MaxTimeEndless = 10800;
    /// <summary>Steps one <see cref="Tick"/> runs at most; a backlog beyond a second is dropped.</summary>
    public const int MaxStepsPerTick = 16;

    public readonly string Code;
    /// <summary>Players wanted; 0 or less: only an explicit start begins the round.</summary>
    public int Need;
    public readonly int Chapter;
    public readonly ulong Seed;
    /// <summary>Seats in seat order; the first is the host.</summary>
    public readonly List<NetPlayer> Players = new();
    /// <summary>The simulation; null until the round begins.</summary>
    public Sim? S;
    /// <summary>The round's configuration, built at the start.</summary>
    public RoundConfig? Cfg;
    /// <summary>The end went out to every online player.</summary>
    public bool Done;
    /// <summary>The replay check reproduced the result hash (valid once <see cref="Done"/>).</summary>
    public bool Verified;
    /// <summary>The room failed with an error and was closed; its result is never reported.</summary>
    public bool Broken;
    /// <summary>Time factor of the room's step clock.</summary>
    public double Speed = 1;
    /// <summary>Seconds until a quick-match room is filled with bots; -1 none.</summary>
    public double FillLeft = -1;
    /// <summary>Wall-clock milliseconds of every step.</summary>
    public List<double> StepMs = new();
    /// <summary>Log sink; does nothing until the owner sets it.</summary>
    public Action<string> Log = _ => { };
    public readonly Balance B;
    public readonly INetOut Out;

    LaneFeed[] feeds = [];
    int step;
    double acc;
    // The configuration text every start message carries, made once at the start.
    string cfgText = "";
    // Every command fed to the simulation, with the number of the step it was queued for.
    internal readonly List<(int Step, Cmd C)> log = new();
    // Every change of a lane's AutoPoints with the step it applies before: the one piece of
    // lane state the room sets outside the journal, which the replay must set alike.
    readonly List<(int Step, int Lane, bool On)> autos = new();

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public Room(Balance b, INetOut o, string code, int need, int chapter, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(o);
        B = b;
        Out = o;
        Code = code ?? "";
        Need = need;
        Chapter = chapter;
        Seed = seed;
    }

    public bool Started => S != null;

    /// <summary>Round time at which a round still running is ended, lost.</summary>
    public double TimeCap => Cfg?.Endless == true ? MaxTimeEndless : MaxTime;

    /// <summary>Steps done.</summary>
    public int Steps => step;

    /// <summary>The command journal: (step, command as queued, rewind included), in order.</summary>
    public IReadOnlyList<(int Step, Cmd C)> Journal => log;

    /// <summary>
    /// Starts the round with the players present: builds the configuration (the host decides
    /// endless, section and fat multiplier; each seat its profile, multiplier and cleaned kit),
    /// checks it against the rules, makes the simulation, the lane feeds and the server bots,
    /// and sends every online player the start. Nothing happens once begun or without players.
    /// </summary>
    public void Begin()
    {
        if (S != null || Players.Count == 0) return;
        int n = Players.Count;
        var host = Players[0].Info;
        var cfg = new RoundConfig
        {
            Chapter = Chapter,
            Seed = Seed,
            N = n,
            LagComp = true,
            Endless = host.Endless,
            Section = host.Section ?? "",
            FatMul = host.FatMul,
        };
        for (int i = 0; i < n; i++)
        {
            var p = Players[i];
            var ji = p.Info;
            p.Lane = i;
            p.M = cfg.Endless ? Clamp(ji.MEndless, B.MMin, B.MEndlessMax)
                : n == 1 ? Clamp(ji.MSolo, B.MMin, B.MMax)
                : B.CoopM(ji.MSolo, ji.HasCoop, ji.MCoop, n);
            string prof = ji.Profile != null && B.Profiles.ContainsKey(ji.Profile) ? ji.Profile : "новичок";
            cfg.Lanes.Add(new LaneSetup { Profile = prof, M = p.M, Kit = SafeKit(ji.Kit) });
        }
        // What the rules cannot play is refused here, before anything is made of it.
        CfgCodec.Check(B, cfg);

        var s = new Sim(B, cfg);
        var ids = B.ZCode;
        // A type code is a U8: rules with more than 256 zombie types are refused here.
        Wire.Names(B);
        var fs = new LaneFeed[n];
        for (int l = 0; l < n; l++) fs[l] = new LaneFeed(l, ids);
        alive = new int[n];
        StepMs = new List<double>((int)(MaxTime / cfg.Dt) + 1);
        Cfg = cfg;
        feeds = fs;
        S = s;
        foreach (var p in Players)
        {
            if (p.Info.Auto || p.Info.ServerBot) SetAuto(p.Lane, true);
            if (p.Info.ServerBot) p.Bot = new BotBrain(s, p.Lane, Seed);
        }

        cfgText = CfgCodec.ToJson(cfg);
        foreach (var p in Players)
            if (p.Online && p.Conn >= 0) Out.Start(p.Conn, cfgText, p.Lane, p.M);
        Log(string.Format(Inv, "комната {0}: старт, игроков {1}, сид {2}, глава {3}", Code, n, Seed, Chapter));
    }

    /// <summary>The configuration text of the round, as the start message carries it; empty before the start.</summary>
    public string CfgText => cfgText;

    /// <summary>
    /// Sets a lane's AutoPoints in the live round and records the change for the replay, which
    /// applies it before the step the live round takes next. The room table calls it on a drop
    /// and a return; every write of AutoPoints into the live round goes through here.
    /// </summary>
    public void SetAuto(int lane, bool on)
    {
        if (S == null) return;
        var L = S.Lanes[lane];
        if (L.AutoPoints == on) return;
        L.AutoPoints = on;
        autos.Add((step, lane, on));
    }

    /// <summary>The finished room as the master link reports it.</summary>
    public RoomEnd ToEnd()
    {
        var s = S ?? throw new InvalidOperationException("комната " + Code + " не начиналась");
        var seats = new List<SeatEnd>(Players.Count);
        foreach (var p in Players) seats.Add(new SeatEnd(p.Info.Fill, p.Info.Ticket ?? "", p.M, p.Lane));
        return new RoomEnd { Code = Code, Seed = Seed, Chapter = Chapter, S = s, Seats = seats };
    }

    /// <summary>The room as the hello to the master announces it.</summary>
    public RoomNote Note() => new(Code, Players.Count, Need, !Started && Need > 1);

    // A multiplier is a finite number from the join message or the master; NaN would pass a
    // plain clamp, so it takes the lower bound.
    static double Clamp(double v, double lo, double hi) => v >= lo ? Math.Min(v, hi) : lo;
}
