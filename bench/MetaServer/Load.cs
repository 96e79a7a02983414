using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Tarnok.Bench;

/// <summary>One measured load: how many requests a second were answered and how long they took.</summary>
sealed record Figure(string What, int InFlight, long Stored, double Rate, double P50, double P99, long Done, long Errors, string FirstError);

/// <summary>
/// Keeps a fixed number of requests in flight against one endpoint for a bounded time: each of the
/// workers sends its next request as soon as its last answer is read. The first part of the time
/// warms up and is not counted.
/// </summary>
static class Load
{
    public const double WarmS = 0.5;

    public static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = int.MaxValue,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    })
    { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>A request: path, body and the bearer token (or none), made for worker w's random source.</summary>
    public delegate (string Path, string Body, string? Token) Make(Random rnd);

    public static async Task<Figure> Run(string url, string what, int inFlight, long stored, double seconds, Make make)
    {
        long start = Stopwatch.GetTimestamp();
        long counted = start + (long)(WarmS * Stopwatch.Frequency);
        long end = counted + (long)(seconds * Stopwatch.Frequency);
        var lat = new List<long>[inFlight];
        var errors = new long[inFlight];
        var first = new string?[inFlight];
        var workers = new Task[inFlight];
        for (int w = 0; w < inFlight; w++)
        {
            int me = w;
            lat[me] = new List<long>(1 << 16);
            workers[me] = Task.Run(async () =>
            {
                var rnd = new Random(1 + me * 7919);
                while (true)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    if (t0 >= end) break;
                    var (path, body, token) = make(rnd);
                    string? bad = await Send(url + path, body, token).ConfigureAwait(false);
                    long t1 = Stopwatch.GetTimestamp();
                    if (t0 < counted) continue;
                    lat[me].Add(t1 - t0);
                    if (bad is not null)
                    {
                        errors[me]++;
                        first[me] ??= bad;
                    }
                }
            });
        }
        await Task.WhenAll(workers).ConfigureAwait(false);
        long last = Stopwatch.GetTimestamp();

        var all = new List<long>();
        foreach (var l in lat) all.AddRange(l);
        all.Sort();
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        double at(double q) => all.Count == 0 ? double.NaN : ms(all[Math.Min(all.Count - 1, (int)(q * all.Count))]);
        double span = (last - counted) / (double)Stopwatch.Frequency;
        return new Figure(what, inFlight, stored, all.Count / span, at(0.50), at(0.99), all.Count, errors.Sum(),
            first.FirstOrDefault(e => e is not null) ?? "");
    }

    /// <summary>Posts one body; null when the answer is a 200 without "error", else what it was.</summary>
    static async Task<string?> Send(string url, string body, string? token)
    {
        using var rq = Request(url, body, token, null);
        try
        {
            using var r = await Http.SendAsync(rq).ConfigureAwait(false);
            string text = await r.Content.ReadAsStringAsync().ConfigureAwait(false);
            if ((int)r.StatusCode != 200 || text.Contains("\"error\"", StringComparison.Ordinal))
                return ((int)r.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + (text.Length > 120 ? text[..120] : text);
            return null;
        }
        catch (HttpRequestException e)
        {
            return "нет связи: " + e.Message;
        }
        catch (TaskCanceledException)
        {
            return "время ожидания вышло";
        }
    }

    public static async Task<string> Post(string url, string body, string? token = null, string? key = null)
    {
        using var rq = Request(url, body, token, key);
        using var r = await Http.SendAsync(rq).ConfigureAwait(false);
        string text = await r.Content.ReadAsStringAsync().ConfigureAwait(false);
        if ((int)r.StatusCode != 200 || text.Contains("\"error\"", StringComparison.Ordinal))
            throw new InvalidOperationException(url + ": " + (int)r.StatusCode + " " + text);
        return text;
    }

    /// <summary>A POST of the JSON body with the bearer token and the room servers' key, each when given.</summary>
    static HttpRequestMessage Request(string url, string body, string? token, string? key)
    {
        var rq = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (token is not null) rq.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (key is not null) rq.Headers.Add("X-Srv-Key", key);
        return rq;
    }
}
