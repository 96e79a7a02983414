namespace Tarnok.Core;

public sealed class WeaponDef
{
    public string Id = "";
    /// <summary>First wave in which it can be bought.</summary>
    public int Wave;
    public int Price;
    public double Dmg;
    /// <summary>Shots per second.</summary>
    public double Rate;
    /// <summary>Damage multiplier of a head hit.</summary>
    public double Headshot;
    /// <summary>Targets per shot in a thin and in a dense crowd.</summary>
    public double TargetsSparse, TargetsDense;
    public double Range;
    public WeaponKind Kind = WeaponKind.Flame;
    public int Index;
    public string Shape = "bullet";
    public double Size;
    public int Cap = 1;
}
