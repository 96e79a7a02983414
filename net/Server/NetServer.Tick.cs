using System.Diagnostics;
using System.Globalization;

namespace Tarnok.Net;

// The front's frame: work handed back, the master, the room table, idle connections and the
// statistics line.
public sealed partial class NetServer
{
    /// <summary>Seconds between hellos to the master and between statistics lines.</summary>
    public const double HelloEvery = 10, StatEvery = 30;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Milliseconds of each room-table tick since the last statistics line.
    readonly List<double> tickMs;
    readonly Stopwatch wall;
    readonly TimeSpan cpu0;
    readonly Process self = Process.GetCurrentProcess();
    double statT, helloT;
    int peakConn;
    long peakMem;

    /// <summary>Milliseconds of the latest room-table tick.</summary>
    internal double LastTickMs;

    /// <summary>The ticks recorded since the last statistics line.</summary>
    internal List<double> TickMs => tickMs;

    /// <summary>
    /// One server frame, after the transport's poll: the work handed back from pool threads,
    /// the master link's completions and, every 10 s, a hello; the room table's tick, timed;
    /// connections without a seat for <see cref="IdleSecs"/> closed; every 30 s the STAT line.
    /// </summary>
    public void Tick(double dt)
    {
        while (late.TryDequeue(out var a)) a();
        var link = Master;
        if (link != null)
        {
            link.Pump();
            helloT += dt;
            if (helloT >= HelloEvery)
            {
                helloT = 0;
                link.Hello(Rooms.Notes());
            }
        }

        long t0 = Stopwatch.GetTimestamp();
        Rooms.Tick(dt);
        LastTickMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        tickMs.Add(LastTickMs);

        Idle(dt);
        peakConn = Math.Max(peakConn, srv.Count);
        statT += dt;
        if (statT >= StatEvery)
        {
            statT = 0;
            Stat("STAT");
        }
    }

    void Idle(double dt)
    {
        idle.Clear();
        foreach (var (conn, p) in peers)
        {
            if (p.Closing) continue;
            if (Rooms.Seat(conn, out _, out _))
            {
                p.Idle = 0;
                continue;
            }
            p.Idle += dt;
            if (p.Idle >= IdleSecs) idle.Add(conn);
        }
        foreach (int conn in idle)
        {
            Log(string.Format(Inv, "соединение {0}: {1:0.##} с без комнаты, закрыто", conn, IdleSecs));
            Close(conn);
        }
    }

    /// <summary>
    /// Writes the statistics line "{tag} wall= cpuCores= memMB= peakMemMB= conns= peakConns=
    /// rooms= done= tickAvg= tickP99= tickMax= syncBad=" and starts the tick figures afresh. The
    /// host writes it with "FINAL" at its end.
    /// </summary>
    public void Stat(string tag)
    {
        self.Refresh();
        long mem = self.WorkingSet64;
        if (mem == 0) mem = GC.GetGCMemoryInfo().TotalCommittedBytes;
        peakMem = Math.Max(peakMem, mem);
        double cpu = (Cpu() - cpu0).TotalSeconds, secs = wall.Elapsed.TotalSeconds;
        var (avg, p99, max) = Spread(tickMs);
        Log(string.Format(Inv,
            "{0} wall={1:0} cpuCores={2:0.000} memMB={3} peakMemMB={4} conns={5} peakConns={6} rooms={7} done={8} tickAvg={9:0.000} tickP99={10:0.000} tickMax={11:0.000} syncBad={12}",
            tag, secs, cpu / Math.Max(0.001, secs), mem >> 20, peakMem >> 20, srv.Count, peakConn, Rooms.Rooms.Count,
            RoomsDone, avg, p99, max, SyncBad));
        tickMs.Clear();
    }

    TimeSpan Cpu()
    {
        self.Refresh();
        return self.TotalProcessorTime;
    }

    /// <summary>Mean, the entry n*99/100 and the largest of the values, sorting them; zeros when there are none.</summary>
    internal static (double Avg, double P99, double Max) Spread(List<double> v)
    {
        int n = v.Count;
        if (n == 0) return (0, 0, 0);
        v.Sort();
        double sum = 0;
        foreach (double x in v) sum += x;
        return (sum / n, v[n * 99 / 100], v[n - 1]);
    }
}
