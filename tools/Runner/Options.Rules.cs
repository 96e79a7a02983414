/*
 * Looks up in Balance or Meta the names that the command line and the mode's defaults refer to.
 * CheckNames first handles what several modes share (overrides, profile, chapter), then the names
 * particular to the chosen mode. Each helper returns silently on a hit and throws OptionError on a
 * miss, so the first miss ends the check and its message lists what would be accepted. The helpers
 * split and parse without guards: Options.Check must already have accepted the same arguments
 * under the same mode.
 */
using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Bot;

// The checks that need the loaded documents: the names an option gives (profiles, ladders,
// chapters, skills, mercenaries, kit tweaks) must be the rules' own, so that no round fails on
// them halfway through a run.
public static partial class Options
{
    /// <summary>The profile a mode plays when "--profile" is not given; null for modes without the option.</summary>
    static string? DefaultProfile(string? mode) => mode switch
    {
        null or "trace" or "chapters" => "новичок",
        "coop" or "net" => "средний ранний",
        _ => null,
    };

    /// <summary>The chapter a mode plays when "--chapter" is not given; null for modes without the option.</summary>
    static int? DefaultChapter(string? mode) => mode switch
    {
        null or "trace" or "coop" or "net" => 0,
        "horde" => 10,
        _ => null,
    };

    /// <summary>Refuses what the options name and the rules or the economy lack.</summary>
    public static void CheckNames(BotRunner.Args a, string? mode, Balance B, Meta M)
    {
        foreach (var v in a.All("over")) OverNames(v, B);
        // A non-null default doubles as the test that the mode plays a profile. The default is
        // looked up too, since rules may lack it.
        if (DefaultProfile(mode) is { } prof) Profile(a, "profile", a.Get("profile", prof), B);
        bool chapterGiven = a.Get("chapter", "").Length > 0;
        // The benchmark's default chapter 10 is left to the mode: on rules without it, the
        // snapshot campaign never reaches it and the mode ends on the missing snapshots.
        if (DefaultChapter(mode) is { } ch && (chapterGiven || mode != "horde"))
            Chapter("chapter", a.Int("chapter", ch), B, !chapterGiven);
        switch (mode)
        {
            case "campaign":
                LadderOf("campaign", a.Get("campaign", "не растёт"), B);
                break;
            case "kits":
                LadderOf("path", a.Get("path", "средний"), B);
                foreach (var spec in a.Get("kits", "").Split(','))
                {
                    // The limit of 5, the same as in KitsOk, leaves the tweak whole:
                    // "3:1.5:4:2:merc=x" gives f[2] = "4" (the chapter played) and f[4] =
                    // "merc=x". Chapter 0 passes without a rules entry.
                    var f = spec.Split(':', 5);
                    int played = int.Parse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
                    if (played != 0 && !B.Chapters.ContainsKey(played))
                        throw new OptionError("--kits: «" + spec + "» — главы " + f[2] + " нет в правилах; нужно " + Chapters(B));
                    if (f.Length > 4) TweakNames("kits", spec, f[4], B, M);
                }
                break;
            // These names are fixed here, not typed by the user, yet loaded rules may still lack
            // them.
            case "points":
                LadderOf("points", "средний", B);
                Profile(a, "points", "новичок", B);
                Profile(a, "points", "средний голый", B);
                break;
            case "net" when a.Has("kitsnap"):
                LadderOf("path", a.Get("path", "средний"), B);
                break;
            case "horde":
                LadderOf("path", a.Get("path", "средний"), B);
                // An absent tweak is skipped because TweakNames expects at least one "key=value"
                // item; on empty text its Substring would throw.
                if (a.Get("tweak", "") is { Length: > 0 } t) TweakNames("tweak", t, t, B, M);
                break;
        }
    }

    static string Names(IEnumerable<string> ids) => string.Join(", ", ids);

    static void Profile(BotRunner.Args a, string k, string name, Balance B)
    {
        if (B.Profiles.ContainsKey(name)) return;
        // Tells a missing default from a name the user typed, so nobody is blamed for a value they
        // never gave.
        string what = k == "profile" && a.Get("profile", "").Length == 0
            ? "профиля по умолчанию «" + name + "» нет в правилах"
            : "профиля «" + name + "» нет в правилах";
        throw new OptionError("--" + k + ": " + what + "; нужно один из: " + Names(B.Profiles.Keys));
    }

    static string Chapters(Balance B)
    {
        var ids = B.Chapters.Keys.Order().ToList();
        // Sorted distinct numbers have no gap exactly when last minus first equals count minus
        // one: 1, 2, 3, 4 gives 3 = 3 and prints a range, while 1, 2, 5 gives 4 against 2 and
        // prints the list. The count test keeps an empty list from being indexed.
        bool run = ids.Count > 0 && ids[^1] - ids[0] == ids.Count - 1;
        return "0 (стандартный раунд) или " + (ids.Count == 0 ? "глава правил (в правилах их нет)"
            : run ? string.Format(CultureInfo.InvariantCulture, "глава от {0} до {1}", ids[0], ids[^1])
            : "глава из " + string.Join(", ", ids.Select(i => i.ToString(CultureInfo.InvariantCulture))));
    }

    static void Chapter(string k, int ch, Balance B, bool byDefault)
    {
        if (ch == 0 || B.Chapters.ContainsKey(ch)) return;
        throw new OptionError("--" + k + ": " + (byDefault ? "главы по умолчанию " : "главы ")
            + ch.ToString(CultureInfo.InvariantCulture) + " нет в правилах; нужно " + Chapters(B));
    }

    /// <summary>A ladder must name, for each of the ten chapters, a profile the rules have.</summary>
    static void LadderOf(string k, string name, Balance B)
    {
        var ladder = BotRunner.PathOf(name);
        for (int ch = 1; ch <= 10; ch++)
        {
            string p = ladder(ch);
            if (B.Profiles.ContainsKey(p)) continue;
            // A result equal to the name itself means the name was taken as a profile, so the name
            // is refused; otherwise the ladder is known and the profile it leads to is what the
            // rules lack.
            throw new OptionError(string.Equals(p, name, StringComparison.Ordinal)
                ? "--" + k + ": «" + name + "» не подходит; нужно " + Ladder + " (" + Names(B.Profiles.Keys) + ")"
                : "--" + k + ": лестница «" + name + "» ведёт профиль «" + p + "», которого нет в правилах; профили правил: "
                    + Names(B.Profiles.Keys));
        }
    }

    static void OverNames(string v, Balance B)
    {
        // Only the first '=' separates key from value, so "tark=a=3" leaves "a=3" for the tark
        // case to split again.
        int eq = v.IndexOf('=', StringComparison.Ordinal);
        string k = v.Substring(0, eq), x = v.Substring(eq + 1);
        // Keys without a case here hold numbers, whose ranges OverOk has checked.
        switch (k)
        {
            case "skills":
                // An empty list is valid, but Split would turn it into one empty name and refuse
                // it.
                if (x.Length == 0) return;
                foreach (var s in x.Split(','))
                    if (!B.Skills.ContainsKey(s)) throw Unknown("over", v, "навыка «" + s + "»", B.Skills.Keys);
                return;
            case "merc":
                if (x.Length > 0 && !B.Mercs.ContainsKey(x)) throw Unknown("over", v, "наёмника «" + x + "»", B.Mercs.Keys);
                return;
            case "gear":
                if (x != "нет" && !B.Gear.ContainsKey(x)) throw Unknown("over", v, "снаряжения «" + x + "»", B.Gear.Keys);
                return;
            case "build":
                if (!B.Builds.ContainsKey(x)) throw Unknown("over", v, "сборки «" + x + "»", B.Builds.Keys);
                return;
            case "tark":
                if (x.Length == 0) return;
                foreach (var piece in x.Split(','))
                {
                    var kv = piece.Split('=');
                    if (!B.TarkMax.TryGetValue(kv[0], out int max))
                        throw Unknown("over", v, "улучшения «" + kv[0] + "»", B.TarkMax.Keys);
                    // OverOk only holds levels to 0 to 100; this applies the upgrade's own
                    // maximum. With a maximum of 4, level 4 passes and 5 is refused.
                    if (int.Parse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture) > max)
                        throw new OptionError(string.Format(CultureInfo.InvariantCulture,
                            "--over: «{0}» — уровень «{1}» выше наибольшего {2}", v, kv[0], max));
                }
                return;
        }
    }

    static void TweakNames(string k, string shown, string t, Balance B, Meta M)
    {
        // Everything after "prof=" is one profile name, as KitRound reads it, so a '+' inside it
        // does not start another item.
        if (t.StartsWith("prof=", StringComparison.Ordinal))
        {
            string p = t.Substring(5);
            if (!B.Profiles.ContainsKey(p)) throw Unknown(k, shown, "профиля «" + p + "»", B.Profiles.Keys);
            return;
        }
        foreach (var item in t.Split('+'))
        {
            int eq = item.IndexOf('=', StringComparison.Ordinal);
            string key = item.Substring(0, eq), v = item.Substring(eq + 1);
            // "endless" names nothing to look up, and TweakOk has already required its value to be
            // 1.
            switch (key)
            {
                case "ammo":
                    // "нет" is accepted beside the real types because BotRunner.Tweak reads it as
                    // removing all ammunition.
                    if (v != "нет" && Array.IndexOf(BotShop.AmmoOrder, v) < 0)
                        throw Unknown(k, shown, "патронов «" + v + "»", ["нет", .. BotShop.AmmoOrder], "у лаборатории");
                    break;
                case "serum":
                    if (!M.SerumTypes.Contains(v)) throw Unknown(k, shown, "сыворотки «" + v + "»", M.SerumTypes, "в экономике города");
                    break;
                case "merc":
                    if (!B.Mercs.ContainsKey(v)) throw Unknown(k, shown, "наёмника «" + v + "»", B.Mercs.Keys);
                    break;
            }
        }
    }

    /// <summary>
    /// Builds the error and leaves the throw to the caller. v is the whole text to quote, while
    /// what names the part not found.
    /// </summary>
    static OptionError Unknown(string k, string v, string what, IEnumerable<string> known, string where = "в правилах") =>
        new("--" + k + ": «" + v + "» — " + what + " нет " + where + "; есть: " + Names(known));
}
