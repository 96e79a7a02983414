namespace Tarnok.Core;

public sealed class ZombieDef
{
    public string Id = "";
    public double Hp, Speed;
    /// <summary>Gate damage per second while gnawing.</summary>
    public double Gnaw;
    /// <summary>Cash for a kill.</summary>
    public double Scrap;
    public double Xp;
    /// <summary>Fraction of damage absorbed.</summary>
    public double Armor;
    public bool Boss, Heavy, Flyer, Spitter;
    /// <summary>Position in the zombie list.</summary>
    public int Index;
}
