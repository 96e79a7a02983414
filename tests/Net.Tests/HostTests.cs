using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>
/// The network host's headless roles over real loopback UDP, each host on a loop of its own as
/// its process would run it: a server and two bots play a round through the code file; every
/// start-up failure, a time limit and a one-round end quit the process with exit code 0, the
/// failures a second after their FAILED line.
/// </summary>
[Collection(RoomCollection.Name)]
public class HostTests
{
    [Theory]
    // Nothing listens on port 1.
    [InlineData("-netbot 127.0.0.1:1", "FAILED сервер не отвечает")]
    [InlineData("-netbot 127.0.0.1:x1", "FAILED -netbot «127.0.0.1:x1»: порт «x1» не целое число")]
    [InlineData("-netbot -code join", "FAILED -code join: без -codefile код комнаты взять неоткуда")]
    [InlineData("-server -port 65536", "FAILED -port 65536: порт вне 1..65535")]
    [InlineData("-server -port 7777 -bind nowhere", "FAILED адрес сервера не IPv4: nowhere")]
    // A master that does not answer: the ticketed start ends, the bot does not wait for -maxtime.
    [InlineData("-netbot 127.0.0.1:1 -master http://127.0.0.1:1", "FAILED нет билета: ")]
    public void AStartUpFailureSaysSoAndQuitsASecondLater(string line, string failed)
    {
        using var rig = new HostRig(dt: 0.05);
        var h = rig.Start(line.Split(' '));
        rig.Until(() => h.Ended, "выход");
        Assert.StartsWith(failed, h.Line("FAILED"), StringComparison.Ordinal);
        Assert.Single(h.Log, l => l.StartsWith("FAILED", StringComparison.Ordinal));
        Assert.Equal(0, h.Loop.ExitCode);
        Assert.InRange(h.EndT - h.TimeOf("FAILED"), 0.99, 1.1);
        Assert.Equal("выход", h.Log[^1]);
        if (line.StartsWith("-server", StringComparison.Ordinal)) Assert.Null(h.H.Srv);
    }

    [Fact]
    public void APortTakenByAnotherProgramIsAStartUpFailure()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        string port = ((IPEndPoint)taken.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var rig = new HostRig(dt: 0.05);
        var h = rig.Start(["-server", "-port", port]);
        rig.Until(() => h.Ended, "выход");
        Assert.Equal("FAILED порт " + port + " на 127.0.0.1 не открыть", h.Line("FAILED"));
        Assert.Null(h.H.Srv);
    }

    [Fact]
    public void TheTimeLimitEndsTheServerWithFinalAndTheBotWithATimeUpEndLine()
    {
        using var rig = new HostRig(dt: 0.05);
        var srv = rig.Start(["-server", "-maxtime", "3"], before: h => h.StartServer(Switches.Loopback, 0));
        string port = srv.H.Srv!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A room of two that nobody else joins: the bot waits in the lobby until its limit.
        var bot = rig.Start(["-netbot", "127.0.0.1:" + port, "-need", "2", "-maxtime", "2"]);
        rig.Until(() => srv.Ended && bot.Ended, "выход обоих");

        Assert.True(bot.Has("TIMEUP"), string.Join(" | ", bot.Log));
        Assert.Matches(@"^END lane=0 win=False wave=0 t=0\.0 kills=0 hash=- verified=False wall=2\.\d ", bot.Line("END"));
        Assert.InRange(bot.EndT, 3, 3.2);
        Assert.StartsWith("FINAL wall=", srv.Line("FINAL"), StringComparison.Ordinal);
        Assert.InRange(srv.EndT, 4, 4.2);
        Assert.Equal((0, 0), (bot.Loop.ExitCode, srv.Loop.ExitCode));
    }

    [Fact]
    public void AServerAndTwoBotsPlayARoundThroughTheCodeFileAndAllQuit()
    {
        using var dir = new TempDir();
        using var rig = new HostRig();
        string[] common = ["-speed", "8", "-profile", "новичок", "-m", "2", "-codefile", dir.File("code")];
        // The server's port is taken as the transport gives it: the role then sees a running server.
        var srv = rig.Start(["-server", "-oneround", "-speed", "8"], before: h =>
        {
            h.Speed = 8;
            h.StartServer(Switches.Loopback, 0);
        });
        string to = "127.0.0.1:" + srv.H.Srv!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var a = rig.Start(["-netbot", to, "-need", "2", .. common]);
        var b = rig.Start(["-netbot", to, "-code", "join", "-idx", "1", .. common]);
        rig.Until(() => srv.Ended && a.Ended && b.Ended, "конец раунда и выход всех");

        string code = File.ReadAllText(dir.File("code"));
        Assert.Matches("^[A-Z2-9]{6}$", code);
        Assert.Equal("код комнаты " + code, a.Line("код комнаты"));
        var ends = new[] { a.Line("END"), b.Line("END") }.Select(l => Regex.Match(l,
            @"^END lane=(\d) win=\w+ wave=\d+ t=[\d.]+ kills=\d+ hash=([0-9a-f]{16}) verified=True .* mism=0 checks=([1-9]\d*) .* rejoins=0 ")).ToArray();
        Assert.All(ends, m => Assert.True(m.Success, a.Line("END") + " / " + b.Line("END")));
        Assert.Equal(("0", "1"), (ends[0].Groups[1].Value, ends[1].Groups[1].Value));
        Assert.Equal(ends[0].Groups[2].Value, ends[1].Groups[2].Value);
        Assert.StartsWith("ROOM code=" + code + " n=2 ", srv.Line("ROOM"), StringComparison.Ordinal);
        Assert.Contains("rooms=0 done=1", srv.Line("FINAL"), StringComparison.Ordinal);
        // The one-round server lingers 6 s after its FINAL line.
        Assert.InRange(srv.EndT - srv.TimeOf("FINAL"), 6, 6.5);
        Assert.All(rig.Hosts, h => Assert.Equal(0, h.Loop.ExitCode));
    }

    [Fact]
    public void AOneRoundServerWaitsForTheResultInDeliveryUpToItsTimeLimit()
    {
        foreach (double limit in new[] { 0.0, 20 })
        {
            using var rig = new HostRig(dt: 0.05);
            var gate = new TaskCompletionSource();
            string[] av = limit > 0 ? ["-server", "-oneround", "-maxtime", "20"] : ["-server", "-oneround"];
            var srv = rig.Start(av, before: h => h.StartServer(Switches.Loopback, 0));
            // A master that never answers, its waits between tries held until the gate opens.
            var link = new MasterLink("http://127.0.0.1:1", "k", "127.0.0.1", srv.H.Srv!.Port, Fixture.Rules()) { Log = srv.H.Log };
            link.Wait = _ => gate.Task;
            srv.H.Srv.Master = link;
            link.Result(Rooms.End(Fixture.Rules(), "ABCDEF", 3, 1, new SeatEnd(false, "t", 1, 0)));
            srv.H.Srv.RoomsDone = 1;
            rig.Until(() => srv.Has("FINAL"), "FINAL");
            rig.Until(() => srv.H.T > 15 || srv.Ended, "15 с");
            if (limit > 0)
            {
                // The time limit is the hard end, whatever is still on its way.
                rig.Until(() => srv.Ended, "выход по -maxtime");
                Assert.InRange(srv.EndT, 21, 21.2);
                Assert.Equal(1, link.Delivering);
            }
            else
            {
                Assert.False(srv.Ended);
                gate.SetResult();
                rig.Until(() => srv.Ended, "выход после доставки");
                Assert.True(srv.Has("итог комнаты ABCDEF не доставлен"), string.Join(" | ", srv.Log));
            }
            Assert.Single(srv.Log, l => l.StartsWith("FINAL", StringComparison.Ordinal));
        }
    }
}

/// <summary>The ticketed start against the real meta server, started in-process on a free port.</summary>
[Collection(RoomCollection.Name)]
public class HostMasterTests : IClassFixture<Live>
{
    readonly Live s;

    public HostMasterTests(Live s) => this.s = s;

    [Fact]
    public void ATicketedBotCreatesItsRoomAndAFakeTicketEndsWithTheMastersRefusal()
    {
        using var dir = new TempDir();
        using var rig = new HostRig();
        Func<string, string?> env = k => k == "TARNOK_SRV_KEY" ? Live.Key : null;
        var srv = rig.Start(["-server", "-master", s.Url], env, h => h.StartServer(Switches.Loopback, 0));
        string to = "127.0.0.1:" + srv.H.Srv!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var a = rig.Start(["-netbot", to, "-master", s.Url, "-need", "2", "-codefile", dir.File("code")]);
        var c = rig.Start(["-netbot", to, "-master", s.Url, "-need", "2", "-idx", "7", "-faketicket", "1"]);
        rig.Until(() => a.Has("код комнаты") && c.Ended, "комната с билетом и отказ без него");

        Assert.StartsWith("билет получен m=", a.Line("билет получен"), StringComparison.Ordinal);
        Assert.Equal("мастер-сервер " + s.Url, srv.Line("мастер-сервер"));
        Assert.Equal("FAILED билет не найден", c.Line("FAILED"));
        Assert.Single(srv.H.Srv.Rooms.Rooms);
        // Each bot's account folder is its own.
        Assert.Equal(2, Directory.GetDirectories(rig.Tmp.Dir, "tarnok-bot-*").Length);
    }
}
