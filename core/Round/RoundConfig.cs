namespace Tarnok.Core;

/// <summary>Everything a round is built from, besides the rules and the command journal.</summary>
public sealed class RoundConfig
{
    /// <summary>Campaign chapter; 0 for none.</summary>
    public int Chapter;
    public ulong Seed = 1;
    public bool Endless;
    public string Section = "";
    /// <summary>Multiplier of the fat zombies in every wave composition.</summary>
    public double FatMul = 1;
    /// <summary>Each lane's accuracy is drawn at random around its profile.</summary>
    public bool Form = true;
    /// <summary>Step length in seconds.</summary>
    public double Dt = 0.05;
    /// <summary>Lane count used for scaling; 0 means the number of seats.</summary>
    public int N;
    /// <summary>Client replica mode: no own waves, damage only predicted.</summary>
    public bool Replica;
    /// <summary>Keep depth history for lag rewind.</summary>
    public bool LagComp;
    public List<LaneSetup> Lanes = new();
}

/// <summary>One seat of a round.</summary>
public sealed class LaneSetup
{
    public string Profile = "новичок";
    /// <summary>The player rating m.</summary>
    public double M = 0.7;
    /// <summary>Build id; null means the profile's build.</summary>
    public string? Build;
    /// <summary>Profile overrides applied in order; null for none.</summary>
    public OrderedDictionary<string, string>? Over;
    public Kit? Kit;
}
