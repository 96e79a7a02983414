namespace Tarnok.Core;

/// <summary>The campaign path's expectation of a player at one chapter.</summary>
public sealed class PathStep
{
    /// <summary>Chapter.</summary>
    public int G;
    public int SkillWave = 1;
    public int Forge, MercLvl;
    public bool Tree;
    public string Merc = "";
    public string[] Skills = [];
    public OrderedDictionary<string, int> Tark = new(StringComparer.Ordinal);
}
