using System.Numerics;
using Tarnok.Bot;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

using Obj = OrderedDictionary<string, object?>;

/// <summary>
/// The city screen of the meta-game, shown whenever no round runs: login, the head with the
/// player's standing, the tabs the server has opened and their panels, and the result screen
/// after a round. It reads the player document only through <see cref="Doc"/> and never writes
/// it. Its request flows start in a GUI pass and resume on the main thread through the frame
/// loop's <see cref="FrameSync"/>; nothing here waits for a task.
/// </summary>
public sealed partial class CityView
{
    public const string MasterKey = "tarnok.master", GameKey = "tarnok.game";
    public const string DefaultMaster = "http://127.0.0.1:8798", DefaultGame = "127.0.0.1:7777";
    public const int DefaultPort = 7777;
    public const string TownTab = "город";

    public readonly TarnokView V;
    /// <summary>The logged-in account; a new one at every login attempt.</summary>
    public Account? A;
    /// <summary>The city document as a raw JSON tree: its "sections" and "garrison".</summary>
    public readonly object? Meta;
    public string url;
    public string gameAddr;
    public string say = "";
    public string tab = TownTab;
    /// <summary>The room code of the town and the garrison code of the garrison: one field.</summary>
    public string joinCode = "";
    public string result = "";
    public string rating = "";
    public bool busy;
    public bool logged;
    public bool tried;
    public bool showResult;
    public int need = 2;
    public Vector2 scroll;
    public bool autoBot;
    public float speed = 1;
    public string? selfShot;
    public int selfStep;
    public double selfAt;
    public int rounds0;
    public object? beforeCity;
    public int beforeChapter, beforeRounds;
    public double beforeM, beforeOo, beforeSamples, beforeParts;
    public readonly string Dir;

    /// <summary>The last flow of each kind, for tests that pump frames until it ends.</summary>
    public Task LoginTask = Task.CompletedTask, ActTask = Task.CompletedTask, RoundTask = Task.CompletedTask,
        AfterTask = Task.CompletedTask, RatingTask = Task.CompletedTask, SyncTask = Task.CompletedTask;

    /// <summary>Every flow has ended.</summary>
    public bool Idle => LoginTask.IsCompleted && ActTask.IsCompleted && RoundTask.IsCompleted
        && AfterTask.IsCompleted && RatingTask.IsCompleted && SyncTask.IsCompleted;

    public CityView(TarnokView v)
    {
        V = v;
        Meta = Json.Parse(Packaged.Text("meta"));
        var p = v.Host;
        var args = p.Args;
        url = Arg(args, "-master", p.Settings.GetString(MasterKey, DefaultMaster));
        gameAddr = Arg(args, "-gameaddr", p.Settings.GetString(GameKey, DefaultGame));
        int i = Array.IndexOf(args, "-cityui");
        if (i >= 0 && i + 1 < args.Length)
        {
            selfShot = args[i + 1];
            autoBot = true;
            speed = 8;
        }
        // The default folder is made only when it is used.
        i = Array.IndexOf(args, "-datadir");
        Dir = i >= 0 && i + 1 < args.Length ? args[i + 1] : Path.Combine(Paths.Data, "account");
    }

    /// <summary>The token after the first <paramref name="k"/>; <paramref name="d"/> when it is absent or last.</summary>
    public static string Arg(string[] tokens, string k, string d)
    {
        int i = Array.IndexOf(tokens, k);
        return i >= 0 && i + 1 < tokens.Length ? tokens[i + 1] : d;
    }

    /// <summary>The player document, or null.</summary>
    public object? Me => A?.Me;

    public Obj City => Doc.Obj(Me, "city");

    /// <summary>The server has opened the tab or feature of this name.</summary>
    public bool Open(string k) => Doc.Flag(Doc.Obj(Me, "opens"), k);

    public List<object?> Records() => Doc.List(Me, "journal");

    /// <summary>A body with one member.</summary>
    public static Obj One(string k, object? v) => new(StringComparer.Ordinal) { [k] = v };

    Gui G => V.Host.Gui;
    IScreen Scr => V.Host.Screen;
    static string I(int v) => TarnokView.I(v);
    static string F(string format, params object?[] args) => TarnokView.F(format, args);
}
