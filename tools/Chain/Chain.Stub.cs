namespace Tarnok.Bot;

public static partial class Chain
{
    /// <summary>
    /// The chain's room output: records what a room would send instead of sending it. Frames and
    /// starts are ignored; the last lobby code and error are kept for the joins that follow.
    /// The room output interface and the list of round ends (<c>End</c>, <c>Ends</c>) come with
    /// the room layer.
    /// </summary>
    public sealed class Stub
    {
        /// <summary>Room code of the last lobby message that carried one.</summary>
        public string Code = "";
        /// <summary>Error text of the last lobby message; empty when it had none.</summary>
        public string Err = "";

        public void Frame(int conn, byte[] data, int n) { }

        public void Start(int conn, string cfg, int lane, double m) { }

        public void Lobby(int conn, string code, string token, int players, int need, int lane, string? error)
        {
            if (!string.IsNullOrEmpty(code)) Code = code;
            Err = error ?? "";
        }
    }
}
