namespace Tarnok.Core;

public sealed class MercDef
{
    public string Id = "";
    /// <summary>Damage per second and targets.</summary>
    public double Dps, Tg;
    public double Hp;
    /// <summary>Share of melee gate damage it takes.</summary>
    public double Hold;
    public double Heal;
}
