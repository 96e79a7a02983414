using System.Globalization;
using System.Text;
using Tarnok.Core;

namespace Tarnok.Bot;

/// <summary>Posts one JSON body to one path of the meta server. Never throws: no connection,
/// a time-out, a body that is not JSON and a refusal all end as a <see cref="MetaReply"/>.</summary>
public sealed class MetaClient
{
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(6);

    /// <summary>One client for the whole process, so connections are pooled across accounts.
    /// Redirects are not followed: the handler would repost the body and the "X-Srv-Key" to
    /// whatever host the answer names; a 3xx is an answer like any other.</summary>
    public static readonly HttpClient Http = new(new HttpClientHandler { AllowAutoRedirect = false })
    {
        Timeout = TimeLimit,
    };

    const int Shown = 200;

    /// <summary>Base address without trailing "/". Settable, so an account can be pointed at another
    /// server (a lost connection in a test) and keep its token.</summary>
    public string Url
    {
        get => url;
        set => url = (value ?? "").TrimEnd('/');
    }
    string url = "";
    public string Token = "";
    public string SrvKey = "";

    readonly HttpClient http;

    public MetaClient(string? url = null) : this(url, Http) { }

    // Tests hand in a client with a short time-out; everything else shares Http.
    internal MetaClient(string? url, HttpClient http)
    {
        Url = url ?? "";
        this.http = http;
    }

    /// <summary>POST of body to Url + path. Continues on a pool thread; callers resume on
    /// their own context when they await it.</summary>
    public async Task<MetaReply> Post(string path, string body)
    {
        var r = new MetaReply();
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, Url + path);
            req.Content = new StringContent(body ?? "", Encoding.UTF8, "application/json");
            if (!string.IsNullOrEmpty(Token))
                req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + OneLine(Token));
            if (!string.IsNullOrEmpty(SrvKey))
                req.Headers.TryAddWithoutValidation("X-Srv-Key", OneLine(SrvKey));
            // The default completion reads the whole body inside the time-out, so a server
            // that stalls half-way through its answer times out like one that never answers.
            using var resp = await http.SendAsync(req).ConfigureAwait(false);
            string raw = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
            // The status only counts once the whole body is in: a broken answer is no answer.
            r.Raw = raw;
            r.Code = (int)resp.StatusCode;
        }
        catch (Exception e)
        {
            while (e.InnerException is { } inner) e = inner;
            r.Error = "нет связи: " + e.GetType().Name + " " + e.Message;
            return r;
        }
        Judge(r);
        return r;
    }

    // Values go out unvalidated, and the handler writes a line break in one as the start of
    // another header: a token from a reply or a file must not add headers of its own. The
    // refusal names no value, since the value is a secret.
    static string OneLine(string v) =>
        v.AsSpan().IndexOfAny('\r', '\n') < 0 ? v
            : throw new HttpRequestException("Request header values must not contain line breaks.");

    // The status is not judged here; only the body sets the error text.
    static void Judge(MetaReply r)
    {
        try
        {
            r.Data = Json.Parse(r.Raw);
        }
        catch (Exception)
        {
            r.Error = "ответ " + r.Code.ToString(CultureInfo.InvariantCulture) + " не JSON: "
                + (r.Raw.Length > Shown ? r.Raw[..Shown] : r.Raw);
            return;
        }
        if (r.Data is OrderedDictionary<string, object?> o && o.TryGetValue("error", out var e))
            r.Error = e as string ?? "ошибка";
    }
}
