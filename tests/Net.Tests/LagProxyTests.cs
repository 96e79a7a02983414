using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>The test relay over real loopback sockets: a stand-in server that echoes what it
/// gets, and a client socket talking to the relay's port.</summary>
public class LagProxyTests
{
    /// <summary>A UDP socket on a free loopback port that records each datagram's number and
    /// arrival time, and echoes it when asked.</summary>
    sealed class Echo : IDisposable
    {
        readonly Socket s;
        readonly Thread t;
        readonly List<(int No, long At)> got = [];
        public readonly bool Back;

        /// <param name="on">A bound socket to listen on; by default one of its own on a free port.</param>
        public Echo(bool back, Socket? on = null)
        {
            Back = back;
            s = on ?? new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            if (on is null) s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            t = new Thread(Loop) { IsBackground = true };
            t.Start();
        }

        public int Port => ((IPEndPoint)s.LocalEndPoint!).Port;

        public (int No, long At)[] Got
        {
            get { lock (got) return [.. got]; }
        }

        void Loop()
        {
            var buf = new byte[65536];
            while (true)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try { n = s.ReceiveFrom(buf, ref from); }
                catch (SocketException) { continue; }
                catch (ObjectDisposedException) { return; }
                long at = Stopwatch.GetTimestamp();
                lock (got) got.Add((BinaryPrimitives.ReadInt32LittleEndian(buf), at));
                if (Back) s.SendTo(buf.AsSpan(0, n), SocketFlags.None, from);
            }
        }

        public void Dispose()
        {
            s.Dispose();
            t.Join(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>The client's socket, with what came back to it.</summary>
    sealed class Peer : IDisposable
    {
        readonly Socket s = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        readonly IPEndPoint to;
        public readonly Echo In;

        public Peer(int relayPort)
        {
            to = new IPEndPoint(IPAddress.Loopback, relayPort);
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            In = new Echo(false, s);
        }

        /// <summary>Sends datagram number no of the given size; returns the stopwatch time just before.</summary>
        public long Send(int no, int size = 100)
        {
            var d = new byte[size];
            BinaryPrimitives.WriteInt32LittleEndian(d, no);
            long at = Stopwatch.GetTimestamp();
            s.SendTo(d, to);
            return at;
        }

        public void Dispose() => In.Dispose();
    }

    [Fact]
    public void WithoutLagOrLossEverythingPassesBothWaysAndIsCounted()
    {
        using var srv = new Echo(true);
        using var p = new LagProxy("127.0.0.1", srv.Port, 0, 0, 1);
        using var c = new Peer(p.Port);
        for (int i = 0; i < 50; i++) c.Send(i);
        NetRig.Wait(() => c.In.Got.Length == 50, "50 ответов");
        Assert.Equal(Enumerable.Range(0, 50), c.In.Got.Select(g => g.No));
        Assert.Equal((50L, 50L, 0L), (p.PktUp, p.PktDown, p.Lost));
        // Each datagram counts its length and 28 bytes of IPv4 and UDP headers.
        Assert.Equal((50L * 128, 50L * 128), (p.BytesUp, p.BytesDown));
    }

    [Fact]
    public void AHundredByteDatagramAdds128ToItsDirection()
    {
        using var srv = new Echo(false);
        using var p = new LagProxy("localhost", srv.Port, 0, 0, 1);
        using var c = new Peer(p.Port);
        c.Send(0, 100);
        NetRig.Wait(() => srv.Got.Length == 1, "датаграмма");
        Assert.Equal((128L, 0L, 1L, 0L), (p.BytesUp, p.BytesDown, p.PktUp, p.PktDown));
    }

    [Fact]
    public void FullLossDropsEveryDatagram()
    {
        using var srv = new Echo(true);
        using var p = new LagProxy("127.0.0.1", srv.Port, 0, 100, 3);
        using var c = new Peer(p.Port);
        for (int i = 0; i < 30; i++) c.Send(i);
        NetRig.Wait(() => p.PktUp == 30, "30 датаграмм");
        Thread.Sleep(50);
        Assert.Empty(srv.Got);
        Assert.Equal(30, p.Lost);
        Assert.Equal(30L * 128, p.BytesUp);
    }

    // Passes the numbered datagrams through a relay with 50 % loss, cutting the cable for the
    // numbers in cut; returns which of the others reached the server.
    static int[] Passed(int seed, int n, Func<int, bool> cut)
    {
        using var srv = new Echo(false);
        using var p = new LagProxy("127.0.0.1", srv.Port, 0, 50, seed);
        using var c = new Peer(p.Port);
        for (int i = 0; i < n; i++)
        {
            p.Cut = cut(i);
            c.Send(i);
            NetRig.Wait(() => p.PktUp == i + 1, "датаграмма " + i);
        }
        p.Cut = false;
        NetRig.Wait(() => srv.Got.Length == p.PktUp - p.Lost, "доставка");
        var passed = srv.Got.Select(g => g.No).ToArray();
        Assert.DoesNotContain(passed, i => cut(i));
        return passed;
    }

    [Fact]
    public void NoLossDrawIsMadeWhileCutSoTheSequenceResumes()
    {
        int[] plain = Passed(11, 80, _ => false);
        // The same seed with ten datagrams cut after the fortieth: the others pass or drop alike.
        int[] cut = Passed(11, 90, i => i is >= 40 and < 50);
        Assert.Equal(plain, cut.Select(i => i >= 50 ? i - 10 : i));
        Assert.InRange(plain.Length, 10, 70);
    }

    [Fact]
    public void TheDelayIsTheAskedOneWayTimeNeverLess()
    {
        const double rtt = 40, oneWay = rtt / 2;
        // A loaded machine can only add delay, never take it away: the lateness bounds are read
        // from the quietest of up to ten runs, while "never early" holds in every run.
        (double Median, double Max) best = (double.MaxValue, double.MaxValue);
        for (int round = 0; round < 10; round++)
        {
            using var srv = new Echo(false);
            using var p = new LagProxy("127.0.0.1", srv.Port, rtt, 0, 1);
            using var c = new Peer(p.Port);
            var sent = new long[40];
            for (int i = 0; i < sent.Length; i++)
            {
                sent[i] = c.Send(i);
                Thread.Sleep(3);
            }
            NetRig.Wait(() => srv.Got.Length == sent.Length, "40 датаграмм");
            var ms = srv.Got.Select(g => (g.At - sent[g.No]) * 1000.0 / Stopwatch.Frequency).Order().ToArray();
            Assert.True(ms[0] >= oneWay, "раньше срока: " + ms[0]);
            best = (Math.Min(best.Median, ms[ms.Length / 2]), Math.Min(best.Max, ms[^1]));
            if (best.Median - oneWay <= 2 && best.Max - oneWay <= 20) break;
        }
        Assert.InRange(best.Median, oneWay, oneWay + 2);
        Assert.InRange(best.Max, oneWay, oneWay + 20);
    }

    [Fact]
    public void DisposeEndsTheThreadsAndClosesThePort()
    {
        using var srv = new Echo(true);
        var p = new LagProxy("127.0.0.1", srv.Port, 10, 0, 1);
        using var c = new Peer(p.Port);
        c.Send(1);
        NetRig.Wait(() => c.In.Got.Length == 1, "ответ");
        p.Dispose();
        Assert.All(p.Threads, t => Assert.False(t.IsAlive));
        c.Send(2);
        Thread.Sleep(50);
        Assert.Single(srv.Got);
        p.Dispose();
    }

    [Fact]
    public void TheTransportWorksThroughTheRelay()
    {
        using var server = new Transport();
        server.Server.Listen(0);
        var got = new List<int>();
        server.Server.Data = (conn, a, o, n) => server.Server.Send(conn, a, o, n);
        using var p = new LagProxy("127.0.0.1", server.Server.Port, 30, 0, 5);
        using var client = new Transport();
        client.Client.Data = (a, o, n) => got.Add(a[o]);
        bool up = false;
        client.Client.Up = () => up = true;
        client.Client.Connect("127.0.0.1", p.Port);
        NetRig.Until(() => up, "связь через ретранслятор", server, client);
        for (int i = 0; i < 5; i++) client.Client.Send([(byte)i], 0, 1);
        NetRig.Until(() => got.Count == 5, "эхо", server, client);
        Assert.Equal([0, 1, 2, 3, 4], got);
        Assert.True(p.PktUp > 1 && p.PktDown > 1, "датаграмм " + p.PktUp + " и " + p.PktDown);
        // LiteNetLib's estimate, in seconds, comes to the relay's added round trip.
        NetRig.Until(() => client.Client.Rtt >= 0.028, "оценка круга", server, client);
    }
}
