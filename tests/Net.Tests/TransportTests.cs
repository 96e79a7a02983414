/*
 * Exercises both ends of Transport by letting real clients and servers exchange packets inside one
 * process. Srv and Cli wrap a Transport each and turn its callbacks into lists and counters, which
 * the tests then assert on. Connecting and sending only start the work: a test calls them, waits
 * in NetRig.Until with the transports involved until the records show the expected outcome, and
 * then checks the details. Connection ids are the thread through most tests, as the server names a
 * peer by id in its callbacks and calls.
 */
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>The LiteNetLib transport over real loopback UDP, each server on a free port.</summary>
public class TransportTests
{
    /// <summary>A server on a free loopback port, recording what its side reports.</summary>
    sealed class Srv : IDisposable
    {
        public readonly Transport T = new();
        public readonly List<int> Joined = [], Gone = [];
        public readonly List<(int Conn, byte[] D)> Got = [];
        public readonly List<(int Conn, string Why)> Refused = [];
        public readonly List<(int Conn, Exception E)> Faults = [];

        /// <summary>
        /// Handlers are attached before Listen, so no early connection can go unrecorded. Joined
        /// and Gone are added to with +=, while Data, Refused and Fault are plain assignments: a
        /// test that sets Data again replaces this recorder.
        /// </summary>
        public Srv()
        {
            T.Server.Joined += Joined.Add;
            T.Server.Gone += Gone.Add;
            // The message is the n bytes at offset o of a, so just that slice is copied; the copy
            // keeps the record independent of what later happens to the array.
            T.Server.Data = (c, a, o, n) => Got.Add((c, a.AsSpan(o, n).ToArray()));
            T.Server.Refused = (c, w) => Refused.Add((c, w));
            T.Server.Fault = (c, e) => Faults.Add((c, e));
            // Port 0 asks the system for a free port, so tests don't collide; the number can be
            // read from Port afterwards.
            T.Server.Listen(0);
        }

        public int Port => T.Server.Port;

        public void Dispose() => T.Dispose();
    }

    /// <summary>A client transport, recording what its side reports.</summary>
    sealed class Cli : IDisposable
    {
        public readonly Transport T = new();
        /// <summary>
        /// Counters rather than flags, so a test can tell one report from a repeated one and see
        /// that none came.
        /// </summary>
        public int Ups, Downs;
        public readonly List<byte[]> Got = [];
        public readonly List<string> Refused = [];

        public Cli()
        {
            T.Client.Up = () => Ups++;
            T.Client.Down = () => Downs++;
            T.Client.Data = (a, o, n) => Got.Add(a.AsSpan(o, n).ToArray());
            T.Client.Refused = Refused.Add;
        }

        /// <summary>
        /// Only begins the attempt; the outcome comes later through Up or Down. It may be called
        /// again on the same client, which is how the tests reconnect.
        /// </summary>
        public Cli To(int port)
        {
            T.Client.Connect("127.0.0.1", port);
            return this;
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The seed fixes the content, so a failure repeats; different seeds for the two directions
    /// would expose a mixed-up buffer.
    /// </summary>
    static byte[] Bytes(int n, int seed = 1)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public void AClientConnectsAndMessagesGoBothWays()
    {
        using var s = new Srv();
        using var c = new Cli().To(s.Port);
        Assert.True(c.T.Client.Active);
        NetRig.Until(() => c.Ups == 1 && s.Joined.Count == 1, "связь", s.T, c.T);
        int id = s.Joined[0];
        Assert.Equal(1, id);
        Assert.True(s.T.Server.Has(id));
        Assert.True(c.T.Client.Connected);

        // 48 KiB: more than a start message for five seats with kits at their caps.
        byte[] up = Bytes(300), down = Bytes(48 * 1024, 2);
        Assert.True(c.T.Client.Send(up, 0, up.Length));
        Assert.True(s.T.Server.Send(id, down, 0, down.Length));
        NetRig.Until(() => s.Got.Count == 1 && c.Got.Count == 1, "сообщения", s.T, c.T);
        Assert.Equal(id, s.Got[0].Conn);
        Assert.Equal(up, s.Got[0].D);
        Assert.Equal(down, c.Got[0]);

        // Round-trip estimates are seconds: the milliseconds of LiteNetLib / 1000.
        Assert.InRange(c.T.Client.Rtt, 0, 1);
        Assert.InRange(s.T.Server.Rtt(id), 0, 1);
        // An id that was not given out yields 0 instead of an exception.
        Assert.Equal(0, s.T.Server.Rtt(id + 1));
    }

    [Fact]
    public void MessagesKeepTheirOrder()
    {
        using var s = new Srv();
        using var c = new Cli().To(s.Port);
        NetRig.Until(() => s.Joined.Count == 1 && c.Ups == 1, "связь", s.T, c.T);
        // Each message carries its index, low byte first, and the check below joins the bytes
        // again: 199 travels as C7 00 and reads back as 199. A lost, repeated or swapped message
        // breaks the sequence.
        for (int i = 0; i < 200; i++) c.T.Client.Send([(byte)i, (byte)(i >> 8)], 0, 2);
        NetRig.Until(() => s.Got.Count == 200, "200 сообщений", s.T, c.T);
        Assert.Equal(Enumerable.Range(0, 200), s.Got.Select(g => g.D[0] | g.D[1] << 8));
    }

    [Fact]
    public void TheFortyFirstConnectionIsRefusedAndASlotFreedIsTakenAgain()
    {
        using var s = new Srv();
        var cs = Enumerable.Range(0, Transport.MaxConns).Select(_ => new Cli().To(s.Port)).ToList();
        // The clients sit in a list that no using covers, so the finally block has to dispose them
        // even when an assertion fails.
        try
        {
            var all = cs.Select(c => c.T).Append(s.T).ToArray();
            NetRig.Until(() => cs.All(c => c.Ups == 1), "40 связей", all);
            Assert.Equal(40, s.T.Server.Count);

            using var late = new Cli().To(s.Port);
            // The refused client hears of it through Down, with no Up before it, and the server's
            // count stays at 40.
            NetRig.Until(() => late.Downs == 1, "отказ 41-му", [.. all, late.T]);
            Assert.Equal(0, late.Ups);
            Assert.Equal(40, s.T.Server.Count);

            cs[0].T.Client.Disconnect();
            // Wait for the server to report the departure before retrying: the slot is freed on
            // its side, not by the client's call, and an earlier attempt could be refused again.
            NetRig.Until(() => s.Gone.Count == 1, "уход одного", [.. all, late.T]);
            late.To(s.Port);
            NetRig.Until(() => late.Ups == 1 && s.Joined.Count == 41, "место освободилось", [.. all, late.T]);
            Assert.Equal(40, s.T.Server.Count);
            // The 40 first clients take ids 1 to 40 and the late one 41, so the refused attempt
            // used up no id. Sorting keeps the order in which the clients got through out of the
            // check.
            Assert.Equal(Enumerable.Range(1, 41), s.Joined.Order());
        }
        finally
        {
            foreach (var c in cs) c.Dispose();
        }
    }

    [Fact]
    public void ConnectionIdsAreNeverReusedWhenPeersComeBack()
    {
        using var s = new Srv();
        using var a = new Cli().To(s.Port);
        NetRig.Until(() => s.Joined.Count == 1, "первый", s.T, a.T);
        a.T.Client.Disconnect();
        NetRig.Until(() => s.Gone.Count == 1, "первый ушёл", s.T, a.T);
        Assert.Equal(0, a.Downs);   // the owner's own disconnect is not reported back

        using var b = new Cli().To(s.Port);
        NetRig.Until(() => s.Joined.Count == 2, "второй", s.T, a.T, b.T);
        // The returning client gets id 3 rather than its old 1, so anything still keyed by 1 can't
        // be taken for the new link.
        a.To(s.Port);
        NetRig.Until(() => s.Joined.Count == 3, "первый вернулся", s.T, a.T, b.T);
        Assert.Equal([1, 2, 3], s.Joined);
        Assert.Equal([1], s.Gone);
        Assert.False(s.T.Server.Has(1));

        // What the server sends to the gone id reaches nobody, not the newcomers.
        Assert.False(s.T.Server.Send(1, [1], 0, 1));
        s.T.Server.Send(3, [3], 0, 1);
        NetRig.Until(() => a.Got.Count == 1, "сообщение третьему", s.T, a.T, b.T);
        // Until can wait for something to arrive but not for its absence, so b is given another
        // 100 ms in which a misdirected message would show up.
        NetRig.For(TimeSpan.FromMilliseconds(100), s.T, a.T, b.T);
        Assert.Empty(b.Got);
    }

    [Fact]
    public void ConnectingAgainWhileConnectedReplacesTheLinkWithANewConnection()
    {
        using var s = new Srv();
        using var c = new Cli().To(s.Port);
        NetRig.Until(() => c.Ups == 1 && s.Joined.Count == 1, "первая связь", s.T, c.T);
        // Connect is called with no Disconnect before it. The server sees the old link go and a
        // new one join, while the client gets a second Up and no Down, as it asked for the change
        // itself.
        c.To(s.Port);
        NetRig.Until(() => c.Ups == 2 && s.Joined.Count == 2 && s.Gone.Count == 1, "новая связь", s.T, c.T);
        Assert.Equal(0, c.Downs);
        c.T.Client.Send([7], 0, 1);
        NetRig.Until(() => s.Got.Count == 1, "сообщение по новой связи", s.T, c.T);
        Assert.Equal(2, s.Got[0].Conn);
        Assert.Equal([1, 2], s.Joined);
        Assert.Equal([1], s.Gone);
    }

    [Fact]
    public void ASendTooBigForItsFragmentsIsRefusedAndReportedOnBothSides()
    {
        using var s = new Srv();
        using var c = new Cli().To(s.Port);
        NetRig.Until(() => s.Joined.Count == 1 && c.Ups == 1, "связь", s.T, c.T);
        // 200,000 bytes is over the limit, while the 48 KiB message of the first test passes. Each
        // side returns false and calls its Refused handler once.
        byte[] big = Bytes(200_000);
        Assert.False(s.T.Server.Send(1, big, 0, big.Length));
        Assert.False(c.T.Client.Send(big, 0, big.Length));
        Assert.Equal(1, Assert.Single(s.Refused).Conn);
        Assert.NotEqual("", Assert.Single(c.Refused));

        // The link itself is untouched: the owner decides what a refusal means.
        s.T.Server.Send(1, [5], 0, 1);
        NetRig.Until(() => c.Got.Count == 1, "малое сообщение", s.T, c.T);
        Assert.Empty(s.Gone);
    }

    [Fact]
    public void ALastMessageArrivesBeforeTheConnectionIsDropped()
    {
        using var s = new Srv();
        using var c = new Cli().To(s.Port);
        NetRig.Until(() => s.Joined.Count == 1 && c.Ups == 1, "связь", s.T, c.T);
        // At 3000 bytes the message doesn't fit one ordinary 1500-byte network packet, so the drop
        // has to wait for more than a single packet.
        byte[] last = Bytes(3000);
        Assert.True(s.T.Server.SendLast(1, last, 0, last.Length));
        // The id stops working as soon as SendLast returns, before delivery is finished: nothing
        // can be sent after the last message, though the client still receives it in full.
        Assert.False(s.T.Server.Has(1));
        Assert.False(s.T.Server.Send(1, [1], 0, 1));
        NetRig.Until(() => c.Downs == 1 && s.Gone.Count == 1, "разрыв после доставки", s.T, c.T);
        Assert.Equal(last, Assert.Single(c.Got));
        Assert.Equal(0, s.T.Server.Count);
    }

    [Fact]
    public void AThrowingHandlerDropsOnlyItsConnection()
    {
        using var s = new Srv();
        // Replaces the recorder set by Srv with one that throws when the first byte is 0xEE and
        // records otherwise.
        s.T.Server.Data = (conn, a, o, n) =>
        {
            if (a[o] == 0xEE) throw new InvalidOperationException("сломано");
            s.Got.Add((conn, a.AsSpan(o, n).ToArray()));
        };
        using var bad = new Cli().To(s.Port);
        using var good = new Cli().To(s.Port);
        NetRig.Until(() => s.Joined.Count == 2 && bad.Ups == 1 && good.Ups == 1, "две связи", s.T, bad.T, good.T);
        // bad called Connect first, and the test takes the first id to be its own.
        int badId = s.Joined[0];

        bad.T.Client.Send([0xEE], 0, 1);
        // Sent after the message that throws, and must not be handled: the count of one in Got
        // below has to come from the other connection.
        bad.T.Client.Send([0x01], 0, 1);
        NetRig.Until(() => s.Gone.Count == 1 && bad.Downs == 1, "разрыв с виновником", s.T, bad.T, good.T);
        var f = Assert.Single(s.Faults);
        Assert.Equal(badId, f.Conn);
        Assert.Equal("сломано", f.E.Message);

        good.T.Client.Send([0x02], 0, 1);
        NetRig.Until(() => s.Got.Count == 1, "второй продолжает", s.T, bad.T, good.T);
        Assert.NotEqual(badId, s.Got[0].Conn);
        Assert.Equal([badId], s.Gone);
    }

    [Fact]
    public void AServerThatNeverAnswersEndsTheAttemptThroughDown()
    {
        // With nobody listening, the attempt must end by itself: one Down, no Up, and Active back
        // to false.
        using var c = new Cli().To(NetRig.ClosedUdpPort());
        NetRig.Until(() => c.Downs == 1, "отказ связи", c.T);
        Assert.Equal(0, c.Ups);
        Assert.False(c.T.Client.Active);
    }

    /// <summary>
    /// The .invalid ending is reserved and doesn't resolve, and ::1 is an IPv6 address. Connect
    /// doesn't throw for either: Active stays true until the next Poll delivers Down, so a caller
    /// handles this failure in the same place as the others.
    /// </summary>
    [Theory]
    [InlineData("no-such-host.invalid")]
    [InlineData("::1")]
    public void AHostWithoutAnIpv4AddressFailsAtTheNextPoll(string host)
    {
        using var c = new Cli();
        c.T.Client.Connect(host, 7777);
        Assert.True(c.T.Client.Active);
        c.T.Poll();
        Assert.Equal(1, c.Downs);
        Assert.False(c.T.Client.Active);
    }

    [Fact]
    public void ListeningOnATakenPortOrAnAddressThatIsNotIpv4Raises()
    {
        using var s = new Srv();
        using var t = new Transport();
        // The failed Listen leaves Listening false and the transport usable, as the last call on
        // the same object shows.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => t.Server.Listen(s.Port));
        Assert.False(t.Server.Listening);
        var e = Assert.Throws<FormatException>(() => t.Server.Listen(0, "::1"));
        Assert.Contains("::1", e.Message, StringComparison.Ordinal);
        // A host name is rejected as well: Listen wants a written IPv4 address and doesn't look
        // names up.
        Assert.Throws<FormatException>(() => t.Server.Listen(0, "localhost"));
        t.Server.Listen(0, "127.0.0.1");
        Assert.True(t.Server.Listening);
        Assert.NotEqual(0, t.Server.Port);
    }
}
