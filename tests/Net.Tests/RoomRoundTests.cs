/*
 * Plays rounds through a TableRig until they end, then holds the recorded output against the room
 * itself. Calls on rig.T seat the connections, Run and ToEnd move time and call a Shooter's Act
 * through their each argument, and the ends sent out are compared with the round state. Verified
 * tells whether the replay of the journal matched, so it is read after ToEnd. Clean needs a rig
 * built with replicas.
 */
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>
/// Whole rounds in-process: a room table whose output feeds a replica per receiving seat, a
/// scripted player shooting from its replica, server bots, drops and returns; every round ends
/// with its replay check, and every replica with the feeds' checksums.
/// </summary>
[Collection(RoomCollection.Name)]
public class RoomRoundTests
{
    static readonly Balance B = Fixture.Rules();

    /// <summary>
    /// Zero mismatches would also hold for a replica that compared nothing, so at least one replica
    /// must exist and each must have made a check.
    /// </summary>
    static void Clean(TableRig rig)
    {
        Assert.NotEmpty(rig.Out.Reps);
        foreach (var (conn, rep) in rig.Out.Reps)
        {
            Assert.True(rep.Checks > 0, "проверок у " + conn);
            Assert.Equal(0, rep.Mismatch);
        }
    }

    [Fact]
    public void AScriptedPlayerAndTwoServerBotsPlayARoundThatVerifies()
    {
        var rig = new TableRig(B);
        rig.T.Create(1, TableRig.Ji(auto: true), 3, 1, 21);
        var r = rig.Room;
        rig.T.Join(2, r.Code, TableRig.Ji(bot: true, profile: "мастер"));
        rig.T.Join(3, r.Code, TableRig.Ji(bot: true));
        // The third seat meets the need of 3, so the round began inside Join, without a tick.
        Assert.True(r.Started);
        // The replica is looked up at each call instead of being captured, so a missing one simply
        // gives null.
        var me = new Shooter(rig.T, 1, () => rig.Out.Reps.GetValueOrDefault(1));
        rig.ToEnd(r, each: me.Act);

        Assert.True(r.Verified);
        Assert.True(me.Seq > 50);
        // Equal numbers mean that the last command sent was taken from the inbox before the round
        // ended.
        Assert.Equal(me.Seq, r.Players[0].Ack);
        Assert.Contains(r.Journal, e => e.C.Lane == 0 && e.C.T == CmdType.Shoot);
        string hash = Room.Hash(r.S!);
        Assert.Equal([1, 2, 3], rig.Out.Ends.Select(e => e.Conn));
        Assert.All(rig.Out.Ends, e => Assert.Equal((true, hash), (e.E.Verified, e.E.Hash)));
        Assert.Equal([0, 1, 2], rig.Out.Ends.Select(e => e.E.Lane));
        Assert.Equal(r.S!.Lanes.Select(l => l.Kills), rig.Out.Ends.Select(e => e.E.Kills));
        Clean(rig);
        Assert.Contains(rig.Log, l => l.StartsWith("комната " + r.Code + ": конец ", StringComparison.Ordinal)
                                      && l.EndsWith(", хеш " + hash + ", повтор журнала на ядре совпал", StringComparison.Ordinal));
        Assert.Same(r, rig.Removed.Single());
    }

    [Fact]
    public void ALaneThatSpendsItsOwnPointsReplaysAlike()
    {
        // Its points go by the build only because the room set AutoPoints outside the journal;
        // the replay must set it too. Cheap levels make every point count.
        var rig = new TableRig(Fixture.Rules(("player.xpBase", "5"), ("player.xpPer", "2")));
        rig.T.Create(1, TableRig.Ji(bot: true), 1, 1, 3);
        var r = rig.Room;
        rig.ToEnd(r);
        var L = r.S!.Lanes[0];
        // Without levels gained and points spent, the replay would match even if it ignored
        // AutoPoints.
        Assert.True(L.Lvl >= 5);
        Assert.True(L.Pts.Values.Sum() > 0);
        Assert.True(r.Verified);
    }

    /// <summary>
    /// The window is 25 s of round time: after a drop just past t 20, being 20 s away means a
    /// return near t 40, while 26.5 s is too late.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(26.5, false)]
    public void ADroppedPlayerReturnsWithinTheWindowOrTheBotPlaysOn(double away, bool back)
    {
        var rig = new TableRig(B);
        rig.T.Create(1, TableRig.Ji(bot: true), 2, 1, 5);
        var r = rig.Room;
        rig.T.Join(2, r.Code, TableRig.Ji(auto: true));
        var p = r.Players[1];
        string token = p.Token;
        var first = new Shooter(rig.T, 2, () => rig.Out.Reps.GetValueOrDefault(2));
        rig.Run(() => r.S!.T >= 20, each: first.Act);
        Assert.True(first.Seq > 10);

        rig.T.Drop(2);
        // Shots journaled from this step on are the bot's, since commands still waiting from the
        // player are discarded once a bot holds the lane.
        int dropStep = r.Steps;
        Assert.True(r.S!.Lanes[1].AutoPoints);
        Assert.Contains(rig.Log, l => l.StartsWith("комната " + r.Code + ": полоса 2: игрок выпал, t 20.", StringComparison.Ordinal));
        double at = p.DropT + away;
        rig.Run(() => r.S!.T >= at);
        // The stand-in bot played the lane meanwhile.
        Assert.Contains(r.Journal, e => e.Step >= dropStep && e.C.Lane == 1 && e.C.T == CmdType.Shoot);
        uint seqAtDrop = p.Ack;

        rig.T.Rejoin(4, r.Code, token);
        var again = new Shooter(rig.T, 4, () => rig.Out.Reps.GetValueOrDefault(4));
        if (back)
        {
            Assert.True(p.Online);
            Assert.Null(p.Bot);
            // The new connection numbers its commands afresh, so the old acknowledgement must not
            // carry over.
            Assert.Equal(0u, p.Ack);
            Assert.Equal(seqAtDrop, first.Seq);
            Assert.Contains(rig.Log, l => l.StartsWith("комната " + r.Code + ": полоса 2: игрок вернулся, t 40.", StringComparison.Ordinal));
            int backStep = r.Steps;
            rig.Run(() => again.Seq >= 20, each: again.Act);
            // No Act is passed here: if commands were still being sent, Seq would keep running
            // ahead of the acknowledgement.
            rig.Run(() => rig.Out.Reps[4].Ack == again.Seq);
            Assert.Contains(r.Journal, e => e.Step >= backStep && e.C.Lane == 1);
            Assert.Equal(again.Seq, p.Ack);
        }
        else
        {
            Assert.Equal(new Lob(4, r.Code, "", 0, 0, -1, "поздно: полосу доигрывает бот"), rig.Out.Lobbies[^1]);
            Assert.False(p.Online);
            Assert.Equal(-2, p.DropT);
            Assert.DoesNotContain(rig.Out.Starts, s => s.Conn == 4);
        }
        rig.ToEnd(r, each: again.Act);
        Assert.True(r.Verified);
        // Connection 2 is gone, so the ends go to connection 1 and, if it got the seat, to 4.
        Assert.Equal(back ? [1, 4] : [1], rig.Out.Ends.Select(e => e.Conn));
        Assert.All(rig.Out.Ends, e => Assert.True(e.E.Verified));
        Clean(rig);
    }

    [Fact]
    public void AQuickRoomOfServerBotsAndAFillSeatHashesAsTheLocalRun()
    {
        var rig = new TableRig(B, replicas: false);
        // The quick size from the rules replaces the need of 1 asked for here, so the room waits
        // instead of starting at once.
        rig.T.Create(1, TableRig.Ji(bot: true, quick: true, m: 1.1), 1, 1, 77);
        var r = rig.Room;
        rig.T.Join(2, r.Code, TableRig.Ji(bot: true, m: 1.1));
        Assert.Equal(3, r.Need);
        Assert.InRange(r.FillLeft, 5, 10);
        rig.ToEnd(r, dt: 0.5);
        Assert.True(r.Players[2].Info.Fill);
        Assert.True(r.S!.T < LocalRun.MaxT);
        Assert.All(r.Players, p => Assert.Equal(r.Players[0].M, p.M));
        // The local run takes a single multiplier for its three lanes, so the seats must first be
        // shown to share one.
        Assert.Equal(LocalRun.HashLocal(B, r.Seed, "средний", r.Players[0].M, r.Chapter, 3), Room.Hash(r.S));
        Assert.True(r.Verified);
    }
}
