using System.Diagnostics;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>Every test that runs rooms, one at a time: they share the rooms' statics.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoomCollection
{
    public const string Name = "rooms";
}

public record struct Lob(int Conn, string Code, string Token, int Players, int Need, int Lane, string Error);

/// <summary>
/// A recording room output. With rules given, every start makes the receiver a replica of the
/// round from the configuration text it carries, and every frame is applied to it; a frame the
/// replica refuses fails the test there.
/// </summary>
public sealed class Rec : INetOut
{
    public readonly List<(int Conn, byte[] D)> Frames = [];
    public readonly List<(int Conn, string Cfg, int Lane, double M)> Starts = [];
    public readonly List<(int Conn, NetEnd E)> Ends = [];
    public readonly List<Lob> Lobbies = [];
    public readonly Dictionary<int, Replica> Reps = new();
    public bool KeepFrames = true;
    readonly Balance? b;

    public Rec(Balance? replicasOf = null) => b = replicasOf;

    public void Frame(int conn, byte[] data, int n)
    {
        if (KeepFrames) Frames.Add((conn, data.AsSpan(0, n).ToArray()));
        if (Reps.TryGetValue(conn, out var r))
        {
            r.Apply(data, 0, n);
            r.S.Events.Clear();
        }
    }

    public void Start(int conn, string cfg, int lane, double m)
    {
        Starts.Add((conn, cfg, lane, m));
        if (b != null) Reps[conn] = new Replica(b, CfgCodec.FromJson(cfg), lane);
    }

    public void End(int conn, NetEnd e) => Ends.Add((conn, e));

    public void Lobby(int conn, string code, string token, int players, int need, int lane, string error) =>
        Lobbies.Add(new Lob(conn, code, token, players, need, lane, error));

    public List<byte[]> FramesOf(int conn) => Frames.Where(f => f.Conn == conn).Select(f => f.D).ToList();

    public Lob LastLobby(int conn) => Lobbies.Last(l => l.Conn == conn);
}

/// <summary>
/// A room table over a recording output that feeds a replica per receiving seat, with its log
/// kept and the rooms it removed; <see cref="Run"/> plays it on as the server's frame loop would.
/// </summary>
public sealed class TableRig
{
    public readonly Balance B;
    public readonly Rec Out;
    public readonly RoomServer T;
    public readonly List<string> Log = [];
    public readonly List<Room> Removed = [];
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public TableRig(Balance b, bool replicas = true)
    {
        B = b;
        Out = new Rec(replicas ? b : null);
        T = new RoomServer(b, Out) { Log = Log.Add, OnRoomDone = Removed.Add };
    }

    public static JoinInfo Ji(bool bot = false, bool auto = false, string profile = "средний", double m = 1,
        bool quick = false) =>
        new() { Profile = profile, MSolo = m, ServerBot = bot, Auto = auto || bot, Quick = quick };

    /// <summary>The only room of the table.</summary>
    public Room Room => T.Rooms.Values.Single();

    /// <summary>
    /// Ticks the table by dt, then every replica, then each (when given), until cond holds; while
    /// a replay check runs it yields the thread. Fails the test past a generous wall time.
    /// </summary>
    public void Run(Func<bool> cond, double dt = 0.1, Action? each = null)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed > Limit) Assert.Fail("комнаты не дошли до цели");
            T.Tick(dt);
            foreach (var r in Out.Reps.Values)
            {
                r.Tick(dt);
                r.S.Events.Clear();
            }
            each?.Invoke();
            if (T.Rooms.Values.Any(r => r.Checking)) Thread.Sleep(1);
        }
    }

    /// <summary>Plays until the room is removed.</summary>
    public void ToEnd(Room r, double dt = 0.1, Action? each = null) => Run(() => Removed.Contains(r), dt, each);
}

/// <summary>A player on a replica of its own: shoots its lane's nearest zombie as the client would, numbering its commands.</summary>
sealed class Shooter(RoomServer t, int conn, Func<Replica?> rep)
{
    public uint Seq;

    public void Act()
    {
        var r = rep();
        if (r == null || r.S.Over) return;
        Zombie? near = null;
        foreach (var z in r.S.ByLane[r.Me])
            if (z.Alive && (near == null || z.Depth < near.Depth)) near = z;
        if (near == null) return;
        t.Command(conn, new NetCmd
        {
            T = CmdType.Shoot,
            X = near.X,
            Y = near.Depth + near.H * 0.5,
            ViewT = r.S.T,
            Seq = ++Seq,
        });
    }
}

/// <summary>The records of one sync frame, read as the frame format lays them out.</summary>
sealed class Scan
{
    public int Flags;
    public uint Ack;
    public int[] Alive = [];
    public int FastMask;
    public bool Slow;
    public int SlowOwned, SlowDrops;
    public int Events;
    public readonly List<(int Lane, bool Full, int Spawns, int Updates)> Lanes = [];
    public readonly List<int> Checks = [];
    public readonly List<int> Tags = [];

    public bool GlobalSlow => (Flags & 4) != 0;

    public static Scan Of(byte[] d, int lanes)
    {
        var s = new Scan();
        var r = new Rd(d, 0, d.Length);
        while (r.More)
        {
            int tag = r.U8();
            s.Tags.Add(tag);
            switch (tag)
            {
                case Wire.TGlobal:
                    r.F32();
                    r.F32();
                    r.U8();
                    s.Flags = r.U8();
                    s.Ack = r.Var();
                    s.Alive = new int[lanes];
                    for (int l = 0; l < lanes; l++) s.Alive[l] = r.U8();
                    r.U8();
                    if (s.GlobalSlow)
                    {
                        for (int i = 0; i < 6; i++) r.F32();
                        r.U8();
                    }
                    break;
                case Wire.TFast:
                    s.FastMask = r.U16();
                    for (int i = 0; i < 7; i++)
                        if ((s.FastMask & (1 << i)) != 0) r.F32();
                    if ((s.FastMask & 128) != 0) r.Var();
                    if ((s.FastMask & 256) != 0)
                    {
                        r.Var();
                        r.Var();
                    }
                    break;
                case Wire.TSlow:
                    s.Slow = true;
                    r.Str();
                    s.SlowOwned = r.U8();
                    for (int i = 0; i < s.SlowOwned; i++) r.Str();
                    for (int n = r.U8(); n > 0; n--)
                    {
                        r.Str();
                        r.U8();
                    }
                    for (int i = 0; i < 6; i++) r.U8();
                    for (int i = 0; i < 13; i++) r.F32();
                    for (int n = r.U8(); n > 0; n--)
                    {
                        r.Str();
                        r.F32();
                    }
                    r.U8();
                    r.U8();
                    r.F32();
                    s.SlowDrops = r.U8();
                    for (int i = 0; i < s.SlowDrops; i++)
                    {
                        r.Str();
                        r.U8();
                    }
                    break;
                case Wire.TEvents:
                    s.Events = r.U8();
                    for (int i = 0; i < s.Events; i++)
                    {
                        r.U8();
                        r.U8();
                        r.Var();
                        r.U8();
                        r.F32();
                        r.F32();
                        r.F32();
                        r.Str();
                    }
                    break;
                case Wire.TLane:
                {
                    int lane = r.U8();
                    bool full = r.U8() == 1;
                    r.U8();
                    int sp = (int)r.Var();
                    for (int i = 0; i < sp; i++)
                    {
                        r.Var();
                        r.U8();
                        int f = r.U8();
                        r.U16();
                        r.U16();
                        if ((f & Wire.SCustom) != 0)
                            for (int k = 0; k < 5; k++) r.F32();
                        if ((f & Wire.SHp) != 0) r.U16();
                        if ((f & Wire.SState) != 0) r.U8();
                    }
                    int up = (int)r.Var();
                    for (int i = 0; i < up; i++)
                    {
                        r.Var();
                        int f = r.U8();
                        if ((f & Wire.UHp) != 0) r.U16();
                        if ((f & Wire.UDepth) != 0) r.U16();
                        if ((f & Wire.UState) != 0) r.U8();
                    }
                    s.Lanes.Add((lane, full, sp, up));
                    break;
                }
                case Wire.TCheck:
                    s.Checks.Add(r.U8());
                    r.U32();
                    break;
                default:
                    Assert.Fail("неизвестный тег " + tag);
                    break;
            }
        }
        return s;
    }
}
