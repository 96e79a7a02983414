using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnok.Tests;

/// <summary>A minimal HTTP/1.1 server on a loopback port of its own, one request per
/// connection. The handler decides each answer; every request is recorded.</summary>
sealed class HttpStub : IDisposable
{
    public sealed record Req(string Method, string Path, Dictionary<string, string> Headers, string Body);

    public sealed class Resp
    {
        public int Code { get; set; } = 200;
        public string Body { get; set; } = "";
        public string Type { get; set; } = "application/json; charset=utf-8";
        /// <summary>Accept and never answer.</summary>
        public bool Hang { get; set; }
        /// <summary>Send the headers and this many bytes of the body, then close (-1: all).</summary>
        public int Cut { get; set; } = -1;
        /// <summary>Send the headers and stall inside the body.</summary>
        public bool Stall { get; set; }
        /// <summary>A "Location" header, when set.</summary>
        public string? Location { get; set; }

        public static Resp Json(string body, int code = 200) => new() { Code = code, Body = body };
    }

    static readonly UTF8Encoding Utf8 = new(false);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<Req> seen = [];
    readonly List<TcpClient> open = [];
    public volatile Func<Req, Resp> Handle;

    public HttpStub(Func<Req, Resp> handle)
    {
        Handle = handle;
        listener.Start();
        _ = Task.Run(Accept);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public Req[] Seen
    {
        get { lock (seen) return [.. seen]; }
    }

    public Req[] On(string path) => Array.FindAll(Seen, r => r.Path == path);

    /// <summary>A loopback address where nothing listens: connections are refused at once. Port 1
    /// rather than a port freed a moment ago, which a server started by a parallel test may take.</summary>
    public static string Refused() => "http://127.0.0.1:1";

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            lock (open) open.Add(c);
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        try
        {
            using (c)
            {
                var s = c.GetStream();
                var req = await ReadReq(s);
                lock (seen) seen.Add(req);
                var resp = Handle(req);
                if (resp.Hang)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                byte[] body = Utf8.GetBytes(resp.Body);
                string head = "HTTP/1.1 " + resp.Code.ToString(CultureInfo.InvariantCulture) + " X\r\n"
                    + "Content-Type: " + resp.Type + "\r\n"
                    + "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n"
                    + (resp.Location is null ? "" : "Location: " + resp.Location + "\r\n")
                    + "Connection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                int n = resp.Cut >= 0 ? Math.Min(resp.Cut, body.Length) : body.Length;
                await s.WriteAsync(body.AsMemory(0, n), stop.Token);
                await s.FlushAsync(stop.Token);
                if (resp.Stall) await Task.Delay(Timeout.Infinite, stop.Token);
            }
        }
        catch (Exception) { }   // the client gave up or the stub is stopping
    }

    async Task<Req> ReadReq(NetworkStream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buf))
        {
            if (await s.ReadAsync(one, stop.Token) == 0) throw new IOException("closed");
            buf.Add(one[0]);
            if (buf.Count > 65536) throw new IOException("head too long");
        }
        string[] lines = Encoding.ASCII.GetString([.. buf]).Split("\r\n");
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines[1..])
        {
            int i = l.IndexOf(':', StringComparison.Ordinal);
            if (i > 0) headers[l[..i].Trim()] = l[(i + 1)..].Trim();
        }
        int len = headers.TryGetValue("Content-Length", out var cl)
            ? int.Parse(cl, CultureInfo.InvariantCulture) : 0;
        var body = new byte[len];
        await s.ReadExactlyAsync(body, stop.Token);
        return new Req(first[0], first[1], headers, Utf8.GetString(body));
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (open)
            foreach (var c in open) c.Dispose();
        stop.Dispose();
    }
}

static class Bounded
{
    // Every test that talks to a socket finishes within this, whatever the code under test does.
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static Task<T> Run<T>(Task<T> t) => t.WaitAsync(Limit);
}
