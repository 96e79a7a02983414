using System.Diagnostics;
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>Tests that run rooms: one at a time, since each plays rounds in real time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoomsCollection
{
    public const string Name = "rooms";
}

/// <summary>
/// A real room server on a free loopback UDP port and clients that are whole
/// <see cref="TarnokView"/>s, each on a network side of its own, all at game speed
/// <see cref="Speed"/>. Each frame runs on the wall time since the last (at most 0.25 s, as the
/// host caps it): the server's poll and tick, then every player's frame with its network tick
/// after the view's update. Every wait is bounded.
/// </summary>
sealed class CoopRig : IDisposable
{
    public const double Speed = 16;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public readonly Transport T = new();
    public readonly NetServer Srv;
    public readonly List<string> Log = [];
    public readonly List<ViewRig> Players = [];
    readonly List<ViewRig> owned = [];
    readonly string? rules;
    long last = Stopwatch.GetTimestamp();

    public CoopRig(string? rules = null)
    {
        this.rules = rules;
        Srv = new NetServer(Balance.FromJson(rules ?? ViewRig.RulesText), ViewRig.NetHash, T, null, l => { lock (Log) Log.Add(l); }, Speed);
        Srv.Listen(0);
    }

    public int Port => Srv.Port;
    public string Addr => "127.0.0.1:" + Port;

    /// <summary>A test-ground client pointed at the server, playing without progress; with bot, its bot plays; with gpu, in the 3D view.</summary>
    public ViewRig Player(bool bot = true, IGpu? gpu = null)
    {
        var r = new ViewRig(gpu, rules: rules).WithNet(Speed);
        r.V.netAddr = Addr;
        r.V.useProg = false;
        r.V.autoPlay = bot;
        r.V.chapter = 1;
        Add(r);
        owned.Add(r);
        return r;
    }

    /// <summary>A client framed with the room; its owner disposes it.</summary>
    public void Add(ViewRig r) => Players.Add(r);

    /// <summary>The server's link to a meta server, announcing this server's port.</summary>
    public MasterLink Master(string url, string key)
    {
        var m = new MasterLink(url, key, "127.0.0.1", Port, Srv.B) { Log = l => { lock (Log) Log.Add("мастер: " + l); } };
        Srv.Master = m;
        return m;
    }

    public void Frame()
    {
        long now = Stopwatch.GetTimestamp();
        double dt = Math.Min(0.25, Stopwatch.GetElapsedTime(last, now).TotalSeconds);
        last = now;
        T.Poll();
        Srv.Tick(dt);
        foreach (var p in Players) p.Frame(dt);
    }

    /// <summary>Frames until cond holds; fails past a generous wall time.</summary>
    public void Until(Func<bool> cond, string what, TimeSpan? limit = null)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed > (limit ?? Limit))
            {
                string log;
                lock (Log) log = string.Join("\n", Log);
                Assert.Fail("не дождались: " + what + "\n" + log);
            }
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames for a stretch of wall time.</summary>
    public void For(double secs)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < secs)
        {
            Frame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The rigs installed their loops' contexts one over the other: undone in reverse.
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        Srv.Stop();
        T.Dispose();
    }
}

/// <summary>Widgets of a view's last GUI pass, found by their text.</summary>
static class Drawn
{
    /// <summary>Rectangle and face colour of the first button with this text.</summary>
    public static (Rect R, Rgba Face) Button(this ViewRig rig, string text)
    {
        var ops = rig.Back.Ops;
        int i = ops.FindIndex(o => o.Kind == RecordingBackend.OpKind.Text && o.Text == text);
        Assert.True(i >= 2 && ops[i - 1].Kind == RecordingBackend.OpKind.Texture,
            "no button \"" + text + "\" among " + string.Join(" | ", rig.Texts.Select(t => t.Text)));
        return (ops[i - 2].R, ops[i - 1].Color);
    }

    /// <summary>A pass with the pointer off the screen, so every face shows its plain colour.</summary>
    public static void Look(this ViewRig rig)
    {
        rig.At(-100, -100);
        rig.Pass();
    }

    /// <summary>A press on one frame and its release on the next, each a frame of the whole room.</summary>
    public static void Click(this CoopRig room, ViewRig rig, string text)
    {
        rig.Look();
        var r = rig.Button(text).R;
        rig.At(r.Center).In.Down();
        room.Frame();
        rig.In.Up();
        room.Frame();
        rig.At(-100, -100);
    }
}
