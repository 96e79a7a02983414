using System.Numerics;
using Tarnok.Bot;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

/// <summary>
/// The game client's one behaviour: it owns the rules, the test-ground progress, the current
/// round, the city screen and all battle-screen state. Each frame it turns input into commands
/// and steps a solo round in fixed steps; each GUI pass it draws exactly one screen.
/// </summary>
public sealed partial class TarnokView : Behaviour
{
    /// <summary>Heights in pixels of the battle screen's top bar and bottom panel.</summary>
    public const float Top = 56, Panel = 222;
    /// <summary>Simulation steps a frame may run; the rest of the accumulated time waits.</summary>
    public const int MaxSteps = 40;
    public const string ProgressFile = "tarnok-progress.json";

    /// <summary>Tint of buttons that cannot act.</summary>
    public static readonly Rgba Off = new(0.9f, 0.9f, 0.95f, 1);
    /// <summary>The selected choice.</summary>
    public static readonly Rgba Yellow = new(1, 235 / 255f, 4 / 255f, 1);
    /// <summary>Background of the full-screen menus.</summary>
    public static readonly Rgba MenuBack = new(0.08f, 0.09f, 0.1f, 1);

    readonly Platform P;
    Gui G => P.Gui;
    IScreen Scr => P.Screen;

    public Balance B = null!;
    public Sim? S;
    public BotBrain? auto;
    public double acc;
    public int chapter;
    public double m = 0.7;
    public string profile = "новичок";
    public bool autoPlay;
    public float speed = 1;
    public GuiTexture dot = null!, box = null!;
    public Style? small, stat, big, btn, btnL, num;
    // Room for the effects of a busy round (a co-op view shows every lane's shots), so that
    // these lists do not grow in the middle of a battle.
    public readonly List<Tracer> tracers = new(TracerRoom);
    public readonly List<Vector2> numAt = new(MaxNums);
    public readonly List<Pop> pops = new(PopRoom);
    public Rect laneR, panelR;
    public float k;
    /// <summary>The layout has room for the lane; pointer input waits while it has not.</summary>
    public bool laneOk;
    public bool menu = true;
    public string? shot;
    public double shotAt, quitAt;
    /// <summary>The current round is a co-op round.</summary>
    public bool online;
    public int me, look;
    public IProgressStore store = null!;
    public Progress prog = null!;
    public bool useProg = true;
    /// <summary>Why the last round could not start with the progress; null while it could.</summary>
    public string? progWhy;
    public bool gearOpen;
    public bool saved;
    public bool armStrike;
    public Vector2 gearScroll;
    public float hitT;
    Meta? mt;

    /// <summary>The city-economy document, parsed on first use.</summary>
    public Meta Mt => mt ??= Meta.FromJson(Packaged.Text("meta"));

    public Style Small => small!;
    public Style Big => big!;
    public Style Btn => btn!;

    /// <summary>The client as shipped: rules from the packaged "balance", progress from the data folder.</summary>
    public TarnokView(Platform p)
    {
        P = p;
        if (HeadlessBoot.Headless)
        {
            Enabled = false;
            return;
        }
        p.Loop.TargetFps = 60;
        Balance rules;
        try
        {
            rules = Balance.FromJson(Packaged.Text("balance"));
        }
        catch (Exception e)
        {
            EngineLog.Error(LogTag.View + " правила не загружены: " + e.Message);
            Enabled = false;
            p.Loop.Quit(1);
            return;
        }
        Start(rules, null);
    }

    /// <summary>A client on the given rules and store (tests).</summary>
    internal TarnokView(Platform p, Balance rules, IProgressStore store)
    {
        P = p;
        p.Loop.TargetFps = 60;
        Start(rules, store);
    }

    void Start(Balance rules, IProgressStore? given)
    {
        B = rules;
        dot = Circle(64);
        box = G.Back.White;
        OpenStore(given);
        Switches(P.Args);
        city = new CityView(this);
        Make3D(P.Args);
        Scr.ClearColor = MenuBack;
    }

    void OpenStore(IProgressStore? given)
    {
        store = given ?? new FileStore(Path.Combine(Paths.Data, ProgressFile));
        try
        {
            prog = store.Load(B);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file may hold good progress: play on a memory copy rather than
            // overwrite it at the next save.
            EngineLog.Warn(LogTag.View, "прогресс не прочитан, играем без сохранения: " + e.Message);
            store = new MemoryStore();
            prog = Progress.New();
        }
    }

    void Switches(string[] args)
    {
        testMenu = Array.IndexOf(args, "-selftest") >= 0 || Array.IndexOf(args, "-netui") >= 0
            || Array.IndexOf(args, "-hordeview") >= 0;
        SelftestSwitch(args);
        NetUiSwitch(args);
        HordeSwitch(args);
    }

    /// <summary>
    /// Starts a local round with the test-ground settings. A progress the rules cannot play
    /// starts nothing: the menu shows why and offers the round without it.
    /// </summary>
    public void NewRound()
    {
        var cfg = new RoundConfig { Chapter = chapter, Seed = (ulong)DateTime.Now.Ticks };
        var ls = new LaneSetup { Profile = profile, M = m };
        progWhy = null;
        if (useProg)
        {
            progWhy = ProgressProblem();
            if (progWhy != null)
            {
                EngineLog.Warn(LogTag.View, "раунд с прогрессом не начат: " + progWhy);
                return;
            }
            ls.Kit = RoundKit(prog);
        }
        cfg.Lanes.Add(ls);
        online = false;
        me = look = 0;
        Begin(cfg);
    }

    void Begin(RoundConfig cfg)
    {
        // The benchmark measures its own round: another one ends it.
        if (hLog != null) HordeAbandon();
        S = new Sim(B, cfg);
        S.Lanes[me].AutoPoints = autoPlay;
        saved = armStrike = false;
        auto = new BotBrain(S, 0, cfg.Seed);
        acc = 0;
        tracers.Clear();
        pops.Clear();
        menu = false;
    }

    // The bot spends and equips before every round with progress, then the kit is built.
    Kit RoundKit(Progress p)
    {
        BotShop.Spend(B, Mt, p, chapter);
        p.AutoEquip(B);
        return p.BuildKit(B, chapter, Mt);
    }

    /// <summary>
    /// Why the progress cannot go into a round under these rules, or null. The preparation runs
    /// on a copy, so a progress that fails is left exactly as it was, in memory and on disk.
    /// </summary>
    string? ProgressProblem()
    {
        try
        {
            var p = Progress.FromJson(prog.ToJson());
            CfgCodec.CheckItems(B, p.Items, "прогресс", "");
            CfgCodec.CheckKit(B, RoundKit(p));
            return null;
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or IndexOutOfRangeException)
        {
            // The city rules raise key-not-found or index errors for data they must be able to look up.
            return e.Message;
        }
    }

    /// <summary>Saves the test-ground progress; a failed write is logged, never fatal.</summary>
    void SaveProg()
    {
        try
        {
            store.Save(prog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warn(LogTag.View, "прогресс не сохранён: " + e.Message);
        }
    }
}

/// <summary>A shot tracer in GUI coordinates.</summary>
public record struct Tracer(Vector2 From, Vector2 To, float Life);

/// <summary>A floating text in GUI coordinates.</summary>
public record struct Pop(Vector2 At, string Text, float Life, Rgba Color);
