using Tarnok.Core;
using Tarnok.Net;
using static Tarnok.Tests.FrontCli;

namespace Tarnok.Tests;

/// <summary>
/// What one bad connection can do to the front over real loopback UDP: input that does not
/// read, a join flood, a handler that throws, a send too big, idling, one connection too many.
/// Each ends for that connection alone, while a second client in a running room keeps getting
/// its frames.
/// </summary>
[Collection(RoomCollection.Name)]
public class FrontFaultTests
{
    static readonly Balance B = Fixture.Rules();

    static byte[] Bytes<M>(in M m) where M : struct, IMsg<M>
    {
        var w = new MsgW();
        w.Msg(in m);
        return w.A.AsSpan(0, w.N).ToArray();
    }

    /// <summary>A rig with a watcher in a running room of one server bot, its frames flowing.</summary>
    static (FrontRig Rig, FrontCli Bad, FrontCli Watch) Running()
    {
        var rig = new FrontRig(B);
        var cs = rig.Up(2);
        cs[1].Send(Create(1, chapter: 1, seed: 3, bot: true));
        rig.Until(() => cs[1].Frames > 0, "кадры наблюдателя");
        return (rig, cs[0], cs[1]);
    }

    static void WatcherGoesOn(FrontRig rig, FrontCli watch)
    {
        int seen = watch.Frames;
        rig.Until(() => watch.Frames > seen + 5, "кадры после разрыва");
        Assert.Equal(0, watch.Downs);
        Assert.True(watch.Ends.Count == 0 && watch.Lobbies.All(l => l.Error == ""));
    }

    public static TheoryData<string> Malformed => ["обрыв", "неизвестный номер", "Kit длиннее предела", "MSolo NaN", "20 КиБ", "пять входов", "Op 7"];

    // The first id that is none of the eight messages'.
    static readonly ushort Unknown = (ushort)Enumerable.Range(1, 100).First(i =>
        !new[] { MsgIds.Join, MsgIds.Lobby, MsgIds.StartReq, MsgIds.Start, MsgIds.Cmd, MsgIds.Sub, MsgIds.Frame, MsgIds.End }.Contains((ushort)i));

    static byte[][] Input(string what)
    {
        var join = Create(2);
        return what switch
        {
            "обрыв" => [Bytes(join)[..^3]],
            "неизвестный номер" => [[(byte)Unknown, (byte)(Unknown >> 8), 5]],
            "Kit длиннее предела" => [Bytes(join with { Kit = new string(' ', MsgCaps.Kit + 1) })],
            "MSolo NaN" => [Bytes(join with { MSolo = double.NaN })],
            "20 КиБ" => [[.. Bytes(new CmdMsg { Seq = 1 }), .. new byte[20 * 1024]]],
            "пять входов" => Enumerable.Repeat(Bytes(join), 5).ToArray(),
            "Op 7" => [Bytes(join with { Op = 7 })],
            _ => throw new ArgumentException(what),
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void InputThatDoesNotReadIsRefusedThenItsConnectionClosed(string what)
    {
        var (rig, bad, watch) = Running();
        using var _ = rig;
        foreach (var a in Input(what)) bad.Raw(a);
        rig.Until(() => bad.Downs == 1 && rig.S.Conns == 1, "разрыв");
        Assert.Equal(Refusal.Of("", NetServer.BadText), bad.Last);
        Assert.Contains(rig.Log, l => l.StartsWith("соединение " + bad.Id + ": ", StringComparison.Ordinal) && l.EndsWith(", закрыто", StringComparison.Ordinal));
        // The flood's first join had made a lobby: it left with its connection.
        Assert.Single(rig.S.Rooms.Rooms);
        WatcherGoesOn(rig, watch);
    }

    [Theory]
    [InlineData("обработчик бросает")]
    [InlineData("отправка слишком велика")]
    public void AFaultClosesOnlyItsConnectionAndIsLoggedWithItsId(string what)
    {
        var (rig, bad, watch) = Running();
        using var _ = rig;
        string line;
        if (what == "обработчик бросает")
        {
            // Input the checks missed, as a handler failing on it.
            rig.S.Msgs.On<SubMsg>((_, _) => throw new InvalidOperationException("сбой в обработчике"));
            bad.Send(new SubMsg { Lane = 0 });
            line = "соединение " + bad.Id + ": ошибка обработчика, закрыто: InvalidOperationException: сбой в обработчике";
        }
        else
        {
            var big = new byte[200_000];
            ((INetOut)rig.S).Frame(bad.Id, big, big.Length);
            line = "соединение " + bad.Id + ": отправка отклонена, закрыто: ";
        }
        rig.Until(() => bad.Downs == 1 && rig.S.Conns == 1, "разрыв");
        Assert.Contains(rig.Log, l => l.StartsWith(line, StringComparison.Ordinal));
        WatcherGoesOn(rig, watch);
    }

    [Fact]
    public void ALocalCheckThatFailsStillCountsTheRoomAsDisagreeing()
    {
        using var rig = new FrontRig(B, speed: 16);
        rig.S.Local = (_, _, _, _, _, _) => throw new InvalidOperationException("проверка сорвана");
        var a = rig.Up(1)[0];
        a.Send(Create(1, chapter: 1, seed: 8, bot: true));
        rig.Until(() => rig.S.RoomsDone == 1 && a.Ends.Count == 1, "комната посчитана");
        Assert.True(a.Ends.Single().Verified);
        Assert.EndsWith(" localHash=- sameAsLocal=False", Assert.Single(rig.Log, l => l.StartsWith("ROOM ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Contains(rig.Log, l => l.EndsWith(": локальная проверка не удалась: InvalidOperationException: проверка сорвана", StringComparison.Ordinal));
        Assert.Equal((1, false), (rig.S.SyncBad, rig.S.LastSync));
    }

    [Fact]
    public void AConnectionWithoutASeatIsClosedAfterTheIdleTimeWhileASeatedOneStays()
    {
        using var rig = new FrontRig(B, dt: null);
        rig.S.IdleSecs = 0.4;
        var (never, refused, seated) = rig.Up(3) switch { var x => (x[0], x[1], x[2]) };
        refused.Send(Join("NOSUCH"));
        seated.Send(Create(2));
        rig.Until(() => never.Downs == 1 && refused.Downs == 1, "простой");
        Assert.Equal("комнаты с таким кодом нет", refused.Last.Error);
        rig.For(TimeSpan.FromMilliseconds(600));
        Assert.Equal(0, seated.Downs);
        Assert.Equal(1, rig.S.Conns);
        Assert.Contains("соединение " + never.Id + ": 0.4 с без комнаты, закрыто", rig.Log);
    }

    [Fact]
    public void TheFortyFirstConnectionIsRefused()
    {
        using var rig = new FrontRig(B);
        var cs = Enumerable.Range(0, Transport.MaxConns).Select(_ => rig.Connect()).ToList();
        rig.Until(() => cs.All(c => c.Ups == 1), "40 связей");
        var late = rig.Connect();
        rig.Until(() => late.Downs == 1, "отказ 41-му");
        Assert.Equal(0, late.Ups);
        Assert.Equal(Transport.MaxConns, rig.S.Conns);
        // The forty still get their answers.
        cs[^1].Send(Create(2));
        rig.Until(() => cs[^1].Lobbies.Count == 1, "лобби");
    }
}
