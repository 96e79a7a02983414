/*
 * Measures the city client against a meta server that runs in the same process. Run starts the
 * server with its database in a temporary directory, then hands the address to a Rig, which owns
 * the loop, the recording backend and the view. Measure goes through login, scripted actions and
 * rating fetches, then draws a synthetic document put in place of the player's own. Until starts a
 * flow and steps Frame until its task completes, while Frame books each frame's cost in lists that
 * Measure prints after the last flow.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarnok.Core;
using Tarnok.MetaServer;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Bench;

using Obj = OrderedDictionary<string, object?>;

/// <summary>
/// The city screen on the recording backend against an in-process meta server on loopback: a
/// login, 200 city actions across the tabs and 20 rating fetches, with frames run back to back
/// on this thread (the frame loop's context drains once per frame). It prints the request round
/// trips (flow start to the frame whose drain ran its end), the frame work while flows run
/// (drain, update and GUI pass) and the GUI pass of a forge of 300 items and a journal of 100
/// records, with the bytes each pass allocates.
/// </summary>
static class CityBench
{
    /// <summary>
    /// Script has 11 entries, so 200 actions are 18 full rounds (198) plus its first two entries
    /// once more.
    /// </summary>
    const int Actions = 200, Ratings = 20, Passes = 1000;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Verbs the panels send, with their tab; refusals are requests as well.
    static readonly (string Tab, string Path, Obj? Body)[] Script =
    [
        ("город", "/act/build", new Obj { ["id"] = "кузница" }),
        ("кузница", "/act/autoEquip", null),
        ("штаб", "/act/pick", new Obj { ["id"] = "Залп" }),
        ("штаб", "/act/treeReset", null),
        ("мастерская", "/act/tarkUp", new Obj { ["id"] = "арм" }),
        ("лавка", "/act/shopBuy", new Obj { ["id"] = "Мешок монет" }),
        ("казарма", "/act/mercPick", new Obj { ["id"] = "Рубака" }),
        ("лаборатория", "/act/serum", new Obj { ["type"] = "Ярость" }),
        ("лаборатория", "/act/ammo", new Obj { ["gun"] = "Лук", ["type"] = "" }),
        ("гарнизон", "/garrison/transfer", new Obj { ["name"] = "никто" }),
        ("журнал", "/act/journalSeen", null),
    ];

    public static int Run()
    {
        // The GUID gives each run its own database, settings and account directory, so nothing
        // carries over from an earlier run.
        string dir = Path.Combine(Path.GetTempPath(), "tarnok-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string docs = Path.Combine(AppContext.BaseDirectory, "Data", "Resources");
        string balance = File.ReadAllText(Path.Combine(docs, "balance.json"));
        string meta = File.ReadAllText(Path.Combine(docs, "meta.json"));
        // Port 0 leaves the choice of a free port to the system, so the address is taken from
        // host.Url after the start.
        var host = MetaHost.Create(new Options { Addr = "127.0.0.1", Port = 0, Db = Path.Combine(dir, "meta.db") }, balance, meta);
        // Started and stopped on pool threads: this thread becomes the client's main thread.
        Task.Run(host.StartAsync).GetAwaiter().GetResult();
        try
        {
            new Rig(host.Url, balance, dir).Measure();
            return 0;
        }
        finally
        {
            // The order matters: the server stops first, then the SQLite pool lets go of the
            // database file it may hold open, and the directory is deleted last. A delete that
            // fails with an IOException is ignored, so leftovers do not spoil a finished run.
            Task.Run(() => host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Frames are stepped by hand in Rig.Frame through the clock and the drain, so presenting and
    /// pacing have nothing to do.
    /// </summary>
    sealed class Loop(Clock c) : FrameLoop(c)
    {
        protected override void Present() { }
        protected override void Pace() { }
    }

    /// <summary>
    /// One client for the whole run. The samples in work and resumed build up over login, actions
    /// and ratings and are not cleared between them.
    /// </summary>
    sealed class Rig
    {
        readonly RecordingBackend back = new(1280, 720);
        readonly ScriptedInput input = new();
        readonly Gui gui;
        readonly Loop loop = new(new Clock());
        readonly TarnokView v;
        CityView C => v.city;

        // Frame work while flows run, the frames that ran continuations, and what the slowest did.
        readonly List<double> work = [], resumed = [];
        /// <summary>
        /// Both maxima start at 0, so the first longer flow frame replaces them. The second skips
        /// frames labelled "login", so a slow start cannot hide the slowest frame of the later
        /// requests.
        /// </summary>
        double slowest, slowestAfterLogin;
        string slowWhy = "", slowWhyAfterLogin = "";

        public Rig(string url, string balance, string dir)
        {
            gui = new Gui(back, back, input);
            var p = new Platform(loop, gui, back, input, StoredSettings.Open(Path.Combine(dir, "settings.json")),
                ["-master", url, "-datadir", Path.Combine(dir, "account")]);
            v = new TarnokView(p, Balance.FromJson(balance), new MemoryStore());
        }

        /// <summary>One frame; returns the time the drain finished, for the round trips.</summary>
        long Frame(string doing)
        {
            // Read before the drain, so the frame whose drain ends a flow still counts as a flow
            // frame.
            bool flows = !C.Idle || C.busy;
            long t0 = Stopwatch.GetTimestamp();
            loop.Clock.Tick();
            int ran = loop.Sync.Drain();
            // Taken before update and drawing: a round trip ends here and leaves out the GUI pass
            // of its last frame.
            long t1 = Stopwatch.GetTimestamp();
            v.Update();
            v.LateUpdate();
            back.Ops.Clear();
            gui.Begin(loop.Clock.RealTime);
            v.OnGui();
            gui.End();
            input.NextFrame();
            // Taken before the booking below, so formatting the description is not part of the
            // frame's own time.
            long t2 = Stopwatch.GetTimestamp();
            if (flows)
            {
                double ms = Ms(t2 - t0);
                work.Add(ms);
                if (ran > 0) resumed.Add(ms);
                string why = F("{0}: {1} continuation(s) in the drain {2:0.000} ms, update and GUI pass {3:0.000} ms",
                    doing, ran, Ms(t1 - t0), Ms(t2 - t1));
                if (ms > slowest) (slowest, slowWhy) = (ms, why);
                if (doing != "login" && ms > slowestAfterLogin) (slowestAfterLogin, slowWhyAfterLogin) = (ms, why);
            }
            return t1;
        }

        /// <summary>Frames until the flow has ended; its round trip in milliseconds.</summary>
        double Until(Func<Task> flow, string doing)
        {
            // The clock starts before flow() is called, so the part of the flow that runs
            // synchronously up to its first await is counted.
            long start = Stopwatch.GetTimestamp();
            var t = flow();
            long end;
            // At least one frame runs even if the task is already complete, so end is set.
            // IsCompleted also holds for a failed or cancelled task, which ends the loop as well.
            do end = Frame(doing);
            while (!t.IsCompleted);
            return Ms(end - start);
        }

        public void Measure()
        {
            // No call here starts the login itself: one frame runs before LoginTask is read, and
            // its time counts, since Until has already started its clock.
            double login = Until(() => { Frame("login"); return C.LoginTask; }, "login");
            if (!C.logged) throw new InvalidOperationException("вход не удался: " + C.say);

            var trips = new List<double>();
            for (int i = 0; i < Actions; i++)
            {
                var (tab, path, body) = Script[i % Script.Length];
                C.tab = tab;
                // One frame on the new tab comes before the clock starts, which keeps the switch
                // out of the round trip.
                Frame(tab);
                trips.Add(Until(() => { C.Do(path, body); return C.ActTask; }, path));
            }
            var ratings = new List<double>();
            C.tab = "рейтинг";
            for (int i = 0; i < Ratings; i++) ratings.Add(Until(() => { C.LoadRating(); return C.RatingTask; }, "/rating"));

            Console.WriteLine(F("city: login {0:0.0} ms (guest registration, document, queue)", login));
            Print("round trip, " + Actions + " actions", trips);
            Print("round trip, " + Ratings + " rating fetches", ratings);
            Print("round trip, all", [.. trips, .. ratings]);
            Print("frame work while flows run (drain + update + GUI pass), frames back to back", work);
            Print("  of which frames whose drain ran continuations", resumed);
            Console.WriteLine("  slowest frame: " + slowWhy);
            Console.WriteLine("  slowest frame after the login: " + slowWhyAfterLogin);

            // Writing and parsing again gives a separate tree, so the entries replaced below do
            // not touch the document that C.Me returned.
            var doc = (Obj)Json.Parse(Json.Write(C.Me))!;
            var items = new List<object?>();
            // Every third item, from index 0, is "Цепь" with r 0; the others are "Гарпун" with r 1
            // or 2. That makes 100 and 200 items.
            for (int i = 0; i < 300; i++) items.Add(new Obj { ["id"] = i % 3 == 0 ? "Цепь" : "Гарпун", ["r"] = (double)(i % 3) });
            doc["items"] = items;
            doc["equip"] = new List<object?> { 0.0, 4.0, -1.0, -1.0, -1.0, -1.0, -1.0, -1.0 };
            doc["team"] = new List<object?>();
            var journal = new List<object?>();
            for (int i = 1; i <= 100; i++)
                journal.Add(new Obj { ["n"] = (double)i, ["title"] = "Запись " + i.ToString(Inv), ["text"] = "Ночь у ворот, и снова ночь.", ["fresh"] = false });
            doc["journal"] = journal;
            // From here on only OnePass runs, without drain or update, so no waiting continuation
            // on this loop can replace the synthetic document between passes.
            C.A!.Me = doc;
            // Side by side: the texts made anew in every pass, then kept per document.
            foreach (bool keep in new[] { false, true })
            {
                // The order false, true also matters after the loop: Keep stays true, as the
                // per-tab line below says in its heading.
                C.Keep = keep;
                string how = keep ? "texts kept" : "texts made each pass";
                Pass("кузница", "GUI pass, forge of 300 items, " + how);
                Pass("журнал", "GUI pass, journal of 100 records, " + how);
                Pass("город", "GUI pass, town, " + how);
            }
            var line = new System.Text.StringBuilder("bytes allocated per GUI pass, texts kept:");
            foreach (var tab in (string[])[CityView.TownTab, .. CityView.Optional])
            {
                C.tab = tab;
                // One uncounted pass after the tab change, so texts made on its first drawing stay
                // out of the average.
                OnePass();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 100; i++) OnePass();
                // Integer division over the 100 passes: 12345 bytes in all print as 123.
                line.Append(' ').Append(tab).Append(' ').Append(((GC.GetAllocatedBytesForCurrentThread() - b0) / 100).ToString(Inv));
            }
            Console.WriteLine(line);
        }

        /// <summary>
        /// Draws one tab 100 times unmeasured as a warm-up, then times each of the next Passes
        /// passes and takes their allocations as one total.
        /// </summary>
        void Pass(string tab, string what)
        {
            C.tab = tab;
            for (int i = 0; i < 100; i++) OnePass();
            // Sized in advance and created before the byte counter is read, so the list's growth
            // does not show up as drawing cost.
            var times = new List<double>(Passes);
            // The counter covers this thread alone, so what the server allocates on pool threads
            // is left out.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Passes; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                OnePass();
                times.Add(Ms(Stopwatch.GetTimestamp() - t0));
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Print(what, times);
            // OnePass clears Ops at its start, so the count is that of the last pass, not a sum.
            Console.WriteLine(F("  allocated {0:0} bytes per pass, {1} draw calls", bytes / (double)Passes, back.Ops.Count));
        }

        void OnePass()
        {
            back.Ops.Clear();
            gui.Begin(loop.Clock.RealTime);
            v.OnGui();
            gui.End();
        }
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list in order. The list must hold at least one sample,
    /// since the maximum and the mean have no value on an empty one.
    /// </summary>
    static void Print(string what, List<double> ms)
    {
        var s = ms.ToArray();
        Array.Sort(s);
        Console.WriteLine(F("{0}: n {1}  p50 {2:0.000} ms  p99 {3:0.000} ms  max {4:0.000} ms  mean {5:0.000} ms",
            what, s.Length, At(s, 0.50), At(s, 0.99), s[^1], s.Average()));
    }

    /// <summary>
    /// Nearest rank on an ascending array, with q above 0: for 20 samples p50 takes index 10 - 1 =
    /// 9, and p99 takes ceil(19.8) - 1 = 19, which is the maximum.
    /// </summary>
    static double At(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    /// <summary>
    /// The factor 1000.0 makes the division floating point, so fractions survive: 25000 ticks at
    /// 10000000 a second give 2.5 ms.
    /// </summary>
    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static string F(string format, params object?[] args) => string.Format(Inv, format, args);
}
