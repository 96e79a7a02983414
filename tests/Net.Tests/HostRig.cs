using System.Diagnostics;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>
/// Network hosts in one test, each on a headless loop of its own as in its own process, on the
/// packaged rules and real loopback sockets. <see cref="Until"/> runs one frame of every loop
/// that has not quit; a host that quits has its quit callback run, as the loop's end would.
/// Each loop's clock is the real one unless a fixed frame time is given.
/// </summary>
sealed class HostRig : IDisposable
{
    static readonly string Rules = PackagedRules.Text();
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public sealed class One
    {
        public required HeadlessLoop Loop;
        public required NetHost H;
        public readonly List<string> Log = [];
        /// <summary>Host time of each log line.</summary>
        public readonly List<double> At = [];
        public bool Ended;
        /// <summary>Host time at which the process would have ended.</summary>
        public double EndT = -1;

        public bool Has(string prefix) => Log.Exists(l => l.StartsWith(prefix, StringComparison.Ordinal));
        public double TimeOf(string prefix) => At[Log.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal))];
        public string Line(string prefix) => Log.Find(l => l.StartsWith(prefix, StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException("нет строки «" + prefix + "» в: " + string.Join(" | ", Log));
    }

    public readonly List<One> Hosts = [];
    /// <summary>The hosts' temporary folder: a ticketed bot's account folder goes here.</summary>
    public readonly TempDir Tmp = new();
    readonly double? dt;
    double fake;

    /// <summary>A rig whose loops advance dt seconds a frame when given, else on the wall clock.</summary>
    public HostRig(double? dt = null) => this.dt = dt;

    /// <summary>A host that has read its command line (the server key from env) and started its role.</summary>
    public One Start(string[] av, Func<string, string?>? env = null, Action<NetHost>? before = null)
    {
        var clock = dt is { } d ? new Clock(() => fake) : new Clock();
        var loop = new HeadlessLoop(clock) { TargetFps = 0 };
        var one = new One { Loop = loop, H = new NetHost(Rules) };
        one.H.TempRoot = Tmp.Dir;
        one.H.Log = l =>
        {
            one.Log.Add(l);
            one.At.Add(one.H.T);
        };
        before?.Invoke(one.H);
        loop.Add(one.H);
        one.H.Headed(av, env ?? (_ => null));
        Hosts.Add(one);
        return one;
    }

    public void Frame()
    {
        if (dt is { } d) fake += d;
        foreach (var o in Hosts)
        {
            if (o.Ended) continue;
            o.Loop.Frame();
            if (!o.Loop.Quitting) continue;
            o.Ended = true;
            o.EndT = o.H.T;
            o.H.OnQuit();
        }
    }

    /// <summary>Runs frames until cond holds; fails the test past a generous wall time.</summary>
    public void Until(Func<bool> cond, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed > Limit)
                Assert.Fail("не дождались: " + what + "; " + string.Join(" || ", Hosts.Select(h => string.Join(" | ", h.Log))));
            Frame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var o in Hosts)
            if (!o.Ended) o.H.OnQuit();
        Tmp.Dispose();
    }
}
