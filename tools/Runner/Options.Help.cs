using System.Text;

namespace Tarnok.Bot;

// "--help": the modes in the order they are tested, then every option with the form the check
// accepts (the same texts the refusals quote).
public static partial class Options
{
    static readonly (string Mode, string Text)[] ModeHelp =
    [
        ("--prices", "таблица цен города"),
        ("--hash", "отпечаток детерминизма: 74 группы раундов (--seeds на группу, по умолчанию 3)"),
        ("--chain [АДРЕС]", "цепочка сценариев с мета-сервером (--key, --db, --dir, --full); в этой сборке её нет"),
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

    /// <summary>The options in the order the help lists them.</summary>
    static readonly string[] HelpKeys =
    [
        "balance", "meta", "set", "over", "seeds", "seed0", "dt", "profile", "m", "chapter", "players", "progress",
        "path", "snap", "tweak", "from", "dumpkit", "key", "db", "dir", "full", "rtt", "loss", "every", "norewind",
        "serverbots", "dropat", "backin", "kitsnap", "diag", "help",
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
        var lines = new List<string>
        {
            "tarnok-tool — бот-прогоны правил «Тарнока» без окна.",
            "Запуск: tarnok-tool [--режим [значение]] [--параметр значение ...]; работает первый названный режим в порядке списка.",
            "Режимы:",
        };
        foreach (var (mode, text) in ModeHelp) lines.Add(string.Format(Inv, "  {0,-22} {1}", mode, text));
        lines.Add("Параметры:");
        foreach (var k in HelpKeys)
        {
            var s = Of(k, null)!;
            var sb = new StringBuilder("  --").Append(k);
            if (s.Takes != Takes.None) sb.Append(' ').Append(s.Takes == Takes.Maybe ? "[" + s.Arg + "]" : s.Arg);
            sb.Append(" — ").Append(s.Form);
            if (Also(k) is { } more) sb.Append("; ").Append(more);
            lines.Add(sb.ToString());
        }
        lines.Add("Неизвестный параметр, лишний аргумент или значение вне этих границ: сообщение и код выхода 2.");
        return lines;
    }
}
