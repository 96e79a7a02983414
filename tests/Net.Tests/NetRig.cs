using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>Small helpers for the socket tests: poll until a condition holds, within a bound.</summary>
static class NetRig
{
    /// <summary>Every wait on a socket ends within this, whatever the code under test does.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Runs step (when given) and waits a moment, until cond holds; fails the test after <see cref="Limit"/>.</summary>
    public static void Wait(Func<bool> cond, string what, Action? step = null)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed > Limit) Assert.Fail("не дождались: " + what);
            step?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls the transports (as the main loop would, once a frame) until cond holds.</summary>
    public static void Until(Func<bool> cond, string what, params Transport[] ts) =>
        Wait(cond, what, () =>
        {
            foreach (var t in ts) t.Poll();
        });

    /// <summary>Polls for a while with nothing expected, so that what should not happen has had its chance.</summary>
    public static void For(TimeSpan d, params Transport[] ts)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < d)
        {
            foreach (var t in ts) t.Poll();
            Thread.Sleep(2);
        }
    }

    /// <summary>A UDP port on the loopback address where nothing listens. Port 1 is never
    /// handed out as a free port, so a server started by a parallel test cannot take it.</summary>
    public static int ClosedUdpPort() => 1;
}
