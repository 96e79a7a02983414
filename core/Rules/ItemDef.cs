namespace Tarnok.Core;

public sealed class ItemDef
{
    public string Id = "", Slot = "";
    /// <summary>Weapons the item works with; empty when not given.</summary>
    public string[] Weapons = [];
    /// <summary>Modifiers scaled by rarity; flat modifiers that are not.</summary>
    public Mods Mods = new(), Flat = new();
    public int Index;
}
