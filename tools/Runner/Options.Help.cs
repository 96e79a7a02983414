/*
 * Builds the text that Run prints for --help, before it checks any option or reads a document.
 * Help walks ModeHelp for the modes and HelpKeys for the options, asks Of for each option's
 * argument and accepted form, and lets Also append what differs in particular modes. The
 * descriptions are written by hand here, while the forms come from the option definitions.
 */
using System.Text;

namespace Tarnok.Bot;

// "--help": the modes in the order they are tested, then every option with the form the check
// accepts (the same texts the refusals quote).
public static partial class Options
{
    /// <summary>
    /// The order repeats BotRunner.Modes by hand, and the help tells the user that the first listed
    /// mode wins, so a mode added or moved there must be added or moved here too.
    /// </summary>
    static readonly (string Mode, string Text)[] ModeHelp =
    [
        ("--prices", "таблица цен города"),
        ("--hash", "отпечаток детерминизма: 74 группы раундов (--seeds на группу, по умолчанию 3)"),
        ("--chain [АДРЕС]", "цепочка сценариев с мета-сервером (--key, --db, --dir, --full): 37 проверок, с --full 43; код 1, если проверка не прошла"),
        ("--kits СПИСОК", "серии на снимках наборов кампании (--path, --snap)"),
        ("--points", "точки модели на снимках (--snap, --players — полос в кооп-строках)"),
        ("--horde [ПОЛОС]", "бенчмарк шага ядра на одном ядре (--chapter, --seeds, --m, --tweak, --path, --snap, --from, --dumpkit)"),
        ("--check", "самопроверка правил на загруженных документах: строка на пункт, код 1, если пункт не прошёл"),
        ("--net [ИГРОКОВ]", "сетевой тест (--rtt, --loss, --every, --norewind, --serverbots, --dropat, --backin, --kitsnap, --trace, --diag); в этой сборке его нет"),
        ("--coop [ПОЛОС]", "кооп-серия (--profile, --m, --chapter; по умолчанию 5 полос)"),
        ("--campaign [ЛЕСТНИЦА]", "кампания ботов по десяти главам (--players, --progress)"),
        ("--chapters", "таблица глав 1–10 и вольной обороны (--profile, --m)"),
        ("--trace", "один раунд по волнам (--profile, --m, --chapter)"),
        ("без режима", "серия раундов (--profile, --m, --chapter)"),
    ];

    /// <summary>The options in the order the help lists them, with what each is for.</summary>
    static readonly (string Key, string What)[] HelpKeys =
    [
        ("balance", "правила"), ("meta", "экономика города"), ("set", "правка правил, можно несколько"),
        ("over", "правка профиля бота, можно несколько"), ("seeds", "раундов в серии"), ("seed0", "первый сид"),
        ("dt", "шаг симуляции"), ("profile", "профиль бота"), ("m", "рейтинг полосы"), ("chapter", "глава"),
        ("players", "игроков кампании"), ("progress", "игроки кампании с настоящим прогрессом"),
        ("path", "лестница профилей кампании снимков"), ("snap", "игроков кампании снимков"),
        ("tweak", "подмена в наборе бенчмарка"), ("from", "глава снимков бенчмарка"),
        ("dumpkit", "записать задание сида с пиком (без значения — horde-kit.json)"),
        ("key", "ключ комнатного сервера"), ("db", "база мета-сервера"), ("dir", "папка цепочки"),
        ("full", "с шестым сценарием"), ("rtt", "задержка туда и обратно"), ("loss", "потери доставок"),
        ("every", "кадр раз в столько шагов"), ("norewind", "без отката попаданий"),
        ("serverbots", "игроки — боты сервера"), ("dropat", "секунда, когда клиент 1 отключится"),
        ("backin", "через сколько секунд он вернётся"), ("kitsnap", "играть на снимках главы (без значения — 10)"),
        ("diag", "строки по полосам после раунда"), ("help", "эта справка"),
    ];

    // Where a mode reads an option otherwise, the help says so after the common form.
    static string? Also(string key) => key switch
    {
        "seeds" => "у --horde и --net от 1; по умолчанию 200, у --hash 3, у --horde и --net 20",
        "m" => "у --horde от 0 (0 — m каждого снимка)",
        "players" => "у --points — " + Lanes,
        _ => null,
    };

    /// <summary>The text "--help" prints, line by line.</summary>
    public static List<string> Help()
    {
        // A new list on each call, so a caller may change it without affecting later help.
        var lines = new List<string>
        {
            "tarnok-tool — бот-прогоны правил «Тарнока» без окна.",
            "Запуск: tarnok-tool [--режим [значение]] [--параметр значение ...]; работает первый названный режим в порядке списка.",
            "Режимы:",
        };
        // Labels are padded to 22 characters. The longest, "--campaign [ЛЕСТНИЦА]", has 21; one
        // above 22 would not be cut but would push its text out of the column.
        foreach (var (mode, text) in ModeHelp) lines.Add(string.Format(Inv, "  {0,-22} {1}", mode, text));
        lines.Add("Параметры:");
        foreach (var (k, what) in HelpKeys)
        {
            // Null asks for the common form, not that of one mode. Each key in HelpKeys must be
            // known to Of: a null result would throw at the next line that uses s, and the whole
            // help would fail.
            var s = Of(k, null)!;
            var sb = new StringBuilder("  --").Append(k);
            // Three cases: an option without a value shows only its key, an optional value stands
            // in brackets, and a required one stands bare. With an Arg of N that gives "--key",
            // "--key [N]" and "--key N".
            if (s.Takes != Takes.None) sb.Append(' ').Append(s.Takes == Takes.Maybe ? "[" + s.Arg + "]" : s.Arg);
            sb.Append(" — ").Append(what);
            // The accepted form is added only where there is a value to describe, so a plain
            // switch ends after its description.
            if (s.Takes != Takes.None) sb.Append(": ").Append(s.Form);
            // For seeds, m and players this adds the exceptions after the common form; other keys
            // get null and nothing more.
            if (Also(k) is { } more) sb.Append("; ").Append(more);
            lines.Add(sb.ToString());
        }
        // Run does not turn a refusal into an exit code: the exception passes through it to the
        // host, so the code 2 promised here has to match what the host returns.
        lines.Add("Неизвестный параметр, лишний аргумент или значение вне этих границ: сообщение и код выхода 2.");
        return lines;
    }
}
