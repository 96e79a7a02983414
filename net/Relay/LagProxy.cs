using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarnok.Net;

/// <summary>
/// A UDP relay on the loopback address between a test client and the room server: every
/// datagram either way waits the same one-way delay, some are dropped at random, all are
/// dropped while <see cref="Cut"/> is set, and both directions are counted (each datagram as
/// its length + 28, the IPv4 and UDP headers). It knows nothing of what the datagrams hold.
/// Threads: a front loop (client to relay), a back loop (server to relay) and a send loop,
/// which share one lock, the queue's; counters and the loss draws change only under it.
/// Socket errors of every kind are swallowed: the relay never reports one.
/// </summary>
public sealed class LagProxy : IDisposable
{
    /// <summary>A datagram waiting for its time: due at <c>At</c> stopwatch ticks, client to server when <c>Up</c>.</summary>
    readonly record struct Pkt(long At, byte[] D, bool Up);

    const int Buffers = 1 << 20;
    const int Header = 28;

    readonly Socket front, back;
    readonly double oneWayMs;
    readonly double loss;
    readonly Random rnd;
    readonly Queue<Pkt> q = new();
    readonly Stopwatch sw = Stopwatch.StartNew();
    readonly long delay;
    EndPoint? client;
    int stop, cut;
    long bytesUp, bytesDown, pktUp, pktDown, lost;
    internal readonly Thread[] Threads;

    /// <summary>The loopback port the client sends to.</summary>
    public readonly int Port;

    /// <param name="rttMs">Round trip to add; each direction gets half.</param>
    /// <param name="lossPct">Per cent of datagrams dropped, each direction.</param>
    public LagProxy(string host, int port, double rttMs, double lossPct, int seed)
    {
        var to = Array.Find(IPAddress.TryParse(host, out var a) ? [a] : Dns.GetHostAddresses(host),
            x => x.AddressFamily == AddressFamily.InterNetwork)
            ?? throw new ArgumentException("у " + host + " нет адреса IPv4", nameof(host));
        oneWayMs = rttMs / 2;
        loss = lossPct / 100;
        rnd = new Random(seed);
        delay = (long)(oneWayMs / 1000 * Stopwatch.Frequency);

        front = Udp();
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        back = Udp();
        back.Connect(new IPEndPoint(to, port));

        Threads = [new(FrontLoop), new(BackLoop), new(SendLoop)];
        foreach (var t in Threads)
        {
            t.IsBackground = true;
            t.Name = "LagProxy";
            t.Start();
        }
    }

    static Socket Udp() => new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
    {
        ReceiveBufferSize = Buffers,
        SendBufferSize = Buffers,
    };

    /// <summary>While set, every datagram is dropped and no loss draw is made, so the draws
    /// after the cut go on where they stopped.</summary>
    public bool Cut
    {
        get => Volatile.Read(ref cut) != 0;
        set => Interlocked.Exchange(ref cut, value ? 1 : 0);
    }

    bool Stopping => Volatile.Read(ref stop) != 0;

    // Read without the lock: a value may be a datagram behind.
    public long BytesUp => Interlocked.Read(ref bytesUp);
    public long BytesDown => Interlocked.Read(ref bytesDown);
    public long PktUp => Interlocked.Read(ref pktUp);
    public long PktDown => Interlocked.Read(ref pktDown);
    public long Lost => Interlocked.Read(ref lost);

    void Put(byte[] d, bool up)
    {
        lock (q)
        {
            if (up)
            {
                bytesUp += d.Length + Header;
                pktUp++;
            }
            else
            {
                bytesDown += d.Length + Header;
                pktDown++;
            }
            if (Cut || loss > rnd.NextDouble())
                lost++;
            else
                q.Enqueue(new Pkt(sw.ElapsedTicks + delay, d, up));
        }
    }

    void FrontLoop()
    {
        var buf = new byte[65536];
        while (!Stopping)
        {
            try
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = front.ReceiveFrom(buf, ref from);
                Volatile.Write(ref client, from);
                Put(buf.AsSpan(0, n).ToArray(), true);
            }
            catch (Exception) when (!Stopping) { }
            catch (Exception) { return; }
        }
    }

    void BackLoop()
    {
        var buf = new byte[65536];
        while (!Stopping)
        {
            try
            {
                int n = back.Receive(buf);
                Put(buf.AsSpan(0, n).ToArray(), false);
            }
            catch (Exception) when (!Stopping) { }
            catch (Exception) { return; }
        }
    }

    // One queue for both directions: every datagram waits the same time, so the queue is in
    // order of arrival and the head is always the next one due.
    void SendLoop()
    {
        while (!Stopping)
        {
            Pkt p;
            bool got = false;
            lock (q)
            {
                got = q.TryPeek(out p) && p.At <= sw.ElapsedTicks;
                if (got) q.Dequeue();
            }
            if (!got)
            {
                Thread.Sleep(1);
                continue;
            }
            try
            {
                if (p.Up) back.Send(p.D);
                else if (Volatile.Read(ref client) is { } c) front.SendTo(p.D, c);
            }
            catch (Exception) { }
        }
    }

    /// <summary>Stops the threads and closes both sockets; a blocked receive ends with the close.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref stop, 1) != 0) return;
        try { front.Close(); } catch (Exception) { }
        try { back.Close(); } catch (Exception) { }
        foreach (var t in Threads)
            if (t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
    }
}
