using Tarnok.Core;

namespace Tarnok.Bot;

/// <summary>The meta server's permission for one round.</summary>
public sealed class RoundTicket
{
    /// <summary>The ticket's id, given back in the round report and to the room server.</summary>
    public string Ticket = "";
    /// <summary>"chapter", "free", "endless", "quick" and the like, as the server sends it.</summary>
    public string Mode = "";
    public string Section = "";
    /// <summary>The kit as kit JSON text, passed on unchanged.</summary>
    public string Kit = "";
    public ulong Seed;
    public int Chapter;
    public double M, MCoop, MEndless;
    /// <summary>Multiplier of fat zombies.</summary>
    public double FatMul = 1;
    /// <summary>The player has played co-op before.</summary>
    public bool HasCoop;

    /// <summary>Reads a ticket from a reply of "/round/start" or "/srv/ticket". A reply without
    /// a "kit" object fails with the accessor's key-not-found or conversion error.</summary>
    public static RoundTicket From(object? v)
    {
        var o = v as OrderedDictionary<string, object?>
            ?? throw new InvalidCastException("ticket: ответ не объект");
        var kit = Json.O(o, "kit") ?? throw new InvalidCastException("ticket: «kit» не объект");
        return new RoundTicket
        {
            Ticket = Json.S(o, "ticket"),
            Mode = Json.S(o, "mode"),
            Section = Json.S(o, "section"),
            Seed = SeedOf(Json.D(o, "seed")),
            Chapter = Json.I(o, "chapter"),
            M = Json.D(o, "m"),
            MCoop = Json.D(o, "mCoop"),
            MEndless = Json.D(o, "mEndless"),
            FatMul = Json.D(o, "fat", 1),
            HasCoop = Json.B(o, "hasCoop"),
            Kit = Json.Write(kit),
        };
    }

    // Seeds travel as JSON numbers: the fraction is dropped and a negative number wraps
    // as a 64-bit integer would; a value outside both ranges has no seed to give.
    static ulong SeedOf(double d)
    {
        double t = Math.Truncate(d);
        if (t >= 0 && t < 18446744073709551616.0) return (ulong)t;
        if (t < 0 && t >= -9223372036854775808.0) return unchecked((ulong)(long)t);
        throw new FormatException("ticket: сид вне диапазона");
    }
}
