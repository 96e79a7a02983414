namespace Tarnok.Net;

/// <summary>
/// Where the room layer's output goes: the network server front in a room server, recording
/// outputs in tests and the tool. The room layer never raises an error at a player: a refusal
/// is a <see cref="Lobby"/> call with token empty, players 0, need 0, lane -1 and the error text.
/// </summary>
public interface INetOut
{
    /// <summary>Sends the first n bytes of data as one sync frame. The room reuses the array
    /// after the call, so a sender that keeps the bytes copies them.</summary>
    void Frame(int conn, byte[] data, int n);

    /// <summary>The round starts (or starts again for a returning player): cfg is the
    /// configuration text, lane the player's lane, m its rating multiplier.</summary>
    void Start(int conn, string cfg, int lane, double m);

    /// <summary>The round is over for this player.</summary>
    void End(int conn, NetEnd e);

    /// <summary>Lobby state with error empty, or a refusal (token empty, players 0, need 0,
    /// lane -1) with the error text.</summary>
    void Lobby(int conn, string code, string token, int players, int need, int lane, string error);
}
