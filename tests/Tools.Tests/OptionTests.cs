/*
 * Checks how the bot tool handles its command line: which input it refuses and with what words,
 * which bare or limit values it accepts, and what help prints. Most tests pass an argument array
 * and a list to Tool, then read the exit code or exception and the lines gathered in the list. The
 * last two go through HostTests.Host, where the result is an exit code with separate output and
 * error text. The expected refusals are built from the constants at the top of the class, so a
 * change of wording in the tool has to be matched there.
 */
using Tarnok.Bot;

namespace Tarnok.Tests;

/// <summary>
/// Every option is checked before any document is read or any round is played: each bad input
/// ends with its message (naming the option and the form it takes), nothing printed before it,
/// and exit code 2 from the console host.
/// </summary>
public sealed class OptionTests : ToolFolder
{
    /// <summary>
    /// The form of --seeds where a series of zero rounds is allowed. With --horde the lowest value
    /// is 1, so that row spells out its own range instead of using this text. These strings are
    /// const because attribute arguments must be compile-time constants.
    /// </summary>
    const string Seeds = "нужно целое число от 0 до 100000";
    /// <summary>
    /// Zero is outside this range, as the --coop row with --m 0 shows. --horde does take 0, meaning
    /// the m of each snapshot, and therefore has a different text in its row.
    /// </summary>
    const string M = "нужно число больше 0 и не больше 10, точка или запятая";
    /// <summary>
    /// Shared by --coop, --horde and the --players of --points. The --players of --campaign counts
    /// players up to 10000 and has its own text.
    /// </summary>
    const string Lanes = "нужно число полос от 1 до 5";
    /// <summary>
    /// Three fields are the least a kit needs: 1:0:1 is accepted as a form, while 1:2 and 1 are
    /// refused with this text. The lane count and the tweak are optional, in that order.
    /// </summary>
    const string Kits = "нужно список через запятую: глава снимков:m:глава[:полос[:подмена]]";
    /// <summary>
    /// The 16 MB named here goes with BotRunner.MaxDoc, which sizes big.json in the refusal test.
    /// Change the two together.
    /// </summary>
    const string Doc = "нужен файл JSON до 16 МБ";
    /// <summary>
    /// Used when the pair has no equals sign or its key is unknown, as in speed=2. A known key with
    /// a bad value is refused with the form of that key alone, as in acc=abc.
    /// </summary>
    const string Over = "нужно ключ=значение, ключ — один из acc, hsr, skills, tree, tark, gear, merc, build, mercLvl";
    /// <summary>
    /// The profile names in the order the messages list them. «средний ранний» and «средний голый»
    /// are not among them, which is why a bare --coop and the ladder «средний» are refused in the
    /// rows below.
    /// </summary>
    const string Tiny = "новичок, средний, мастер";
    /// <summary>
    /// Covers a malformed item and an unknown key. A well-formed item that names something the
    /// rules lack, such as serum=Сила, gets a message listing the names that exist.
    /// </summary>
    const string Tweak = "нужно пункты ключ=значение через «+»: ammo=тип патронов или нет, serum=сыворотка, merc=наёмник, "
        + "endless=1; или prof=профиль";

    /// <summary>
    /// In each row the first string is the expected message and the rest become args. The limits
    /// depend on the mode, so some rows name one first. Rows about names inside a kit or tweak also
    /// pass --path новичок: without it the default ladder «средний» would be refused first, as the
    /// plain --kits 1:0:1 row shows, and the kit's own message would not be reached.
    /// </summary>
    [Theory]
    // Unknown options, stray arguments, values where none is taken.
    [InlineData("неизвестный параметр --foo (список параметров: --help)", "--foo")]
    [InlineData("неизвестный параметр -- (список параметров: --help)", "--", "--seeds", "1")]
    [InlineData("лишний аргумент «trace»: параметры пишутся как --имя значение (список: --help)", "trace")]
    [InlineData("лишний аргумент «9»: параметры пишутся как --имя значение (список: --help)", "--seeds", "5", "9")]
    [InlineData("--hash: значение не нужно, а дано «5»", "--hash", "5")]
    [InlineData("--progress: значение не нужно, а дано «средний»", "--campaign", "--progress", "средний")]
    // Missing, malformed and out-of-range numbers.
    [InlineData("--seeds: нет значения; " + Seeds, "--seeds", "--trace")]
    [InlineData("--seeds: «abc» не подходит; " + Seeds, "--seeds", "abc")]
    [InlineData("--seeds: «1.5» не подходит; " + Seeds, "--seeds", "1.5")]
    [InlineData("--seeds: «-5» не подходит; " + Seeds, "--seeds", "-5")]
    [InlineData("--seeds: «2000000000» не подходит; " + Seeds, "--seeds", "2000000000")]
    [InlineData("--seeds: «0» не подходит; нужно целое число от 1 до 100000", "--horde", "--seeds", "0")]
    [InlineData("--seed0: «99999999999» не подходит; нужно целое число", "--seed0", "99999999999")]
    [InlineData("--dt: «1e-9» не подходит; нужно 0 (шаг по умолчанию) или число от 0.001 до 1 (секунды шага)", "--dt", "1e-9")]
    [InlineData("--dt: «-0.05» не подходит; нужно 0 (шаг по умолчанию) или число от 0.001 до 1 (секунды шага)", "--dt", "-0.05")]
    [InlineData("--dt: «Infinity» не подходит; нужно 0 (шаг по умолчанию) или число от 0.001 до 1 (секунды шага)", "--dt", "Infinity")]
    [InlineData("--m: «NaN» не подходит; " + M, "--m", "NaN")]
    [InlineData("--m: «1e999» не подходит; " + M, "--m", "1e999")]
    [InlineData("--m: «-1» не подходит; " + M, "--m", "-1")]
    [InlineData("--m: «0» не подходит; " + M, "--coop", "--m", "0")]
    [InlineData("--m: «-1» не подходит; нужно число от 0 до 10 (0 — m каждого снимка), точка или запятая", "--horde", "--m", "-1")]
    [InlineData("--chapter: «-3» не подходит; нужно 0 (стандартный раунд) или номер главы из правил", "--chapter", "-3")]
    [InlineData("--coop: «0» не подходит; " + Lanes, "--coop", "0")]
    [InlineData("--coop: «100000» не подходит; " + Lanes, "--coop", "100000")]
    [InlineData("--horde: «100000» не подходит; " + Lanes, "--horde", "100000")]
    [InlineData("--net: «9» не подходит; нужно число игроков от 1 до 5", "--net", "9")]
    [InlineData("--players: «0» не подходит; нужно целое число от 1 до 10000", "--campaign", "--players", "0")]
    [InlineData("--players: «6» не подходит; " + Lanes, "--points", "--players", "6")]
    [InlineData("--snap: «0» не подходит; нужно целое число от 1 до 10000", "--kits", "1:0:1", "--snap", "0")]
    [InlineData("--loss: «200» не подходит; нужно число от 0 до 100, точка или запятая", "--net", "--loss", "200")]
    // A room cannot send a frame less often than every step.
    [InlineData("--every: «0» не подходит; нужно целое число от 1 до 1000", "--net", "--every", "0")]
    [InlineData("--every: «-2» не подходит; нужно целое число от 1 до 1000", "--net", "--every", "-2")]
    [InlineData("--chain: «ftp://host» не подходит; нужно адрес http:// или https://", "--chain", "ftp://host")]
    // Kit specs and tweaks.
    [InlineData("--kits: нет значения; " + Kits, "--kits")]
    [InlineData("--kits: «1:2» не подходит; " + Kits, "--kits", "1:2")]
    [InlineData("--kits: «1» не подходит; " + Kits, "--kits", "1")]
    [InlineData("--kits: «1:0:x» не подходит; " + Kits, "--kits", "1:0:x")]
    [InlineData("--kits: «1:0:1,2:NaN:2» не подходит; " + Kits, "--kits", "1:0:1,2:NaN:2")]
    [InlineData("--kits: «1:0:1:9» не подходит; " + Kits, "--kits", "1:0:1:9")]
    [InlineData("--kits: «1:0:1:1:ammo» не подходит; " + Kits, "--kits", "1:0:1:1:ammo")]
    [InlineData("--tweak: «ammo» не подходит; " + Tweak, "--horde", "--tweak", "ammo")]
    [InlineData("--tweak: «fire=1» не подходит; " + Tweak, "--horde", "--tweak", "fire=1")]
    // Pairs and profile overrides.
    [InlineData("--set: «lane.path» не подходит; нужно путь=значение", "--set", "lane.path")]
    [InlineData("--over: «acc» не подходит; " + Over, "--over", "acc")]
    [InlineData("--over: «speed=2» не подходит; " + Over, "--over", "speed=2")]
    [InlineData("--over: «acc=abc» не подходит; нужно acc=число от 0 до 1 (с точкой)", "--over", "acc=abc")]
    [InlineData("--over: «hsr=NaN» не подходит; нужно hsr=число от 0 до 1 (с точкой)", "--over", "hsr=NaN")]
    [InlineData("--over: «tree=1,2» не подходит; нужно tree=три целых числа от 0 до 100 через запятую", "--over", "tree=1,2")]
    [InlineData("--over: «mercLvl=-1» не подходит; нужно mercLvl=целое число от 0 до 100", "--over", "mercLvl=-1")]
    // Names the rules lack.
    [InlineData("--profile: профиля «X» нет в правилах; нужно один из: " + Tiny, "--profile", "X")]
    [InlineData("--profile: профиля по умолчанию «средний ранний» нет в правилах; нужно один из: " + Tiny, "--coop")]
    [InlineData("--chapter: главы 99 нет в правилах; нужно 0 (стандартный раунд) или глава от 1 до 2", "--chapter", "99")]
    [InlineData("--chapter: главы 3 нет в правилах; нужно 0 (стандартный раунд) или глава от 1 до 2", "--trace", "--chapter", "3")]
    [InlineData("--campaign: «нечто» не подходит; нужно лестница «растёт», «средний», «не растёт» или профиль бота из правил (" + Tiny + ")",
        "--campaign", "нечто")]
    [InlineData("--campaign: лестница «средний» ведёт профиль «средний голый», которого нет в правилах; профили правил: " + Tiny,
        "--campaign", "средний")]
    [InlineData("--path: лестница «средний» ведёт профиль «средний голый», которого нет в правилах; профили правил: " + Tiny,
        "--kits", "1:0:1")]
    [InlineData("--kits: «1:0:9» — главы 9 нет в правилах; нужно 0 (стандартный раунд) или глава от 1 до 2",
        "--kits", "1:0:1,1:0:9", "--path", "новичок")]
    [InlineData("--kits: «1:0:1:1:merc=Никто» — наёмника «Никто» нет в правилах; есть: Рубака, Медик, Огнемётчик",
        "--kits", "1:0:1:1:merc=Никто", "--path", "новичок")]
    [InlineData("--kits: «1:0:1:2:ammo=огонь» — патронов «огонь» нет у лаборатории; есть: нет, зажигательные, кислотные, разрывные",
        "--kits", "1:0:1:2:ammo=огонь", "--path", "новичок")]
    [InlineData("--tweak: «serum=Сила» — сыворотки «Сила» нет в экономике города; есть: Ярость, Ясность, Стойкость",
        "--horde", "--tweak", "serum=Сила", "--path", "новичок")]
    [InlineData("--tweak: «prof=X» — профиля «X» нет в правилах; есть: " + Tiny, "--horde", "--tweak", "prof=X", "--path", "новичок")]
    [InlineData("--over: «skills=Залп,Огонь» — навыка «Огонь» нет в правилах; есть: Залп, Щит, Авиаудар, Холод, Фокус, Плечо",
        "--over", "skills=Залп,Огонь")]
    [InlineData("--over: «merc=Никто» — наёмника «Никто» нет в правилах; есть: Рубака, Медик, Огнемётчик", "--over", "merc=Никто")]
    [InlineData("--over: «tark=шипы=9» — уровень «шипы» выше наибольшего 3", "--over", "tark=шипы=9")]
    [InlineData("--over: «tark=крыша=1» — улучшения «крыша» нет в правилах; есть: амб, арм, шипы, прож", "--over", "tark=крыша=1")]
    // Documents: a device, a folder, too large, missing.
    [InlineData("--balance: «/dev/zero» — не обычный файл или пустой; " + Doc, "--balance", "/dev/zero")]
    [InlineData("--meta: «/dev/zero» — не обычный файл или пустой; " + Doc, "--meta", "/dev/zero")]
    [InlineData("--balance: «empty.json» — не обычный файл или пустой; " + Doc, "--balance", "empty.json")]
    [InlineData("--balance: «big.json» больше 16 МБ; " + Doc, "--balance", "big.json")]
    [InlineData("--meta: «sub» — папка; " + Doc, "--meta", "sub")]
    [InlineData("нет файла --balance: missing.json", "--balance", "missing.json")]
    // The benchmark's output file.
    [InlineData("--dumpkit: «sub» — папка; нужно имя файла в существующей папке", "--horde", "--dumpkit", "sub")]
    [InlineData("--dumpkit: папки «{work}/nowhere» нет; нужно имя файла в существующей папке", "--horde", "--dumpkit", "nowhere/job.json")]
    public void ABadOptionIsRefusedBeforeAnyWork(string message, params string[] args)
    {
        // Every row gets the same fixtures, though only the document and --dumpkit rows refer to
        // them. The file inside sub is there so that sub exists as a folder.
        work.Put("empty.json", "");
        work.Put("sub/keep.txt", "x");
        // SetLength gives the file its size without writing 16 MB of content, and one byte over
        // the limit is the smallest size that must be refused. The using closes the handle before
        // the tool runs, since File.Create opens the file without sharing.
        using (var big = File.Create(work.File("big.json"))) big.SetLength(BotRunner.MaxDoc + 1L);

        // Declared outside the lambda so that whatever was printed before the exception can still
        // be examined.
        var lines = new List<string>();
        // ThrowsAny is used because two exception types are valid here, and the next line narrows
        // them. A missing document ends in FileNotFoundException, not OptionError.
        var e = Assert.ThrowsAny<Exception>(() => Tool(args, lines));
        Assert.True(e is OptionError or FileNotFoundException, e.GetType().Name + ": " + e.Message);
        // The work folder is known only at run time, so a row writes {work} where its path
        // appears. With a folder /tmp/a, the nowhere row expects «/tmp/a/nowhere»; rows without
        // the mark are compared as they stand.
        Assert.Equal(message.Replace("{work}", work.Dir, StringComparison.Ordinal), e.Message);
        // Even the banner counts: a refusal after it has been printed would leave one line here.
        Assert.Empty(lines);
        // An empty list of lines does not prove that nothing was written to disk, so the work
        // folder is checked for this file as well.
        Assert.False(File.Exists(work.File("horde-kit.json")));
    }

    /// <summary>
    /// The accepted side of the limits above. Zero seeds, m with a comma, a zero dt and a negative
    /// seed0 pass; chapter 2 is the highest these rules have, and шипы=3 is the top level that the
    /// refusal of шипы=9 names. An option without a value must not swallow the next one: in
    /// «--campaign --players 1» the second word is an option, not a ladder. Empty values for skills
    /// and merc are valid too.
    /// </summary>
    [Theory]
    [InlineData("--campaign", "--players", "1")]
    [InlineData("--campaign", "новичок", "--progress", "--players", "1")]
    [InlineData("--trace")]
    [InlineData("--hash", "--seeds", "0")]
    [InlineData("--coop", "--profile", "средний", "--seeds", "1")]
    [InlineData("--chapters", "--seeds", "0")]
    [InlineData("--dumpkit", "--seeds", "0")]
    [InlineData("--seeds", "0", "--m", "0,5", "--dt", "0", "--seed0", "-3", "--chapter", "2")]
    [InlineData("--seeds", "1", "--dt", "0.1", "--over", "tree=1,0,0", "--over", "tark=шипы=3,арм=0", "--over", "skills=",
        "--over", "merc=", "--over", "gear=нет", "--over", "mercLvl=2")]
    public void OptionsThePartsAllowBareOrAtTheirLimitsStillRun(params string[] args)
    {
        var lines = new List<string>();
        // The row's arguments come after the Hopeless ones, so both sets are parsed as one command
        // line and must be valid together.
        Assert.Equal(0, Tool([.. Hopeless, .. args], lines));
        // The exit code alone would not show that the run got past the option checks; the banner
        // does, because a refused option prints nothing.
        Assert.StartsWith("«Тарнок» бот · ", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void TheBenchmarkTakesABareDumpkit()
    {
        // No snapshots of chapter 11: the benchmark ends with 1, as it does without the option.
        var lines = new List<string>();
        // --from follows --dumpkit directly, so the parser has to see that no file name was given.
        // If it took --from as the name, 11 would be left over as a stray argument. --path новичок
        // again avoids the default ladder, whose profile these rules lack.
        Assert.Equal(1, Tool([.. Hopeless, "--horde", "--dumpkit", "--from", "11", "--snap", "1", "--path", "новичок"], lines));
        // Only the last line is compared, since the banner and whatever the mode prints first come
        // before it.
        Assert.Equal("снимков главы 11 нет", lines[^1]);
    }

    [Fact]
    public void HelpListsEveryModeAndOptionWithItsFormAndExitsZero()
    {
        // Both --foo and --seeds abc are refused when given without --help, as the rows above
        // show, so exit code 0 here proves that help is looked for before the options are checked.
        var lines = new List<string>();
        // Help wins over anything else on the line, even a bad option.
        Assert.Equal(0, Tool(["--foo", "--help", "--seeds", "abc"], lines));
        string text = string.Join("\n", lines);
        // The space after the name keeps one name from standing in for a longer one: without it,
        // --kits would also be found in --kitsnap.
        foreach (var mode in new[] { "prices", "hash", "chain", "kits", "points", "horde", "check", "net", "coop", "campaign", "chapters", "trace" })
            Assert.Contains("  --" + mode + " ", text, StringComparison.Ordinal);
        // Each name needs a line of its own that starts with it. An option that takes no value
        // needs nothing more; any other must show, after a colon, the form that Options.Of holds
        // for it when no mode is given. A new option has to be added to this list by hand to be
        // covered.
        foreach (var k in new[] { "balance", "meta", "set", "over", "seeds", "seed0", "dt", "profile", "m", "chapter", "players",
                     "progress", "path", "snap", "tweak", "from", "dumpkit", "key", "db", "dir", "full", "rtt", "loss", "every",
                     "norewind", "serverbots", "dropat", "backin", "kitsnap", "diag" })
            Assert.Contains(lines, l => l.StartsWith("  --" + k + " ", StringComparison.Ordinal)
                && (Options.Of(k, null)!.Takes == Options.Takes.None || l.Contains(": " + Options.Of(k, null)!.Form, StringComparison.Ordinal)));
        // One sample of each shape of help line: an option with a value, a flag without one, and
        // an option whose value is optional and so stands in brackets. The first also shows a
        // limit that differs by mode.
        Assert.Contains("  --seeds N — раундов в серии: целое число от 0 до 100000; у --horde и --net от 1", text, StringComparison.Ordinal);
        Assert.Contains("  --progress — игроки кампании с настоящим прогрессом", text, StringComparison.Ordinal);
        Assert.Contains("  --dumpkit [ФАЙЛ] — ", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three refusals from the long list, repeated through the host: an unknown name, a number out
    /// of range and an unusable document. They check how the host passes a refusal on, not the
    /// option rules themselves.
    /// </summary>
    [Theory]
    [InlineData("неизвестный параметр --foo (список параметров: --help)", "--foo")]
    [InlineData("--m: «NaN» не подходит; " + M, "--m", "NaN")]
    [InlineData("--balance: «/dev/zero» — не обычный файл или пустой; " + Doc, "--balance", "/dev/zero")]
    public void TheHostExitsTwoWithTheMessageOnStandardError(string message, params string[] args)
    {
        var r = HostTests.Host(work.Dir, args);
        Assert.Equal(2, r.Code);
        // Standard output stays empty, so a script that reads the results does not get the message
        // mixed into them.
        Assert.Equal("", r.Out);
        // TrimEnd removes the line ending and nothing before the message, so a type name or stack
        // trace around it would fail the comparison.
        Assert.Equal(message, r.Err.TrimEnd());
    }

    [Fact]
    public void TheHostPrintsHelpWithExitZero()
    {
        // Help is a normal result, so its text belongs on standard output and the error stream
        // must stay empty, the reverse of a refusal.
        var r = HostTests.Host(work.Dir, "--help");
        Assert.Equal(0, r.Code);
        Assert.Equal("", r.Err);
        // Help starts with its own title, not with the banner of a run. The comparison contains a
        // bare line feed, so the host must not write a carriage return before it.
        Assert.StartsWith("tarnok-tool — бот-прогоны правил «Тарнока» без окна.\n", r.Out, StringComparison.Ordinal);
        Assert.Contains("\nРежимы:\n", r.Out, StringComparison.Ordinal);
    }
}
