namespace Tarnok.Net;

/// <summary>The end of a round for one player: the round's outcome, the result hash with the
/// replay check's verdict, and the player's own lane.</summary>
public record struct NetEnd
{
    public bool Win;
    public int LostWave;
    public double T, Gate, GateMax;
    /// <summary>The result hash, 16 lower-case hex digits.</summary>
    public string Hash;
    /// <summary>The replay of the command journal reproduced the hash.</summary>
    public bool Verified;
    public int Lane;
    public int Kills;
    public double Cash;
    /// <summary>The rating multiplier the player's lane played at.</summary>
    public double M;
}
