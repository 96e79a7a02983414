namespace Tarnok.Core;

/// <summary>Laboratory research: ammunition, serums and mercenary upgrades. All 0 when absent.</summary>
public sealed class LabDef
{
    public double BurnDps, BurnTime, AcidCut, SplashShare, SplashR, RageDmg, RageTime,
        MercArmorCut, MercSecond, SerumMana, ClarCd, ClarMana, ClarTime, StoicCut, StoicTime, FatDmg;
    /// <summary>Zombie types on which each ammunition works.</summary>
    public HashSet<string> BurnOn = new(StringComparer.Ordinal),
        AcidOn = new(StringComparer.Ordinal),
        SplashOn = new(StringComparer.Ordinal);

    public bool RageWorks => RageDmg > 0 && RageTime > 0;
    public bool ClarWorks => ClarCd > 1 && ClarTime > 0;
    public bool StoicWorks => StoicCut > 0 && StoicTime > 0;

    /// <summary>Whether a serum of this type does anything; no type means "Ярость".</summary>
    public bool SerumWorks(string? type) => type switch
    {
        null or "Ярость" => RageWorks,
        "Ясность" => ClarWorks,
        "Стойкость" => StoicWorks,
        _ => false,
    };

    /// <summary>Whether a mercenary upgrade does anything.</summary>
    public bool MercUpWorks(string? id) => id switch
    {
        "броня" => MercArmorCut > 0,
        "второй удар" => MercSecond > 0,
        _ => false,
    };
}
