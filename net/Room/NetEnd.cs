namespace Tarnok.Net;

/// <summary>The end of a round for one player.</summary>
public record struct NetEnd
{
    public bool Win;
    public int LostWave;
    /// <summary>Round time, seconds.</summary>
    public double T;
    public double Gate, GateMax;
    /// <summary>The result hash, 16 lower-case hex digits.</summary>
    public string? Hash;
    /// <summary>The replay check gave the same hash.</summary>
    public bool Verified;
    public int Lane, Kills;
    public double Cash, M;
}
