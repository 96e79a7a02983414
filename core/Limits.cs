namespace Tarnok.Core;

/// <summary>
/// The bounds on the numbers whose size drives the memory or the work of a round. Each is
/// checked where the number enters (the rules document, a round configuration, a kit, a file
/// read) and refused beyond its bound with the name of the value; the README lists them.
/// </summary>
public static class Limits
{
    /// <summary>A document, progress or kit file larger than this is refused before it is read.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>Amount "n" of one entry of a wave's composition, before scaling.</summary>
    public const double MaxCount = 1000;

    /// <summary>
    /// Zombies one wave may queue on one lane at the largest rating and lane count: the sum over
    /// its composition of n × (1 + spread) × wave factor × lane factor × rating, the fat ones
    /// at the largest fat multiplier.
    /// </summary>
    public const double MaxWave = 50000;

    /// <summary>Runners one caller calls ("call.runners"), before scaling.</summary>
    public const double MaxRunners = 1000;

    /// <summary>A wave lasts at least this many seconds, so waves cannot pile up within one step.</summary>
    public const double MinDuration = 1;

    /// <summary>Chapter ids run from 1 to this; the campaign-wide wave numbers walk them.</summary>
    public const int MaxChapter = 1000;

    /// <summary>The level cap ("player.lvlCap"): one kill never gains more levels than this.</summary>
    public const int MaxLevel = 1000;

    /// <summary>A seat's rating m lies in 0..MaxRating.</summary>
    public const double MaxRating = 10;

    /// <summary>Seats of a round, and the lane count "n" used for scaling.</summary>
    public const int MaxLanes = 16;

    /// <summary>Step length of a round, in seconds.</summary>
    public const double MinDt = 0.001, MaxDt = 1;

    /// <summary>Multiplier of the fat zombies ("fat" of a configuration) lies in 0..MaxFat.</summary>
    public const double MaxFat = 10;

    /// <summary>Items, skills and mercenary upgrades a kit may bring, each.</summary>
    public const int MaxKitList = 64;
}
