namespace Tarnok.Core;

// Tark upgrades, paid in parts; the workshop level caps them.
public partial class Progress
{
    public int TarkOf(string k) => Tark.TryGetValue(k, out var v) ? v : 0;

    /// <summary>Price of the next level of key k, or -1 when the table, the workshop or the key's cap stops it.</summary>
    public int TarkPrice(Balance b, string k)
    {
        int l = TarkOf(k);
        bool low = string.Equals(k, "шипы", StringComparison.Ordinal) || string.Equals(k, "арм", StringComparison.Ordinal);
        var table = low ? b.PriceLow : b.PriceHigh;
        if (l < table.Length && l < Level(WorkshopId) && b.TarkMax.TryGetValue(k, out int max) && l < max)
            return table[l];
        return -1;
    }

    public bool TarkUp(Balance b, string k)
    {
        int p = TarkPrice(b, k);
        if (p < 0 || Parts < p) return false;
        Parts -= p;
        Tark[k] = TarkOf(k) + 1;
        return true;
    }
}
