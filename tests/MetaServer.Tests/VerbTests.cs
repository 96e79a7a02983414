/*
 * Posts player actions to /act/ on a live test server and checks both the answer and the stored
 * account. Three outcomes are kept apart: a malformed request gets 400, a well-formed action the
 * rules forbid gets 200 with an error and leaves the row alone, and a success returns the new
 * state. EditState first puts an account into the position a test needs, and Row reads the saved
 * state with the one before it, which shows whether a save took place.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

public class VerbTests : IClassFixture<Live>
{
    readonly Live s;

    public VerbTests(Live s) => this.s = s;

    (string State, string? Prev) Row(string id)
    {
        var st = (string)s.Sql("SELECT state FROM accounts WHERE id = $i", ("$i", id))!;
        // The as cast turns a database NULL into null, so an account without a previous state can
        // still be compared.
        var prev = s.Sql("SELECT state_prev FROM accounts WHERE id = $i", ("$i", id)) as string;
        return (st, prev);
    }

    [Theory]
    [InlineData("tarkUp", "{\"id\":\"шипы\"}")]
    [InlineData("build", "{\"id\":\"кузница\"}")]
    [InlineData("mercPick", "{\"id\":\"Рубака\"}")]
    [InlineData("mercUp", "{}")]
    [InlineData("labStart", "{\"id\":\"Ярость\"}")]
    [InlineData("shopBuy", "{\"id\":\"Мешок монет\"}")]
    [InlineData("brew", "{\"type\":\"Ярость\"}")]
    [InlineData("treeAdd", "{\"branch\":0}")]
    [InlineData("unequip", "{\"slot\":0}")]
    public async Task ARefusedActionAnswersWhyAndSavesNothing(string verb, string body)
    {
        string token = await s.Guest("Новичок");
        var me = await s.Me(token);
        string id = (string)me["id"]!;
        s.EditState(id, o => o["parts"] = 10000.0);
        // Read after the edit above, so that the 10000 parts belong to the baseline and only the
        // action itself could make a difference.
        var before = Row(id);

        var r = await s.Post("/act/" + verb, body, token);
        Assert.Equal(200, r.Code);
        Assert.NotEqual("", r.Error);
        // The tuple compares both columns. A save moves the old state into state_prev, so even one
        // that wrote an identical state could show here.
        Assert.Equal(before, Row(id));
    }

    /// <summary>
    /// These fail on form, before the rules of the game matter: a slot or branch out of range, a
    /// string or number of the wrong type, an unknown name, or a missing field. Slot 0 and branch 0
    /// are well formed, so the test above gets 200 for them.
    /// </summary>
    [Theory]
    [InlineData("unequip", "{\"slot\":8}")]
    [InlineData("unequip", "{\"slot\":\"0\"}")]
    [InlineData("treeAdd", "{\"branch\":3}")]
    [InlineData("pick", "{\"id\":5}")]
    [InlineData("dismantle", "{\"item\":0}")]
    [InlineData("give", "{\"item\":0,\"to\":\"x\"}")]
    [InlineData("build", "{\"id\":\"дворец\"}")]
    [InlineData("ammo", "{\"gun\":\"Пушка\",\"type\":\"\"}")]
    [InlineData("ammo", "{\"gun\":\"Лук\",\"type\":\"серебряные\"}")]
    [InlineData("serum", "{}")]
    public async Task MalformedArgumentsAre400(string verb, string body)
    {
        string token = await s.Guest("x");
        var r = await s.Post("/act/" + verb, body, token);
        Assert.Equal(400, r.Code);
        Assert.NotEqual("", r.Error);
    }

    [Fact]
    public async Task PurchasesSpendThroughTheEconomyAndEverySaveKeepsThePreviousOne()
    {
        string token = await s.Player("Покупатель", 6);
        string id = (string)(await s.Me(token))["id"]!;
        s.EditState(id, o => o["parts"] = 1000.0);

        var before = Row(id);
        var shop = await s.Post("/act/shopBuy", new Obj { ["id"] = "Мешок монет" }, token);
        Assert.True(shop.Ok, shop.Raw);
        // The state before the purchase must now be the previous one, which shows that the
        // purchase made exactly one save.
        Assert.Equal(before.State, Row(id).Prev);
        Assert.Equal(1000 - s.M.Shop[0].Price, D.N(shop, "parts"), 9);
        // What was bought is not seen in the answer but in the kit of the next ticket, where the
        // cash arrives.
        var kit = CfgCodec.KitFrom((await s.Ticket(token, "chapter", 1)).Kit);
        Assert.Equal(s.M.Shop[0].Cash, kit.Cash, 9);

        var tark = await s.Post("/act/tarkUp", new Obj { ["id"] = "шипы" }, token);
        Assert.True(tark.Ok, tark.Raw);
        Assert.Equal(1, Json.I(D.O(tark, "tark"), "шипы"));
        // A price of -1 means that no further level can be bought, and the second attempt below is
        // refused accordingly.
        Assert.Equal(-1, Json.I(D.O(tark, "tarkPrices"), "шипы"));   // the workshop at level 1 allows one level
        Assert.NotEqual("", (await s.Post("/act/tarkUp", new Obj { ["id"] = "шипы" }, token)).Error);

        var merc = await s.Post("/act/mercPick", new Obj { ["id"] = "Рубака" }, token);
        Assert.True(merc.Ok, merc.Raw);
        Assert.Equal("Рубака", merc["merc"]);
        Assert.Equal(1, D.I(merc, "mercLvl"));
        // Price index 0 belongs to level 1: it is what the next level costs a mercenary just
        // picked.
        Assert.Equal(s.M.MercLevels[0], D.I(merc, "mercPrice"));
    }

    [Fact]
    public async Task DismantlingAnItemKeepsEverySlotOnTheSameItem()
    {
        string token = await s.Player("Кузнец", 3);
        string id = (string)(await s.Me(token))["id"]!;
        var items = s.B.Items;
        s.EditState(id, o =>
        {
            o["items"] = new List<object?>
            {
                new Obj { ["id"] = items[0].Id, ["r"] = 1.0 },
                new Obj { ["id"] = items[1].Id, ["r"] = 0.0 },
                new Obj { ["id"] = items[2].Id, ["r"] = 0.0 },
            };
            // Each of the eight slots holds an index into items, with -1 for empty. Slot 0 wears
            // the third item.
            o["equip"] = new List<object?> { 2.0, -1.0, -1.0, -1.0, -1.0, -1.0, -1.0, -1.0 };
        });
        // An item that is worn cannot be dismantled; the error tells the player to take it off.
        Assert.Contains("снимите", (await s.Post("/act/dismantle", new Obj { ["item"] = 2.0 }, token)).Error, StringComparison.Ordinal);

        var r = await s.Post("/act/dismantle", new Obj { ["item"] = 0.0 }, token);
        Assert.True(r.Ok, r.Raw);
        // The yield is looked up by the item's r, which is 1 for the first item.
        Assert.Equal(s.B.Dismantle[1], D.N(r, "parts"), 9);
        var left = D.A(r.Data!, "items");
        Assert.Equal(2, left.Count);
        Assert.Equal(items[2].Id, ((Obj)left[1]!)["id"]);
        // Removing index 0 shifts the later items down by one, so the slot must go from 2 to 1 to
        // stay on the same item. Left at 2, it would point past the end of a list of two.
        Assert.Equal(1.0, D.A(r.Data!, "equip")[0]);

        var off = await s.Post("/act/unequip", new Obj { ["slot"] = 0.0 }, token);
        Assert.True(off.Ok, off.Raw);
        Assert.All(D.A(off.Data!, "equip"), e => Assert.Equal(-1.0, e));
    }

    [Fact]
    public async Task JournalSeenMarksTheStoryRecordsSeen()
    {
        string token = await s.Guest("Читатель");
        var t = await s.Ticket(token, "chapter", 1);
        // The won round is what writes the journal record, so it has to be reported before there
        // is anything to mark.
        Assert.True((await s.Post("/round/report", Live.Report(t, true, "r-j"), token)).Ok);
        var fresh = (Obj)D.A((await s.Me(token)).Data!, "journal")[0]!;
        Assert.Equal(true, fresh["fresh"]);
        Assert.False(string.IsNullOrEmpty(fresh["title"] as string));

        var seen = await s.Post("/act/journalSeen", "{}", token);
        Assert.True(seen.Ok, seen.Raw);
        Assert.All(D.A(seen.Data!, "journal"), j => Assert.Equal(false, ((Obj)j!)["fresh"]));
    }
}
