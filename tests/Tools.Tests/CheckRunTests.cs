/*
 * Runs the tool with --check and compares the printed report and the exit code with the item names
 * listed here in order. Names is the fixed reference: item number k is Names[k - 1], and in the
 * report of the shipped documents it stands on line k + 1, counted from 0. One test expects the
 * shipped documents to pass, one changes single values and expects certain items to fail, and one
 * removes an id that an item depends on. Most calls go through BotRunner.Run in this process;
 * HostTests.Host covers the real program with its exit code and streams.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnok.Bot;

namespace Tarnok.Tests;

/// <summary>The rule self-check through the tool's entry, on the shipped documents from the repository root.</summary>
// The quick-battle items run rooms, whose frame period and rewind switch are process-wide:
// one collection for every test that runs rooms, the scenario chain's included.
[Collection(RoomCollection.Name)]
public sealed class CheckRunTests : IDisposable
{
    /// <summary>
    /// A temporary folder for each test, handed to the tool beside the repository root and removed
    /// afterwards.
    /// </summary>
    readonly TempDir home = new();
    static readonly string Root = Repo.Root();

    public void Dispose() => home.Dispose();

    // The items' printed names, in item order.
    static readonly string[] Names =
    [
        "мана стартует полной",
        "чужой навык не жмётся",
        "Щит: цена 50 и перезарядка",
        "Щит повторно не жмётся",
        "Щит режет урон ворот на 70 %",
        "Авиаудар падает через 2 с",
        "Залп: все стволы и 100 % вместо 15 %",
        "Холод: скорость вполовину",
        "Плечо соло: себе +20 %",
        "Фокус: ПКМ, 15 маны",
        "Каска эпик: мана +30",
        "12 предметов, 3 редкости, 8 слотов",
        "кольцо растёт от Инт",
        "Гарпун прибивает",
        "О-3: первый Громила даёт обычный предмет",
        "Вожак: шанс добычи ≈ 20 %",
        "дерево: 8 узлов на ветку, конечный узел",
        "дерево: 15 очков",
        "дерево: 24 узла",
        "узлы Стрелка в модах",
        "наёмник не нанимается на волне 1",
        "найм 100, ур.2 = +8 %",
        "потолок 20 % HP волны",
        "Рубака держит 30 %",
        "при HP 0 погибает",
        "в бою не поднять",
        "Броненосец: в спину > в лоб",
        "зов Вожака",
        "Ж-1: плевунов в главе 2 раньше волны 7 нет",
        "П-3: график открытий, бесплатных уровней нет",
        "бот: без денег ничего не купил, с деньгами покупает",
        "сыворотка: мана одна в balance и meta",
        "зажигательные: 8/с × 3 с, повтор обновляет, не копит, плевун не горит",
        "кислотные: броня 0,3 → 0,21",
        "разрывные: 40 % на 40 ед. только по своим целям",
        "сыворотка без чисел Ярости не пьётся",
        "сыворотка: 25 маны, один раз, урон на время Ярости",
        "Ясность: −25, потом +50 маны, откаты ×3",
        "Ясность: не выше запаса маны",
        "Стойкость: 30 с",
        "Стойкость: одна 0,65; со Щитом 0,3 × 0,65 = 19,5 %",
        "кислота: ×2 по толстяку, остальным как было",
        "наёмник: стоять насмерть раз за раунд",
        "наёмник: броня и стоять насмерть скрыты, второй удар включён",
        "второй удар входит в потолок 20 %",
        "второй удар: урон наёмника около +30 %",
        "у Медика второго удара нет",
        "апгрейды: Медику не продаются, скрытые не продаются",
        "порядок лаборатории бота: Ярость раньше разрывных",
        "запас по типам: выпитая Ясность минус одна, Ярость на месте",
        "не выпита — не списана",
        "Ясность и Стойкость — со 2-го яруса",
        "глава на 3 волны длиннее: финал после новой последней",
        "сквозной счёт: 110+ волн кампании при данных П-3, глава 4 с 34-й",
        "шипы и арм режут урон, шипы отражают",
        "прожектор: первый плевок позже",
        "армирование: ворота +40 %",
        "сохранение туда-обратно",
        "сохранение: старое число — Ярость, типы туда-обратно",
        "битый файл не роняет",
        "быстрый бой: смена по умолчанию из данных, таймер 5–10 с",
        "быстрый бой: остаток мест заняли боты за 5–10 с",
        "быстрый бой: боты не получают старта и не считаются живыми",
        "быстрый бой: боты стреляют, в итог идёт только живой, смена считается",
        "быстрый бой: кадров на Conn −1 нет",
        "быстрый бой: собрались живые — ботов нет",
        "быстрый бой: вышел из лобби — комната закрыта, боты без людей не играют",
    ];

    (int Code, List<string> Lines) Run(params string[] args)
    {
        // The flag goes before the caller's arguments, and the lines are collected in print order,
        // which the tests rely on for their positions.
        var lines = new List<string>();
        int code = BotRunner.Run(["--check", .. args], lines.Add, Root, home.Dir);
        return (code, lines);
    }

    /// <summary>
    /// Recognises an item by its two leading spaces and status word, so the banner, the heading and
    /// the closing line are not counted as items.
    /// </summary>
    static bool IsItem(string l) =>
        l.StartsWith("  ок   ", StringComparison.Ordinal) || l.StartsWith("  ОШИБКА ", StringComparison.Ordinal);

    [Fact]
    public void ShippedDocumentsPassEveryItemInOrder()
    {
        var (code, lines) = Run();
        Assert.StartsWith("«Тарнок» бот · баланс balance.json (", lines[0], StringComparison.Ordinal);
        Assert.Equal("Проверка этапа 2:", lines[1]);
        // An item added to the check without a name here, or the reverse, fails at this point with
        // two plain numbers, before the lines are compared one by one.
        Assert.Equal(Check.Built, Names.Length);
        for (int i = 0; i < Names.Length; i++)
            Assert.StartsWith("  ок   " + Names[i] + " ", lines[2 + i], StringComparison.Ordinal);
        Assert.Equal(["Всё верно."], lines.Skip(2 + Names.Length));
        Assert.Equal(0, code);
        // The check returns its own code: no run-time line.
        Assert.DoesNotContain(lines, l => l.StartsWith("время прогона", StringComparison.Ordinal));
    }

    // Each override must fail exactly the named items, and the run still goes to its end.
    [Theory]
    [InlineData("skills.Щит.cost=30", new[] { 3 })]
    [InlineData("skills.Щит.cost=60", new int[0])]
    [InlineData("treeDef.points=14", new[] { 18 })]
    [InlineData("items.rarity.2=1.8", new[] { 11 })]
    [InlineData("skill.coldSlow=0.3", new[] { 8 })]
    [InlineData("mercAi.lvl=0.1", new[] { 22 })]
    [InlineData("quick.fillMin=12,quick.fillMax=12", new[] { 62, 63 })]
    [InlineData("quick.fillMin=200,quick.fillMax=200", new[] { 62, 63, 64 })]
    public void OverridesFailExactlyTheirItems(string sets, int[] failing)
    {
        // One string carries several overrides: "quick.fillMin=12,quick.fillMax=12" becomes --set
        // quick.fillMin=12 --set quick.fillMax=12. A value containing a comma would be cut in two.
        var args = sets.Split(',').SelectMany(s => new[] { "--set", s }).ToArray();
        var (code, lines) = Run(args);
        var items = lines.Where(IsItem).ToList();
        // A failed item must not stop the run, so the number of items stays the same whatever is
        // overridden.
        Assert.Equal(Names.Length, items.Count);
        // Positions are turned into item numbers counted from 1, to match the numbers in the
        // table. Comparing the whole sequence also catches an item that fails without being
        // listed, and an empty list demands that none does.
        var failed = Enumerable.Range(1, items.Count).Where(k => items[k - 1].StartsWith("  ОШИБКА ", StringComparison.Ordinal));
        Assert.Equal(failing, failed);
        foreach (int k in failing) Assert.StartsWith("  ОШИБКА " + Names[k - 1] + " ", items[k - 1], StringComparison.Ordinal);
        // A quick room that did not fill within 11 s has no seat 2, nor a round when it never
        // fills: the items say so and the run goes on.
        if (failing.Contains(63))
        {
            // Item 62 stops waiting at 11 s, so a fill time of 12 s leaves the one live player
            // alone in the room, and item 63 then finds no second seat to look at.
            Assert.Equal("  ОШИБКА " + Names[61] + " через 11.0 с, игроков 1", items[61]);
            Assert.Equal("  ОШИБКА " + Names[62] + " нет", items[62]);
        }
        // Filling at 12 s comes too late for items 62 and 63 yet still lets item 64 have its
        // round; filling at 200 s does not, so this item fails as well.
        if (failing.Contains(64)) Assert.Equal("  ОШИБКА " + Names[63] + " нет", items[63]);
        // The closing line and the code both follow from the number of failures. They are taken
        // from Check.End, so the test checks that the run counted right and not the wording.
        var (end, want) = Check.End(failing.Length);
        Assert.Equal(end, lines[^1]);
        Assert.Equal(want, code);
    }

    // A rules document without an id an item uses, next to the shipped city document.
    string WithoutHarpoon(TempDir dir)
    {
        var doc = JsonNode.Parse(File.ReadAllText(Repo.Resource("balance.json")))!;
        var list = doc["items"]!["list"]!.AsArray();
        // First throws when the id is not in the list, so the test cannot go on with an unchanged
        // document if the item is ever renamed.
        list.Remove(list.First(e => (string?)e!["id"] == "Гарпун"));
        dir.Put("meta.json", File.ReadAllText(Repo.Resource("meta.json")));
        // Returns the path of the written rules, which the caller hands to --balance.
        return dir.Put("balance.json", doc.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
    }

    [Fact]
    public void AMissingIdEndsTheRunWithAnErrorNamingIt()
    {
        using var dir = new TempDir();
        string rules = WithoutHarpoon(dir);
        var lines = new List<string>();
        // In this process the exception comes straight out of Run. The lines printed before it are
        // already in the list, which lets the test see how far the run got.
        var e = Assert.Throws<KeyNotFoundException>(() => BotRunner.Run(["--check", "--balance", rules], lines.Add, Root, home.Dir));
        Assert.Contains("Гарпун", e.Message, StringComparison.Ordinal);
        // Item 12 counts the items and fails; item 14 needs the harpoon and ends the run.
        Assert.StartsWith("  ОШИБКА " + Names[11] + " ", lines[^2], StringComparison.Ordinal);
        Assert.StartsWith("  ок   " + Names[12] + " ", lines[^1], StringComparison.Ordinal);

        // The same fault through the program: it runs in the folder with the shortened rules and
        // needs no --balance. The exception becomes exit code 2, with the missing id named on the
        // error stream.
        var host = HostTests.Host(dir.Dir, "--check");
        Assert.Equal(2, host.Code);
        Assert.Contains("Гарпун", host.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void TheHostPassesTheCodeThroughFromItsOwnFolder()
    {
        // Run where the program lies: it finds the documents copied beside it.
        var (code, output, err) = HostTests.Host(AppContext.BaseDirectory, "--check");
        // The error stream is checked first, so a start that failed shows its message instead of a
        // wrong item count.
        Assert.Equal("", err);
        var lines = output.Split('\n');
        Assert.Equal(Names.Length, lines.Count(l => l.StartsWith("  ок   ", StringComparison.Ordinal)));
        // The output ends with a line break, which leaves an empty last piece after the split; the
        // last non-empty line is the closing one.
        Assert.Equal("Всё верно.", lines.Last(l => l.Length > 0));
        Assert.Equal(0, code);
    }
}
