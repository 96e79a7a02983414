/*
 * Draws four city tabs from the player document in immediate mode: the same call paints a row and
 * reports its click. Each panel starts at y 0, lets the row widgets push y down and returns the
 * final y, from which the next pass sizes the scroll content. A click only starts a request
 * through Act; the rows change once the answer has replaced the document, and Draw disables the
 * panel while that request runs.
 */
namespace Tarnok.View;

using Obj = OrderedDictionary<string, object?>;

// The forge, headquarters, workshop and shop tabs: each row one city action.
public sealed partial class CityView
{
    /// <summary>
    /// The position here is the number "treeAdd" sends and the index into the document's "tree"
    /// list, so reordering would put points on another branch: "подрывник" is 1.
    /// </summary>
    static readonly string[] Branches = ["стрелок", "подрывник", "инженер"];

    /// <summary>
    /// With 50 items and no team the rows end at 26 + 44 + 50 * 36 = 1870, so the next pass makes
    /// the content 1910 high.
    /// </summary>
    public float Forge(float w)
    {
        float y = 0;
        var me = Me;
        var items = Doc.List(me, "items");
        var equip = Doc.List(me, "equip");
        string head = Known(null, Kept.ForgeHead) ?? Remember(null, Kept.ForgeHead, 0,
            F("Кузница, уровень {0}: слотов {1}. Предметов {2}.", Doc.Int(me, "forge"), Doc.Int(me, "slots"), items.Count));
        Text(ref y, w, head, 26);
        if (Wide(ref y, w, "Надеть лучшее")) Act("autoEquip", null);
        for (int k = 0; k < items.Count; k++)
        {
            int slot = SlotOf(equip, k);
            // Both labels are kept under the same item, so the worn one needs its own kind to stay
            // apart from the plain one.
            var kind = slot >= 0 ? Kept.WornItem : Kept.Item;
            string label = Known(items[k], kind) ?? Remember(items[k], kind, 0,
                Doc.Text(items[k], "id") + ", редкость " + I(Doc.Int(items[k], "r")) + (slot >= 0 ? " · надет" : ""));
            if (!Row(ref y, w, label, slot >= 0 ? "Снять" : "Разобрать", true)) continue;
            // A worn item is named by its slot, a loose one by its position in "items"; k must
            // stay the document's index even if the rows are ever sorted or filtered.
            if (slot >= 0) Act("unequip", One("slot", slot));
            else Act("dismantle", One("item", k));
        }

        var team = Doc.List(me, "team");
        if (team.Count == 0 || Gave(Doc.Get(me, "gave"))) return y;
        int giveMax = Doc.Int(me, "giveMax");
        foreach (var mate in team)
        {
            Text(ref y, w, Known(mate, Kept.Mate) ?? Remember(mate, Kept.Mate, 0, "Отдать предмет: " + Doc.Text(mate, "name")), 26);
            for (int k = 0; k < items.Count; k++)
            {
                // With giveMax 2, a loose item of "r" 2 gets a row and one of 3 does not; worn
                // items are left out whatever their "r".
                if (SlotOf(equip, k) >= 0 || Doc.Int(items[k], "r") > giveMax) continue;
                if (Row(ref y, w, Doc.Text(items[k], "id"), "Отдать", true))
                    Act("give", new Obj(StringComparer.Ordinal) { ["item"] = k, ["to"] = Doc.Text(mate, "id") });
            }
        }
        return y;
    }

    /// <summary>The first slot wearing item <paramref name="k"/>, or -1. An entry that is not a whole
    /// number is an empty slot, not item 0.</summary>
    static int SlotOf(List<object?> equip, int k)
    {
        for (int s = 0; s < equip.Count; s++)
            if (Doc.AsInt(equip[s], -1) == k) return s;
        return -1;
    }

    /// <summary>An item was given away: "gave" is true or a non-zero number.</summary>
    public static bool Gave(object? v) => v is true || Doc.AsNum(v) != 0;

    public float Hq(float w)
    {
        float y = 0;
        var me = Me;
        var open = Doc.List(me, "open");
        var picked = Doc.List(me, "picked");
        Text(ref y, w, Known(null, Kept.HqHead)
            ?? Remember(null, Kept.HqHead, 0, F("Кнопок навыков: {0}, занято {1}", Doc.Int(me, "skillSlots"), picked.Count)), 26);
        foreach (var e in open)
        {
            string id = Doc.AsText(e);
            // Both captions send the same "pick" with the id alone, so the request does not say
            // whether the skill is being taken or removed.
            if (Row(ref y, w, id, Doc.Holds(picked, id) ? "Убрать" : "Взять", true)) Act("pick", One("id", id));
        }
        if (!Open("дерево")) return y;
        int free = Doc.Int(me, "treeFree");
        var tree = Doc.List(me, "tree");
        Text(ref y, w, Known(null, Kept.TreeHead) ?? Remember(null, Kept.TreeHead, 0, F("Дерево: свободных очков {0}", free)), 26);
        for (int k = 0; k < Branches.Length; k++)
        {
            // A "tree" list shorter than the branches counts as 0 points for the missing ones
            // instead of failing on the index.
            int pts = k < tree.Count ? Doc.AsInt(tree[k]) : 0;
            string label = Known(Branches[k], Kept.Branch) ?? Remember(Branches[k], Kept.Branch, 0, F("{0}: {1}", Branches[k], pts));
            if (Row(ref y, w, label, "+1", free > 0)) Act("treeAdd", One("branch", k));
        }
        if (Wide(ref y, w, "Сбросить дерево")) Act("treeReset", null);
        return y;
    }

    public float Workshop(float w)
    {
        float y = 0;
        var tark = Doc.Obj(Me, "tark");
        foreach (var (key, p) in Doc.Obj(Me, "tarkPrices"))
        {
            // A negative price marks an upgrade that can go no further: the row stays, reads
            // "потолок" and cannot be clicked. A price of 0 is still for sale.
            double price = Doc.AsNum(p);
            string label = Known(key, Kept.Tark) ?? Remember(key, Kept.Tark, 0, F("{0}: уровень {1}", key, Doc.Int(tark, key)));
            string button = price < 0 ? "потолок" : Known(key, Kept.TarkPrice) ?? Remember(key, Kept.TarkPrice, 0, F("+1 · {0:0}", price));
            if (Row(ref y, w, label, button, price >= 0))
                Act("tarkUp", One("id", key));
        }
        return y;
    }

    public float Shop(float w)
    {
        float y = 0;
        foreach (var e in Doc.List(Me, "shop"))
        {
            string id = Doc.Text(e, "id");
            // The row is enabled at any price; when the purchase fails, Do puts the account's note
            // into the notice.
            string button = Known(e, Kept.ShopPrice) ?? Remember(e, Kept.ShopPrice, 0, F("Купить · {0:0}", Doc.Num(e, "price")));
            if (Row(ref y, w, id, button, true)) Act("shopBuy", One("id", id));
        }
        Text(ref y, w, Known(null, Kept.Cart) ?? Remember(null, Kept.Cart, 0, CartText(Doc.List(Me, "shopCart"))), 26);
        return y;
    }

    /// <summary>
    /// Joins the entries in list order; an empty cart leaves the heading alone.
    /// </summary>
    static string CartText(List<object?> cart)
    {
        var names = new string[cart.Count];
        for (int i = 0; i < names.Length; i++) names[i] = Doc.AsText(cart[i]);
        return "В корзине на следующий раунд: " + string.Join(", ", names);
    }
}
