using Tarnok.Net;

namespace Tarnok.Bot;

public static partial class Chain
{
    /// <summary>
    /// The chain's room output: records what a room would send instead of sending it. Frames and
    /// starts are ignored; the last lobby code and error are kept for the joins that follow, and
    /// every round end is kept in call order.
    /// </summary>
    public sealed class Stub : INetOut
    {
        /// <summary>Room code of the last lobby message that carried one.</summary>
        public string Code = "";
        /// <summary>Error text of the last lobby message; empty when it had none.</summary>
        public string Err = "";
        /// <summary>Every round end sent to any player, in call order.</summary>
        public readonly List<NetEnd> Ends = [];

        public void Frame(int conn, byte[] data, int n) { }

        public void Start(int conn, string cfg, int lane, double m) { }

        public void End(int conn, NetEnd e) => Ends.Add(e);

        public void Lobby(int conn, string code, string token, int players, int need, int lane, string? error)
        {
            if (!string.IsNullOrEmpty(code)) Code = code;
            Err = error ?? "";
        }
    }
}
