using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Bot;

public static partial class NetTest
{
    /// <summary>
    /// The room output of the network test: frames go to the test clients through their down
    /// pipes, a start builds the client's game at once, ends and lobby states are stored.
    /// Everything runs on the test's one thread, on the virtual clock <see cref="Now"/>.
    /// </summary>
    public sealed class Virtual : INetOut
    {
        /// <summary>Test clients by connection id.</summary>
        public readonly Dictionary<int, Client> C = new();
        /// <summary>The virtual clock, seconds.</summary>
        public double Now;

        public void Frame(int conn, byte[] data, int n)
        {
            var c = C[conn];
            var copy = data.AsSpan(0, n).ToArray();
            c.Down += n;
            // A frame in flight belongs to the game it was sent to: after a drop and a return
            // the new game starts from its own full snapshot, as on a new connection.
            var g = c.G;
            c.PipeD.Put(Now, () =>
            {
                if (g != null && g == c.G) g.OnFrame(copy, 0, copy.Length);
            });
        }

        public void Start(int conn, string cfg, int lane, double m)
        {
            var c = C[conn];
            c.Lane = lane;
            c.CfgJs = cfg;
            c.Started();
        }

        public void End(int conn, NetEnd e) => C[conn].E = e;

        public void Lobby(int conn, string code, string token, int players, int need, int lane, string error)
        {
            var c = C[conn];
            if (error.Length > 0)
            {
                c.Refused = error;
                return;
            }
            c.Code = code;
            c.Token = token;
        }
    }

    /// <summary>One test player: its link's two pipes, its game once the round has started, and its byte counts.</summary>
    public sealed class Client(Balance b, RoomServer srv, Virtual v, int conn, ulong seed, Pipe down, Pipe up)
    {
        /// <summary>Connection id, from 1.</summary>
        public readonly int Conn = conn;
        public int Lane = -1;
        public string Code = "", Token = "";
        /// <summary>The last refusal the room table sent; "" when none.</summary>
        public string Refused = "";
        /// <summary>Configuration text of the start.</summary>
        public string CfgJs = "";
        /// <summary>Payload bytes received and sent.</summary>
        public long Down, Up;
        /// <summary>The running game, or null.</summary>
        public NetGame? G;
        public NetEnd? E;
        /// <summary>Server to client, client to server.</summary>
        public readonly Pipe PipeD = down, PipeU = up;
        public readonly Balance B = b;
        /// <summary>Seed of the game's bot player.</summary>
        public readonly ulong Seed = seed;
        public readonly RoomServer Srv = srv;
        public readonly Virtual V = v;
        /// <summary>The game plays with a bot player.</summary>
        public bool Bot = true;

        /// <summary>Builds the game from the start; its commands and watch requests reach the table through the up pipe.</summary>
        public void Started()
        {
            var g = new NetGame(B, CfgCodec.FromJson(CfgJs), Lane, Bot, Seed) { Now = () => V.Now };
            // What the game sent before a drop dies with its link.
            g.Send = cmd =>
            {
                Up += CmdBytes;
                PipeU.Put(V.Now, () =>
                {
                    if (G == g) Srv.Command(Conn, cmd);
                });
            };
            g.Sub = lane => PipeU.Put(V.Now, () =>
            {
                if (G == g) Srv.Sub(Conn, lane);
            });
            G = g;
        }
    }

    /// <summary>Bytes a command counts on the way up.</summary>
    public const int CmdBytes = 24;
}
