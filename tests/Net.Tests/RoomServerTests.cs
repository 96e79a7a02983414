/*
 * Sends a room table the calls a server would get from its connections and reads the answers back
 * from the rig's recorded lobbies, starts, log and removed rooms. Connections are plain numbers
 * chosen by each test, and a connection holds at most one seat. Round time and the fill countdown
 * move in Tick, while a room that has its needed players starts inside Create or Join. A test that
 * needs a running room must therefore fill it, start it by its host or tick past the countdown
 * before it drops or returns anyone.
 */
using Tarnok.Core;
using Tarnok.Net;
using static Tarnok.Tests.TableRig;

namespace Tarnok.Tests;

/// <summary>The room table: codes, tokens, lobbies, quick fills, refusals, removals, and the room that fails alone.</summary>
[Collection(RoomCollection.Name)]
public class RoomServerTests
{
    static readonly Balance B = Fixture.Rules();

    /// <summary>
    /// Each test gets a table of its own, so connection numbers and the room limit start afresh;
    /// replicas are left out because the table's answers are what is checked.
    /// </summary>
    static TableRig Rig(Balance? b = null) => new(b ?? B, replicas: false);

    [Fact]
    public void TheNinthRoomIsRefusedUntilOneIsRemoved()
    {
        var rig = Rig();
        // A need of 2 with one member keeps all eight rooms in their lobbies, where they still
        // count towards the limit.
        for (int c = 1; c <= 8; c++) rig.T.Create(c, Ji(), 2, 1, 0);
        Assert.Equal(8, rig.T.Rooms.Count);
        rig.T.Create(9, Ji(), 2, 1, 0);
        // A refusal has no token, zero counts and lane -1; here the code is empty too, as no room
        // was made.
        Assert.Equal(new Lob(9, "", "", 0, 0, -1, "сервер полон"), rig.Out.Lobbies[^1]);
        Assert.Equal(8, rig.T.Rooms.Count);
        // The last member of a lobby leaving removes it.
        rig.T.Drop(3);
        Assert.Equal(7, rig.T.Rooms.Count);
        // The refusal left connection 9 without a seat, so the same connection may ask again.
        rig.T.Create(9, Ji(), 2, 1, 0);
        Assert.Equal(8, rig.T.Rooms.Count);
        Assert.Equal("", rig.Out.LastLobby(9).Error);
        // A lobby that empties leaves the table without being reported as removed, unlike a
        // running room or one that failed.
        Assert.Empty(rig.Removed);
    }

    [Fact]
    public void CodesAndTokensAreDrawnFromTheirAlphabets()
    {
        var rig = Rig();
        // NewCode draws a code without making a room, so 300 calls do not run into the limit of
        // eight.
        var codes = Enumerable.Range(0, 300).Select(_ => rig.T.NewCode()).ToList();
        Assert.All(codes, c => Assert.Matches("^[ABCDEFGHJKLMNPQRSTUVWXYZ23456789]{6}$", c));
        // Codes are random and may repeat, so a few duplicates are allowed; with 32 symbols in 6
        // places even one is unlikely.
        Assert.True(codes.Distinct().Count() > 290);
        // The 1800 characters drawn give each of the 32 symbols about 56 chances, so a missing one
        // points to a wrong draw.
        Assert.Equal(32, codes.SelectMany(c => c).Distinct().Count());
        // Seed 0 is passed for all four rooms, yet their seeds must differ and start from 1: zero
        // asks for a drawn seed.
        for (int c = 1; c <= 4; c++) rig.T.Create(c, Ji(), 2, 1, 0);
        var tokens = rig.Out.Lobbies.Select(l => l.Token).ToList();
        Assert.All(tokens, t => Assert.Matches("^[0-9a-f]{32}$", t));
        Assert.Equal(4, tokens.Distinct().Count());
        Assert.Equal(4, rig.T.Rooms.Values.Select(r => r.Seed).Distinct().Count());
        Assert.All(rig.T.Rooms.Values, r => Assert.InRange(r.Seed, 1UL, 2147483646UL));
    }

    [Fact]
    public void AJoinFindsTheRoomOfItsTrimmedUpperCasedCode()
    {
        var rig = Rig();
        rig.T.Create(1, Ji(), 3, 1, 5);
        var r = rig.Room;
        rig.T.Join(2, "  " + r.Code.ToLowerInvariant() + "\t", Ji());
        Assert.Equal(2, r.Players.Count);
        // The fields run code, token, members present, members needed, own lane and error. Both
        // members are told the new count, each with its own token and lane.
        Assert.Equal(new Lob(2, r.Code, r.Players[1].Token, 2, 3, 1, ""), rig.Out.LastLobby(2));
        Assert.Equal(new Lob(1, r.Code, r.Players[0].Token, 2, 3, 0, ""), rig.Out.LastLobby(1));
        // A second create or join from a seated connection is ignored without an answer.
        int n = rig.Out.Lobbies.Count;
        rig.T.Create(2, Ji(), 1, 1, 0);
        rig.T.Join(1, r.Code, Ji());
        Assert.Equal(n, rig.Out.Lobbies.Count);
        // Still one room: the ignored Create did not open another behind the seated connection's
        // back.
        Assert.Single(rig.T.Rooms);
        Assert.Equal(2, r.Players.Count);
    }

    [Fact]
    public void NeedOneBeginsAtOnceAndNeedZeroWaitsForTheHostWithCompany()
    {
        var rig = Rig();
        rig.T.Create(1, Ji(), 1, 1, 5);
        Assert.True(rig.Room.Started);
        Assert.Equal(1, rig.Out.Starts.Single().Conn);
        Assert.Contains("комната " + rig.Room.Code + ": старт, игроков 1, сид 5, глава 1", rig.Log);

        var two = Rig();
        two.T.Create(1, Ji(), 0, 1, 5);
        var r = two.Room;
        // The three StartNow calls part the two conditions: the host alone is refused, a guest in
        // company is refused, and the host in company succeeds.
        two.T.StartNow(1);
        Assert.False(r.Started);
        two.T.Join(2, r.Code, Ji());
        two.T.StartNow(2);
        Assert.False(r.Started);
        two.T.StartNow(1);
        Assert.True(r.Started);
        Assert.Equal([1, 2], two.Out.Starts.Select(s => s.Conn));
        // Begun, it takes no one more.
        two.T.Join(3, r.Code, Ji());
        Assert.Equal(new Lob(3, r.Code, "", 0, 0, -1, "комната уже занята"), two.Out.Lobbies[^1]);
    }

    /// <summary>
    /// A size of 4 is used as given, while 9 is cut to 5, the same number of seats at which a lobby
    /// with need 0 is full.
    /// </summary>
    [Theory]
    [InlineData("4", 4)]
    [InlineData("9", 5)]
    public void AQuickRoomTakesTheRulesSizeAndFillsItsFreeSeatsWithBots(string size, int need)
    {
        var rig = Rig(Fixture.Rules(("quick.size", size)));
        rig.T.Create(1, Ji(quick: true, profile: "мастер", m: 1.3), 1, 1, 5);
        var r = rig.Room;
        Assert.Equal(need, r.Need);
        Assert.InRange(r.FillLeft, 5, 10);
        rig.T.Join(2, r.Code, Ji());
        // The countdown is random, so the ticks are built from it: with 7 s left, 6.5 leaves half
        // a second and the room waiting, and 1 more runs it out.
        double left = r.FillLeft;
        rig.T.Tick(left - 0.5);
        Assert.False(r.Started);
        rig.T.Tick(1);
        Assert.True(r.Started);
        // -1 stands for no countdown, which keeps a started room from being filled again.
        Assert.Equal(-1, r.FillLeft);
        Assert.Equal(need, r.Players.Count);
        var fill = r.Players.Skip(2).ToList();
        // Bots are named by seat number counted from 1: after two players a need of 4 gives 3 and
        // 4, and a need of 5 gives 3, 4 and 5.
        Assert.Equal(Enumerable.Range(3, need - 2).Select(i => "боец " + i), fill.Select(p => p.Info.Name));
        Assert.All(fill, p =>
        {
            Assert.Equal((-1, false, true, true, true), (p.Conn, p.Online, p.Info.Fill, p.Info.Auto, p.Info.ServerBot));
            // Profile and multiplier follow the host's seat, which was created with these values.
            Assert.Equal(("мастер", 1.3), (p.Info.Profile, p.Info.MSolo));
            Assert.NotNull(p.Bot);
            Assert.Matches("^[0-9a-f]{32}$", p.Token);
        });
        Assert.Contains("комната " + r.Code + ": добор ботами до " + need, rig.Log);
        // Filled seats have connection -1 and are not online, so no start is sent for them.
        Assert.Equal([1, 2], rig.Out.Starts.Select(s => s.Conn));
    }

    [Fact]
    public void RoomsTellTheMasterTheirStateAndTheirEnd()
    {
        var rig = Rig();
        var host = Ji(quick: true);
        host.Ticket = "билет-1";
        rig.T.Create(1, host, 1, 1, 5);
        rig.T.Create(2, Ji(), 0, 1, 6);
        var q = rig.T.Rooms.Values.First();
        // A note holds code, members, need and whether strangers may still be placed there; the
        // need 0 room is a waiting lobby too but is not open, because it is not quick.
        Assert.Equal([new RoomNote(q.Code, 1, 3, true), new RoomNote(rig.T.Rooms.Values.Last().Code, 1, 0, false)], rig.T.Notes());
        rig.T.Tick(q.FillLeft + 0.1);
        Assert.False(rig.T.Notes()[0].Open);
        // The round has only just started: ToEnd describes the room as it stands and hands over
        // the same state object, not a snapshot.
        var end = q.ToEnd();
        Assert.Equal((q.Code, q.Seed, 1), (end.Code, end.Seed, end.Chapter));
        Assert.Same(q.S, end.S);
        double m = q.Players[0].M;
        // Each seat gives its fill flag, ticket, multiplier and lane; the bots carry no ticket,
        // though they share the multiplier.
        Assert.Equal([new SeatEnd(false, "билет-1", m, 0), new SeatEnd(true, "", m, 1), new SeatEnd(true, "", m, 2)], end.Seats);
        // Only the seat that is not bot-filled reports its lane.
        var json = (OrderedDictionary<string, object?>)Json.Parse(MasterLink.ResultJson(end))!;
        // The player count still includes the bots, so it is 3 while the list below holds one
        // entry; the parser returns numbers as doubles.
        Assert.Equal(3.0, json["n"]);
        Assert.Single((List<object?>)json["players"]!);
    }

    [Fact]
    public void TheHostLeavingALobbyHandsItToTheNextMember()
    {
        var rig = Rig();
        rig.T.Create(1, Ji(), 0, 1, 5);
        var r = rig.Room;
        rig.T.Join(2, r.Code, Ji());
        rig.T.Join(3, r.Code, Ji());
        rig.T.Drop(1);
        // Seats close up when one leaves a lobby, so connection 2 moves to lane 0 and connection 3
        // to lane 1.
        Assert.Equal(new Lob(2, r.Code, r.Players[0].Token, 2, 0, 0, ""), rig.Out.LastLobby(2));
        Assert.Equal(new Lob(3, r.Code, r.Players[1].Token, 2, 0, 1, ""), rig.Out.LastLobby(3));
        // The host is whoever sits in the first seat, so a start from connection 2 now counts.
        rig.T.StartNow(2);
        Assert.True(r.Started);
        Assert.False(rig.T.Seat(1, out _, out _));
    }

    [Fact]
    public void ARunningRoomWhoseLastOnlineMemberLeavesIsRemovedAtTheNextTick()
    {
        var rig = Rig();
        rig.T.Create(1, Ji(), 2, 1, 5);
        var r = rig.Room;
        rig.T.Join(2, r.Code, Ji());
        rig.T.Tick(1);
        string token = r.Players[0].Token;
        rig.T.Drop(1);
        rig.T.Drop(2);
        // Drop only marks the seats of a running room; the room itself goes in the next Tick, so
        // it is still listed here.
        Assert.Single(rig.T.Rooms);
        rig.T.Tick(0.05);
        Assert.Empty(rig.T.Rooms);
        Assert.Same(r, rig.Removed.Single());
        Assert.False(r.Broken);
        // The token is right and the return window has not run out, but a removed room cannot be
        // returned to.
        rig.T.Rejoin(3, r.Code, token);
        Assert.Equal(new Lob(3, r.Code, "", 0, 0, -1, "вернуться нельзя"), rig.Out.Lobbies[^1]);
    }

    [Fact]
    public void WatchingTakesOnlyLanesOfTheRound()
    {
        var rig = Rig();
        rig.T.Create(1, Ji(), 2, 1, 5);
        var r = rig.Room;
        // Before the start there are no lanes to watch, so the request leaves View at -1.
        rig.T.Sub(1, 1);
        Assert.Equal(-1, r.Players[0].View);
        rig.T.Join(2, r.Code, Ji());
        var p = r.Players[0];
        // Two seats make lanes 0 and 1, so lane 2 is just out of range.
        rig.T.Sub(1, 2);
        Assert.Equal((-1, false), (p.View, p.ViewAll));
        rig.T.Sub(1, 1);
        // ViewAll is raised when the watched lane changes and lowered by the next tick; asking for
        // the same lane again does not raise it.
        Assert.Equal((1, true), (p.View, p.ViewAll));
        rig.T.Tick(0.1);
        Assert.False(p.ViewAll);
        rig.T.Sub(1, 1);
        Assert.False(p.ViewAll);
        rig.T.Sub(1, -5);
        Assert.Equal((-1, false), (p.View, p.ViewAll));
        // A connection without a seat must be passed over without an exception.
        rig.T.Sub(7, 1);
    }

    [Fact]
    public void ARejoinFromASeatedConnectionIsIgnored()
    {
        var rig = Rig();
        rig.T.Create(1, Ji(), 2, 1, 5);
        var r = rig.Room;
        rig.T.Join(2, r.Code, Ji());
        rig.T.Create(3, Ji(), 2, 1, 6);
        rig.T.Tick(1);
        // Seat two is now free for its token, so the seat connection 3 holds elsewhere is the one
        // thing that stands in the way.
        rig.T.Drop(2);
        int n = rig.Out.Lobbies.Count, starts = rig.Out.Starts.Count;
        var p = r.Players[1];
        // Connection 3 waits in a lobby of its own: returning it to room one would seat it twice.
        rig.T.Rejoin(3, r.Code, p.Token);
        // No lobby and no start was sent: the request is ignored, not refused.
        Assert.Equal((n, starts), (rig.Out.Lobbies.Count, rig.Out.Starts.Count));
        Assert.False(p.Online);
        Assert.True(rig.T.Seat(3, out var other, out _));
        Assert.NotSame(r, other);
        // A seat whose player is still connected is ignored the same way.
        rig.T.Rejoin(1, r.Code, r.Players[0].Token);
        Assert.Equal(n, rig.Out.Lobbies.Count);
        Assert.True(r.Players[0].Online);
    }

    /// <summary>
    /// Each row has a label, a scene that ends with connection 9 asking for something, and the
    /// expected error. The scene returns the code the answer must carry: Join answers with the
    /// upper-cased code, Rejoin with the code as it was sent.
    /// </summary>
    public static TheoryData<string, Func<TableRig, string>, string> Refusals => new()
    {
        { "нет комнаты", t => { t.T.Join(9, "zzzzzz", Ji()); return "ZZZZZZ"; }, "комнаты с таким кодом нет" },
        { "комната полна", t =>
            {
                t.T.Create(1, Ji(), 0, 1, 5);
                // With need 0 the room does not start by itself, so connection 9 is turned away by
                // the five taken seats and not by a running round.
                for (int c = 2; c <= 5; c++) t.T.Join(c, t.Room.Code, Ji());
                t.T.Join(9, t.Room.Code, Ji());
                return t.Room.Code;
            }, "комната уже занята" },
        { "вернуться в лобби", t =>
            {
                t.T.Create(1, Ji(), 0, 1, 5);
                t.T.Rejoin(9, t.Room.Code, t.Room.Players[0].Token);
                return t.Room.Code;
            }, "вернуться нельзя" },
        { "чужой жетон", t =>
            {
                // A need of 1 starts the round at once, so the refusal comes from the token and
                // not from a waiting lobby.
                t.T.Create(1, Ji(), 1, 1, 5);
                t.T.Rejoin(9, t.Room.Code, "00000000000000000000000000000000");
                return t.Room.Code;
            }, "вернуться нельзя" },
        { "пустой жетон", t =>
            {
                t.T.Create(1, Ji(), 1, 1, 5);
                t.T.Rejoin(9, t.Room.Code, "");
                return t.Room.Code;
            }, "вернуться нельзя" },
        { "код в нижнем регистре при возврате", t =>
            {
                t.T.Create(1, Ji(), 1, 1, 5);
                // Unlike Join, Rejoin does not change the case of the code, so even the right
                // token finds no room.
                t.T.Rejoin(9, t.Room.Code.ToLowerInvariant(), t.Room.Players[0].Token);
                return t.Room.Code.ToLowerInvariant();
            }, "вернуться нельзя" },
        { "место не выпадало", t =>
            {
                t.T.Create(1, Ji(), 2, 1, 5);
                t.T.Join(2, t.Room.Code, Ji());
                t.T.Create(3, Ji(quick: true), 1, 1, 6);
                var q = t.T.Rooms.Values.Last();
                t.T.Tick(q.FillLeft + 0.1);
                // The last seat was filled by a bot and has never been dropped; its token is
                // valid, but it gets the same answer as a closed return window.
                t.T.Rejoin(9, q.Code, q.Players[^1].Token);
                return q.Code;
            }, "поздно: полосу доигрывает бот" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void EveryRefusalGoesToTheAskingConnectionOnly(string what, Func<TableRig, string> act, string error)
    {
        var rig = Rig();
        string code = act(rig);
        var to9 = rig.Out.Lobbies.Where(l => l.Conn == 9).ToList();
        Assert.True(to9.Count == 1, what);
        Assert.Equal(new Lob(9, code, "", 0, 0, -1, error), to9[0]);
        // The refusal is also the last lobby message of all, so no member was sent anything after
        // it.
        Assert.Equal(new Lob(9, code, "", 0, 0, -1, error), rig.Out.Lobbies[^1]);
        Assert.False(rig.T.Seat(9, out _, out _));
    }

    [Fact]
    public void ARoomThatFailsIsClosedAloneWhileTheOthersStep()
    {
        var rig = Rig();
        rig.T.Create(1, Ji(), 2, 1, 5);
        var bad = rig.Room;
        rig.T.Join(2, bad.Code, Ji());
        rig.T.Create(3, Ji(), 1, 1, 6);
        var good = rig.T.Rooms.Values.Last();
        rig.T.Tick(0.5);
        // A zombie without a type breaks the next step of its round.
        bad.S!.AddZombie(new Zombie { Id = 99999, Lane = 0, Depth = 300, Hp = 10, MaxHp = 10, Speed = 10 });
        // Connection 2 leaves before the failure, so the closing message must reach connection 1
        // alone.
        rig.T.Drop(2);
        int steps = good.Steps;
        rig.T.Tick(0.5);

        Assert.True(bad.Broken);
        Assert.Equal([good], rig.T.Rooms.Values);
        Assert.Same(bad, rig.Removed.Single());
        Assert.Equal(new Lob(1, bad.Code, "", 0, 0, -1, "ошибка сервера, комната закрыта"), rig.Out.LastLobby(1));
        Assert.DoesNotContain(rig.Out.Lobbies, l => l.Conn == 2 && l.Error.Length > 0);
        Assert.Contains(rig.Log, l => l.StartsWith("комната " + bad.Code + ": ошибка: ", StringComparison.Ordinal));
        Assert.False(rig.T.Seat(1, out _, out _));
        Assert.True(good.Steps > steps);
        // The freed connection may play elsewhere.
        rig.T.Join(1, good.Code, Ji());
        Assert.Equal("комната уже занята", rig.Out.LastLobby(1).Error);
        rig.T.Tick(0.5);
        // Half a second is about 10 steps of 0.05 s, so more than 10 shows that the good room ran
        // in both ticks since the count was taken.
        Assert.True(good.Steps > steps + 10);
    }

    [Fact]
    public void ARoomWhoseRoundCannotStartIsClosedAtOnce()
    {
        // The rules have chapters 1 and 2 only: chapter 3 is refused at the start.
        var rig = Rig();
        // A need of 1 makes Create try the start itself, so the failure and the removal are over
        // when it returns.
        rig.T.Create(1, Ji(), 1, 3, 5);
        Assert.Empty(rig.T.Rooms);
        var r = rig.Removed.Single();
        Assert.True(r.Broken);
        Assert.False(r.Started);
        Assert.Equal("ошибка сервера, комната закрыта", rig.Out.Lobbies[^1].Error);
        Assert.Contains(rig.Log, l => l.StartsWith("комната " + r.Code + ": ошибка: cfg: нет главы «3»", StringComparison.Ordinal));
        Assert.Empty(rig.Out.Starts);
        // The failed room released connection 1, which can open another without reconnecting.
        rig.T.Create(1, Ji(), 1, 1, 5);
        Assert.True(rig.Room.Started);
    }
}
