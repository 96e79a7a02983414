using System.Globalization;

namespace Tarnok.Bot;

/// <summary>An option the tool refuses: the message names the option and the form it accepts.</summary>
public sealed class OptionError(string message) : FormatException(message);

/// <summary>
/// Every option the tool knows, with the form its value must have, checked before any document
/// is read or any round is played: an unknown option, a stray argument, a value missing, given
/// to an option that takes none, malformed or out of its range is refused with a message that
/// names the option and its form. The limits keep every run finite and its memory bounded.
/// </summary>
public static partial class Options
{
    public const int MaxSeeds = 100_000, MaxPlayers = 10_000, MaxLanes = 5, MaxMs = 10_000, MaxSeconds = 100_000;
    public const double MaxM = 10, MinDt = 0.001, MaxDt = 1;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Whether an option takes a value: always, optionally (bare it takes its default) or never.</summary>
    public enum Takes { Value, Maybe, None }

    /// <summary>An option's rule: whether it takes a value, the placeholder and form shown, and the check of a value.</summary>
    public sealed record Spec(Takes Takes, string Arg, string Form, Func<string, bool> Ok);

    /// <summary>The bot profile keys an "--over" may set.</summary>
    public static readonly string[] OverKeys = ["acc", "hsr", "skills", "tree", "tark", "gear", "merc", "build", "mercLvl"];

    /// <summary>The keys of a kit tweak.</summary>
    public static readonly string[] TweakKeys = ["ammo", "serum", "merc", "prof", "endless"];

    const string Lanes = "число полос от 1 до 5";

    /// <summary>
    /// The rule of option key under the chosen mode (null: the plain series); null for an
    /// unknown option. A few options mean something else in one mode and are checked for that.
    /// </summary>
    public static Spec? Of(string key, string? mode) => key switch
    {
        "help" or "prices" or "hash" or "points" or "check" or "chapters" or "trace" or "progress" or "full"
            or "norewind" or "serverbots" or "diag" => Flag,
        "balance" or "meta" => Need("ФАЙЛ", "файл JSON до 16 МБ"),
        "set" => new(Takes.Value, "путь=значение", "путь=значение", HasEq),
        "over" => new(Takes.Value, "ключ=значение", "ключ=значение, ключ — один из " + string.Join(", ", OverKeys), OverOk),
        "seeds" => mode is "horde" or "net" ? Whole(1, MaxSeeds) : Whole(0, MaxSeeds),
        "seed0" => Whole(int.MinValue, int.MaxValue, "целое число"),
        "dt" => new(Takes.Value, "ШАГ", "0 (шаг по умолчанию) или число от 0.001 до 1 (секунды шага)", DtOk),
        "chain" => new(Takes.Maybe, "АДРЕС", "адрес http:// или https://", UrlOk),
        "key" => Need("КЛЮЧ", "непустой текст"),
        "db" or "dir" => Need("ПУТЬ", "непустой путь"),
        "kits" => new(Takes.Value, "СПИСОК", "список через запятую: глава снимков:m:глава[:полос[:подмена]]", KitsOk),
        "path" => Need("ЛЕСТНИЦА", Ladder),
        "campaign" => new(Takes.Maybe, "ЛЕСТНИЦА", Ladder, _ => true),
        "snap" => Whole(1, MaxPlayers),
        "players" => mode == "points" ? Whole(1, MaxLanes, Lanes) : Whole(1, MaxPlayers),
        "horde" or "coop" => Maybe(Whole(1, MaxLanes, Lanes)),
        "net" => Maybe(Whole(1, MaxLanes, "число игроков от 1 до 5")),
        "profile" => Need("ПРОФИЛЬ", "профиль бота из правил"),
        "m" => mode == "horde"
            ? new(Takes.Value, "M", "число от 0 до 10 (0 — m каждого снимка), точка или запятая", v => Num(v) is >= 0 and <= MaxM)
            : new(Takes.Value, "M", "число больше 0 и не больше 10, точка или запятая", v => Num(v) is > 0 and <= MaxM),
        "chapter" => Whole(0, int.MaxValue, "0 (стандартный раунд) или номер главы из правил"),
        "from" => Whole(1, int.MaxValue, "номер главы, целое число от 1"),
        "kitsnap" => Maybe(Whole(1, int.MaxValue, "номер главы, целое число от 1")),
        "tweak" => new(Takes.Value, "ПОДМЕНА", Tweak, TweakOk),
        "dumpkit" => new(Takes.Maybe, "ФАЙЛ", "имя файла в существующей папке", _ => true),
        "rtt" => Whole(0, MaxMs, "целое число миллисекунд от 0 до 10000"),
        "loss" => new(Takes.Value, "ПРОЦЕНТ", "число от 0 до 100, точка или запятая", v => Num(v) is >= 0 and <= 100),
        "every" => Whole(1, 1000),
        "dropat" or "backin" => Whole(0, MaxSeconds, "целое число секунд от 0 до 100000"),
        _ => null,
    };

    const string Ladder = "лестница «растёт», «средний», «не растёт» или профиль бота из правил";

    const string Tweak = "пункты ключ=значение через «+»: ammo=тип патронов или нет, serum=сыворотка, merc=наёмник, "
        + "endless=1; или prof=профиль";

    static readonly Spec Flag = new(Takes.None, "", "без значения", _ => true);

    static Spec Need(string arg, string form) => new(Takes.Value, arg, form, v => v.Trim().Length > 0);

    static Spec Maybe(Spec s) => s with { Takes = Takes.Maybe };

    static Spec Whole(int min, int max, string? form = null) =>
        new(Takes.Value, "N", form ?? string.Format(Inv, "целое число от {0} до {1}", min, max),
            v => Int(v) is { } n && n >= min && n <= max);

    /// <summary>A whole number as the option reader reads it (invariant culture); null when it is none.</summary>
    public static int? Int(string v) => int.TryParse(v, NumberStyles.Integer, Inv, out int n) ? n : null;

    /// <summary>A finite number as the option reader reads it ('.' or ','); null when it is none.</summary>
    public static double? Num(string v) =>
        double.TryParse(v.Replace(',', '.'), NumberStyles.Float, Inv, out double d) && double.IsFinite(d) ? d : null;

    /// <summary>A finite number in the invariant form only ('.'), as the kit specs and the profile overrides read it.</summary>
    public static double? Dot(string v) =>
        double.TryParse(v, NumberStyles.Float, Inv, out double d) && double.IsFinite(d) ? d : null;

    static bool HasEq(string v) => v.IndexOf('=', StringComparison.Ordinal) > 0;

    static bool DtOk(string v) => Num(v) is { } d && (d == 0 || d >= MinDt && d <= MaxDt);

    static bool UrlOk(string v) =>
        v.Length == 0 || Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    static bool OverOk(string v)
    {
        int eq = v.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) return false;
        string k = v.Substring(0, eq), x = v.Substring(eq + 1);
        return k switch
        {
            "acc" or "hsr" => Dot(x) is >= 0 and <= 1,
            "tree" => x.Split(',') is { Length: 3 } t && t.All(p => Int(p) is >= 0 and <= 100),
            "tark" => x.Length == 0 || x.Split(',').All(p => p.Split('=') is [{ Length: > 0 }, var l] && Int(l) is >= 0 and <= 100),
            "mercLvl" => Int(x) is >= 0 and <= 100,
            _ => Array.IndexOf(OverKeys, k) >= 0,
        };
    }

    // The form of the one key an "--over" sets, when it names a known one.
    static string OverForm(string v)
    {
        int eq = v.IndexOf('=', StringComparison.Ordinal);
        return (eq > 0 ? v.Substring(0, eq) : "") switch
        {
            "acc" => "acc=число от 0 до 1 (с точкой)",
            "hsr" => "hsr=число от 0 до 1 (с точкой)",
            "tree" => "tree=три целых числа от 0 до 100 через запятую",
            "tark" => "tark=улучшение=уровень через запятую, уровень от 0 до 100",
            "mercLvl" => "mercLvl=целое число от 0 до 100",
            _ => Of("over", null)!.Form,
        };
    }

    static bool KitsOk(string v)
    {
        foreach (var spec in v.Split(','))
        {
            var f = spec.Split(':', 5);
            if (f.Length < 3 || Int(f[0]) is not >= 1 || Dot(f[1]) is not (>= 0 and <= MaxM) || Int(f[2]) is not >= 0)
                return false;
            if (f.Length > 3 && Int(f[3]) is not (>= 1 and <= MaxLanes)) return false;
            if (f.Length > 4 && !TweakOk(f[4])) return false;
        }
        return true;
    }

    static bool TweakOk(string t)
    {
        if (t.StartsWith("prof=", StringComparison.Ordinal)) return t.Length > 5;
        foreach (var item in t.Split('+'))
        {
            int eq = item.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) return false;
            string k = item.Substring(0, eq), v = item.Substring(eq + 1);
            if (Array.IndexOf(TweakKeys, k) < 0 || k == "prof" || v.Length == 0 || k == "endless" && v != "1") return false;
        }
        return true;
    }

    /// <summary>
    /// Checks every argument against its rule, in command-line order; the first fault is
    /// refused. mode is the mode that will run (null: the plain series).
    /// </summary>
    public static void Check(BotRunner.Args a, string? mode)
    {
        if (a.Stray.Count > 0)
            throw new OptionError("лишний аргумент «" + a.Stray[0] + "»: параметры пишутся как --имя значение (список: --help)");
        foreach (var (k, v) in a.kv)
        {
            var s = Of(k, mode) ?? throw new OptionError("неизвестный параметр --" + k + " (список параметров: --help)");
            if (s.Takes == Takes.None)
            {
                if (v.Length > 0) throw new OptionError("--" + k + ": значение не нужно, а дано «" + v + "»");
                continue;
            }
            if (v.Length == 0)
            {
                if (s.Takes == Takes.Maybe) continue;
                throw new OptionError("--" + k + ": нет значения; нужно " + s.Form);
            }
            if (!s.Ok(v)) throw Bad(k, v, k == "over" ? OverForm(v) : s.Form);
        }
    }

    /// <summary>
    /// The benchmark's job file must be writable where it is named before the benchmark runs:
    /// its folder exists and the name is not a folder.
    /// </summary>
    public static void CheckOutput(BotRunner.Args a, string work)
    {
        if (!a.Has("dumpkit")) return;
        const string Form = "; нужно имя файла в существующей папке";
        string file = a.Get("dumpkit", "horde-kit.json");
        string full;
        try { full = Path.GetFullPath(Path.Combine(work, file)); }
        catch (ArgumentException) { throw new OptionError("--dumpkit: «" + file + "» — не имя файла" + Form); }
        if (Directory.Exists(full)) throw new OptionError("--dumpkit: «" + file + "» — папка" + Form);
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) throw new OptionError("--dumpkit: папки «" + dir + "» нет" + Form);
    }

    /// <summary>The refusal of value v of option k, which must have the given form.</summary>
    public static OptionError Bad(string k, string v, string form) =>
        new("--" + k + ": «" + v + "» не подходит; нужно " + form);
}
