namespace Tarnok.Core;

/// <summary>A player command; it applies at the start of the next step.</summary>
public record struct Cmd
{
    public CmdType T;
    public int Lane;
    /// <summary>Aim point.</summary>
    public double X, Y;
    /// <summary>Weapon, skill, stat, serum or target id.</summary>
    public string? S;
    public int N;
    /// <summary>1-based lane being helped; 0 for the own lane.</summary>
    public int Help;
    /// <summary>The sender's lag in seconds.</summary>
    public double Back;
}
