namespace Tarnok.Core;

public sealed class SkillDef
{
    public string Id = "";
    /// <summary>Mana cost and cooldown in seconds.</summary>
    public double Cost, Cd;
}
