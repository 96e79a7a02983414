namespace Tarnok.Core;

/// <summary>A lane's mercenary; created empty (not hired).</summary>
public sealed class Merc
{
    /// <summary>Null until hired.</summary>
    public MercDef? Def;
    public int Lvl;
    public MercState State;
    public double Hp, MaxHp;
    /// <summary>Countdown to its next action.</summary>
    public double Tick;
    /// <summary>Damage dealt, gate damage taken on the gate's behalf, gate points healed.</summary>
    public double Dealt, Held, Healed;
    public int Deaths;
    /// <summary>Strength from level and command bonus.</summary>
    public double Mul;

    public bool Up => State == MercState.Line || State == MercState.Retreat;
}
