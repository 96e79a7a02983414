/*
 * Sends the server input it must refuse and checks that it answers with a client error and goes on
 * working. Case turns a running number into a path and a bad body, and Send posts it and reduces
 * the outcome to a code and a text, which the flood test collects. The other tests post single
 * requests through the fixture, covering broken surrogate pairs, size and HTTP method. All of them
 * talk to the one server that the Live fixture holds.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tarnok.Tests;

public class RobustnessTests : IClassFixture<Live>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test but shares this fixture, so accounts
    /// made by one test are still there for the next.
    /// </summary>
    readonly Live s;

    public RobustnessTests(Live s) => this.s = s;

    /// <summary>Bodies no endpoint may take: not JSON, not UTF-8, not an object, too deep or too big.</summary>
    static readonly Func<int, HttpContent>[] Bodies =
    [
        _ => Text(""),
        _ => Text("{"),
        _ => Text("{\"mode\":"),
        _ => Text("не json вовсе"),
        _ => Text("[1,2,3]"),
        _ => Text("\"строка\""),
        _ => Text("null"),
        _ => Text(new string('[', 5000)),
        _ => Text(new string('{', 3000)),
        _ => Text("{\"a\":\"\\u12\"}"),
        _ => new ByteArrayContent([0x7b, 0x22, 0xff, 0xfe, 0x22, 0x3a, 0x31, 0x7d]),
        i => Text("{\"pad\":\"" + new string('x', 70 * 1024 + i) + "\"}"),
        // Oversized without a length: the cap holds while reading.
        i => new StreamContent(new MemoryStream(new byte[128 * 1024 + i])),
    ];

    static readonly string[] Paths =
    [
        "/auth/guest", "/me", "/act/unequip", "/act/give", "/act/build", "/garrison/join", "/round/start",
        "/round/report", "/match/code", "/srv/hello", "/srv/ticket", "/srv/result",
    ];

    /// <summary>JSON objects whose members are of the wrong kind or out of range for the endpoint that reads them.</summary>
    static readonly (string Path, string Body)[] Members =
    [
        ("/auth/guest", "{\"name\":[]}"),
        ("/act/unequip", "{\"slot\":-1}"),
        ("/act/unequip", "{\"slot\":1.5}"),
        ("/act/give", "{\"item\":{},\"to\":1}"),
        ("/act/build", "{\"id\":null}"),
        ("/act/treeAdd", "{\"branch\":1e400}"),
        ("/garrison/join", "{\"code\":\"\\u0000\\u0000\"}"),
        ("/round/start", "{\"mode\":5,\"chapter\":\"one\"}"),
        ("/round/report", "{\"uid\":false}"),
        ("/match/code", "{\"code\":7}"),
        ("/srv/hello", "{\"addr\":\"\",\"port\":0,\"rooms\":{}}"),
        ("/srv/ticket", "{\"ticket\":[\"x\"]}"),
        ("/srv/result", "{\"uid\":\"u\",\"chapter\":1,\"win\":true,\"wave\":-3,\"n\":2,\"players\":[]}"),
        ("/srv/result", "{\"uid\":\"u\",\"chapter\":1,\"win\":true,\"wave\":3,\"n\":1,\"players\":[{},{}]}"),
    ];

    static HttpContent Text(string t) => new StringContent(t, Encoding.UTF8, "application/json");

    /// <summary>Request i of the run: a body malformed for every path, or, every third one, a
    /// well-formed object with members its endpoint refuses.</summary>
    static (string Path, HttpContent Body) Case(int i)
    {
        // Every third request takes the next entry of Members: i = 5 gives 5 / 3 = 1, the unequip
        // call with slot -1. The 14 entries come round again after 42 requests.
        if (i % 3 == 2)
        {
            var (path, body) = Members[(i / 3) % Members.Length];
            return (path, Text(body));
        }
        // For i = 13 the path is Paths[1], /me, and the body is Bodies[(1 + 13) % 13], a lone
        // opening brace. The table holds functions because disposing a request disposes its
        // content, so each call needs a new one.
        return (Paths[i % Paths.Length], Bodies[(i / Paths.Length + i) % Bodies.Length](i));
    }

    [Fact]
    public async Task AThousandMalformedOrOversizedBodiesGet4xxAndTheServerKeepsServing()
    {
        string token = await s.Guest("Стойкий");
        var bad = new List<string>();
        var work = Task.Run(async () =>
        {
            for (int batch = 0; batch < 50; batch++)
            {
                // Twenty requests run at once and each batch is awaited before the next: 50
                // batches make the thousand.
                var calls = new List<Task<(int, string)>>();
                for (int k = 0; k < 20; k++)
                {
                    var (path, body) = Case(batch * 20 + k);
                    calls.Add(Send(path, body, token));
                }
                // A 5xx, a success and the code 0 that Send gives for a broken connection all land
                // in the list, each with its path and text for the failure message.
                foreach (var (code, what) in await Task.WhenAll(calls))
                    if (code < 400 || code >= 500) bad.Add(code + " " + what);
            }
        });
        // The time limit turns a server that hangs on some body into a failed test.
        await work.WaitAsync(TimeSpan.FromSeconds(120));
        Assert.Empty(bad);

        // Still serving: the account reads and a new guest registers.
        Assert.Equal(0, D.I(await s.Me(token), "rounds"));
        Assert.True((await s.Guest("После бури")).Length > 20);
    }

    async Task<(int, string)> Send(string path, HttpContent body, string token)
    {
        using var rq = new HttpRequestMessage(HttpMethod.Post, s.Url + path) { Content = body };
        // A valid token and the server key go with every request, so that a refusal is not merely
        // one for missing credentials, which would also be a 4xx.
        rq.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        rq.Headers.TryAddWithoutValidation("X-Srv-Key", Live.Key);
        try
        {
            using var r = await s.Http.SendAsync(rq);
            string text = await r.Content.ReadAsStringAsync();
            return ((int)r.StatusCode, path + " " + text);
        }
        catch (HttpRequestException e)
        {
            // No HTTP status exists when the connection fails; 0 lies outside 400 to 499, so the
            // caller counts it as bad.
            return (0, path + " " + e.Message);
        }
    }

    /// <summary>Texts with half a surrogate pair, which cannot be stored or matched again as they came.</summary>
    public static TheoryData<string, string> LoneSurrogates => new()
    {
        { "/auth/guest", "{\"name\":\"Игрок\\ud800\"}" },
        { "/auth/guest", "{\"name\":\"\\udc00Игрок\"}" },
        { "/garrison/join", "{\"code\":\"AB\\ud83dCD\"}" },
        { "/garrison/transfer", "{\"name\":\"x\\udfff\"}" },
        { "/match/code", "{\"code\":\"\\ud800\\ud800\"}" },
        { "/round/report", "{\"uid\":\"r\\udc00\"}" },
        { "/srv/hello", "{\"addr\":\"127.0.0.1\",\"port\":7777,\"rooms\":[{\"code\":\"AB\\udc00CD\",\"players\":1,\"need\":2,\"open\":true}]}" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task TextsWithALoneSurrogateAre400AndStoreNothing(string path, string body)
    {
        string token = await s.Guest("Честный");
        // Counted after the guest is registered, so the second count differs only if the refused
        // request added an account.
        long accounts = (long)s.Sql("SELECT COUNT(*) FROM accounts")!;
        var r = await s.Post(path, body, token, Live.Key);
        Assert.Equal(400, r.Code);
        // The text is checked as well as the code, since a 400 for some other reason would not
        // show that the surrogate was noticed.
        Assert.Contains("недопустимые знаки", r.Error, StringComparison.Ordinal);
        Assert.Equal(accounts, (long)s.Sql("SELECT COUNT(*) FROM accounts")!);
        // The /srv/hello case offers an open room; a quick match that finds none shows the room
        // was not taken in from the refused body.
        Assert.Contains("открытых комнат нет", (await s.Post("/match/quick", "{}", token)).Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AWholeSurrogatePairInANameIsKeptAsItCame()
    {
        string token = (string)(await s.Post("/auth/guest", "{\"name\":\"Игрок \\ud83d\\ude00\"}"))["token"]!;
        // The two escapes combine to one character: 0x10000 + 0x3D * 0x400 + 0x200 = 0x1F600.
        Assert.Equal("Игрок \U0001F600", (await s.Me(token))["name"]);
    }

    [Fact]
    public async Task AnOversizedBodyIsRefusedWith413()
    {
        string token = await s.Guest("x");
        // The body is well-formed JSON with a valid token, which leaves its size of just over 100
        // KB as the reason for refusal.
        var r = await s.Post("/me", "{\"pad\":\"" + new string('x', 100 * 1024) + "\"}", token);
        Assert.Equal(413, r.Code);
        Assert.NotEqual("", r.Error);
    }

    [Fact]
    public async Task OtherMethodsThanPostAreNotServed()
    {
        using var r = await s.Http.GetAsync(s.Url + "/me");
        // Any client error will do; the test does not tie the server to 404 or 405.
        Assert.InRange((int)r.StatusCode, 400, 499);
        Assert.NotEqual(HttpStatusCode.OK, r.StatusCode);
    }
}
