/*
 * Checks MetaClient.Post against local stub servers: what it sends, and how each outcome becomes a
 * MetaReply. An answer that arrives whole keeps its status code and raw body, even when it is not
 * JSON, while a failed exchange becomes a "no net" reply with code 0, whose shape AssertNoNet
 * checks for all such tests. Most waits go through Bounded so that a hanging client fails the test
 * instead of blocking the run. The timing tests use a short-lived client of their own, apart from
 * one that spends the real six seconds.
 */
using System.Diagnostics;
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

public class MetaClientTests
{
    /// <summary>
    /// 6 + 994 makes 1000 characters, well over the 200 that the error text quotes from a body that
    /// is not JSON.
    /// </summary>
    static readonly string Html = "<html>" + new string('x', 994);

    /// <summary>
    /// An "error" field that is not a string, null included, gives the general text "ошибка", while
    /// an empty string counts as no error. The word inside an array is not a field and is ignored.
    /// The 404 row shows that an empty error text alone does not make a reply Ok.
    /// </summary>
    public static TheoryData<int, string, string, bool> Bodies => new()
    {
        // status, body, expected error text, expected Ok
        { 200, "{\"a\":1}", "", true },
        { 200, "{\"error\":5}", "ошибка", false },
        { 200, "{\"error\":null}", "ошибка", false },
        { 200, "{\"error\":\"нет билета\"}", "нет билета", false },
        { 200, "{\"error\":\"\"}", "", true },
        { 200, "[\"error\"]", "", true },
        { 404, "{}", "", false },
        { 200, "", "ответ 200 не JSON: ", false },
        { 200, "oops", "ответ 200 не JSON: oops", false },
        { 502, Html, "ответ 502 не JSON: " + Html[..200], false },
        { 500, "{\"error\":\"упал\"}", "упал", false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task ReplyTextFollowsTheBodyNotTheStatus(int code, string body, string error, bool ok)
    {
        using var stub = new HttpStub(_ => HttpStub.Resp.Json(body, code));
        var r = await Bounded.Run(new MetaClient(stub.Url).Post("/me", "{}"));
        Assert.Equal(code, r.Code);
        Assert.Equal(body, r.Raw);
        Assert.Equal(error, r.Error);
        Assert.Equal(ok, r.Ok);
        Assert.False(r.NoNet);
        // Data is null only for the rows whose body could not be parsed, and those are the ones
        // whose expected text starts with "ответ". A parsed error answer still carries its data.
        Assert.Equal(error.StartsWith("ответ", StringComparison.Ordinal), r.Data is null);
    }

    [Fact]
    public async Task RequestCarriesUtf8JsonAndTheHeadersThatAreSet()
    {
        using var stub = new HttpStub(_ => HttpStub.Resp.Json("{\"name\":\"Вася\"}"));
        // Trailing slashes are stripped from the address; left in place, they would double up with
        // the slash that starts each path.
        var c = new MetaClient(stub.Url + "//");
        Assert.Equal(stub.Url, c.Url);
        Assert.Equal("", c.Token);
        Assert.Equal("", c.SrvKey);

        var r = await Bounded.Run(c.Post("/auth/guest", "{\"name\":\"игрок-123\"}"));
        Assert.True(r.Ok);
        Assert.Equal("Вася", Json.S((OrderedDictionary<string, object?>)r.Data!, "name"));
        var q = stub.Seen[^1];
        Assert.Equal("POST", q.Method);
        Assert.Equal("/auth/guest", q.Path);
        Assert.Equal("{\"name\":\"игрок-123\"}", q.Body);
        Assert.Equal("application/json; charset=utf-8", q.Headers["Content-Type"]);
        // An empty token or key must leave its header out altogether, not send it with an empty
        // value.
        Assert.False(q.Headers.ContainsKey("Authorization"));
        Assert.False(q.Headers.ContainsKey("X-Srv-Key"));

        // The same client is used again, which shows that both values are read at each Post and
        // not fixed at construction.
        c.Token = "tok-0123456789abcdefghij";
        c.SrvKey = "k3y";
        await Bounded.Run(c.Post("/srv/hello", "{}"));
        q = stub.Seen[^1];
        Assert.Equal("/srv/hello", q.Path);
        Assert.Equal("Bearer tok-0123456789abcdefghij", q.Headers["Authorization"]);
        Assert.Equal("k3y", q.Headers["X-Srv-Key"]);
    }

    [Fact]
    public async Task ARePointedClientPostsToTheNewAddressWithItsToken()
    {
        using var first = new HttpStub(_ => HttpStub.Resp.Json("{}"));
        using var second = new HttpStub(_ => HttpStub.Resp.Json("{}"));
        var c = new MetaClient(first.Url) { Token = "tok-0123456789abcdefghij" };
        // The setter trims slashes just as the constructor does, and the token stays with the
        // client when the address changes.
        c.Url = second.Url + "//";
        Assert.Equal(second.Url, c.Url);
        Assert.True((await Bounded.Run(c.Post("/me", "{}"))).Ok);
        Assert.Empty(first.Seen);
        Assert.Equal("Bearer tok-0123456789abcdefghij", second.Seen[^1].Headers["Authorization"]);
        // Null is stored as an empty string, so Url can be read without a null check.
        c.Url = null!;
        Assert.Equal("", c.Url);
    }

    [Fact]
    public void SharedClientGivesUpAfterSixSeconds()
    {
        Assert.Equal(TimeSpan.FromSeconds(6), MetaClient.Http.Timeout);
        Assert.Equal(TimeSpan.FromSeconds(6), MetaClient.TimeLimit);
    }

    // A line break in a token or key would start a header of its own on the wire.
    [Theory]
    [InlineData("tok-0123456789abcdefghij\r\nX-Evil: 1", "")]
    [InlineData("tok-0123456789abcdefghij\nX-Evil: 1", "")]
    [InlineData("", "k3y\r\nX-Evil: 1")]
    public async Task HeaderValueWithALineBreakIsNotSent(string token, string key)
    {
        using var stub = new HttpStub(_ => HttpStub.Resp.Json("{}"));
        var c = new MetaClient(stub.Url) { Token = token, SrvKey = key };
        var r = await Bounded.Run(c.Post("/me", "{}"));
        // The bad value stops the request before anything is sent, and the caller sees an ordinary
        // "no net" reply, not an exception.
        AssertNoNet(r);
        Assert.Empty(stub.Seen);
        // Error text may end up on a screen or in a log, so it must not repeat any part of the
        // token, the key or the injected header.
        Assert.DoesNotContain("X-Evil", r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("0123456789", r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("k3y", r.Error, StringComparison.Ordinal);
    }

    // The server key and the body go to the meta server only, never to a host an answer names.
    [Theory]
    [InlineData(307)]
    [InlineData(302)]
    public async Task RedirectIsTheAnswerAndIsNotFollowed(int code)
    {
        // The redirect target is a live server, so a client that did follow would be recorded in
        // other.Seen and not merely fail to connect.
        using var other = new HttpStub(_ => HttpStub.Resp.Json("{}"));
        using var stub = new HttpStub(_ => new HttpStub.Resp
        {
            Code = code, Body = "", Type = "text/plain",
            Location = "http://localhost:" + other.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/x",
        });
        var c = new MetaClient(stub.Url) { Token = "tok-0123456789abcdefghij", SrvKey = "k3y" };
        var r = await Bounded.Run(c.Post("/srv/result", "{\"room\":1}"));
        Assert.Equal(code, r.Code);
        Assert.False(r.Ok);
        // The redirect's body is empty, so it is reported like any other answer that is not JSON,
        // with nothing after the colon.
        Assert.Equal("ответ " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " не JSON: ", r.Error);
        Assert.Single(stub.Seen);
        Assert.Empty(other.Seen);
    }

    /// <summary>
    /// States the whole contract of a failed exchange, so callers can rely on NoNet and never need
    /// to look at Raw or Data. The error reads like "нет связи: SocketException" followed by a
    /// blank and a message that must not be empty.
    /// </summary>
    static void AssertNoNet(MetaReply r)
    {
        Assert.Equal(0, r.Code);
        Assert.True(r.NoNet);
        Assert.False(r.Ok);
        Assert.Null(r.Data);
        Assert.Equal("", r.Raw);
        Assert.StartsWith("нет связи: ", r.Error, StringComparison.Ordinal);
        // The failure's kind, one blank, its message.
        string rest = r.Error["нет связи: ".Length..];
        int blank = rest.IndexOf(' ', StringComparison.Ordinal);
        Assert.True(blank > 0, r.Error);
        Assert.EndsWith("Exception", rest[..blank], StringComparison.Ordinal);
        Assert.True(rest.Length > blank + 1, r.Error);
    }

    [Fact]
    public async Task RefusedConnectionIsNoNetNamingTheSocketError()
    {
        var r = await Bounded.Run(new MetaClient(HttpStub.Refused()).Post("/me", "{}"));
        AssertNoNet(r);
        // The exception named is the underlying socket error, not the HttpRequestException that
        // HttpClient wraps around it.
        Assert.StartsWith("нет связи: SocketException ", r.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/")]
    public async Task MissingAddressSendsToThePathAloneAndFails(string? url)
    {
        // All three inputs end up as an empty address, "/" by trimming. The request then has only
        // the relative path "/me", which HttpClient rejects without a base address.
        var c = new MetaClient(url);
        Assert.Equal("", c.Url);
        AssertNoNet(await Bounded.Run(c.Post("/me", "{}")));
    }

    public static TheoryData<string> Stalls => ["hang", "stall"];

    // The same time-out as the shared client's, only shorter, so the suite stays fast.
    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task ServerThatStopsAnsweringTimesOut(string how)
    {
        // "hang" never answers at all, while "stall" sends the start of a body and then goes
        // quiet. The second shows that the time limit also covers reading the body, not just
        // waiting for the headers.
        using var stub = new HttpStub(_ => how == "hang"
            ? new HttpStub.Resp { Hang = true }
            : new HttpStub.Resp { Body = "{\"a\":\"" + new string('x', 100) + "\"}", Cut = 10, Stall = true });
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(400) };
        var sw = Stopwatch.StartNew();
        var r = await Bounded.Run(new MetaClient(stub.Url, http).Post("/me", "{}"));
        sw.Stop();
        AssertNoNet(r);
        // The lower bound is a little under the 400 ms limit to allow for timer precision; the
        // upper one is wide enough for a slow machine.
        Assert.InRange(sw.Elapsed, TimeSpan.FromMilliseconds(350), TimeSpan.FromSeconds(10));
        // Never sent twice. (On a loaded machine the client may give up before the stub has read
        // the whole request, so the stub need not have recorded it at all.)
        Assert.True(stub.Seen.Length <= 1);
    }

    // The real shared client, once: a silent server costs the player six seconds, no more.
    [Fact]
    public async Task SilentServerThroughTheSharedClientGivesUpAfterSixSeconds()
    {
        using var stub = new HttpStub(_ => new HttpStub.Resp { Hang = true });
        var sw = Stopwatch.StartNew();
        var r = await Bounded.Run(new MetaClient(stub.Url).Post("/me", "{}"));
        sw.Stop();
        AssertNoNet(r);
        // The lower bound proves that the client really waited for its limit and did not fail
        // early for some other reason.
        Assert.InRange(sw.Elapsed, TimeSpan.FromSeconds(5.9), TimeSpan.FromSeconds(15));
    }

    [Fact]
    public async Task BodyCutShortIsNoAnswerEvenThoughTheStatusCame()
    {
        // The status line and part of the body arrive, but a report must not count as accepted on
        // half an answer, so the reply has code 0 like any lost connection.
        using var stub = new HttpStub(_ => new HttpStub.Resp { Body = "{\"ok\":true,\"pad\":\"........\"}", Cut = 5 });
        AssertNoNet(await Bounded.Run(new MetaClient(stub.Url).Post("/round/report", "{}")));
    }

    [Fact]
    public async Task ConcurrentPostsThroughTheSharedClientEachGetTheirOwnReply()
    {
        // Echoes each request's body, so a reply that reached the wrong caller would carry the
        // wrong number.
        using var stub = new HttpStub(q => HttpStub.Resp.Json("{\"echo\":" + q.Body + "}"));
        var c = new MetaClient(stub.Url);
        var tasks = new Task<MetaReply>[16];
        for (int i = 0; i < tasks.Length; i++)
            tasks[i] = c.Post("/me", Json.Write(new OrderedDictionary<string, object?> { ["i"] = i }));
        // WhenAll returns results in the order of the tasks, whatever order they finish in, so
        // all[i] must hold the echo of number i.
        var all = await Task.WhenAll(tasks).WaitAsync(Bounded.Limit);
        for (int i = 0; i < all.Length; i++)
        {
            var echo = (OrderedDictionary<string, object?>)((OrderedDictionary<string, object?>)all[i].Data!)["echo"]!;
            Assert.Equal(i, Json.I(echo, "i"));
        }
    }
}
