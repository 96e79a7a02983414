/*
 * Checks the rules of garrisons that players share: joining and leaving, the common city with its
 * prices and commander, the income of a co-op round, and gifts between members. Players act
 * through HTTP calls with their own tokens, and each call's effect is often read from the other
 * player's document, which shows that the state is really shared. Chapters, city funds and items
 * are written straight into the database first, so no test has to play its way there.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

public class GarrisonTests : IClassFixture<Live>
{
    readonly Live s;

    public GarrisonTests(Live s) => this.s = s;

    /// <summary>
    /// The code is what another player sends to join, and a change of code shows that a player has
    /// moved to another garrison.
    /// </summary>
    static string Code(Resp me) => (string)D.O(me, "garrison")["code"]!;

    /// <summary>
    /// Reads the price from the caller's own document, so it already reflects the size of that
    /// player's garrison.
    /// </summary>
    static int Price(Resp me, string id) => Json.I(D.O(D.O(me, "city"), "prices"), id);

    /// <summary>
    /// Replaces the garrison's whole city, so any building levels are wiped along with the funds:
    /// 100 gives {"oo":100,"levels":{}}. D.Inv keeps a decimal point whatever the machine's
    /// culture.
    /// </summary>
    void GiveOo(string code, double oo) =>
        s.Sql("UPDATE garrisons SET city = $c WHERE code = $g", ("$c", "{\"oo\":" + D.Inv(oo) + ",\"levels\":{}}"), ("$g", code));

    [Fact]
    public async Task TwoPlayersShareOneCityAtOneAndAHalfTimesThePriceAndOnlyTheCommanderBuilds()
    {
        string a = await s.Player("Первый", 7);
        string b = await s.Guest("Второй");
        var ma = await s.Me(a);
        string code = Code(ma);
        int p1 = Price(ma, "кузница");

        // The guest is still at chapter 1 and is turned away; the same call succeeds once the
        // chapter is raised to 7.
        var early = await s.Post("/garrison/join", new Obj { ["code"] = code }, b);
        Assert.Contains("гарнизон", early.Error, StringComparison.Ordinal);

        s.EditState((string)(await s.Me(b))["id"]!, o => o["chapter"] = 7.0);
        var joined = await s.Post("/garrison/join", new Obj { ["code"] = code }, b);
        Assert.True(joined.Ok, joined.Raw);
        Assert.Equal(code, Code(joined));
        Assert.Equal(false, D.O(joined, "garrison")["owner"]);
        // The founder's document is read again, because the price and the head count change for
        // the members already there too. The price rounds up: a single-player 25 would become 37.5
        // and then 38.
        ma = await s.Me(a);
        Assert.Equal(2, Json.I(D.O(ma, "garrison"), "n"));
        Assert.Equal((int)Math.Ceiling(p1 * 1.5), Price(ma, "кузница"));
        Assert.Equal("Второй", ((Obj)D.A(ma.Data!, "team")[0]!)["name"]);

        // With funds in place, the newcomer's refusal can only be about rank, which the error text
        // confirms.
        GiveOo(code, 100);
        var refused = await s.Post("/act/build", new Obj { ["id"] = "кузница" }, b);
        Assert.Contains("комендант", refused.Error, StringComparison.Ordinal);
        var built = await s.Post("/act/build", new Obj { ["id"] = "кузница" }, a);
        Assert.True(built.Ok, built.Raw);
        var mb = await s.Me(b);
        // Empty levels count as level 1, so one build gives 2. The newcomer's document shows the
        // new level, the funds less the raised price, and a forge that follows the city, capped at
        // the last index of ForgeSlots.
        Assert.Equal(2, Json.I(D.O(D.O(mb, "city"), "levels"), "кузница"));
        Assert.Equal(100 - Math.Ceiling(p1 * 1.5), Json.D(D.O(mb, "city"), "oo"), 9);
        Assert.Equal(Math.Min(2, s.B.ForgeSlots.Length - 1), D.I(mb, "forge"));

        // Command passes by name; then the newcomer builds and the founder may not.
        Assert.True((await s.Post("/garrison/transfer", new Obj { ["name"] = "Второй" }, a)).Ok);
        Assert.NotEqual("", (await s.Post("/act/build", new Obj { ["id"] = "мастерская" }, a)).Error);
        Assert.True((await s.Post("/act/build", new Obj { ["id"] = "мастерская" }, b)).Ok);

        // Leaving brings the player back to a garrison of their own with its own city;
        // the command returns to the one who stays.
        var left = await s.Post("/garrison/leave", "{}", b);
        Assert.True(left.Ok, left.Raw);
        // The new garrison has another code, one member and a forge at level 1, so nothing of the
        // shared city's level 2 goes along.
        Assert.NotEqual(code, Code(left));
        Assert.Equal(1, Json.I(D.O(left, "garrison"), "n"));
        Assert.Equal(1, Json.I(D.O(D.O(left, "city"), "levels"), "кузница"));
        ma = await s.Me(a);
        Assert.Equal(true, D.O(ma, "garrison")["owner"]);
        // One member again: the single-player price of the workshop's next level.
        Assert.Equal(s.M.Cost[1], Price(ma, "мастерская"));
        // The founder is now alone, and a garrison's only member cannot leave it.
        Assert.NotEqual("", (await s.Post("/garrison/leave", "{}", a)).Error);
    }

    [Fact]
    public async Task ACoopRoundFillsTheSharedCityFromBothPlayers()
    {
        string a = await s.Player("Первый", 7), b = await s.Player("Второй", 7);
        string code = Code(await s.Me(a));
        Assert.True((await s.Post("/garrison/join", new Obj { ["code"] = code }, b)).Ok);

        var ta = await s.Ticket(a, "chapter", 1, coop: true);
        // Both players take a co-op ticket of their own, and each is then presented to the server
        // with the room servers' key before the result is sent.
        var tb = await s.Ticket(b, "chapter", 1, coop: true);
        foreach (var t in new[] { ta, tb })
            Assert.True((await s.Post("/srv/ticket", new Obj { ["ticket"] = t.Ticket }, key: Live.Key)).Ok);
        // The value for two players is worked out from the first ticket and reported for both
        // seats as "mUsed".
        double m = s.B.CoopM(ta.M, ta.HasCoop, ta.MCoop, 2);
        var seats = new List<object?>();
        foreach (var t in new[] { ta, tb })
        {
            var o = Journal.Fields(Live.Lane());
            o["ticket"] = t.Ticket;
            o["mUsed"] = m;
            seats.Add(o);
        }
        // One result closes the round for both seats. It is a loss, so each player earns OoLoss.
        var r = await s.Post("/srv/result", new Obj
        {
            ["uid"] = "GARRIS-1", ["chapter"] = 1.0, ["section"] = "", ["win"] = false, ["wave"] = 2.0, ["t"] = 200.0,
            ["n"] = 2.0, ["players"] = seats,
        }, key: Live.Key);
        Assert.True(r.Ok, r.Raw);

        var ma = await s.Me(a);
        // The shared city gets both shares, 2 × OoLoss, while each member's entry records one
        // round and only that member's own share.
        Assert.Equal(2 * s.M.OoLoss, Json.D(D.O(ma, "city"), "oo"), 9);
        foreach (var e in D.A(D.O(ma, "garrison"), "members"))
        {
            Assert.Equal(1, Json.I((Obj)e!, "rounds"));
            Assert.Equal(s.M.OoLoss, Json.D((Obj)e!, "ooIn"), 9);
        }
    }

    [Fact]
    public async Task JoiningNeedsAnExistingGarrisonWithRoom()
    {
        // Both players are at chapter 7, so the refusals below come from the code or the lack of
        // room and not from progress.
        string owner = await s.Player("Комендант", 7);
        string code = Code(await s.Me(owner));
        string stranger = await s.Player("Чужой", 7);
        // A code of the wrong form is a 400. The next two are well formed but are refused as well:
        // one names no garrison, the other is the player's own.
        Assert.Equal(400, (await s.Post("/garrison/join", new Obj { ["code"] = "abc" }, stranger)).Code);
        Assert.NotEqual("", (await s.Post("/garrison/join", new Obj { ["code"] = "ZZZZZ9" }, stranger)).Error);
        Assert.NotEqual("", (await s.Post("/garrison/join", new Obj { ["code"] = Code(await s.Me(stranger)) }, stranger)).Error);

        // The limit is read from the same document the server plays by, so the test follows it
        // when it changes.
        int max = Json.I((Obj)((Obj)Json.Parse(Docs.Meta)!)["garrison"]!, "max");
        // Starts at 1 because the owner already holds a place: with a limit of 4, three more
        // players join.
        for (int i = 1; i < max; i++)
        {
            string t = await s.Player("боец " + D.Inv(i), 7);
            Assert.True((await s.Post("/garrison/join", new Obj { ["code"] = code }, t)).Ok);
        }
        var full = await s.Post("/garrison/join", new Obj { ["code"] = code }, stranger);
        Assert.Contains("полон", full.Error, StringComparison.Ordinal);
        // The refused attempt must not have changed the head count.
        Assert.Equal(max, Json.I(D.O(await s.Me(owner), "garrison"), "n"));
    }

    [Fact]
    public async Task AnItemIsGivenOnceToAGarrisonMateOnly()
    {
        string a = await s.Player("Дарящий", 7), b = await s.Player("Берущий", 7), c = await s.Player("Чужой", 7);
        var ma = await s.Me(a);
        string id = (string)ma["id"]!;
        string item = s.B.Items[0].Id;
        // Gifts name an item by its position in this list, so positions 0, 1 and 2 hold "r" values
        // 0, 2 and 1.
        s.EditState(id, o => o["items"] = new List<object?>
        {
            new Obj { ["id"] = item, ["r"] = 0.0 },
            new Obj { ["id"] = item, ["r"] = 2.0 },
            new Obj { ["id"] = item, ["r"] = 1.0 },
        });
        Assert.True((await s.Post("/garrison/join", new Obj { ["code"] = Code(ma) }, b)).Ok);
        string bid = (string)(await s.Me(b))["id"]!, cid = (string)(await s.Me(c))["id"]!;

        // The third player never joined this garrison and so cannot receive anything.
        Assert.NotEqual("", (await s.Post("/act/give", new Obj { ["item"] = 0.0, ["to"] = cid }, a)).Error);
        Assert.Contains("редкий", (await s.Post("/act/give", new Obj { ["item"] = 1.0, ["to"] = bid }, a)).Error, StringComparison.Ordinal);
        // The item at position 1 has "r" 2 and was refused as too rare; position 2 has "r" 1 and
        // passes. The giver's list shrinks from three to two and the mate's list holds that one
        // item.
        var gave = await s.Post("/act/give", new Obj { ["item"] = 2.0, ["to"] = bid }, a);
        Assert.True(gave.Ok, gave.Raw);
        Assert.Equal(true, gave["gave"]);
        Assert.Equal(2, D.A(gave.Data!, "items").Count);
        var mb = await s.Me(b);
        var got = Assert.Single(D.A(mb.Data!, "items"));
        Assert.Equal(1, Json.I((Obj)got!, "r"));
        // A second gift is refused although the giver still has items, and the mate's list must
        // stay at one.
        Assert.NotEqual("", (await s.Post("/act/give", new Obj { ["item"] = 0.0, ["to"] = bid }, a)).Error);
        Assert.Single(D.A((await s.Me(b)).Data!, "items"));
    }
}
