namespace Tarnok.Core;

/// <summary>One zombie of a round. Created and changed only by its simulation.</summary>
public sealed class Zombie
{
    /// <summary>Unique in the round, from 1.</summary>
    public int Id;
    public int Lane;
    public int Wave;
    /// <summary>The type; whoever creates the zombie sets it.</summary>
    public ZombieDef Def = null!;
    public double X, Depth, Hp, MaxHp, Speed;
    /// <summary>Gate damage per second.</summary>
    public double Gnaw;
    /// <summary>Half width and height of the body.</summary>
    public double R, H;
    /// <summary>Spit timer.</summary>
    public double Timer;
    public ZState State;
    public bool IsFinal, IsMatka, Born;
    public double ScrapMul = 1, XpMul = 1;
    /// <summary>Births left.</summary>
    public double Births;
    public double BirthTimer;
    /// <summary>Depth history for lag rewind; null without it.</summary>
    public double[]? Hist;
    public int HistN;
    public int NetQ;
    public double NetErr;
    /// <summary>Damage a client predicted that the server has not confirmed, and when.</summary>
    public double Pend, PendT;
    public int BurnTicks, BurnLane;
    public double BurnDps;
    /// <summary>No walking before this time.</summary>
    public double PinnedUntil;
    /// <summary>When it calls runners; -1 for never.</summary>
    public double CallAt = -1;
    /// <summary>Seconds spent gnawing.</summary>
    public double GnawTime;

    public bool Alive => State != ZState.Dead;

    public bool PredDead => Pend > 0 && Pend >= Hp;

    public double CenterY => Depth + H * 0.5;

    public bool Contains(double x, double y) =>
        Math.Abs(x - X) <= R && Depth <= y && y <= Depth + H;

    /// <summary>Weak zone: a brood mother's sack, any other zombie's head.</summary>
    public bool InWeak(double x, double y) =>
        IsMatka
            ? Math.Abs(x - X) <= 0.71 * R && Depth + 0.25 * H <= y && y <= Depth + 0.75 * H
            : y >= Depth + 0.75 * H;
}
