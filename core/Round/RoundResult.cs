namespace Tarnok.Core;

/// <summary>How a round ended, as the simulation sums it up.</summary>
public sealed class RoundResult
{
    public bool Win, LostFinal;
    public int LostWave;
    public double Time, Gate, GateMax, FinalTime;
    public int EndlessWave, Kills, Level;
    public double Scrap, MercShare, SkillShare;
    public string Casts = "";
    /// <summary>A report line that the bot tool fills.</summary>
    public string Summary = "";
}
