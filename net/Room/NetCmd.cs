using Tarnok.Core;

namespace Tarnok.Net;

/// <summary>A player's command as the room takes it: the command's own fields, the client's
/// replica time when it was issued (the room computes the rewind from it) and its number.</summary>
public record struct NetCmd
{
    public CmdType T;
    /// <summary>Aim point.</summary>
    public double X, Y;
    /// <summary>Weapon, skill, stat, serum or target id.</summary>
    public string? S;
    public int N;
    /// <summary>1-based lane helped; 0 none.</summary>
    public int Help;
    /// <summary>The client's replica time when the command was issued, seconds.</summary>
    public double ViewT;
    /// <summary>Rising by one per command of a client, first 1.</summary>
    public uint Seq;
}
