namespace Tarnok.Core;

/// <summary>
/// One zombie of a round. Created and changed only by its simulation (a client replica makes
/// its own from sync frames). A round that steps reuses the record of a zombie purged from
/// <see cref="Sim.Zombies"/> for a later spawn, under a new <see cref="Id"/>: whatever keeps a
/// zombie across steps keeps its id, and finds it again by id (the bots, the lane feeds).
/// </summary>
public sealed class Zombie
{
    // The runtime lays a record out as its references, then its 8-byte, 4-byte and 1-byte
    // fields, each group in the order written here. The fields that the moves, the bots and
    // the shots read of every zombie come first in their group, so a walk over a crowd touches
    // fewer cache lines per zombie.

    /// <summary>The type; whoever creates the zombie sets it.</summary>
    public ZombieDef Def = null!;
    /// <summary>
    /// Depth history for lag rewind, <see cref="HistN"/> entries pushed so far: no history while
    /// it is null or <see cref="HistN"/> is 0 (a round with lag compensation gives its records
    /// their rings beforehand, and a reused record keeps its ring).
    /// </summary>
    public double[]? Hist;

    public double Depth, Speed, Hp;
    /// <summary>Damage a client predicted that the server has not confirmed.</summary>
    public double Pend;
    /// <summary>Births left.</summary>
    public double Births;
    /// <summary>No walking before this time.</summary>
    public double PinnedUntil;
    /// <summary>When it calls runners; -1 for never.</summary>
    public double CallAt = -1;
    public double X;
    /// <summary>Half width and height of the body.</summary>
    public double R, H;
    /// <summary>Gate damage per second.</summary>
    public double Gnaw;
    public double MaxHp;
    /// <summary>Spit timer.</summary>
    public double Timer;
    public double ScrapMul = 1, XpMul = 1;
    public double BirthTimer;
    public double NetErr;
    /// <summary>When predicted damage was last added.</summary>
    public double PendT;
    public double BurnDps;
    /// <summary>Seconds spent gnawing.</summary>
    public double GnawTime;

    public ZState State;
    public int Lane;
    public int HistN;
    /// <summary>Unique in the round, from 1.</summary>
    public int Id;
    public int Wave;
    public int NetQ;
    public int BurnTicks, BurnLane;

    public bool IsFinal, IsMatka, Born;

    /// <summary>Not dead; a zombie that died never lives again.</summary>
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

    /// <summary>Every field back to what a new record holds, the depth ring kept for reuse.</summary>
    internal void Reset()
    {
        Id = Lane = Wave = 0;
        Def = null!;
        X = Depth = Hp = MaxHp = Speed = Gnaw = R = H = Timer = 0;
        State = ZState.Walk;
        IsFinal = IsMatka = Born = false;
        ScrapMul = XpMul = 1;
        Births = BirthTimer = 0;
        HistN = 0;
        NetQ = 0;
        NetErr = Pend = PendT = 0;
        BurnTicks = BurnLane = 0;
        BurnDps = PinnedUntil = 0;
        CallAt = -1;
        GnawTime = 0;
    }
}
