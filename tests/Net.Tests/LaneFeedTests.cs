/*
 * Checks what a LaneFeed writes for one lane by scripting a Sim by hand and decoding each frame.
 * The usual path is to spawn zombies, call Build once so the feed announces them as spawns,
 * advance the Sim two steps, then call Build again and read Delta, which holds that build's
 * records. The feed reckons the depth of announced zombies by itself, so these tests mostly assert
 * silence: an update is due when reckoning drifts too far, or when state, health or life changes.
 * The last test replaces the script with two bots playing.
 */
using Tarnok.Bot;
using Tarnok.Core;
using static Tarnok.Tests.FrameKit;
using static Tarnok.Tests.SimHelp;

namespace Tarnok.Tests;

/// <summary>The lane feed on scripted rounds: what it writes, when, and what it leaves out.</summary>
public class LaneFeedTests
{
    static LaneFeed Feed(Sim s, int lane = 0) => new(lane, s.B.ZCode);

    /// <summary>
    /// One step is 0.05 s of round time, so the usual two steps make a build interval of 0.1 s.
    /// </summary>
    static void Steps(Sim s, int n)
    {
        for (int i = 0; i < n; i++) s.Step();
    }

    [Fact]
    public void AZombieWalkingAtConstantSpeedGetsNoDepthAfterItsSpawn()
    {
        var s = Calm();
        var a = s.Spawn(0, s.B.Z["полз"], 1, 100, 500.3);
        var b = s.Spawn(0, s.B.Z["бег"], 1, 200, 590);
        var f = Feed(s);
        f.Build(s);
        var (sp, up) = Body(f.Delta);
        Assert.Equal([a.Id, b.Id], sp.Select(x => x.Id));
        Assert.Equal(Wire.Dq(500.3), sp[0].Depth);
        Assert.Empty(up);

        for (int k = 0; k < 100; k++)
        {
            Steps(s, 2);
            f.Build(s);
            // Nothing to tell is the two bytes 00 00.
            Assert.Equal("0000", Convert.ToHexString(f.Delta.A, 0, f.Delta.N));
        }
        // Guards against an empty proof: in the ten seconds b must really have walked from 590 to
        // below 200 and still not have reached the gate, or the silent frames would show nothing.
        Assert.True(b.Depth < 200 && b.State == ZState.Walk);
    }

    [Fact]
    public void SlowFactorChangesSendOneDepthOnceTheGapPassesTwoUnits()
    {
        var s = Calm();
        var z = s.Spawn(0, s.B.Z["полз"], 1, 100, 500);
        // At 24 units a second a full-speed step covers 1.2 units. A cold step covers half of
        // that, which gives the 0.6 lost per interval: 1.8 after three intervals is still
        // tolerated, 2.4 after four is not.
        z.Speed = 24;
        var f = Feed(s);
        f.Build(s);
        var L = s.Lanes[0];
        // Cold for the first step of each interval and gone by the build: the feed reckons the
        // whole interval at full speed, and each interval the zombie falls 0.6 units behind.
        var sent = new List<(int Build, UpdateRec U, int Dq)>();
        for (int k = 1; k <= 12; k++)
        {
            if (k <= 4) L.ColdUntil = s.T + 0.025;
            Steps(s, 2);
            f.Build(s);
            // The cold has run out by the time of the build, so the feed sees full speed and
            // cannot know of the slow step.
            Assert.Equal(1.0, f.K);
            foreach (var u in Body(f.Delta).Updates) sent.Add((k, u, Wire.Dq(z.Depth)));
        }
        // The sent depth becomes the new base for reckoning; with no cold after the fourth
        // interval, the remaining eight builds add nothing.
        var (build, one, dq) = Assert.Single(sent);
        Assert.Equal(4, build);   // 2.4 units off after four intervals
        Assert.Equal((z.Id, Wire.UDepth, dq), (one.Id, one.Flags, one.Depth));
    }

    [Fact]
    public void ReachingTheGateSendsDepthAndStateAndGnawingAdvancesNothing()
    {
        var s = Calm();
        // Close enough to arrive within the two steps before the next build.
        var z = s.Spawn(0, s.B.Z["полз"], 1, 100, 1.5);
        var f = Feed(s);
        f.Build(s);
        Steps(s, 2);
        Assert.Equal(ZState.Gnaw, z.State);
        f.Build(s);
        var u = Assert.Single(Body(f.Delta).Updates);
        // A field whose flag is not set decodes as -1, here the health quantum; depth 0 is the
        // gate itself.
        Assert.Equal(new UpdateRec(z.Id, Wire.UDepth | Wire.UState, -1, 0, (int)ZState.Gnaw), u);
        for (int k = 0; k < 20; k++)
        {
            Steps(s, 2);
            f.Build(s);
            Assert.Empty(Body(f.Delta).Updates);
        }
    }

    [Fact]
    public void DamageAloneSendsTheQuantumAndDamageThenDeathOnlyTheRemoval()
    {
        var s = Calm();
        var a = s.Spawn(0, s.B.Z["толст"], 1, 100, 400);
        var b = s.Spawn(0, s.B.Z["толст"], 1, 200, 400);
        // Standing still, the two can differ from the feed's reckoning in health and life only.
        a.Speed = b.Speed = 0;
        var f = Feed(s);
        f.Build(s);

        s.Damage(s.Lanes[0], a, 30, false, Sim.SrcHand);
        s.Damage(s.Lanes[0], b, 30, false, Sim.SrcHand);
        // The second hit kills b within the same interval, so its earlier health loss must not be
        // written beside the removal.
        s.Damage(s.Lanes[0], b, 1000, false, Sim.SrcHand);
        Assert.False(b.Alive);
        s.Step();
        f.Build(s);
        var up = Body(f.Delta).Updates;
        Assert.Equal(2, up.Count);
        Assert.Equal(new UpdateRec(a.Id, Wire.UHp, Wire.Q(a), -1, -1), up[0]);
        Assert.Equal(new UpdateRec(b.Id, Wire.UGone, -1, -1, -1), up[1]);
        // The dead zombie has left the sum, so the check is the term of a alone.
        Assert.Equal(Wire.Mix(a.Id, Wire.Q(a)), f.Check);
        Assert.Equal(1, f.Known);
    }

    [Fact]
    public void AZombieBornAndKilledBetweenBuildsIsNeverWritten()
    {
        var s = Calm();
        var f = Feed(s);
        f.Build(s);
        var z = s.Spawn(0, s.B.Z["полз"], 1, 100, 300);
        s.Damage(s.Lanes[0], z, 1000, false, Sim.SrcHand);
        s.Step();
        f.Build(s);
        Assert.Equal("0000", Convert.ToHexString(f.Delta.A, 0, f.Delta.N));
        // With no zombie known the sum is zero.
        Assert.Equal(0u, f.Check);
    }

    [Fact]
    public void AFeedStartedMidRoundReckonsFromItsFirstBuild()
    {
        var s = Calm();
        var z = s.Spawn(0, s.B.Z["полз"], 1, 100, 590);
        Steps(s, 200);   // ten seconds into the round
        var f = Feed(s);
        f.Build(s);
        var sp = Assert.Single(Body(f.Delta).Spawns);
        // The spawn carries the depth of now, not the 590 it started from. Had the feed counted
        // the ten seconds before its first build, the next build would find a gap and send a
        // correction.
        Assert.Equal(Wire.Dq(z.Depth), sp.Depth);
        Steps(s, 2);
        f.Build(s);
        Assert.Empty(Body(f.Delta).Updates);
    }

    [Fact]
    public void ASpawnCarriesWhatHappenedBeforeItsFirstBuildAndAFullSnapshotListsOnlyWhatWasTold()
    {
        var s = Calm(lanes: 2);
        var a = s.Spawn(0, s.B.Z["толст"], 1, 100, 400);
        s.Spawn(1, s.B.Z["полз"], 1, 100, 400);   // another lane's zombie is not this feed's
        s.Damage(s.Lanes[0], a, 30, false, Sim.SrcHand);
        var f = Feed(s);
        f.Build(s);
        var sp = Assert.Single(Body(f.Delta).Spawns);
        Assert.Equal((a.Id, Wire.SHp, Wire.Q(a)), (sp.Id, sp.Flags, sp.Q));

        var later = s.Spawn(0, s.B.Z["полз"], 1, 100, 500);   // not built yet
        var full = new Buf();
        f.Full(s, full);
        var (fs, fu) = Body(full);
        Assert.Equal([a.Id], fs.Select(x => x.Id));
        Assert.Empty(fu);
        // The closing byte is the update count, zero in a full snapshot.
        Assert.Equal(0, full.A[full.N - 1]);

        f.Build(s);
        full.Clear();
        f.Full(s, full);
        Assert.Equal([a.Id, later.Id], Body(full).Spawns.Select(x => x.Id));
    }

    [Fact]
    public void TheCheckIsTheWrappingSumOverTheLaneLivingZombiesInABotRound()
    {
        var b = Shipped;
        var cfg = BotPlay.Config(7, 1, "средний", "средний");
        var s = new Sim(b, cfg);
        var bots = new[] { new BotBrain(s, 0, cfg.Seed), new BotBrain(s, 1, cfg.Seed) };
        var feeds = new[] { Feed(s, 0), Feed(s, 1) };
        int checks = 0;
        for (int k = 0; k < 2400 && !s.Over; k++)
        {
            foreach (var bot in bots) bot.Think();
            s.Step();
            s.Events.Clear();
            // Builds follow each second step, as in the scripted tests.
            if (k % 2 != 1) continue;
            for (int l = 0; l < 2; l++)
            {
                feeds[l].Build(s);
                uint sum = 0;
                int alive = 0;
                // The expected values are recounted from the Sim itself, so a zombie the feed
                // missed or kept after death shows up in both the sum and the count.
                foreach (var z in s.Zombies)
                    if (z.Lane == l && z.Alive)
                    {
                        sum += Wire.Mix(z.Id, Wire.Q(z));
                        alive++;
                    }
                Assert.Equal(sum, feeds[l].Check);
                Assert.Equal(alive, feeds[l].Known);
                if (alive > 0) checks++;
            }
        }
        // Builds with an empty lane compare zero with zero, so enough comparisons must have had
        // living zombies.
        Assert.True(checks > 100);
    }
}
