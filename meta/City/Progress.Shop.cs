namespace Tarnok.Core;

// The shop cart: one-round bonuses, paid in parts and spent by the next round.
public partial class Progress
{
    public bool ShopBuy(Meta m, string id)
    {
        ShopItem? it = null;
        foreach (var s in m.Shop)
            if (string.Equals(s.Id, id, StringComparison.Ordinal)) { it = s; break; }
        if (it is null) return false;
        if (ShopCart.Count >= m.ShopMax || Parts < it.Price) return false;
        Parts -= it.Price;
        ShopCart.Add(id);
        return true;
    }
}
