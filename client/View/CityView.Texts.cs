namespace Tarnok.View;

// Texts made from the player document, kept while the document is the same object: a GUI pass
// over a long forge or journal then formats and allocates nothing again. Every answer of the
// server is a new document, so a change always makes new texts.
public sealed partial class CityView
{
    /// <summary>What a kept text is, beside the document node it was made from.</summary>
    enum Kept
    {
        Status, Offline, TownFight, TownCity, Building, BuildPrice, ForgeHead, Item, WornItem, Mate, HqHead, TreeHead,
        Branch, Tark, TarkPrice, ShopPrice, Cart, MercHead, MercPrice, MercUp, LabHead, LabRow, LabButton, Serum,
        Brew, SerumNow, AmmoRow, GarrisonHead, Member, JournalHead,
    }

    readonly Dictionary<(object?, Kept, int), string> kept = [];
    object? keptFor;

    /// <summary>Texts are kept; the benchmark turns it off to compare.</summary>
    internal bool Keep = true;

    /// <summary>The text kept for this node of the current document, or null.</summary>
    string? Known(object? node, Kept kind, int variant = 0)
    {
        var me = Me;
        if (!ReferenceEquals(me, keptFor))
        {
            kept.Clear();
            keptFor = me;
        }
        return Keep && kept.TryGetValue((node, kind, variant), out var s) ? s : null;
    }

    string Remember(object? node, Kept kind, int variant, string text)
    {
        if (Keep) kept[(node, kind, variant)] = text;
        return text;
    }
}
