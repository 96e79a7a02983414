using System.Diagnostics;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>
/// Bot network games playing a real room of the room table over simulated links: frames go
/// down and commands and watch requests go up through delay pipes with loss, on a virtual
/// clock, as a network client would carry them without a socket.
/// </summary>
[Collection(RoomCollection.Name)]
public class NetGameRoomTests
{
    /// <summary>One player: its game, built at the start as the client builds it, and its two pipes.</summary>
    sealed class Player(int conn, Pipe down, Pipe up)
    {
        public readonly int Conn = conn;
        public readonly Pipe Down = down, Up = up;
        public NetGame? G;
        public NetEnd? E;
        public string Code = "";
        public int Frames;
        /// <summary>The replica held zombies of the other lane: the watch request reached the room.</summary>
        public bool Watched;
    }

    /// <summary>The room output: a start makes the player's game at once, a frame reaches it
    /// through its down pipe; its commands reach the table through its up pipe.</summary>
    sealed class Links(Balance b) : INetOut
    {
        public readonly Dictionary<int, Player> P = new();
        public RoomServer T = null!;
        public double Now;

        public void Frame(int conn, byte[] data, int n)
        {
            var p = P[conn];
            var copy = data.AsSpan(0, n).ToArray();
            p.Down.Put(Now, () =>
            {
                p.Frames++;
                p.G?.OnFrame(copy, 0, copy.Length);
            });
        }

        public void Start(int conn, string cfg, int lane, double m)
        {
            var p = P[conn];
            var g = new NetGame(b, CfgCodec.FromJson(cfg), lane, true, 500 + (ulong)conn) { Now = () => Now };
            g.Send = c => p.Up.Put(Now, () => T.Command(conn, c));
            g.Sub = l => p.Up.Put(Now, () => T.Sub(conn, l));
            p.G = g;
        }

        public void End(int conn, NetEnd e) => P[conn].E = e;

        public void Lobby(int conn, string code, string token, int players, int need, int lane, string error) =>
            P[conn].Code = code;
    }

    [Theory]
    // Round trip 150 ms with 2 % loss, and an instant link.
    [InlineData(0.075, 0.02)]
    [InlineData(0, 0)]
    public void TwoBotGamesPlayARoomToItsEndWithEveryReplicaCheckAgreeingAndTheReplayVerified(double oneWay, double loss)
    {
        var b = FrameKit.Shipped;
        var links = new Links(b);
        Room? done = null;
        var t = new RoomServer(b, links) { OnRoomDone = r => done = r };
        links.T = t;
        for (int conn = 1; conn <= 2; conn++)
            links.P[conn] = new Player(conn, new Pipe(oneWay, loss, 10 + conn), new Pipe(oneWay, loss, 15 + conn));
        // Novices at twice the multiplier lose in about 85 s of round time.
        JoinInfo Ji() => new() { Profile = "новичок", MSolo = 2, MCoop = 2, HasCoop = true, Auto = true };
        t.Create(1, Ji(), 2, 0, 11);
        t.Join(2, links.P[1].Code, Ji());
        var room = t.Rooms.Values.Single();
        Assert.True(room.Started);

        var wall = Stopwatch.StartNew();
        const double dt = 0.05;
        while (done == null)
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(120), "комната не кончилась");
            links.Now += dt;
            t.Tick(dt);
            foreach (var p in links.P.Values)
            {
                p.Down.Run(links.Now);
                p.Up.Run(links.Now);
                if (p.G is not { } g) continue;
                if (!g.S.Over) g.Tick(dt);
                p.Watched |= g.S.ByLane[1 - g.Me].Count > 0;
            }
            // The replay check runs on a pool thread while the room stands still.
            if (room.S!.Over) Thread.Sleep(1);
        }

        // What the room sent before its end may still be on its way: the links deliver it.
        while (links.P.Values.Any(p => p.Down.Waiting > 0))
        {
            links.Now += dt;
            foreach (var p in links.P.Values) p.Down.Run(links.Now);
        }

        Assert.True(room.S!.Over);
        var hashes = new List<string>();
        foreach (var p in links.P.Values)
        {
            var g = p.G!;
            var e = Assert.NotNull(p.E);
            Assert.True(e.Verified);
            hashes.Add(e.Hash);
            Assert.True(g.Rep.Checks > 0, "проверок не было");
            Assert.Equal(0, g.Rep.Mismatch);
            // The replica followed the round to its end, and the room took the bot's commands.
            Assert.True(g.S.Over);
            Assert.Equal(room.S.T, g.S.T, 0.5);
            Assert.True(g.Sent > 0 && g.Lat.Count > 0);
            Assert.True(room.S.Lanes[g.Me].Shots > 0);
            Assert.True(p.Watched, "соседняя полоса не пришла");
        }
        Assert.Single(hashes.Distinct());
    }
}
