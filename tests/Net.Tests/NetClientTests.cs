/*
 * Checks NetClient without sockets or real time: FakeLink records what the client connects to and
 * sends, and the test plays both the network and the server. Rig wires the two together, and
 * Rig.To walks a new client through the real calls and messages up to a wanted state. A test then
 * raises one event, through GoUp, Lose, Deliver or a client method, and looks at the state, error,
 * log and sent messages. Time moves only through C.Tick, so the timing tests count ticks and
 * compare exact values.
 */
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>The network client's states against a link the test plays: every transition of its
/// table, the return after a lost link and its timing, broken input from the server, and what
/// goes out on the wire.</summary>
public class NetClientTests
{
    static readonly Balance B = Fixture.Rules();
    /// <summary>
    /// Two lanes, so 0 and 1 are the valid lane numbers in a start that carries it.
    /// </summary>
    static readonly string Cfg2 = CfgCodec.ToJson(SimHelp.Cfg(2));
    const string Hash = "0badc0de";

    sealed class Rig
    {
        public readonly FakeLink L = new();
        public readonly NetClient C;
        public readonly List<string> Logs = new();
        public readonly JoinInfo Ji = new() { Name = "Аня", Profile = "средний", Kit = "", MSolo = 0.9, MCoop = 1.2, HasCoop = true, Ticket = "tk" };

        public Rig()
        {
            C = new NetClient(B, L, Hash);
            C.Log = Logs.Add;
            C.SetNet("10.1.2.3", 7001, 0, 0);
        }

        public void Lobby(int lane = 1) => L.Deliver(new LobbyMsg { Code = "ABCDEF", Token = "tok", Error = "", Players = 2, Need = 2, Lane = lane });
        public void Start(int lane = 1) => L.Deliver(new StartMsg { Cfg = Cfg2, Lane = lane, M = 1.5 });
        /// <summary>
        /// A lobby message with a non-empty Error is a refusal; the client shows that text as its
        /// own Error.
        /// </summary>
        public void Refuse(string why) => L.Deliver(new LobbyMsg { Code = "", Token = "", Error = why, Lane = -1 });

        /// <summary>Drives the client into a state the way a server would.</summary>
        public Rig To(NetState s)
        {
            // Each state is reached through the ones before it, and the walk stops as soon as it
            // arrives. Play is the plain path after Start, with neither of the last two ifs taken.
            if (s == NetState.Idle) return this;
            C.Create(Ji, 2, 1, 5);
            if (s == NetState.Connecting) return this;
            if (s == NetState.Failed)
            {
                // Delivered without GoUp, so no join has gone out when the client fails.
                Refuse("сервер полон");
                return this;
            }
            L.GoUp();
            Lobby();
            if (s == NetState.Lobby) return this;
            Start();
            if (s == NetState.Back) L.Lose();
            if (s == NetState.Over) L.Deliver(new EndMsg { Hash = "h" });
            Assert.Equal(s, C.State);
            return this;
        }
    }

    // A lobby message cut short after its id.
    static readonly byte[] Truncated = [(byte)MsgIds.Lobby, (byte)(MsgIds.Lobby >> 8), 5];

    /// <summary>
    /// Each row is a state, an event, the state expected after it and the beginning of the error.
    /// "up" in Connecting stays in Connecting because a raised link only sends the join; the
    /// server's answer is what moves the state.
    /// </summary>
    [Theory]
    [InlineData(NetState.Idle, "create", NetState.Connecting, "")]
    [InlineData(NetState.Failed, "create", NetState.Connecting, "")]
    [InlineData(NetState.Over, "join", NetState.Connecting, "")]
    [InlineData(NetState.Connecting, "up", NetState.Connecting, "")]
    [InlineData(NetState.Back, "up", NetState.Back, "")]
    [InlineData(NetState.Connecting, "lost", NetState.Failed, "сервер не отвечает")]
    [InlineData(NetState.Connecting, "refusal", NetState.Failed, "комната уже занята")]
    [InlineData(NetState.Play, "refusal", NetState.Failed, "комната уже занята")]
    [InlineData(NetState.Back, "refusal", NetState.Failed, "комната уже занята")]
    [InlineData(NetState.Connecting, "lobby", NetState.Lobby, "")]
    [InlineData(NetState.Over, "lobby", NetState.Lobby, "")]
    [InlineData(NetState.Play, "lobby", NetState.Play, "")]
    [InlineData(NetState.Lobby, "lost", NetState.Lobby, "")]
    [InlineData(NetState.Over, "lost", NetState.Over, "")]
    [InlineData(NetState.Lobby, "start", NetState.Play, "")]
    [InlineData(NetState.Back, "start", NetState.Play, "")]
    [InlineData(NetState.Play, "lost", NetState.Back, "")]
    [InlineData(NetState.Back, "lost", NetState.Back, "")]
    [InlineData(NetState.Play, "end", NetState.Over, "")]
    [InlineData(NetState.Lobby, "end", NetState.Over, "")]
    [InlineData(NetState.Play, "leave", NetState.Idle, "")]
    [InlineData(NetState.Back, "leave", NetState.Idle, "")]
    // Broken input: outside play the client fails with the reason; during play it is a lost
    // link; a round that is over stays over.
    [InlineData(NetState.Connecting, "truncated", NetState.Failed, "сообщение: LobbyMsg «Code» обрывается")]
    [InlineData(NetState.Lobby, "truncated", NetState.Failed, "сообщение: LobbyMsg «Code» обрывается")]
    [InlineData(NetState.Lobby, "unknown", NetState.Failed, "сообщение: неизвестный номер")]
    [InlineData(NetState.Lobby, "badstart", NetState.Failed, "json")]
    [InlineData(NetState.Lobby, "badlane", NetState.Failed, "старт: полоса 2, а в раунде полос 2")]
    [InlineData(NetState.Back, "badstart", NetState.Failed, "json")]
    [InlineData(NetState.Play, "badframe", NetState.Back, "")]
    [InlineData(NetState.Play, "truncated", NetState.Back, "")]
    [InlineData(NetState.Over, "truncated", NetState.Over, "")]
    public void EachTransitionOfTheStateTable(NetState from, string ev, NetState to, string error)
    {
        var r = new Rig().To(from);
        // Reaching the state may have logged lines already, so this index points at the first line
        // the event itself writes.
        int logs = r.Logs.Count;
        var L = r.L;
        switch (ev)
        {
            case "create": r.C.Create(r.Ji, 2, 0, 1); break;
            case "join": r.C.Join(r.Ji, "ABCDEF"); break;
            case "up": L.GoUp(); break;
            case "lost": L.Lose(); break;
            case "refusal": r.Refuse("комната уже занята"); break;
            case "lobby": r.Lobby(); break;
            case "start": r.Start(); break;
            case "end": L.Deliver(new EndMsg { Hash = "h" }); break;
            case "leave": r.C.Leave(); break;
            case "truncated": L.DeliverRaw(Truncated); break;
            // Two zero bytes read as message id 0, which has no handler.
            case "unknown": L.DeliverRaw(0x00, 0x00); break;
            // The JSON stops right after a key, so the parser fails and the error begins with its
            // name.
            case "badstart": L.Deliver(new StartMsg { Cfg = "{\"lanes\":", Lane = 0 }); break;
            // One past the last lane: Cfg2 has two, numbered 0 and 1.
            case "badlane": L.Deliver(new StartMsg { Cfg = Cfg2, Lane = 2 }); break;
            case "badframe": L.Deliver(new FrameMsg { D = new byte[] { Wire.TLane, 9, 0, 255, 0, 0 } }); break;
            default: throw new ArgumentException(ev);
        }
        Assert.Equal(to, r.C.State);
        // Only the beginning is compared, since a JSON error goes on with the parser's own text.
        // An empty expectation matches anything, which is why Failed gets its own check next.
        Assert.StartsWith(error, r.C.Error, StringComparison.Ordinal);
        if (to == NetState.Failed) Assert.NotEqual("", r.C.Error);
        if (ev is "refusal" or "truncated" or "unknown" or "badstart" or "badlane" or "badframe")
        {
            // Logged, and the link dropped.
            Assert.False(L.Active);
            Assert.StartsWith("клиент: ", r.Logs[logs], StringComparison.Ordinal);
            // In Failed the log line is the error with its prefix. A loss during play leaves Error
            // out of it, so there only the prefix is checked.
            if (to == NetState.Failed) Assert.Equal("клиент: " + r.C.Error, r.Logs[logs]);
        }
    }

    [Fact]
    public void TheJoinGoesOutWithTheVersionHashOnceTheLinkIsUpAndCarriesTheJoinInfo()
    {
        var r = new Rig();
        r.C.Create(r.Ji, 3, 4, 99);
        Assert.Equal([("10.1.2.3", 7001)], r.L.Connects);
        // Create dials at once, but the join waits until the link is up.
        Assert.Empty(r.L.Sent);
        r.L.GoUp();
        var j = Assert.Single(r.L.Of<JoinMsg>());
        Assert.Equal(new JoinMsg
        {
            Op = 0, Code = "", Token = null, Name = "Аня", Profile = "средний", Kit = "", Bal = Hash, Ticket = "tk",
            MSolo = 0.9, MCoop = 1.2, HasCoop = true, Chapter = 4, Need = 3, Seed = 99,
        }, j);
        Assert.Equal("tk", j.Ticket);

        var k = new Rig();
        k.C.Join(k.Ji, "QWERTY");
        k.L.GoUp();
        var jj = Assert.Single(k.L.Of<JoinMsg>());
        // Op 1 joins by code: chapter, need and seed stay zero because the room already has them
        // from its creator.
        Assert.Equal((1, "QWERTY", 0, 0, 0UL), (jj.Op, jj.Code, jj.Chapter, jj.Need, jj.Seed));
    }

    [Fact]
    public void ALostLinkInTheLobbyChangesNothingAndStartsNoReturn()
    {
        var r = new Rig().To(NetState.Lobby);
        r.L.Lose();
        // Ten seconds of ticks, five times the pause between returns, and the only connection is
        // still the one Create made.
        for (int i = 0; i < 20; i++) r.C.Tick(0.5, 0.5);
        Assert.Equal(NetState.Lobby, r.C.State);
        Assert.Single(r.L.Connects);
        Assert.Equal(("ABCDEF", "tok", 2, 2, 1), (r.C.Code, r.C.Token, r.C.Players, r.C.Need, r.C.Lane));
    }

    [Fact]
    public void TheFirstReturnGoesOutAtTheNextTickThenTwoSecondsAfterEachFailureUntil27s()
    {
        var r = new Rig().To(NetState.Play);
        r.L.Lose();
        Assert.Equal(NetState.Back, r.C.State);
        Assert.Equal("клиент: связь потеряна, возвращаюсь", r.Logs[^1]);
        var at = new List<double>();
        while (r.C.State == NetState.Back)
        {
            int n = r.L.Connects.Count;
            r.C.Tick(0.25, 0.25);
            // A longer Connects list is the sign that this tick dialled; the other ticks only let
            // time pass.
            if (r.L.Connects.Count == n) continue;
            at.Add(r.C.BackT);
            // Each attempt is a rejoin with the seat's code and token, and nothing else.
            r.L.GoUp();
            Assert.Equal(new JoinMsg { Op = 2, Code = "ABCDEF", Token = "tok", Bal = Hash }, r.L.Of<JoinMsg>()[^1]);
            // The attempt fails at once, so the two-second pause starts again from this tick.
            r.L.Lose();
        }
        // Fourteen attempts at 0.25, 2.25 and so on up to 26.25; the next would fall at 28.25,
        // after the client has given up. Steps of 0.25 add up exactly in binary, so no tolerance
        // is needed.
        Assert.Equal(Enumerable.Range(0, 14).Select(k => 0.25 + 2 * k), at);
        Assert.Equal(NetState.Failed, r.C.State);
        Assert.Equal("поздно: полосу доигрывает бот", r.C.Error);
        // The limit is exclusive: at 27.0 the client still waits, and the next quarter second ends
        // it.
        Assert.Equal(27.25, r.C.BackT);
    }

    [Fact]
    public void NoReturnIsTriedWhileTheLinkIsActiveOrHeldAndAHoldPast27sFails()
    {
        var r = new Rig().To(NetState.Play);
        r.L.Lose();
        r.C.Tick(0.1, 0.1);
        // One connection from Create and one from the first tick after the loss.
        Assert.Equal(2, r.L.Connects.Count);
        // Connecting: no second attempt however long it takes.
        for (int i = 0; i < 20; i++) r.C.Tick(0.25, 0.25);
        Assert.Equal(2, r.L.Connects.Count);
        r.L.Lose();
        r.C.Hold = true;
        // Ten seconds under Hold bring no attempt, though the pause alone would have allowed
        // several.
        for (int i = 0; i < 40; i++) r.C.Tick(0.25, 0.25);
        Assert.Equal(2, r.L.Connects.Count);
        // Released: the pause after the failure runs only now.
        r.C.Hold = false;
        // Seven ticks make 1.75 s, just short of the pause; the eighth makes 2 s and dials.
        for (int i = 0; i < 7; i++) r.C.Tick(0.25, 0.25);
        Assert.Equal(2, r.L.Connects.Count);
        r.C.Tick(0.25, 0.25);
        Assert.Equal(3, r.L.Connects.Count);
        Assert.Equal(NetState.Back, r.C.State);

        var h = new Rig().To(NetState.Play);
        h.C.Hold = true;
        h.L.Lose();
        // 108 ticks are exactly 27 s, which is still in time; one more passes the limit. Hold
        // stops the attempts but not this clock.
        for (int i = 0; i < 108; i++) h.C.Tick(0.25, 0.25);
        Assert.Equal(NetState.Back, h.C.State);
        h.C.Tick(0.25, 0.25);
        Assert.Equal(NetState.Failed, h.C.State);
        Assert.Equal(NetClient.TooLate, h.C.Error);
        Assert.Single(h.L.Connects);
    }

    [Fact]
    public void AStartInBackCountsOneRejoinLogsTheLaneFromOneAndBuildsANewGame()
    {
        var r = new Rig().To(NetState.Play);
        var first = r.C.Game;
        r.L.Lose();
        r.C.Tick(0.1, 0.1);
        r.L.GoUp();
        r.Start(lane: 1);
        Assert.Equal(NetState.Play, r.C.State);
        Assert.Equal(1, r.C.Rejoins);
        Assert.Equal("клиент: вернулся на полосу 2, вернулись раз: 1", r.Logs[^1]);
        Assert.NotSame(first, r.C.Game);
        Assert.Equal((1, 1.5), (r.C.Lane, r.C.M));
        // A lost link after the return starts the give-up clock anew.
        r.L.Lose();
        // The first loss had run the clock to 0.1, so zero shows that it was reset.
        Assert.Equal(0, r.C.BackT);
        // A start that does not follow a loss is no rejoin.
        var s = new Rig().To(NetState.Play);
        s.Start();
        Assert.Equal(0, s.C.Rejoins);
    }

    [Fact]
    public void TheGamesCommandsAndWatchRequestsGoOutAndItsFiguresFoldIntoTheClient()
    {
        var r = new Rig().To(NetState.Play);
        var g = r.C.Game!;
        Assert.Null(g.Bot);
        r.L.Rtt = 0.08;
        // 1e40 is beyond the range of a float, so Y goes out as positive infinity.
        g.S.Commands.Enqueue(new Cmd { T = CmdType.Buy, S = "Арбалет", X = 0.1, Y = 1e40, Lane = 1 });
        r.C.Tick(0.5, 0.25);
        // The replica's clock moves by the second argument, not the first. The command below
        // carries ViewT 0.25, so it is stamped after that move.
        Assert.Equal(0.25, g.S.T);
        g.SubTo(0);
        var c = Assert.Single(r.L.Of<CmdMsg>());
        Assert.Equal(new CmdMsg { T = (byte)CmdType.Buy, S = "Арбалет", X = 0.1f, Y = float.PositiveInfinity, ViewT = 0.25f, Seq = 1 }, c);
        Assert.Equal([0], r.L.Of<SubMsg>().Select(m => m.Lane));
        Assert.Empty(r.C.Ping);
        r.C.Tick(0.5, 0.25);
        // The first arguments now add up to one second, and only now is a round trip sampled; the
        // second arguments add up to just half a second.
        Assert.Equal([0.08], r.C.Ping);

        // A frame that acknowledges the command, with a check record the replica agrees with.
        var b = FrameKit.Bare(0.5, 2, ack: 1);
        FrameKit.Check(b, 1, 0);
        r.L.Deliver(new FrameMsg { D = new ArraySegment<byte>(b.A, 0, b.N) });
        Assert.Equal(1, g.Rep.Frames);
        Assert.Single(g.Lat);

        int ends = 0;
        r.C.OnEnd = () => ends++;
        r.L.Deliver(new EndMsg { Win = true, Verified = true, LostWave = 3, Lane = 1, Kills = 9, T = 61.5, Gate = 700, GateMax = 1000, Cash = 12, M = 1.5, Hash = "00ff" });
        Assert.Equal(new NetEnd { Win = true, Verified = true, LostWave = 3, Lane = 1, Kills = 9, T = 61.5, Gate = 700, GateMax = 1000, Cash = 12, M = 1.5, Hash = "00ff" }, r.C.End);
        Assert.Equal((1, 1, NetState.Over), (ends, r.C.Rounds, r.C.State));
        Assert.Single(r.C.Lat);
        // The end moves the game's samples and check counts into the client and empties them in
        // the game, so a later fold can't count them twice.
        Assert.Empty(g.Lat);
        Assert.Equal((1, 0), (r.C.Checks, r.C.Mismatch));
        Assert.Equal((0, 0), (g.Rep.Checks, g.Rep.Mismatch));
        // Over: the game stands still.
        r.C.Tick(0.5, 0.25);
        Assert.Equal(0.5, g.S.T, 6);
    }

    [Fact]
    public void StartNowGoesOutInTheLobbyOnlyAndLeaveClosesTheLink()
    {
        var r = new Rig().To(NetState.Connecting);
        r.L.GoUp();
        // The link is up but no lobby message has come, so the state is still Connecting and the
        // request is dropped.
        r.C.StartNow();
        Assert.Empty(r.L.Of<StartReq>());
        r.Lobby();
        r.C.StartNow();
        Assert.Single(r.L.Of<StartReq>());
        r.C.Leave();
        Assert.Equal(NetState.Idle, r.C.State);
        Assert.False(r.L.Active);
        Assert.Null(r.C.Game);
        Assert.Equal((0L, 0L, 0L, 0L), (r.C.TotalUp, r.C.TotalDown, r.C.TotalLost, r.C.TotalPkts));
    }

    [Fact]
    public void AMessageThatCannotBeWrittenOrThatTheLinkRefusesFailsTheJoin()
    {
        var r = new Rig();
        // 40000 Cyrillic letters take 80000 bytes in UTF-8, too much for the join to be written.
        // The failure is looked for after GoUp, when the join is due, and Sent stays empty.
        r.Ji.Kit = new string('к', 40000);
        r.C.Create(r.Ji, 2, 0, 1);
        r.L.GoUp();
        Assert.Equal(NetState.Failed, r.C.State);
        Assert.False(r.L.Active);
        Assert.Empty(r.L.Sent);

        var k = new Rig().To(NetState.Lobby);
        // Calls the handler the client has put on the link, as a transport would when it turns a
        // message down; the reason ends up in Error after a fixed prefix.
        k.L.Refused!("слишком большой");
        Assert.Equal(NetState.Failed, k.C.State);
        Assert.Equal("сообщение не ушло: слишком большой", k.C.Error);
    }

    [Theory]
    [InlineData(double.NaN, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, double.PositiveInfinity)]
    [InlineData(0, 101)]
    public void SetNetRefusesARoundTripOrLossThatIsNoSoundNumber(double rtt, double loss)
    {
        var r = new Rig();
        // Each row spoils one argument and leaves the other at 0, a value Rig's own SetNet call
        // shows to be accepted. A round trip has to be finite and not negative, and 101 is a loss
        // above a hundred percent.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.C.SetNet("127.0.0.1", 7777, rtt, loss));
    }
}
