using Tarnok.Core;

namespace Tarnok.Net;

/// <summary>A player command as the room takes it from the wire; the room's intake checks it
/// before it reaches the simulation.</summary>
public record struct NetCmd
{
    public CmdType T;
    /// <summary>Aim point.</summary>
    public double X, Y;
    /// <summary>Weapon, skill, stat, serum or target id.</summary>
    public string? S;
    public int N;
    /// <summary>1-based lane being helped; 0 for the own lane.</summary>
    public int Help;
    /// <summary>The client's replica time when the command was issued: the room rewinds by the gap.</summary>
    public double ViewT;
    /// <summary>Rising by one per command of a client, first 1.</summary>
    public uint Seq;
}
