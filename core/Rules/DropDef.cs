namespace Tarnok.Core;

/// <summary>Item drop of one boss type.</summary>
public sealed class DropDef
{
    public string Id = "";
    public double Chance;
    /// <summary>Weights by rarity.</summary>
    public double[] Rarity = [];
}
