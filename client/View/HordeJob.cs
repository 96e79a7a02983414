using System.Globalization;
using System.Numerics;
using Tarnok.Core;

namespace Tarnok.View;

/// <summary>
/// A horde job: the round the horde benchmark plays and what it films. Members are read with
/// the JSON accessors' defaults; the core-step benchmark of the bot tool writes the first five.
/// <see cref="Read"/> refuses a job that cannot be used with a format error that names the
/// member, before anything of the run is set up.
/// </summary>
public sealed class HordeJob
{
    public int Chapter;
    public double M;
    public ulong Seed;
    public string Prof = "";
    public Kit? Kit;
    public double Speed = 1;
    /// <summary>Folder of the periodic screenshots and clips; none without "shots".</summary>
    public string? Shots;
    public double Every = 8, ClipLen = 5, Until = 1e9;
    public readonly List<double> Clips = [], Close = [], Low = [];

    static readonly BigInteger TwoTo64 = BigInteger.One << 64;

    /// <summary>The job in the text, checked against the rules; a format error says what is wrong.</summary>
    public static HordeJob Read(string text, Balance b)
    {
        object? root;
        try
        {
            root = Json.Parse(text);
        }
        catch (FormatException e)
        {
            throw new FormatException("не JSON: " + e.Message, e);
        }
        if (root is not OrderedDictionary<string, object?> o) throw new FormatException("не объект JSON");
        try
        {
            return From(o, text, b);
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    static HordeJob From(OrderedDictionary<string, object?> o, string text, Balance b)
    {
        var j = new HordeJob();
        double ch = Json.D(o, "chapter");
        // Beyond the int range no chapter exists; the accessor has refused what is not finite.
        j.Chapter = Math.Abs(ch) < int.MaxValue ? (int)Math.Truncate(ch) : int.MinValue;
        if (j.Chapter != 0 && !b.Chapters.ContainsKey(j.Chapter))
            throw new FormatException("«chapter» " + Num(ch) + ": такой главы нет в правилах");
        j.M = Json.D(o, "m");
        if (!(j.M >= 0 && j.M <= Limits.MaxRating))
            throw new FormatException("«m» " + Num(j.M) + ": допустимо от 0 до " + Num(Limits.MaxRating));
        j.Seed = SeedOf(o, text);
        j.Prof = Text(o, "prof") ?? "";
        if (!b.Profiles.ContainsKey(j.Prof))
            throw new FormatException(j.Prof.Length == 0 ? "«prof» не задан" : "«prof» «" + j.Prof + "»: такого профиля нет в правилах");
        string kit = Text(o, "kit") ?? "";
        if (kit.Length > 0)
        {
            try
            {
                j.Kit = CfgCodec.KitFrom(kit);
                CfgCodec.CheckKit(b, j.Kit);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or KeyNotFoundException or OverflowException)
            {
                throw new FormatException("«kit»: " + e.Message, e);
            }
        }
        j.Speed = Above0(o, "speed", 1);
        string? shots = Text(o, "shots");
        j.Shots = string.IsNullOrEmpty(shots) ? null : shots;
        j.Every = Above0(o, "every", 8);
        j.ClipLen = Above0(o, "clipLen", 5);
        j.Until = Json.D(o, "until", 1e9);
        Numbers(o, "clips", j.Clips);
        Numbers(o, "close", j.Close);
        Numbers(o, "low", j.Low);
        // What every round builder checks; the members above have said what is theirs.
        CfgCodec.Check(b, j.Config());
        return j;
    }

    /// <summary>The round: one lane of the job's profile, multiplier and kit, on the default step.</summary>
    public RoundConfig Config()
    {
        var cfg = new RoundConfig { Chapter = Chapter, Seed = Seed };
        cfg.Lanes.Add(new LaneSetup { Profile = Prof, M = M, Kit = Kit });
        return cfg;
    }

    /// <summary>
    /// The seed as an unsigned 64-bit integer: an integer literal from its exact digits (a double
    /// holds only 53 bits), any other number truncated. Below 0 or from 2^64 up is refused,
    /// since no conversion of such a number to the seed means anything.
    /// </summary>
    static ulong SeedOf(OrderedDictionary<string, object?> o, string text)
    {
        double d = Json.D(o, "seed");
        string? raw = o.TryGetValue("seed", out var v) && v is double ? Json.RawMember(text, "seed") : null;
        if (raw != null && IsInteger(raw))
        {
            var n = BigInteger.Parse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (n.Sign < 0) throw new FormatException("«seed» " + raw + ": меньше 0");
            if (n >= TwoTo64) throw new FormatException("«seed» " + raw + ": не меньше 2^64");
            return (ulong)n;
        }
        if (d < 0) throw new FormatException("«seed» " + Num(d) + ": меньше 0");
        // 2^64 is exact as a double; every double below it converts.
        if (d >= 18446744073709551616.0) throw new FormatException("«seed» " + Num(d) + ": не меньше 2^64");
        return (ulong)d;
    }

    static bool IsInteger(string s)
    {
        int i = s.Length > 0 && s[0] == '-' ? 1 : 0;
        if (i == s.Length) return false;
        for (; i < s.Length; i++)
            if (s[i] < '0' || s[i] > '9') return false;
        return true;
    }

    static double Above0(OrderedDictionary<string, object?> o, string k, double def)
    {
        double v = Json.D(o, k, def);
        if (!(double.IsFinite(v) && v > 0)) throw new FormatException("«" + k + "» " + Num(v) + ": нужно конечное число больше 0");
        return v;
    }

    /// <summary>A text member read like the accessor reads it (numbers take their invariant form); a list or an object is refused.</summary>
    static string? Text(OrderedDictionary<string, object?> o, string k)
    {
        if (!o.TryGetValue(k, out var v) || v is null) return null;
        if (v is OrderedDictionary<string, object?> or List<object?>) throw new FormatException("«" + k + "» не текст");
        return Json.S(o, k);
    }

    static void Numbers(OrderedDictionary<string, object?> o, string k, List<double> into)
    {
        if (!o.TryGetValue(k, out var v) || v is null) return;
        if (v is not List<object?> list) throw new FormatException("«" + k + "» не список чисел");
        foreach (var e in list)
        {
            if (e is not double d || !double.IsFinite(d)) throw new FormatException("«" + k + "» не список чисел");
            into.Add(d);
        }
    }

    static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);
}
