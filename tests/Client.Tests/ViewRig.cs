using System.Numerics;
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>
/// The game client without a window: <see cref="TarnokView"/> on the recording backend with
/// scripted input, the tiny rules of the core tests (or the given rules) and a memory store,
/// driven frame by frame on a clock whose time the test sets. The test ground shows in place of
/// the city unless <c>city</c> is asked for. The rig's thread is the client's main thread: its
/// frame loop's context is installed there until the rig is disposed.
/// </summary>
sealed class ViewRig : IDisposable
{
    public static readonly string RulesText = File.ReadAllText(
        Path.Combine(Repo.Root(), "tests", "Core.Tests", "Fixtures", "tiny-balance.json"));

    public readonly RecordingBackend Back;
    public readonly ScriptedInput In = new();
    public readonly Gui Gui;
    public readonly TestLoop Loop;
    public readonly TarnokView V;
    readonly TempDir dir = new();
    readonly SynchronizationContext? outer = SynchronizationContext.Current;
    double now;

    public ViewRig(int w = 1280, int h = 720, string[]? args = null, IProgressStore? store = null,
        bool city = false, string? rules = null, params (string Path, string Value)[] over)
        : this(null, w, h, args, store, city, rules, null, over) { }

    /// <summary>A rig whose platform has a 3D back end (the recording one): the client builds its 3D view on it.</summary>
    public ViewRig(IGpu? gpu, int w = 1280, int h = 720, string[]? args = null, IProgressStore? store = null,
        bool city = false, string? rules = null, int? storedView = null, params (string Path, string Value)[] over)
    {
        Back = new RecordingBackend(w, h);
        Gui = new Gui(Back, Back, In);
        Loop = new TestLoop(new Clock(() => now));
        Settings = StoredSettings.Open(dir.File("settings.json"));
        if (storedView is int mode) Settings.SetInt(TarnokView.ViewKey, mode);
        args ??= [];
        // The account folder is never the user's own.
        if (Array.IndexOf(args, "-datadir") < 0) args = ["-datadir", dir.File("account"), .. args];
        var p = new Platform(Loop, Gui, Back, In, Settings, args, Device) { Gpu = gpu };
        V = new TarnokView(p, Balance.FromJson(rules ?? RulesText, over), store ?? new MemoryStore()) { benchDir = dir.Dir };
        if (!city) V.testMenu = true;
    }

    public readonly StoredSettings Settings;

    /// <summary>The view's own network side, ticked after its update as the host is; null: none.</summary>
    public OwnNet? Net;

    /// <summary>Version hash the rigs' clients and room servers agree on.</summary>
    public const string NetHash = "0badc0de";

    /// <summary>Gives the view a network side of its own, its rooms and client at the game speed.</summary>
    public ViewRig WithNet(double speed = 1)
    {
        V.net = Net = new OwnNet(V.B, NetHash, speed);
        return this;
    }

    /// <summary>The machine's texts the rig's platform reports.</summary>
    public static readonly DeviceTexts Device = new("1.2.3+abc", "Стенд", "ГП-тест", "GL 4.5", "ЦП-тест");

    /// <summary>The shipped rules document.</summary>
    public static string ShippedRules => File.ReadAllText(Repo.Resource("balance.json"));

    /// <summary>The rig's own temporary folder.</summary>
    public string Dir => dir.Dir;

    public Sim S => V.S!;
    public Lane L => V.S!.Lanes[V.me];

    /// <summary>Real seconds since the rig's start.</summary>
    public double Now => now;

    /// <summary>
    /// One frame that lasts <paramref name="dt"/> real seconds: clock, update, after-update, GUI
    /// pass, then the frame's presses end. Called directly (not through the loop's guard), so an
    /// exception fails the test.
    /// </summary>
    public void Frame(double dt = 1 / 60.0)
    {
        now += dt;
        Loop.Clock.Tick();
        Loop.Sync.Drain();
        V.Update();
        Net?.Tick(dt);
        V.LateUpdate();
        Pass();
        In.NextFrame();
    }

    /// <summary>One GUI pass into a cleared recording.</summary>
    public void Pass()
    {
        Back.Ops.Clear();
        Gui.Begin(now);
        V.OnGui();
        Gui.End();
    }

    /// <summary>A local round started from the test ground's settings (without progress unless asked).</summary>
    public ViewRig Round(bool prog = false, bool bot = false)
    {
        V.useProg = prog;
        V.autoPlay = bot;
        V.chapter = 1;
        V.NewRound();
        V.Layout();
        return this;
    }

    /// <summary>Moves the pointer to a GUI point.</summary>
    public ViewRig At(float x, float y)
    {
        In.MoveGui(new Vector2(x, y), Back.Height);
        return this;
    }

    public ViewRig At(Vector2 g) => At(g.X, g.Y);

    /// <summary>Press on one frame, release on the next, at the current pointer.</summary>
    public void Click()
    {
        In.Down();
        Frame();
        In.Up();
        Frame();
    }

    /// <summary>The commands queued and not yet stepped, without taking them.</summary>
    public List<Cmd> Queued => [.. S.Commands];

    public IEnumerable<RecordingBackend.Op> Texts => Back.Texts;

    public bool Drew(string text) => Back.Texts.Any(o => o.Text == text);

    public void Dispose()
    {
        Net?.Dispose();
        SynchronizationContext.SetSynchronizationContext(outer);
        dir.Dispose();
    }
}

/// <summary>The loop the view quits and paces through; the rig runs the frames itself.</summary>
sealed class TestLoop(Clock clock) : FrameLoop(clock)
{
    /// <summary>The frame timing the platform reports; none while null.</summary>
    public FrameTiming? Timing;

    public override int LatestTimings(FrameTiming[] into)
    {
        if (Timing is not FrameTiming t) return 0;
        into[0] = t;
        return 1;
    }

    protected override void Present() { }

    protected override void Pace() { }
}
