/*
 * Carries out one city action on a loaded account, chosen by its verb. Run reads the arguments,
 * tests the locks and limits that apply, and only then lets Progress or Items change the state.
 * Bad answers a malformed or unknown argument, Refuse a request that the account's present state
 * does not allow. Null tells the caller to save the account; Give also touches a second account
 * and saves that one itself.
 */
using Tarnok.Core;

namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>The city actions ("/act/" + verb). Each checks its arguments and the feature it
/// needs, then calls the progress operation; a refused operation changes nothing and gives the
/// reason. Null means done: the caller saves the account.</summary>
static class Verbs
{
    /// <summary>
    /// Keys of the opening table as well as text shown to the player: w.Open tests them and Closed
    /// looks up their chapter, so they must match the keys in w.M.Opens exactly.
    /// </summary>
    const string Lab = "лаборатория", ShopF = "лавка";

    /// <summary>
    /// The same verbs as the cases in Run, in another order. Change both together: a name without a
    /// case ends in the unknown action reply.
    /// </summary>
    public static readonly string[] Names =
    [
        "journalSeen", "autoEquip", "treeReset", "mercUp", "tarkUp", "shopBuy", "build", "pick", "mercPick",
        "mercUpgrade", "labStart", "unequip", "dismantle", "give", "treeAdd", "brew", "serum", "ammo",
    ];

    public static Reply? Run(Tx tx, World w, Acct a, string verb, Obj o)
    {
        var b = w.B;
        var m = w.M;
        var p = a.P;
        string? bad;
        switch (verb)
        {
            case "journalSeen":
                // Takes a copy, so whatever is added to p.Found later stays out of Seen until this
                // verb runs again.
                a.Seen = new List<int>(p.Found);
                // The player has had the news: the notice of a restored save goes too.
                a.Restored = "";
                return null;

            case "autoEquip":
                p.AutoEquip(b);
                return null;

            case "unequip":
            {
                if ((bad = Args.Int(o, "slot", out int s, 0, p.Equip.Length - 1)) is not null) return Reply.Bad(bad);
                // A slot holds an index into p.Items; a negative value means nothing is worn
                // there.
                if (p.Equip[s] < 0) return Reply.Refuse("слот пуст");
                p.TakeOff(s);
                return null;
            }

            case "dismantle":
            {
                // With five items the range is 0 to 4. With none, Math.Max keeps it at 0 to 0, so
                // index 0 passes Args.Int and only the second test catches it; bad is null then,
                // hence the fallback message.
                if ((bad = Args.Int(o, "item", out int i, 0, Math.Max(0, p.Items.Count - 1))) is not null
                    || i >= p.Items.Count) return Reply.Bad(bad ?? "«item»: нет такого предмета");
                if (!w.Open(p, Progress.ForgeId)) return Closed(w, Progress.ForgeId);
                if (p.Worn(i)) return Reply.Refuse("сначала снимите предмет");
                // The rarity must be read before the removal, after which index i belongs to the
                // next item or to none.
                p.Parts += Items.DismantleParts(b, p.Items[i].Rarity);
                Items.Remove(p, i);
                return null;
            }

            case "give":
                return Give(tx, w, a, o);

            case "pick":
            {
                if ((bad = Args.Str(o, "id", out var id)) is not null) return Reply.Bad(bad);
                return p.TogglePick(b, id) ? null : Reply.Refuse("навык не открыт или все кнопки заняты");
            }

            case "treeAdd":
            {
                if ((bad = Args.Int(o, "branch", out int k, 0, 2)) is not null) return Reply.Bad(bad);
                if (!p.TreeOpen) return Reply.Refuse("дерево ещё закрыто");
                return p.TreeAdd(b, k) ? null : Reply.Refuse("нет свободных очков или ветка полна");
            }

            case "treeReset":
                p.TreeReset();
                return null;

            case "tarkUp":
            {
                if ((bad = Args.Str(o, "id", out var id)) is not null) return Reply.Bad(bad);
                if (!b.TarkMax.ContainsKey(id)) return Reply.Bad("«id»: нет такого улучшения");
                if (!w.Open(p, Progress.WorkshopId)) return Closed(w, Progress.WorkshopId);
                // A negative price means there is no further level to buy. Testing it first leaves
                // a false from TarkUp to be reported as a lack of parts; build and mercUp separate
                // their refusals the same way.
                if (p.TarkPrice(b, id) < 0) return Reply.Refuse("потолок: нужна мастерская выше");
                return p.TarkUp(b, id) ? null : Reply.Refuse("не хватает деталей");
            }

            case "build":
            {
                if ((bad = Args.Str(o, "id", out var id)) is not null) return Reply.Bad(bad);
                if (!m.Buildings.Contains(id, StringComparer.Ordinal)) return Reply.Bad("«id»: нет такого здания");
                if (!string.Equals(a.G.Owner, a.Id, StringComparison.Ordinal))
                    return Reply.Refuse("строит только комендант гарнизона");
                if (!w.Open(p, id)) return Closed(w, id);
                // Price and purchase must get the same a.G.N, or the limit tested here would not
                // be the one Build works with.
                int price = p.BuildPrice(m, id, a.G.N);
                if (price < 0) return Reply.Refuse("здание на пределе");
                if (!p.Build(m, id, a.G.N)) return Reply.Refuse("не хватает очков обороны");
                // Runs after Build, so that the forge is brought in line with the changed
                // progress; Rounds.Book does the same after a round.
                p.SyncForge(b, m);
                return null;
            }

            case "mercPick":
            {
                if ((bad = Args.Str(o, "id", out var id)) is not null) return Reply.Bad(bad);
                if (!b.Mercs.ContainsKey(id)) return Reply.Bad("«id»: нет такого наёмника");
                if (!w.Open(p, Progress.BarracksId)) return Closed(w, Progress.BarracksId);
                p.PickMerc(b, id);
                return null;
            }

            case "mercUp":
                if (!w.Open(p, Progress.BarracksId)) return Closed(w, Progress.BarracksId);
                // The negative price covers two cases, no mercenary hired and the barracks limit
                // reached; the empty Merc tells them apart.
                if (p.MercPrice(m) < 0) return Reply.Refuse(p.Merc.Length == 0 ? "наёмника нет" : "потолок казармы");
                return p.MercUp(m) ? null : Reply.Refuse("не хватает деталей");

            case "mercUpgrade":
            {
                if ((bad = Args.Str(o, "id", out var id)) is not null) return Reply.Bad(bad);
                if (!m.MercUps.ContainsKey(id)) return Reply.Bad("«id»: нет такого улучшения");
                if (!w.Open(p, Progress.BarracksId)) return Closed(w, Progress.BarracksId);
                // Ownership and fit are ruled out one by one, so that a failed MercUpgrade can be
                // answered as a lack of parts.
                if (p.MercUps.Contains(id, StringComparer.Ordinal)) return Reply.Refuse("уже куплено");
                if (!p.MercUpFor(b, m, id)) return Reply.Refuse("этому наёмнику не подходит");
                return p.MercUpgrade(b, m, id) ? null : Reply.Refuse("не хватает деталей");
            }

            case "shopBuy":
            {
                if ((bad = Args.Str(o, "id", out var id)) is not null) return Reply.Bad(bad);
                if (!m.Shop.Exists(s => string.Equals(s.Id, id, StringComparison.Ordinal)))
                    return Reply.Bad("«id»: нет такого товара");
                if (!w.Open(p, ShopF)) return Closed(w, ShopF);
                // With a ShopMax of 3, a cart of three refuses the fourth purchase here, before
                // ShopBuy could fail and be reported as a lack of parts.
                if (p.ShopCart.Count >= m.ShopMax) return Reply.Refuse("корзина полна до следующего раунда");
                return p.ShopBuy(m, id) ? null : Reply.Refuse("не хватает деталей");
            }

            case "labStart":
            {
                if ((bad = Args.Str(o, "id", out var id)) is not null) return Reply.Bad(bad);
                if (!p.LabList(m).Exists(e => string.Equals(e.Id, id, StringComparison.Ordinal)))
                    return Reply.Bad("«id»: нет такого исследования");
                if (!w.Open(p, Lab)) return Closed(w, Lab);
                if (p.Research.Length > 0) return Reply.Refuse("уже идёт исследование");
                return p.LabStart(m, id) ? null : Reply.Refuse("исследование недоступно или мало образцов");
            }

            case "brew":
            {
                if ((bad = Args.Str(o, "type", out var t)) is not null) return Reply.Bad(bad);
                if (!m.SerumTypes.Contains(t, StringComparer.Ordinal)) return Reply.Bad("«type»: нет такой сыворотки");
                if (!w.Open(p, Lab)) return Closed(w, Lab);
                if (!p.LabDone.Contains(t, StringComparer.Ordinal)) return Reply.Refuse("сыворотка ещё не изучена");
                return p.Brew(m, t) ? null : Reply.Refuse("мало образцов");
            }

            case "serum":
            {
                if ((bad = Args.Str(o, "type", out var t)) is not null) return Reply.Bad(bad);
                if (!m.SerumTypes.Contains(t, StringComparer.Ordinal)) return Reply.Bad("«type»: нет такой сыворотки");
                if (!p.LabDone.Contains(t, StringComparer.Ordinal)) return Reply.Refuse("сыворотка ещё не изучена");
                p.SerumPick = t;
                return null;
            }

            case "ammo":
            {
                if ((bad = Args.Str(o, "gun", out var gun)) is not null) return Reply.Bad(bad);
                if ((bad = Args.Str(o, "type", out var t, optional: true)) is not null) return Reply.Bad(bad);
                if (!b.W.ContainsKey(gun)) return Reply.Bad("«gun»: нет такого оружия");
                // An omitted or empty type clears the gun's choice. It returns before the research
                // test, since going back to no special ammunition needs nothing studied.
                if (t.Length == 0)
                {
                    p.Ammo.Remove(gun);
                    return null;
                }
                if (!BotShop.AmmoOrder.Contains(t, StringComparer.Ordinal)) return Reply.Bad("«type»: нет таких патронов");
                if (!p.LabDone.Contains(t, StringComparer.Ordinal)) return Reply.Refuse("патроны ещё не изучены");
                p.Ammo[gun] = t;
                return null;
            }
        }
        return Reply.Bad("неизвестное действие: " + verb);
    }

    /// <summary>Hands one item that is not worn, of rarity up to the limit, to a garrison mate,
    /// once per player. Both accounts are saved in the same transaction.</summary>
    static Reply? Give(Tx tx, World w, Acct a, Obj o)
    {
        var p = a.P;
        string? bad;
        if ((bad = Args.Int(o, "item", out int i, 0, Math.Max(0, p.Items.Count - 1))) is not null || i >= p.Items.Count)
            return Reply.Bad(bad ?? "«item»: нет такого предмета");
        if ((bad = Args.Str(o, "to", out var to)) is not null) return Reply.Bad(bad);
        if (a.Gave) return Reply.Refuse("вы уже отдали предмет");
        if (p.Worn(i)) return Reply.Refuse("сначала снимите предмет");
        if (p.Items[i].Rarity > World.GiveMax) return Reply.Refuse("такой редкий предмет отдать нельзя");
        // Must come before the load: the same account loaded twice would be two objects, and the
        // caller's later save of the giver would overwrite the copy that received the item.
        if (string.Equals(to, a.Id, StringComparison.Ordinal)) return Reply.Refuse("себе отдать нельзя");
        var mate = Accounts.Load(tx, w, to);
        if (mate is null || !string.Equals(mate.Garrison, a.Garrison, StringComparison.Ordinal))
            return Reply.Refuse("отдать можно только товарищу по гарнизону");
        // Copies the entry over before Remove shifts the list. Giving item 1 of three hands over
        // the second item, and a slot that pointed at 2 then points at 1.
        mate.P.Items.Add(p.Items[i]);
        Items.Remove(p, i);
        a.Gave = true;
        // The caller knows only the giver and saves that account on null, so the mate has to be
        // saved here.
        Accounts.Save(tx, w, mate);
        return null;
    }

    /// <summary>
    /// For use once w.Open has said no. The chapter is looked up by index, so the feature needs an
    /// entry in Opens; an entry of 3 tells the player that it opens after chapter 3.
    /// </summary>
    static Reply Closed(World w, string feature) =>
        Reply.Refuse("«" + feature + "» откроется после главы " + Secrets.Num(w.M.Opens[feature]));
}
