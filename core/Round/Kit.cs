namespace Tarnok.Core;

/// <summary>What a player brings into a round from the city. Null members mean "none".</summary>
public sealed class Kit
{
    public List<ItemInst> Items = new();
    /// <summary>Points per tree branch; null means three zeros.</summary>
    public int[]? Tree;
    public string[]? Skills;
    public int SkillFromWave = 1;
    public OrderedDictionary<string, int>? Tark;
    public string? Merc;
    public int MercLvl;
    public bool FirstItemPending;
    /// <summary>Gear id; null means "нет".</summary>
    public string? Gear;
    /// <summary>Starting cash, mana top-up, gate top-up.</summary>
    public double Cash, Mana, GateKit;
    /// <summary>Extra damage fraction per zombie type.</summary>
    public OrderedDictionary<string, double>? Weak;
    /// <summary>Ammunition type per weapon id.</summary>
    public OrderedDictionary<string, string>? Ammo;
    /// <summary>Serums brought; at most one is used.</summary>
    public int Serum;
    /// <summary>Serum type; null means "Ярость".</summary>
    public string? SerumType;
    public string[]? MercUps;
}

/// <summary>One item instance: the item id and an index into the rarity tables.</summary>
public record struct ItemInst
{
    public string Id;
    public int Rarity;

    public ItemInst(string id, int rarity)
    {
        Id = id;
        Rarity = rarity;
    }
}
