using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>The client's network game on its own: repeats dropped, the prediction gate,
/// numbering and acknowledgement, the delay estimate and the bot's choice of a lane to watch.</summary>
public class NetGameTests
{
    static readonly Balance B = Fixture.Rules();

    /// <summary>A game with its outputs recorded and its clock at <see cref="T"/>.</summary>
    sealed class Rig
    {
        public readonly NetGame G;
        public readonly List<NetCmd> Out = new();
        public readonly List<int> Subs = new();
        public double T;

        public Rig(int lanes = 1, int me = 0, bool bot = false)
        {
            G = new NetGame(B, SimHelp.Cfg(lanes), me, bot, 7);
            G.Send = Out.Add;
            G.Sub = Subs.Add;
            G.Now = () => T;
        }

        public Lane L => G.S.Lanes[G.Me];

        public void Queue(CmdType t, string? s = null, int n = 0, double x = 0, double y = 0) =>
            G.S.Commands.Enqueue(new Cmd { T = t, Lane = G.Me, S = s, N = n, X = x, Y = y });

        /// <summary>A frame of one global record: the replica's own time (so its clock stays put), the
        /// acknowledgement and the living zombies per lane.</summary>
        public void Frame(uint ack, params int[] alive)
        {
            var b = FrameKit.Bare(G.S.T, G.S.Lanes.Count, ack, alive: alive);
            G.OnFrame(b.A, 0, b.N);
        }
    }

    [Theory]
    // The window is max(0.3, 1.5 × Rtt): 0.3 s at the starting 0.2, 0.6 s at 0.4.
    [InlineData(0.2, "Арбалет", 0, 0.29, 1)]
    [InlineData(0.2, "Арбалет", 0, 0.31, 2)]
    [InlineData(0.4, "Арбалет", 0, 0.59, 1)]
    [InlineData(0.4, "Арбалет", 0, 0.61, 2)]
    // Another weapon, or another count, is another wish.
    [InlineData(0.2, "Дробовик", 0, 0.1, 2)]
    [InlineData(0.2, "Арбалет", 1, 0.1, 2)]
    public void ARepeatWithinItsWindowIsDropped(double rtt, string second, int n2, double gap, int sent)
    {
        var r = new Rig();
        r.G.Rtt = rtt;
        r.T = 10;
        r.Queue(CmdType.Buy, "Арбалет");
        r.G.Tick(0);
        r.T += gap;
        r.Queue(CmdType.Buy, second, n2);
        r.G.Tick(0);
        Assert.Equal(sent, r.Out.Count);
        Assert.Equal(sent, r.G.Sent);
    }

    [Fact]
    public void ADroppedRepeatDoesNotMoveItsWindow()
    {
        var r = new Rig();
        r.Queue(CmdType.Skill, "Залп");
        r.G.Flush();
        r.T = 0.2;
        r.Queue(CmdType.Skill, "Залп");
        r.G.Flush();
        r.T = 0.35;
        r.Queue(CmdType.Skill, "Залп");
        r.G.Flush();
        Assert.Equal(2, r.Out.Count);
    }

    [Fact]
    public void ShotsRepeatFreelyButOneBeforeTheWeaponIsReadyIsNotSent()
    {
        var r = new Rig();
        // Three shots at the same moment of the clock, each once the bow is ready again.
        for (int k = 0; k < 3; k++)
        {
            r.Queue(CmdType.Shoot, x: 200, y: 300);
            r.G.Flush();
            Assert.Equal(k + 1, r.Out.Count);
            Assert.True(r.L.ReadyAt > r.G.S.T, "the shot was predicted on the replica");
            // Too early: not sent, and the prediction changes nothing.
            double ready = r.L.ReadyAt;
            r.Queue(CmdType.Shoot, x: 200, y: 300);
            r.G.Flush();
            Assert.Equal(k + 1, r.Out.Count);
            Assert.Equal(ready, r.L.ReadyAt);
            r.G.Rep.Tick(ready - r.G.S.T);
        }
        Assert.Equal(3, r.L.Shots);
        // Repairs and tips repeat too.
        r.Queue(CmdType.Repair);
        r.Queue(CmdType.Repair);
        r.Queue(CmdType.Tip, n: 2);
        r.Queue(CmdType.Tip, n: 2);
        r.G.Flush();
        Assert.Equal(7, r.Out.Count);
    }

    [Fact]
    public void AnEquipOfTheWeaponInHandOrOfOneNotOwnedIsNotSent()
    {
        var r = new Rig();
        r.L.Owned.Add("Арбалет");
        Assert.Equal("Лук", r.L.InHand);
        r.Queue(CmdType.Equip, "Лук");
        r.Queue(CmdType.Equip, "Миниган");
        r.G.Flush();
        Assert.Empty(r.Out);
        r.Queue(CmdType.Equip, "Арбалет");
        r.G.Flush();
        Assert.Equal("Арбалет", r.L.InHand);
        Assert.Equal([(CmdType.Equip, "Арбалет")], r.Out.Select(c => (c.T, c.S)));
    }

    [Fact]
    public void CommandsAreNumberedFromOneAndAFrameReleasesEveryEntryItAcknowledges()
    {
        var r = new Rig();
        r.G.Rep.Tick(3.25);
        for (int k = 1; k <= 6; k++)
        {
            r.T = k;
            r.Queue(CmdType.Repair, x: k, y: -k);
            r.G.Flush();
        }
        Assert.Equal([1u, 2u, 3u, 4u, 5u, 6u], r.Out.Select(c => c.Seq));
        var first = r.Out[0];
        Assert.Equal(new NetCmd { T = CmdType.Repair, X = 1, Y = -1, ViewT = 3.25, Seq = 1 }, first);

        r.T = 10;
        r.Frame(2);
        Assert.Equal([9.0, 8.0], r.G.Lat);
        // Acknowledging 5 while 3, 4, 5 and 6 wait releases three.
        r.T = 12;
        r.Frame(5);
        Assert.Equal([9.0, 8.0, 9.0, 8.0, 7.0], r.G.Lat);
        r.Frame(5);
        Assert.Equal(5, r.G.Lat.Count);
        r.Frame(6);
        Assert.Equal(6, r.G.Lat.Count);
    }

    [Fact]
    public void OneSampleOfPoint7MovesTheDelayATenthOfTheWayAndThePendingLifeWithIt()
    {
        var r = new Rig();
        Assert.Equal(0.2, r.G.Rtt);
        r.Queue(CmdType.Repair);
        r.G.Flush();
        r.T = 0.7;
        r.Frame(1);
        Assert.Equal(0.25, r.G.Rtt, 12);
        Assert.Equal(0.4, r.G.Rep.Life, 12);
    }

    [Fact]
    public void ABotAsksOnceASecondForTheBusiestOtherLaneAndOnlyWhenTheChoiceChanges()
    {
        var r = new Rig(lanes: 3, me: 1, bot: true);
        // Its own lane never counts.
        r.Frame(0, 5, 9, 9);
        r.G.Tick(0.05);
        Assert.Equal([2], r.Subs);
        r.Frame(0, 6, 9, 5);
        r.G.Tick(0.5);
        Assert.Equal([2], r.Subs);
        r.G.Tick(0.6);
        Assert.Equal([2, 0], r.Subs);
        // A tie goes to the lower lane, which is the one watched already: nothing is sent.
        r.Frame(0, 6, 0, 6);
        r.G.Tick(1.1);
        Assert.Equal([2, 0], r.Subs);
        // All the others empty: no lane.
        r.Frame(0, 0, 9, 0);
        r.G.Tick(1.1);
        Assert.Equal([2, 0, -1], r.Subs);
        Assert.Empty(r.G.S.Events);
    }

    [Fact]
    public void ABotInARoundOfOneLaneWatchesNothingAndABotlessGameNeverAsks()
    {
        var solo = new Rig(lanes: 1, bot: true);
        solo.G.Tick(2);
        Assert.Empty(solo.Subs);
        var human = new Rig(lanes: 3);
        human.Frame(0, 0, 5, 5);
        human.G.Tick(2);
        Assert.Empty(human.Subs);
        human.G.SubTo(2);
        human.G.SubTo(2);
        Assert.Equal([2], human.Subs);
    }
}
