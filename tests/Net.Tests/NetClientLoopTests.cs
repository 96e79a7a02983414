/*
 * Runs a real NetClient against a scripted server in one process, with real UDP sockets between
 * them. Messages are handled while Player.Until runs: each step polls the server's transport, then
 * the client's, then ticks the client, until a condition holds. Script has to be built first
 * because Player needs its port, and Script.Conn names a connection only once a join has arrived.
 * From then on a test pushes start, frame and end messages by hand and waits for the client's
 * state to follow.
 */
using System.Diagnostics;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>The network client on the real transport over loopback UDP, with and without the
/// test relay, against a small scripted server on a free port.</summary>
public class NetClientLoopTests
{
    static readonly Balance B = Fixture.Rules();

    /// <summary>Answers a create or join with a lobby state and a rejoin with a start; the test
    /// sends the rest.</summary>
    sealed class Script : IDisposable
    {
        public readonly Transport T = new();
        public readonly List<JoinMsg> Joins = new();
        public int Conn = -1;
        readonly MsgHandlers on = new();
        readonly MsgW w = new();

        public Script()
        {
            on.On<JoinMsg>((c, m) =>
            {
                Joins.Add(m);
                Conn = c;
                // Op 2 is a rejoin: the start sent at once takes a client in Back straight to
                // Play, with no lobby in between.
                if (m.Op == 2) Start(c);
                else Send(c, new LobbyMsg { Code = "ABCDEF", Token = "tok", Error = "", Players = 1, Need = 1, Lane = 0 });
            });
            T.Server.Data = (c, a, o, n) => on.Dispatch(c, a, o, n);
            // Port 0 asks the system for a free port, so Port is worth reading only after this
            // call.
            T.Server.Listen(0);
        }

        public int Port => T.Server.Port;

        public void Start(int c) => Send(c, new StartMsg { Cfg = CfgCodec.ToJson(SimHelp.Cfg(1)), Lane = 0, M = 1 });

        public void Send<M>(int c, in M m) where M : struct, IMsg<M>
        {
            w.Msg(in m);
            T.Server.Send(c, w.A, 0, w.N);
        }

        public void Dispose() => T.Dispose();
    }

    sealed class Player : IDisposable
    {
        public readonly Transport T = new();
        public readonly NetClient C;
        readonly Stopwatch sw = Stopwatch.StartNew();

        public Player(int port, bool proxy)
        {
            C = new NetClient(B, T.Client, "cafe0001") { UseProxy = proxy, Log = _ => { } };
            C.SetNet("127.0.0.1", port, 0, 0);
        }

        /// <summary>Runs both ends' frames, as the main loops would, until cond holds.</summary>
        public void Until(Script s, Func<bool> cond, string what) =>
            NetRig.Wait(cond, what, () =>
            {
                s.T.Poll();
                T.Poll();
                // Wall time since the previous step, so the client's timers run in real seconds; a
                // pause between two Until calls lands in the first tick of the next one.
                double dt = sw.Elapsed.TotalSeconds;
                sw.Restart();
                C.Tick(dt, dt);
            });

        public void Dispose()
        {
            // Leave still works on the link, so it comes before the transport is disposed.
            C.Leave();
            T.Dispose();
        }
    }

    static byte[] GlobalFrame(double t) => FrameKit.Bytes(FrameKit.Bare(t, 1));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARoundFromJoinToEndAndTheRelayCountsOnlyWhenItIsUsed(bool proxy)
    {
        using var s = new Script();
        using var p = new Player(s.Port, proxy);
        p.C.Create(new JoinInfo(), 1, 0, 1);
        Assert.Equal(proxy, p.C.Proxy != null);
        p.Until(s, () => p.C.State == NetState.Lobby, "лобби");
        Assert.Equal("cafe0001", Assert.Single(s.Joins).Bal);
        s.Start(s.Conn);
        p.Until(s, () => p.C.State == NetState.Play, "старт");
        // Round times 0.1, 0.2 and 0.3, sent with no poll between them; the wait below is for the
        // replica's count to reach three.
        for (int k = 1; k <= 3; k++) s.Send(s.Conn, new FrameMsg { D = GlobalFrame(0.1 * k) });
        p.Until(s, () => p.C.Game!.Rep.Frames == 3, "кадры");
        s.Send(s.Conn, new EndMsg { Hash = "0123456789abcdef", Verified = true });
        p.Until(s, () => p.C.State == NetState.Over, "конец");
        Assert.Equal("0123456789abcdef", p.C.End.Hash);
        p.C.Leave();
        Assert.Null(p.C.Proxy);
        // The relay is already gone here, yet its figures must outlive it in the client; without a
        // relay the totals stay at zero.
        if (proxy) Assert.True(p.C.BytesUp > 0 && p.C.BytesDown > 0 && p.C.PktUp > 0 && p.C.PktDown > 0);
        else Assert.Equal((0L, 0L, 0L), (p.C.TotalUp, p.C.TotalDown, p.C.TotalPkts));
    }

    [Fact]
    public void ACutCableIsALostLinkAndTheReturnThroughAFreshRelayResumesPlay()
    {
        using var s = new Script();
        using var p = new Player(s.Port, true);
        p.C.Create(new JoinInfo(), 1, 0, 1);
        p.Until(s, () => p.C.State == NetState.Lobby, "лобби");
        s.Start(s.Conn);
        p.Until(s, () => p.C.State == NetState.Play, "старт");
        // Kept because the return replaces Proxy, and the lost count below belongs to the relay
        // whose cable was cut.
        var first = p.C.Proxy!;
        p.C.CutCable(true);
        // Hold stops the client from dialling again, so it stays in Back until the test lets go.
        p.C.Hold = true;
        // Nothing arrives any more: the transport's time-out ends the link.
        p.Until(s, () => p.C.State == NetState.Back, "обрыв");
        Assert.True(first.Lost > 0);
        p.C.Hold = false;
        p.Until(s, () => p.C.State == NetState.Play, "возврат");
        Assert.Equal(1, p.C.Rejoins);
        Assert.NotSame(first, p.C.Proxy);
        var back = s.Joins[^1];
        Assert.Equal((2, "ABCDEF", "tok"), (back.Op, back.Code, back.Token));
    }
}
