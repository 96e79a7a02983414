/*
 * Plays the co-op mode through whole views and clients against a room server, and checks the
 * parsing that feeds it. The room tests share one pattern: a CoopRig makes the players, buttons
 * are clicked by their drawn caption, and Until or For runs the rig on until a client state or a
 * time is reached. Drew, Button and Texts read what was last drawn, so a Look or a frame comes
 * before them. The later classes cover the server a view raises for itself and the scripted
 * "-netui" start, where the creator passes the room code to the joiner through a file.
 */
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The room-server address and room code as the test ground reads them.</summary>
public class CoopAddressTests
{
    [Theory]
    [InlineData(":9000", "127.0.0.1", 9000)]
    [InlineData("host:abc", "host", 7777)]
    [InlineData(" 10.0.0.5 ", "10.0.0.5", 7777)]
    [InlineData("h:70000", "h", 7777)]      // outside 1..65535: would fail inside the transport
    [InlineData("h:0", "h", 7777)]
    [InlineData("h:-1", "h", 7777)]
    [InlineData("h:65535", "h", 65535)]
    [InlineData(" h : 8000 ", "h", 8000)]
    [InlineData("a:80:9", "a", 7777)]       // split at the first ':'
    [InlineData("", "127.0.0.1", 7777)]
    [InlineData(":", "127.0.0.1", 7777)]
    public void Address(string typed, string host, int port) => Assert.Equal((host, port), TarnokView.NetAddr(typed));

    /// <summary>
    /// White space at both ends goes, tabs and line ends included, and letters are raised to upper
    /// case, so a pasted code matches the form in which the server gives it.
    /// </summary>
    [Theory]
    [InlineData(" ab12cd ", "AB12CD")]
    [InlineData("AB12CD", "AB12CD")]
    [InlineData("\tqw3e4r\n", "QW3E4R")]
    public void Code(string typed, string sent) => Assert.Equal(sent, TarnokView.NetCode(typed));
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so these rooms do not run beside
/// others of the same collection.
/// </summary>
[Collection(RoomsCollection.Name)]
public class CoopRoomTests
{
    /// <summary>
    /// Cl is null until the player goes online; the comparison is then false, so this can be polled
    /// from the first frame.
    /// </summary>
    static bool Lobby(ViewRig p) => p.V.Cl?.State == NetState.Lobby;

    [Fact]
    public void CreateJoinByCodeStartWithTwoOfThreeAndPlayToTheEnd()
    {
        using var room = new CoopRig();
        var a = room.Player();
        var b = room.Player();
        // Only the creator plays with progress, so the round must be booked for a and leave b
        // untouched.
        a.V.useProg = true;
        int rounds0 = a.V.prog.Rounds;
        // A room for three does not start by itself when the second player comes, which leaves
        // time to see the lobby and its start button. Playing keeps the default and needs no start
        // click.
        a.V.netNeed = 3;
        room.Frame();
        room.Click(a, "Создать");
        // Both marks are set by the click itself, before the lobby is reached.
        Assert.True(a.V.online && a.V.netOpen);
        room.Until(() => Lobby(a), "лобби создателя");
        a.Look();
        string code = a.V.Cl!.Code;
        Assert.Equal(6, code.Length);
        Assert.True(a.Drew("Код комнаты") && a.Drew(code));
        Assert.True(a.Drew("В комнате 1 из 3. Ваша полоса: 1"));
        Assert.False(a.Drew("Начать"));   // alone in the room

        // Lower case and added spaces: the join succeeds only if the typed text is normalised on
        // its way out.
        b.V.netCode = " " + code.ToLowerInvariant() + " ";
        b.V.chapter = 4;   // the room's chapter is the creator's
        room.Click(b, "Войти");
        room.Until(() => Lobby(b) && a.V.Cl!.Players == 2, "второй игрок в комнате");
        a.Look();
        b.Look();
        Assert.True(a.Drew("В комнате 2 из 3. Ваша полоса: 1"));
        Assert.True(b.Drew("В комнате 2 из 3. Ваша полоса: 2"));
        Assert.False(b.Drew("Начать"));   // only lane 0 starts

        // Each view adopts its game's simulation once: the same simulation from then on.
        var seen = new[] { new HashSet<Sim>(), new HashSet<Sim>() };
        // A start with two of three: the simulation must have two lanes, not the three asked for.
        room.Click(a, "Начать");
        room.Until(() => a.V.S != null && b.V.S != null, "начало боя");
        var players = new[] { a, b };
        for (int i = 0; i < 2; i++)
        {
            var v = players[i].V;
            // Lanes follow the order of joining, creator 0 and joiner 1, and each view begins by
            // looking at its own lane.
            Assert.Equal((i, i), (v.me, v.look));
            Assert.False(v.menu || v.netOpen);
            Assert.Same(v.Cl!.Game!.S, v.S);
            Assert.Equal(2, v.S!.Lanes.Count);
            // Both views must show chapter 1, so the 4 that b had chosen is overwritten when the
            // battle begins.
            Assert.Equal(1, v.chapter);
            players[i].Look();
            Assert.Contains(players[i].Texts, t => t.Text.StartsWith("Глава 1 · ", StringComparison.Ordinal));
        }
        room.Until(() =>
        {
            // Each poll adds the simulation now shown. The sets keep what was there before, so a
            // swap in mid-round would leave two entries even if the first one came back.
            for (int i = 0; i < 2; i++)
                if (players[i].V.S is { } s) seen[i].Add(s);
            return a.V.Cl!.State == NetState.Over && b.V.Cl!.State == NetState.Over;
        }, "конец раунда");
        // Half a second more after the end gives the views time to book the result, and would let
        // a second booking show up as rounds0 + 2.
        room.For(0.5);
        Assert.All(seen, s => Assert.Single(s));
        Assert.True(a.V.saved && b.V.saved);
        // The test-ground round is booked once into the test-ground progress.
        Assert.Equal(rounds0 + 1, a.V.prog.Rounds);
        Assert.Equal(1, a.V.prog.CoopRounds);
        Assert.Equal(0, b.V.prog.CoopRounds);   // plays without the progress
        a.Look();
        Assert.DoesNotContain(a.Texts, t => t.Text == "Ещё раз");
        // The bots' battle has no fixed outcome, so a win, a loss in the final and a loss in a
        // wave are each accepted with their own heading.
        Assert.True(a.Drew(a.V.S!.Win ? "ПОБЕДА" : "ВОРОТА ПАЛИ — финал") || a.Texts.Any(t => t.Text.StartsWith("ВОРОТА ПАЛИ — волна", StringComparison.Ordinal)));
        // "Меню" on the result leaves the room first.
        room.Click(a, "Меню");
        Assert.True(a.V.menu);
        Assert.False(a.V.online);
        Assert.Equal(NetState.Idle, a.V.Cl!.State);
    }

    [Fact]
    public void AFailedJoinShowsTheServersTextAndBackLeaves()
    {
        using var room = new CoopRig();
        var b = room.Player();
        // Six characters like a real code, but this test has created no room, so the join must end
        // in Failed.
        b.V.netCode = "ZZZZZZ";
        room.Frame();
        room.Click(b, "Войти");
        room.Until(() => b.V.Cl!.State == NetState.Failed, "отказ");
        b.Look();
        string why = b.V.Cl!.Error;
        Assert.NotEqual("", why);
        // The text is taken from the client and looked for on the screen, so the test does not
        // depend on its wording.
        Assert.True(b.Drew(why));
        Assert.Equal(new Rect(380, 150, 520, 44), b.Button("Назад").R);
        room.Click(b, "Назад");
        Assert.True(b.V.menu && !b.V.online && !b.V.netOpen);
        b.Look();
        Assert.True(b.Drew("ТАРНОК · полигон"));
    }

    /// <summary>Two players in play: the creator's bot plays, the joiner plays by hand.</summary>
    static (ViewRig A, ViewRig B) Playing(CoopRig room, bool proxyB = false)
    {
        var a = room.Player();
        // Without a bot on this lane, the shots it sends come from the test's own pointer.
        var b = room.Player(bot: false);
        room.Frame();
        room.Click(a, "Создать");
        room.Until(() => Lobby(a), "лобби");
        b.V.netCode = a.V.Cl!.Code;
        // The proxy has to be chosen before the join, since the link made by the click is the one
        // that CutCable later cuts.
        if (proxyB) b.Net!.StartClient("127.0.0.1", room.Port, 0, 0).UseProxy = true;
        room.Click(b, "Войти");
        // Nobody clicks the start button here: the second join alone begins the battle.
        room.Until(() => a.V.S != null && b.V.S != null, "начало боя");
        return (a, b);
    }

    [Fact]
    public void LaneButtonsShowTheLanesAndViewANeighbour()
    {
        using var room = new CoopRig();
        var (a, b) = Playing(room);
        var sent = new List<NetCmd>();
        var subs = new List<int>();
        var g = a.V.Cl!.Game!;
        // The two delegates are kept before they are replaced. The recording versions pass every
        // call on, so the game runs as before; calling g.Send inside its own replacement would
        // never end.
        var send = g.Send;
        var sub = g.Sub;
        g.Send = c => { sent.Add(c); send(c); };
        g.Sub = l => { subs.Add(l); sub(l); };
        a.V.autoPlay = false;   // the view's pointer acts; the client's bot still plays the lane

        room.For(0.3);
        // No frame runs between the passes below: the alarms are the test's own.
        g.Rep.AlarmMask = 0;
        a.Look();
        var s = a.V.S!;
        var R = a.V.AvatarsR();
        // Each lane takes 62 across, a button of 58 and a gap of 4, so two lanes make 124. The
        // height of 76 is two rows of 38, the second one for the tip button.
        Assert.Equal(new Rect(a.V.laneR.X + a.V.laneR.W - 124 - 4, a.V.laneR.Y + 4, 124, 76), R);
        var own = a.Button($"вы {s.AliveOn(0)}");
        var other = a.Button($"П2 {s.AliveOn(1)}");
        Assert.Equal(new Rect(R.X, R.Y, 58, 34), own.R);
        Assert.Equal(new Rect(R.X + 62, R.Y, 58, 34), other.R);
        var face0 = new Skin().Face;
        Assert.Equal(face0 * TarnokView.Yellow, own.Face);
        Assert.Equal(face0, other.Face);
        Assert.False(a.Drew("полоса соседа 2"));

        // A neighbour in alarm flashes in the first 0.3 s of every 0.6 s of game time.
        g.Rep.AlarmMask = 2;
        // The mask has one bit per lane: 2 is bit 1, so the neighbour on lane 1 is in alarm.
        a.Look();
        var face = a.Button($"П2 {s.AliveOn(1)}").Face;
        // The expected colour is worked out from game time, because the test cannot know the phase
        // it lands in. At T = 12.7 the remainder is 0.1 and the face is tinted; at 13.0 it is 0.4
        // and the face is plain.
        Assert.Equal(s.T % 0.6 < 0.3 ? face0 * TarnokView.Alarm : face0, face);

        // The caption holds the current count of AliveOn, so it is built anew before each click;
        // an old caption would find no button.
        room.Click(a, $"П2 {s.AliveOn(1)}");
        Assert.Equal(1, a.V.look);
        Assert.Equal([1], subs);
        a.Look();
        Assert.True(a.Drew("полоса соседа 2"));
        // The flat field shows only the viewed lane's zombies, two discs each.
        room.Until(() => a.V.S!.Zombies.Any(z => z.Alive && z.Lane == 1) && a.V.S.Zombies.Any(z => z.Alive && z.Lane == 0), "зомби на обеих полосах");
        a.Look();
        // The wait above made sure that both lanes have living zombies. With none on lane 0, a
        // field that drew every lane would pass unnoticed.
        Assert.Equal(2 * a.V.S!.Zombies.Count(z => z.Alive && z.Lane == 1), a.Back.Ops.Count(o => o.Tex == a.V.dot.Id));
        var tip = a.Button("Подкинуть 20");
        Assert.Equal(new Rect(R.X + R.W - 124, R.Y + 38, 124, 34), tip.R);
        // The bot earns; the tip button acts exactly while the rules let the lane tip.
        room.Until(() =>
        {
            a.Look();
            bool can = a.V.S!.CanTip(a.V.S.Lanes[0], 1);
            // An opaque face marks a button that can act, a paler one a button that cannot. Look
            // runs first in each poll, so the face and CanTip belong to the same moment.
            Assert.Equal(can, a.Button("Подкинуть 20").Face.A > 0.99f);
            if (can) room.Click(a, "Подкинуть 20");
            return sent.Any(c => c.T == CmdType.Tip);
        }, "подкинуть");
        // N carries the lane that receives the tip, here the viewed lane 1.
        Assert.All(sent.Where(c => c.T == CmdType.Tip), c => Assert.Equal(1, c.N));

        room.Click(a, $"вы {a.V.S!.AliveOn(0)}");
        Assert.Equal(0, a.V.look);
        // Going back to the own lane passes -1, not 0: no neighbour is followed any more.
        Assert.Equal([1, -1], subs);
        a.Look();
        Assert.False(a.Drew("полоса соседа 2"));
        Assert.DoesNotContain(a.Texts, t => t.Text == "Подкинуть 20");
    }

    [Fact]
    public void APressOnTheLaneButtonsShootsNothing()
    {
        using var room = new CoopRig();
        var (_, b) = Playing(room);
        var sent = new List<NetCmd>();
        var g = b.V.Cl!.Game!;
        var send = g.Send;
        g.Send = c => { sent.Add(c); send(c); };
        var R = b.V.AvatarsR();
        // Inside the buttons' area, below the buttons: held for a while, no shot goes out.
        b.At(R.X + 5, R.Y + 60).In.Down();
        room.For(1);
        // A full second with the button held gives a shot ample time to go out, so an empty list
        // means the area really swallows the press.
        Assert.DoesNotContain(sent, c => c.T == CmdType.Shoot);
        // Just left of it, in the lane, shots go.
        b.At(R.X - 20, R.Y + 60);
        // The button is still down from the first press, so moving the pointer out of the area is
        // enough to start the fire.
        room.Until(() => sent.Any(c => c.T == CmdType.Shoot), "выстрел");
        b.In.Up();
        // Help is 0 while the player shoots on the own lane.
        Assert.All(sent.Where(c => c.T == CmdType.Shoot), c => Assert.Equal(0, c.Help));
        // Viewing the neighbour of lane 0, shots help it: Help is its lane + 1.
        sent.Clear();
        // The list was emptied first, because the earlier shots carry Help 0 and would fail the
        // check at the end.
        room.Click(b, $"П1 {b.V.S!.AliveOn(0)}");
        Assert.Equal(0, b.V.look);
        b.At(R.X - 20, R.Y + 60).In.Down();
        room.Until(() => sent.Any(c => c.T == CmdType.Shoot), "выстрел в помощь");
        b.In.Up();
        Assert.All(sent.Where(c => c.T == CmdType.Shoot), c => Assert.Equal(1, c.Help));
    }

    [Fact]
    public void TheThreeDViewWaitsBehindTheLobbyAndShowsTheBattle()
    {
        using var room = new CoopRig();
        // Giving the view a gpu is what gives it a 3D part; the joiner has none and stays flat.
        var a = room.Player(gpu: new RecordingGpu());
        var b = room.Player();
        Assert.NotNull(a.V.v3);
        room.Frame();
        room.Click(a, "Создать");
        room.Until(() => Lobby(a), "лобби");
        room.Frame();
        Assert.False(a.V.v3!.Active);
        b.V.netCode = a.V.Cl!.Code;
        room.Click(b, "Войти");
        room.Until(() => a.V.S != null, "начало боя");
        room.Frame();
        Assert.True(a.V.v3.Active);
        a.In.Press(Key.Escape);
        room.Frame();
        // The first frame takes the key; this one is run with the menu already up, and after it
        // the 3D view must be off.
        room.Frame();
        Assert.False(a.V.v3.Active);
    }

    [Fact]
    public void EscLeavesTheRoundAndTheMenuShowsNextPass()
    {
        using var room = new CoopRig();
        var (a, _) = Playing(room);
        a.In.Press(Key.Escape);
        // Only this player's frame runs, and no Look follows: the frame that takes the key must
        // itself leave the room and draw the menu.
        a.Frame();
        Assert.Null(a.V.S);
        Assert.True(a.V.menu);
        Assert.False(a.V.online);
        Assert.Equal(NetState.Idle, a.V.Cl!.State);
        Assert.True(a.Drew("ТАРНОК · полигон"));
        room.For(0.3);   // and later frames are quiet
    }

    [Fact]
    public void ALostLinkShowsTheNoticeAndTheReturnedRoundIsAdopted()
    {
        using var room = new CoopRig();
        var (_, b) = Playing(room, proxyB: true);
        var c = b.V.Cl!;
        // Kept to tell the simulation before the break from the one adopted after the return.
        var first = b.V.S;
        Assert.NotNull(c.Proxy);
        c.CutCable(true);
        c.Hold = true;
        room.Until(() => c.State == NetState.Back, "потеря связи");
        b.Look();
        Assert.True(b.Drew(TarnokView.LinkLost));
        Assert.Same(first, b.V.S);   // the battle screen stays
        b.V.saved = true;           // the end of a round that is not over stands for any stale mark
        c.CutCable(false);
        c.Hold = false;
        // State alone is not enough: the client may be in Play before the view has taken over the
        // new game, so the wait also asks for another simulation.
        room.Until(() => c.State == NetState.Play && b.V.S != first, "возвращение");
        Assert.Same(c.Game!.S, b.V.S);
        // Adopting the returned game must clear the mark set above, or the mark would wrongly stay
        // on a running round.
        Assert.False(b.V.saved);
        // The player comes back to the same lane, 1, and looks at it.
        Assert.Equal((1, 1), (b.V.me, b.V.look));
        b.Look();
        Assert.False(b.Drew(TarnokView.LinkLost));
    }

    [Fact]
    public void AReturnTooLateFailsOnTheBattleScreenAndMenuLeaves()
    {
        using var room = new CoopRig();
        var (_, b) = Playing(room, proxyB: true);
        var c = b.V.Cl!;
        c.CutCable(true);
        c.Hold = true;
        // The cable stays out, so Failed comes only when the client gives up returning; the wait
        // gets a limit of its own for that.
        room.Until(() => c.State == NetState.Failed, "отказ", TimeSpan.FromSeconds(60));
        b.Look();
        Assert.True(b.Drew(NetClient.TooLate));
        var menu = b.Button("Меню").R;
        // Centred on a 1280 by 720 screen: 640 less half of the width 180 gives x 550, and a
        // quarter of 720 plus 60 gives y 240.
        Assert.Equal(new Rect(640 - 90, 0.25f * 720 + 60, 180, 44), menu);
        room.Click(b, "Меню");
        Assert.True(b.V.menu);
        Assert.Null(b.V.S);
        Assert.False(b.V.online);
    }
}

/// <summary>The test ground's own room server: on the loopback interface only, and a port already taken is no obstacle.</summary>
[Collection("engine log")]
public class CoopServerStartTests
{
    [Fact]
    public void ARoomCreatedOnThisMachineGetsAServerOnTheLoopbackOnly()
    {
        using var room = new CoopRig();
        var a = room.Player();
        int port = FreeUdpPort();
        a.V.netAddr = "localhost:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        a.V.NetGo(true);
        // Read straight after NetGo with no frame between, so the server must be raised within
        // that call.
        var srv = a.Net!.Srv;
        Assert.NotNull(srv);
        Assert.Equal(port, srv.Port);
        room.Until(() => a.V.Cl!.State == NetState.Lobby, "лобби на своём сервере");
        // Another interface of the machine still has the port free: the server is not on 0.0.0.0.
        var outer = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(u => u.Address)
            .FirstOrDefault(ip => ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(ip));
        // A machine with no other IPv4 address skips this part, and only the lobby and the port
        // are checked.
        if (outer != null)
        {
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
                System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.Bind(new System.Net.IPEndPoint(outer, port));
        }
    }

    [Fact]
    public void APortTakenByARunningServerIsLoggedAndTheClientJoinsThatServer()
    {
        using var room = new CoopRig();
        var a = room.Player();
        string log = Path.Combine(a.Dir, "engine.log");
        // The log is shared by the whole process. That is why the class sits in the "engine log"
        // collection and why the finally block detaches the file even when NetGo throws.
        EngineLog.Main.ToFile(log);
        try
        {
            // The address is left as the rig set it, which is where the rig's own server already
            // listens, so raising a second server there fails.
            a.V.NetGo(true);
        }
        finally
        {
            EngineLog.Main.ToFile(null);
        }
        Assert.Null(a.Net!.Srv);
        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("TARNOKNET сервер не поднят: ", StringComparison.Ordinal));
        room.Until(() => a.V.Cl!.State == NetState.Lobby, "лобби на уже запущенном сервере");
        // The room appears on the rig's server, which proves that the client joined that one.
        Assert.Equal(1, room.Srv.Rooms.Rooms.Count);
    }

    // A port nothing listens on a moment ago; the server below takes it at once.
    static int FreeUdpPort()
    {
        // Port 0 lets the system choose a free port. The number is read before the socket closes
        // on return, and closing it frees the port for the server.
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.LocalEndPoint!).Port;
    }
}

/// <summary>What "-netui" sets up before its first step, and the joiner's look for the code file.</summary>
public class NetUiSwitchTests
{
    [Fact]
    public void TheCreatorRemovesAStaleCodeFileAtOnce()
    {
        using var dir = new TempDir();
        string code = dir.File("code");
        File.WriteAllText(code, "OLD123");
        // The values after the switch are the role, the code file, a picture file and the port,
        // which is joined to 127.0.0.1.
        using var rig = new ViewRig(args: ["-netui", "create", code, dir.File("a.png"), "9000"]);
        // The joiner takes whatever code it finds in this file, so one left by an earlier run
        // would send it to the wrong room.
        Assert.False(File.Exists(code));
        Assert.Equal("create", rig.V.uiRole);
        Assert.Equal("127.0.0.1:9000", rig.V.netAddr);
        Assert.True(rig.V.autoPlay && rig.V.testMenu);
        Assert.IsType<MemoryStore>(rig.V.store);
    }

    [Theory]
    [InlineData("-netui")]
    [InlineData("-netui", "join")]
    [InlineData("-netui", "join", "code")]
    public void TooFewValuesStartNothingButShowTheTestGround(params string[] args)
    {
        // None, one or two of the four values: the role stays unset, yet the switch still opens
        // the test ground.
        using var rig = new ViewRig(args: args);
        Assert.Null(rig.V.uiRole);
        Assert.True(rig.V.testMenu);
    }

    [Fact]
    public void TheJoinerLooksForTheCodeEveryThirdOfASecondAndJoinsItTrimmed()
    {
        using var dir = new TempDir();
        string code = dir.File("code");
        using var rig = new ViewRig(args: ["-netui", "join", code, dir.File("b.png"), "1"]).WithNet();
        rig.Frame(1.9);
        Assert.False(rig.V.online);
        rig.Frame(0.2);   // 2 s: the first look, no file yet
        Assert.False(rig.V.online);
        // uiAt is the time of the next look. Counted from 0, the clock is at 2.1 and the next look
        // is due at 2.4: the frame at 2.2 must pass the file by, and the one at 2.45 reads it.
        Assert.Equal(rig.Now + 0.3, rig.V.uiAt, 6);
        File.WriteAllText(code, " qw12er\n");
        rig.Frame(0.1);
        Assert.False(rig.V.online);   // not before the next look
        rig.Frame(0.25);
        Assert.True(rig.V.online && rig.V.netOpen);
        // Only the white space is gone; the case stays as written in the file, since raising it is
        // the work of NetCode.
        Assert.Equal("qw12er", rig.V.netCode);
        Assert.Equal(NetState.Connecting, rig.V.Cl!.State);
    }
}
