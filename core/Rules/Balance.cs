namespace Tarnok.Core;

/// <summary>
/// Every game rule, built once from the balance document and never changed afterwards;
/// shared by any number of simulations and threads. Id tables keep document order.
/// </summary>
public sealed partial class Balance
{
    /// <summary>The whole parsed document; other layers read "quick", "samples" and "version" from it.</summary>
    public OrderedDictionary<string, object?> Raw;
    public LabDef Lab = new();
    public List<ZombieDef> Zombies = new();
    public OrderedDictionary<string, ZombieDef> Z = new(StringComparer.Ordinal);
    /// <summary>
    /// The keys of <see cref="Z"/> in ordinal order: a type's index here is its code in the
    /// sync frame, which both ends derive from the same rules text.
    /// </summary>
    public string[] ZNames = [];
    /// <summary>Type id to its index in <see cref="ZNames"/>.</summary>
    public Dictionary<string, int> ZCode = new(StringComparer.Ordinal);
    public List<WeaponDef> Weapons = new();
    public OrderedDictionary<string, WeaponDef> W = new(StringComparer.Ordinal);
    /// <summary>The default wave list.</summary>
    public List<WaveDef> Waves = new();
    public List<BossAt> BossesStandard = new();
    /// <summary>Cash per wave.</summary>
    public double[] Bonus = [];
    public OrderedDictionary<int, ChapterDef> Chapters = new();
    public OrderedDictionary<string, Profile> Profiles = new(StringComparer.Ordinal);
    /// <summary>The bot's purchase order.</summary>
    public List<Purchase> Order = new();
    public OrderedDictionary<string, Mods> Gear = new(StringComparer.Ordinal);
    /// <summary>Modifiers per tree branch.</summary>
    public OrderedDictionary<string, Mods> Tree = new(StringComparer.Ordinal);
    public OrderedDictionary<string, Mods> Stat = new(StringComparer.Ordinal);
    /// <summary>Perks under "stat:threshold".</summary>
    public OrderedDictionary<string, Mods> Perk = new(StringComparer.Ordinal);
    public OrderedDictionary<string, string[]> Builds = new(StringComparer.Ordinal);
    /// <summary>Hit points of the elder final boss by its type.</summary>
    public OrderedDictionary<string, double> Starshiy = new(StringComparer.Ordinal);
    public OrderedDictionary<string, SkillDef> Skills = new(StringComparer.Ordinal);
    public OrderedDictionary<string, MercDef> Mercs = new(StringComparer.Ordinal);
    public List<ItemDef> Items = new();
    public OrderedDictionary<string, ItemDef> Item = new(StringComparer.Ordinal);
    public OrderedDictionary<string, DropDef> Drops = new(StringComparer.Ordinal);
    public OrderedDictionary<int, PathStep> Path3 = new();
    public OrderedDictionary<string, int> TarkMax = new(StringComparer.Ordinal);
    public OrderedDictionary<string, string> TreeEnds = new(StringComparer.Ordinal);

    public double ManaMax, ManaRegen, ManaKill;
    public double VolleyTime, ShieldTime, ShieldCut, ShieldMax, StrikeDelay, StrikeDmg, StrikeRadius,
        ColdTime, ColdSlow, ShoulderTime, ShoulderAlly, ShoulderSelf, ShoulderHeal, FocusTime, FocusSlow;
    public int SkillSlots, SkillSlotsMax;
    public double MercLvlK, MercCap, MercRetreat, MercReach, MercTick, MedicCap, MedicBelow, MercHire, MercRevive;
    public int MercHireWave;
    public double[] RarityMul = [], Dismantle = [];
    public string[] RarityNames = [], SlotKinds = [];
    public int[] ForgeSlots = [];
    public double RingPerInt, TipBase, AlarmBase, RicochetReach, FanWidth, MatkaSecond, StarshiyDrop;
    public int ChainEvery, ChainTargets, TripleEvery;
    public bool GuaranteeFirst;
    public int TreePerBranch, TreePoints;
    public double LevelXp;
    public string CallBoss = "";
    public double CallDelay, CallRunners;
    public double Spin, SpinGap, SpinupAfter;
    public double GnawLife, Prozh;
    public int[] PriceLow = [], PriceHigh = [];
    public double Path, Width, SpitStand, SpitDmg, SpitEvery, Pause, Spread, WaveK, WaveS, ChSub, ChK,
        GatePart, ArmGate;
    public int MaxAlive;
    public double Up, UpPriceMin, Overhead, Duty, MinigunAcc, AreaAccBase, FlameTick;
    public int UpLevels, DutyCount;
    public OrderedDictionary<string, BodySize> Body = new(StringComparer.Ordinal);
    public double RepairBelow, RepairCap, RepairChunk, IncomeBase;
    public double KzA, KzB, KMatka, HelpEff, TeamXp, CoopStart;
    public double EndlessGrow, EndlessMatkaGrow, EndlessHeal;
    public int EndlessMatkaEvery;
    public double MStart, MWin, MLoss, MMin, MMax, MCalib, MEndlessMax;
    public int EndlessGoal;
    public double MatkaHp, MatkaSpeed, MatkaHit, Births, BirthEvery, BirthGnaw, ShareMin, SackHit,
        HiveK, HiveM0, HiveSpan, StarshiyHit;
    public bool HiveByM;
    public double FormSd, XpBase, XpPer, Soft;
    public int LvlCap;
    public double SpikeDmgCut, SpikeReflect, ArmDmgCut;

    /// <summary>
    /// Builds the rules from a parsed document, reading its sections in schema order, then
    /// checks what the rounds rely on; a document that fails raises and nothing is built.
    /// </summary>
    public Balance(object? raw)
    {
        Raw = raw as OrderedDictionary<string, object?>
            ?? throw new InvalidCastException("balance: документ не объект");
        ReadLab();
        ReadZombies();
        ReadWeapons();
        Waves = WaveList(Raw, "waves");
        BossesStandard = BossList(Raw, "bossesStandard");
        Bonus = Nums(Raw, "bonus");
        ReadChapters();
        ReadProfiles();
        ReadModTables();
        ReadLane();
        ReadWeaponRules();
        ReadBody();
        ReadEconomy();
        ReadCoop();
        ReadLadder();
        ReadEndless();
        ReadMatka();
        ReadStarshiy();
        ReadPlayer();
        ReadTarnok();
        ReadMana();
        ReadSkills();
        ReadSkillRules();
        ReadMercs();
        ReadMercAi();
        ReadItems();
        ReadDrops();
        ReadTreeDef();
        ReadCall();
        ReadPath3();
        Check();
        MakeTexts();
    }
}
