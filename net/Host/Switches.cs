using System.Globalization;

namespace Tarnok.Net;

/// <summary>
/// The headless command line as the network host reads it: one leading dash, each switch
/// taking the next token as its value unless it is a flag. The command line is outside input:
/// a number that does not read, or is not finite, keeps its default; a value that would stop
/// the process from doing anything sensible is a start-up failure, named in <see cref="Problem"/>
/// with the switch and its value, and the process then ends instead of waiting forever:
/// - a port (of "-port" or after ':' in "-netbot") that is not a whole number from 1 to 65535;
/// - "-netbot" with an empty host; "-master" that is not an http:// or https:// address;
/// - "-lag" below 0, "-loss" outside 0..100;
/// - a joining bot ("-code" other than "create") without "-codefile", which would wait forever.
/// "-speed" at or below 0 becomes 1: a room whose clock never moves would never end.
/// </summary>
public sealed class Switches
{
    public const string Loopback = "127.0.0.1";
    public const int DefaultPort = 7777;

    readonly IReadOnlyList<string> av;

    public bool Server, Bot;
    public bool OneRound, NoRewind, ServerBots, NoProxy;
    /// <summary>Host-time limit in seconds; 0 none.</summary>
    public double MaxTime;
    /// <summary>Game-time factor of the client and the rooms.</summary>
    public double Speed = 1;
    /// <summary>Server: the port it listens on; bot: the server's port.</summary>
    public int Port = DefaultPort;
    /// <summary>Server: the IPv4 address it listens on.</summary>
    public string Bind = Loopback;
    public string Master = "", SrvKey = "", Public = Loopback;
    /// <summary>Bot: the room server's address.</summary>
    public string Host = Loopback;
    public string Code = "create", CodeFile = "", Profile = "средний ранний";
    public int Need = 2, Chapter;
    public ulong Seed = 1, Idx;
    /// <summary>"-idx" as given, in its shortest form: the bot's account name.</summary>
    public string IdxText = "0";
    public double M = 1, Lag, Loss, DropAt, BackIn = 10;
    public bool FakeTicket;
    /// <summary>Why the process cannot start its role; null when it can.</summary>
    public string? Problem;

    Switches(IReadOnlyList<string> av) => this.av = av;

    /// <summary>The bot creates the room; any other "-code" value makes it join by the code file.</summary>
    public bool Creates => string.Equals(Code, "create", StringComparison.Ordinal);

    /// <summary>Host seconds the bot's one cable cut lasts.</summary>
    public double CutSecs => BackIn / Speed;

    public bool Has(string key)
    {
        foreach (var a in av)
            if (string.Equals(a, key, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The token after the first occurrence of key; def when the key is absent or last.</summary>
    public string Arg(string key, string def)
    {
        for (int i = 0; i < av.Count; i++)
            if (string.Equals(av[i], key, StringComparison.Ordinal))
                return i + 1 < av.Count ? av[i + 1] : def;
        return def;
    }

    /// <summary>That token as a finite number (invariant culture: white space, sign, decimal
    /// point and exponent allowed); def when it does not read or is not finite.</summary>
    public double Num(string key, double def) =>
        double.TryParse(Arg(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : def;

    /// <summary>The switches of a command line; env gives the environment (the server key).</summary>
    public static Switches Read(IReadOnlyList<string> av, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(av);
        var s = new Switches(av);
        s.Server = s.Has("-server");
        s.Bot = !s.Server && s.Has("-netbot");
        s.OneRound = s.Has("-oneround");
        s.NoRewind = s.Has("-norewind");
        s.MaxTime = s.Num("-maxtime", 0);
        double speed = s.Num("-speed", 1);
        s.Speed = speed > 0 ? speed : 1;
        s.Master = s.Arg("-master", "");
        if (s.Master.Length > 0 && !IsHttp(s.Master))
            s.Fail("-master «" + s.Master + "»: нужен адрес http:// или https://");
        if (s.Server)
        {
            s.Port = s.PortOf("-port", s.Num("-port", DefaultPort));
            s.Bind = s.Arg("-bind", Loopback);
            s.SrvKey = s.Arg("-srvkey", env("TARNOK_SRV_KEY") ?? "");
            s.Public = s.Arg("-public", Loopback);
        }
        else if (s.Bot) s.ReadBot();
        return s;
    }

    void ReadBot()
    {
        // A switch right after "-netbot" is the next switch, not the server's address.
        string to = Arg("-netbot", "");
        if (to.Length == 0 || to.StartsWith('-')) to = Loopback;
        int colon = to.IndexOf(':', StringComparison.Ordinal);
        Host = colon < 0 ? to : to[..colon];
        if (Host.Length == 0) Fail("-netbot «" + to + "»: нет адреса сервера");
        // "host:port" beats "-port", which is then not read at all.
        if (colon < 0) Port = PortOf("-port", Num("-port", DefaultPort));
        else
        {
            string p = to[(colon + 1)..];
            Port = int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? PortOf("-netbot", n)
                : Fail("-netbot «" + to + "»: порт «" + p + "» не целое число");
        }
        Code = Arg("-code", "create");
        CodeFile = Arg("-codefile", "");
        if (!Creates && CodeFile.Length == 0) Fail("-code " + Code + ": без -codefile код комнаты взять неоткуда");
        Need = Whole(Num("-need", 2));
        Chapter = Whole(Num("-chapter", 0));
        Seed = Unsigned(Num("-seed", 1));
        double idx = Num("-idx", 0);
        Idx = Unsigned(idx);
        IdxText = idx.ToString(CultureInfo.InvariantCulture);
        DropAt = Num("-dropat", 0);
        BackIn = Num("-backin", 10);
        M = Num("-m", 1);
        Profile = Arg("-profile", "средний ранний");
        ServerBots = Has("-serverbots");
        NoProxy = Has("-noproxy");
        FakeTicket = Num("-faketicket", 0) > 0;
        Lag = Num("-lag", 0);
        Loss = Num("-loss", 0);
        if (Lag < 0) Fail("-lag " + Arg("-lag", "") + ": задержка меньше 0");
        if (Loss is < 0 or > 100) Fail("-loss " + Arg("-loss", "") + ": потери вне 0..100 %");
    }

    int PortOf(string key, double v)
    {
        if (v is >= 1 and < 65536) return (int)v;
        Fail(key + " " + Arg(key, "") + ": порт вне 1..65535");
        return DefaultPort;
    }

    int Fail(string why)
    {
        Problem ??= why;
        return DefaultPort;
    }

    static bool IsHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    // Truncated; beyond the type's range the cast saturates.
    static int Whole(double v) => (int)v;

    // Truncated; a negative value wraps as a 64-bit two's complement.
    static ulong Unsigned(double v) => v >= 0 ? (ulong)v : unchecked((ulong)(long)v);
}
