/*
 * Drives a running meta server over HTTP to check how guest accounts are made, how a new player's
 * document looks and which calls are refused. The Live fixture starts one server and one database
 * for the class, so accounts pile up from test to test and each test signs in guests of its own.
 * Answers come back as Resp records, while Sql looks straight into the database for what the HTTP
 * answers don't show.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

public class AccountTests : IClassFixture<Live>
{
    readonly Live s;

    public AccountTests(Live s) => this.s = s;

    [Fact]
    public async Task GuestGetsALongTokenThatTheDatabaseKeepsOnlyAsAHash()
    {
        string token = await s.Guest("Первый");
        Assert.True(token.Length > 20, token);
        // The same name is used twice on purpose: a name doesn't identify an account, so each
        // sign-in must give a different token.
        Assert.NotEqual(token, await s.Guest("Первый"));

        var me = await s.Me(token);
        // The row is found by the id from "/me", because the column holds the hashed form that
        // Live.Away also searches by.
        var stored = (string)s.Sql("SELECT token FROM accounts WHERE id = $i", ("$i", (string)me["id"]!))!;
        Assert.NotEqual(token, stored);
        Assert.DoesNotContain(token, stored, StringComparison.Ordinal);
        Assert.Equal(64, stored.Length);
    }

    [Fact]
    public async Task NewPlayersDocumentIsProgressJsonWithTheCityMembers()
    {
        string token = await s.Guest("Новичок");
        var me = await s.Me(token);

        var p = Progress.FromJson(me.Raw);
        Assert.Equal(1, p.Chapter);
        Assert.Equal(s.B.MStart, p.M, 9);
        Assert.Equal("Новичок", me["name"]);
        Assert.Equal("", me["restored"]);
        // A new player stands at chapter 1, where none of the "opens" flags may be set yet.
        var opens = D.O(me, "opens");
        Assert.All(opens.Values, v => Assert.Equal(false, v));
        var city = D.O(me, "city");
        Assert.NotEmpty(D.A(city, "lab"));
        Assert.Equal(s.M.Buildings.Count, D.O(city, "prices").Count);
        var g = D.O(me, "garrison");
        Assert.Equal(1, Json.I(g, "n"));
        Assert.Equal(true, g["owner"]);
        Assert.Equal(6, ((string)g["code"]!).Length);
        // The document is the project's own compact JSON: Cyrillic as it stands.
        Assert.Contains("\"name\":\"Новичок\"", me.Raw, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-token-of-this-server-0123456789")]
    public async Task PlayerCallsWithoutAKnownTokenGet401(string? token)
    {
        // Post leaves the Authorization header out for null but sends "Bearer " with nothing after
        // it for "", so the cases cover a missing header, an empty token and an unknown one.
        foreach (var path in new[] { "/me", "/act/autoEquip", "/round/start", "/round/report", "/rating", "/match/quick", "/garrison/leave" })
        {
            var r = await s.Post(path, "{}", token);
            Assert.Equal(401, r.Code);
            Assert.NotEqual("", r.Error);
        }
    }

    /// <summary>
    /// The bodies cover a missing name, an empty one, one of spaces, a number, and a name of 50
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"name\":\"\"}")]
    [InlineData("{\"name\":\"   \"}")]
    [InlineData("{\"name\":5}")]
    [InlineData("{\"name\":\"слишком-длинное-имя-для-гостя-больше-тридцати-двух\"}")]
    public async Task GuestNameIsCheckedBeforeAnAccountIsMade(string body)
    {
        // The count covers the whole table. It can be compared before and after because xUnit runs
        // the tests of one class one at a time.
        long before = (long)s.Sql("SELECT COUNT(*) FROM accounts")!;
        var r = await s.Post("/auth/guest", body);
        Assert.Equal(400, r.Code);
        Assert.NotEqual("", r.Error);
        Assert.Equal(before, (long)s.Sql("SELECT COUNT(*) FROM accounts")!);
    }

    [Fact]
    public async Task UnknownPathsAndVerbsAreRefusedWithJson()
    {
        // A valid token is needed here, or the answer could be 401 before the path is judged.
        string token = await s.Guest("x");
        var r = await s.Post("/nope", "{}", token);
        Assert.Equal(404, r.Code);
        Assert.NotEqual("", r.Error);
        // An unknown action under "/act/" is a bad request that names the action, unlike an
        // unknown path, which is 404.
        r = await s.Post("/act/fly", "{}", token);
        Assert.Equal(400, r.Code);
        Assert.Contains("fly", r.Error, StringComparison.Ordinal);
    }
}
