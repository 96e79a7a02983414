namespace Tarnok.Core;

/// <summary>A player profile: skill figures, gear and build, tree points, skills and tark levels.</summary>
public sealed class Profile
{
    public string Id = "";
    /// <summary>Hit chance, head-shot rate, skill efficiency.</summary>
    public double Acc, Hsr, SkillEff;
    public string Gear = "", Build = "", Merc = "";
    public int MercLvl;
    /// <summary>Points in the branches "стрелок", "подрывник", "инженер".</summary>
    public int[] Tree = new int[3];
    public string[] Skills = [];
    /// <summary>Tark upgrade levels.</summary>
    public OrderedDictionary<string, int> Tark = new(StringComparer.Ordinal);

    /// <summary>The level of tark key k; 0 when absent.</summary>
    public int B(string k) => Tark.TryGetValue(k, out var v) ? v : 0;
}
