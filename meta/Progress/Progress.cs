namespace Tarnok.Core;

/// <summary>The saved state of one player between rounds.</summary>
public sealed partial class Progress
{
    public const int Version = 1;

    /// <summary>Next campaign chapter to play.</summary>
    public int Chapter = 1;
    /// <summary>Forge tier: index into the rules' forge slot table.</summary>
    public int Forge;
    public int PermLevel = 1;
    /// <summary>Level of the hired mercenary type; 0 for none.</summary>
    public int MercLvl;
    /// <summary>Solo rounds booked.</summary>
    public int Rounds;
    /// <summary>Solo difficulty multiplier.</summary>
    public double M = 1;
    public double PermXp;
    /// <summary>Parts ("детали"): tark upgrades, mercenary and shop.</summary>
    public double Parts;
    /// <summary>Co-op difficulty multiplier.</summary>
    public double MCoop = 1;
    public int CoopRounds;
    public bool FirstItemGiven;
    public bool TreeOpen;
    /// <summary>Mercenary type id; empty for none.</summary>
    public string Merc = "";
    /// <summary>Owned items; the position is the item index used by Equip.</summary>
    public List<ItemInst> Items = new();
    /// <summary>Item index worn in each slot, -1 empty.</summary>
    public int[] Equip = [-1, -1, -1, -1, -1, -1, -1, -1];
    /// <summary>Points in "стрелок", "подрывник", "инженер".</summary>
    public int[] Tree = [0, 0, 0];
    /// <summary>Tark upgrade level per key; absent is 0.</summary>
    public OrderedDictionary<string, int> Tark = new(StringComparer.Ordinal);
    /// <summary>Skills opened.</summary>
    public List<string> Open = new();
    /// <summary>Skills taken into rounds.</summary>
    public List<string> Picked = new();
    public int SkillFromWave = 1;
    /// <summary>City building level per building id; absent is 1.</summary>
    public OrderedDictionary<string, int> Levels = new(StringComparer.Ordinal);
    /// <summary>Defence points ("очки обороны"): buildings.</summary>
    public double Oo;
    /// <summary>Samples ("образцы"): research and brewing.</summary>
    public double Samples;
    /// <summary>Research in progress; empty for none.</summary>
    public string Research = "";
    public int ResearchLeft;
    /// <summary>Brewed serums per type; absent is 0.</summary>
    public OrderedDictionary<string, int> Serums = new(StringComparer.Ordinal);
    public string SerumPick = "Ярость";
    public List<string> LabDone = new();
    public List<string> MercUps = new();
    /// <summary>Shop items bought for the next round.</summary>
    public List<string> ShopCart = new();
    /// <summary>Numbers of the records found.</summary>
    public List<int> Found = new();
    /// <summary>Kills per zombie type over all rounds.</summary>
    public OrderedDictionary<string, int> Kills = new(StringComparer.Ordinal);
    /// <summary>Ammunition type chosen per weapon.</summary>
    public OrderedDictionary<string, string> Ammo = new(StringComparer.Ordinal);
    public bool Unlocked3;

    public static Progress New() => new();
}
