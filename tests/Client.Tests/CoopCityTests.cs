/*
 * Plays co-op rounds over a loopback room server and checks how the view returns to the city with
 * a result. The first test ticks the network by hand, so that the round is over before the view
 * runs a frame. The second takes two logged-in accounts through creating, joining, fighting and
 * booking, with CoopRig framing the server and both clients together.
 */
using System.Diagnostics;
using Tarnok.Bot;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>Co-op rounds from the city: the hand-over back to it and the booked result.</summary>
[Collection(RoomsCollection.Name)]
public class CoopCityTests : IClassFixture<MetaLive>
{
    readonly MetaLive meta;

    public CoopCityTests(MetaLive meta) => this.meta = meta;

    [Fact]
    public void ARoundThatEndsBeforeItsSimulationIsAdoptedStillComesBackWithTheEndRecord()
    {
        using var room = new CoopRig();
        // Declared after the room, so it is disposed before the server it is connected to.
        using var v = new ViewRig(city: true, args: ["-master", CityRig.Dead]).WithNet(CoopRig.Speed);
        var t = new RoundTicket { Ticket = "", Mode = "chapter", Chapter = 1, M = 1 };
        v.V.PlayNet(t, "127.0.0.1", room.Port, true, "", 1, true, 1);
        Assert.True(v.V.cityRound && v.V.online && v.V.netOpen);
        // Only the network moves, as when the start and the end reach the view in one frame.
        var sw = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        // Server and client network are ticked without v.Frame, so the client reaches Over while
        // the view's simulation S is still null.
        while (v.V.Cl!.State != NetState.Over)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 120, "no end; state " + v.V.Cl.State + " " + v.V.Cl.Error);
            long now = Stopwatch.GetTimestamp();
            double dt = Math.Min(0.25, Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            room.T.Poll();
            room.Srv.Tick(dt);
            v.Net!.Tick(dt);
            Thread.Sleep(1);
        }
        Assert.Null(v.V.S);
        // Taken before the frame, because that single frame handles the end and puts the client
        // back to Idle.
        var end = v.V.Cl.End;
        v.Frame();
        Assert.False(v.V.cityRound || v.V.online || v.V.netOpen);
        Assert.True(v.V.menu && v.V.city.showResult);
        Assert.StartsWith((end.Win ? "ПОБЕДА" : "ПОРАЖЕНИЕ") + ", волна " + end.LostWave + "\n", v.V.city.result, StringComparison.Ordinal);
        Assert.Equal(NetState.Idle, v.V.Cl.State);
    }

    [Fact]
    public void TwoAccountsPlayARoomFromTheCityAndBothResultsShowTheBooking()
    {
        using var room = new CoopRig(MetaLive.BalanceText);
        var link = room.Master(meta.Url, meta.Key);
        using var a = new CityRig(meta.Url).LoggedIn();
        using var b = new CityRig(meta.Url).LoggedIn();
        foreach (var c in new[] { a, b })
        {
            c.Rig.WithNet(CoopRig.Speed);
            c.C.autoBot = true;
            c.C.gameAddr = room.Addr;
            // The room only frames these rigs; the using declarations above dispose them, second
            // account first.
            room.Add(c.Rig);
        }
        int rounds0 = Doc.Int(a.C.Me, "rounds");

        a.Click("Создать комнату");
        room.Until(() => a.V.Cl?.State == NetState.Lobby, "лобби создателя");
        string code = a.V.Cl!.Code;
        // The master learns of the room with the next hello; here at once.
        link.Hello(room.Srv.Rooms.Notes());
        // Asks the meta server again on every frame until its reply carries a port, since joining
        // by code depends on the room being known there.
        room.Until(() => meta.Post("/match/code", "{\"code\":\"" + code + "\"}", b.Token) is OrderedDictionary<string, object?> r && r.ContainsKey("port"),
            "комната у мастера");
        // Spaces and lower case are deliberate: the join must accept a code typed carelessly.
        b.C.joinCode = " " + code.ToLowerInvariant() + " ";
        b.Click("Войти");
        room.Until(() => a.V.S != null && b.V.S != null, "начало боя");
        Assert.Equal((0, 1), (a.V.me, b.V.me));
        // Waiting for busy to clear as well lets the booking replies arrive, so the result texts
        // and the round count below are final.
        room.Until(() => a.C.showResult && b.C.showResult && !a.C.busy && !b.C.busy, "итоги обоих");
        foreach (var c in new[] { a, b })
        {
            Assert.False(c.V.online || c.V.cityRound);
            Assert.Contains("m: ", c.C.result, StringComparison.Ordinal);
            Assert.Contains("детали: +", c.C.result, StringComparison.Ordinal);
            Assert.DoesNotContain("Итог ещё не дошёл", c.C.result, StringComparison.Ordinal);
        }
        Assert.True(link.Sent >= 1);
        // Compared with the count taken before the round, so exactly one round must have been
        // booked.
        Assert.Equal(rounds0 + 1, Doc.Int(a.C.Me, "rounds"));
    }
}
