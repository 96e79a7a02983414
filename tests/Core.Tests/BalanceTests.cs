/*
 * Checks how a JSON rules tree becomes a Balance: plain loading first, then dotted-path overrides,
 * then failures. Tests reach the shared fixture in three ways: Rules builds a Balance with
 * optional overrides, Without builds one with a single path taken out, and Raw hands over the tree
 * for editing by hand before it goes to the constructor. The expected numbers and names are
 * literals that mirror the fixture, so editing the fixture means editing them too. Failure tests
 * tell the cause by exception type: a bad override path, a missing member, a value of the wrong
 * kind or malformed text.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class BalanceLoadTests
{
    [Fact]
    public void FixtureBuildsEveryTableInDocumentOrder()
    {
        var b = Fixture.Rules();
        // Keys are compared as a sequence, so these checks fix the document order as well as the
        // names. Index agrees with it, counting from zero: the seventh zombie has index 6.
        Assert.Equal(["полз", "бег", "толст", "плев", "Громила", "Вожак", "Броненосец"], b.Z.Keys);
        Assert.Equal(6, b.Z["Броненосец"].Index);
        Assert.True(b.Z["Вожак"].Heavy && b.Z["Вожак"].Boss && !b.Z["Вожак"].Flyer);
        Assert.True(b.Z["плев"].Spitter);
        Assert.Equal(0.3, b.Z["Броненосец"].Armor);
        Assert.Equal(["Лук", "Арбалет", "Миниган", "Дробовик", "Огнемёт"], b.W.Keys);
        Assert.Equal(WeaponKind.Area, b.W["Дробовик"].Kind);
        Assert.Equal(WeaponKind.Minigun, b.W["Миниган"].Kind);
        Assert.Equal(3, b.Waves.Count);
        // The expected entries are new objects, so this holds only while Count compares by value.
        Assert.Equal([new Count("полз", 10), new Count("толст", 2), new Count("плев", 2)], b.Waves[1].Comp);
        Assert.Equal(["Вожак"], Assert.Single(b.BossesStandard).Ids);
        Assert.Equal([20.0, 30, 40], b.Bonus);
        Assert.Equal([1, 2], b.Chapters.Keys);
        Assert.True(b.Chapters[2].IsMatka);
        Assert.False(b.Chapters[1].IsMatka);
        Assert.Equal(["Громила", "Вожак"], b.Chapters[2].Bosses[1].Ids);
        Assert.Equal(4, b.Chapters[2].Waves.Count);
        Assert.Equal(["амб", "арм"], b.Profiles["средний"].Tark.Keys);
        Assert.Equal(2, b.Profiles["средний"].B("арм"));
        // The profile's table holds just the two keys checked above; B answers 0 for a name it
        // lacks instead of throwing.
        Assert.Equal(0, b.Profiles["средний"].B("шипы"));
        Assert.Equal([8, 4, 3], b.Profiles["мастер"].Tree);
        // A level of -1 stands for buying the weapon itself, a positive one for an upgrade to that
        // level. The same weapon may therefore appear twice, and the order must be kept because
        // the bot shops by it.
        Assert.Equal([new Purchase("Арбалет", -1), new Purchase("Лук", 1), new Purchase("Миниган", -1), new Purchase("Арбалет", 1)], b.Order);
        Assert.Equal(new BodySize(40, 90), b.Body["Матка"]);
        Assert.Equal(["скор", "сила", "скор", "инт"], b.Builds["стрелок"]);
        Assert.Equal(2200, b.Starshiy["Громила"]);
        Assert.Equal(["Залп", "Щит", "Авиаудар", "Холод", "Фокус", "Плечо"], b.Skills.Keys);
        Assert.Equal(600, b.Mercs["Рубака"].Hp);
        Assert.Equal(3, b.TarkMax["прож"]);
        Assert.Equal("ring2", b.TreeEnds["инженер"]);
        Assert.Equal(["Матка", "Громила", "Вожак"], b.Drops.Keys);
        Assert.Equal([0.8, 0.18, 0.02], b.Drops["Вожак"].Rarity);
        // Path3 is not keyed by list position: its key 2 is the element that a dotted path reaches
        // as path3.1.
        Assert.Equal(2, b.Path3[2].SkillWave);
        Assert.Equal(1, b.Path3[1].SkillWave);
        Assert.Equal(1, b.Path3[2].Tark["арм"]);
        Assert.Equal("Вожак", b.CallBoss);
        Assert.Equal([1.0, 1.5, 3], b.RarityMul);
        Assert.Equal([1, 2, 3], b.ForgeSlots);
        Assert.Equal([300, 600, 1200], b.PriceHigh);
        Assert.Equal(120, b.MaxAlive);
        Assert.True(b.HiveByM);
        Assert.True(b.GuaranteeFirst);
        Assert.Equal(2, b.MercHireWave);
        Assert.Equal(4, b.SkillSlotsMax);
        // Sections the rules do not read stay in the tree for the layers that do.
        Assert.Equal("fixture-1", Json.S(b.Raw, "version"));
        Assert.Equal(3, Json.I(Json.O(b.Raw, "quick")!, "size"));
    }

    [Fact]
    public void ItemsReadModsFromAnObjectAndFlatAndWeaponsOnlyWhenGiven()
    {
        var b = Fixture.Rules();
        var helmet = b.Item["Каска сапёра"];
        Assert.Equal(10, helmet.Mods["mana"]);
        Assert.Equal(0.25, helmet.Flat["alarm"]);
        Assert.Empty(helmet.Weapons);
        Assert.Equal(4, helmet.Index);
        var chain = b.Item["Цепь"];
        // Without given flat values the property is still an empty set, so callers can read it
        // without a null check.
        Assert.Empty(chain.Flat.All);
        Assert.Equal(["Миниган"], b.Item["Раскрутка"].Weapons);
        Assert.Equal("кольцо", b.Item["Кольцо «Плечо»"].Slot);
    }

    [Fact]
    public void ModifierListsSumARepeatedKeyInItsFirstPlace()
    {
        var gear = Fixture.Rules().Gear["снайпер"];
        // A repeated key appears once, at the place of its first entry, and its value is the
        // total. Replacing instead of adding would break the 0.75 below; moving the key to its
        // last place would break this order.
        Assert.Equal(["dmp", "tg"], gear.All.Keys);
        Assert.Equal(0.75, gear["dmp"]);
    }

    [Fact]
    public void WeaponDefaultsOfKindShapeAndCap()
    {
        // The override makes one weapon's kind unknown while another has none, so both roads to
        // the fallback kind are tested in one build.
        var b = Fixture.Rules(("weapons.Арбалет.kind", "laser"));
        Assert.Equal(WeaponKind.Flame, b.W["Огнемёт"].Kind);   // no "kind" at all
        Assert.Equal(WeaponKind.Flame, b.W["Арбалет"].Kind);   // a kind not listed
        Assert.Equal("bullet", b.W["Лук"].Shape);
        Assert.Equal(1, b.W["Лук"].Cap);
        Assert.Equal(6, b.W["Огнемёт"].Cap);
        Assert.Equal(0.1, b.FlameTick);
        Assert.Equal(0.6, b.SpinGap);
        Assert.Equal(2, b.SpinupAfter);
    }

    [Fact]
    public void ChapterDefaultsAreOne()
    {
        var b = Fixture.Rules();
        var c = b.Chapters[1];
        // The tuple checks all three defaults together. Chapter 2 below has values other than one,
        // which shows that the members are really read and not just left at their default.
        Assert.Equal((1.0, 1.0, 1), (c.FinalHpMult, c.Hive, c.Fat));
        var d = b.Chapters[2];
        Assert.Equal((1.25, 1.5, 2), (d.FinalHpMult, d.Hive, d.Fat));
        Assert.Equal("Копи", d.Section);
    }

    [Fact]
    public void ProfileTreeRoundsHalvesToEven()
    {
        // The two halves are chosen to tell rounding modes apart: 2.5 gives 2 and 3.5 gives 4.
        // Rounding away from zero would give 3 and 4, truncation 2 and 3.
        var b = Fixture.Rules(("profiles.новичок.tree.0", "2.5"), ("profiles.новичок.tree.1", "3.5"),
            ("profiles.новичок.tree.2", "1"));
        Assert.Equal([2, 4, 1], b.Profiles["новичок"].Tree);
    }

    [Fact]
    public void PerksAreKeyedByStatAndThreshold()
    {
        var b = Fixture.Rules();
        // The key joins the stat and its threshold with a colon, so a perk for strength at 4 is
        // found under one string and not through nested lookups.
        Assert.Equal(["сила:4", "скор:8"], b.Perk.Keys);
        Assert.Equal(0.05, b.Perk["сила:4"]["crit"]);
    }

    [Fact]
    public void DuplicateIdsKeepBothInTheListAndTheLaterInTheMap()
    {
        // The tree is changed before the constructor runs, since the records are built from it
        // there. The added zombie has only an id and hp, which is enough for it to load.
        var raw = Fixture.Raw();
        var zombies = (List<object?>)raw["zombies"]!;
        zombies.Add(Json.Parse("{\"id\":\"бег\",\"hp\":99}"));
        var b = new Balance(raw);
        Assert.Equal(8, b.Zombies.Count);
        Assert.Equal(7, b.Z.Count);
        Assert.Equal(20, b.Zombies[1].Hp);
        Assert.Equal(1, b.Zombies[1].Index);
        // The map entry and the eighth list element are one object, so its Index is 7 although the
        // key still stands at place 1 in the map. Code must not take a record's Index for its
        // position in Z.
        Assert.Same(b.Zombies[7], b.Z["бег"]);
        Assert.Equal(7, b.Z["бег"].Index);
        Assert.Equal(1, b.Z.IndexOf("бег"));   // keeps its first place in the map
    }

    [Fact]
    public void LoadRawReadsAFileIntoATree()
    {
        // The random part of the name keeps parallel or repeated runs from sharing a file, and the
        // finally block removes it even when an assertion fails.
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarnok-balance-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(path, Fixture.Text);
            var b = new Balance(Balance.LoadRaw(path));
            Assert.Equal(400, b.Width);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

public class BalanceOverrideTests
{
    [Fact]
    public void OverridesApplyBeforeAnythingIsBuilt()
    {
        // Override values arrive as text and are converted, so "1e3" becomes the number 1000. The
        // bow's damage is then read through both the map and the list, as both must show the
        // overridden value.
        var b = Fixture.Rules(("lane.width", "1e3"), ("weapons.Лук.dmg", "50"), ("chapters.2.fat", "3"),
            ("weapons.Лук.kind", "area"));
        Assert.Equal(1000, b.Width);
        Assert.Equal(50, b.W["Лук"].Dmg);
        Assert.Equal(50, b.Weapons[0].Dmg);
        Assert.Equal(3, b.Chapters[2].Fat);
        Assert.Equal(WeaponKind.Area, b.W["Лук"].Kind);
    }

    [Fact]
    public void OverridesApplyInOrderSoTheLastWins()
    {
        // Both orders are needed: with 5 then 7 alone, a rule that kept the larger value would
        // pass as well. The second line, 7 then 5, must give 5.
        Assert.Equal(7, Fixture.Rules(("mana.max", "5"), ("mana.max", "7")).ManaMax);
        Assert.Equal(5, Fixture.Rules(("mana.max", "7"), ("mana.max", "5")).ManaMax);
    }

    [Fact]
    public void OverridesReachListsByIdBeforeIndex()
    {
        // "2" names the chapter whose id is 2 (the second element), not index 2.
        var b = Fixture.Rules(("chapters.2.hive", "4"), ("bonus.0", "99"));
        Assert.Equal(4, b.Chapters[2].Hive);
        // Bonus holds plain numbers, which have no id to match, so here the path segment does act
        // as an index.
        Assert.Equal(99, b.Bonus[0]);
    }

    /// <summary>
    /// Each row stops the walk at another point: an unknown last key, an unknown field on the way,
    /// an unknown list element, a number that the path tries to pass through, and a number that it
    /// tries to write into.
    /// </summary>
    [Theory]
    [InlineData("lane.nope", "set: нет ключа lane.nope")]
    [InlineData("nope.width", "set: нет поля «nope» в nope.width")]
    [InlineData("weapons.Рогатка.dmg", "set: нет элемента «Рогатка» в weapons.Рогатка.dmg")]
    [InlineData("lane.width.x.y", "set: путь lane.width.x.y")]
    [InlineData("lane.width.x", "set: нельзя записать lane.width.x")]
    public void AFailingOverrideBuildsNothing(string path, string message)
    {
        Balance? b = null;
        // A valid override comes first, so the failure happens after one change has already been
        // made to the tree. The assignment inside the lambda never runs when Rules throws, which
        // is why b stays null.
        var e = Assert.Throws<ArgumentException>(() => b = Fixture.Rules(("lane.width", "5"), (path, "1")));
        Assert.Equal(message, e.Message);
        Assert.Null(b);
    }

    /// <summary>
    /// The path exists, so writing it succeeds and the error comes from building the rules. That is
    /// why the type differs from the ArgumentException of a bad path.
    /// </summary>
    [Fact]
    public void AnOverrideThatBreaksTheSchemaFailsTheBuild()
    {
        // Overrides write scalars only; a list turned into a number is a conversion error.
        Assert.Throws<InvalidCastException>(() => Fixture.Rules(("economy.order", "1")));
    }
}

public class BalanceFailureTests
{
    /// <summary>
    /// Rows name whole sections as well as members deep inside one, because each level is looked up
    /// separately. A new mandatory member in the rules needs its own row here.
    /// </summary>
    [Theory]
    [InlineData("zombies")]
    [InlineData("weapons")]
    [InlineData("waves")]
    [InlineData("waves.0.comp")]
    [InlineData("bossesStandard")]
    [InlineData("bossesStandard.0.ids")]
    [InlineData("bonus")]
    [InlineData("chapters")]
    [InlineData("chapters.1.types")]
    [InlineData("chapters.1.bosses")]
    [InlineData("chapters.2.waves")]
    [InlineData("profiles")]
    [InlineData("profiles.средний.tree")]
    [InlineData("profiles.средний.skills")]
    [InlineData("profiles.средний.tark")]
    [InlineData("gear")]
    [InlineData("gear.снайпер.mods")]
    [InlineData("tree")]
    [InlineData("lane")]
    [InlineData("weapon")]
    [InlineData("body")]
    [InlineData("economy")]
    [InlineData("economy.order")]
    [InlineData("coop")]
    [InlineData("ladder")]
    [InlineData("endless")]
    [InlineData("matka")]
    [InlineData("starshiy")]
    [InlineData("starshiy.hp")]
    [InlineData("player")]
    [InlineData("player.stat")]
    [InlineData("player.perk")]
    [InlineData("player.builds")]
    [InlineData("player.builds.стрелок.order")]
    [InlineData("tarnok")]
    [InlineData("tarnok.priceLow")]
    [InlineData("tarnok.maxLvl")]
    [InlineData("mana")]
    [InlineData("skills")]
    [InlineData("skill")]
    [InlineData("merc")]
    [InlineData("mercAi")]
    [InlineData("items")]
    [InlineData("items.list")]
    [InlineData("items.list.Цепь.mods")]
    [InlineData("items.rarity")]
    [InlineData("items.rarityNames")]
    [InlineData("items.slots")]
    [InlineData("items.forgeSlots")]
    [InlineData("items.dismantle")]
    [InlineData("drops")]
    [InlineData("drops.boss")]
    [InlineData("drops.boss.Вожак.rarity")]
    [InlineData("treeDef")]
    [InlineData("treeDef.ends")]
    [InlineData("call")]
    [InlineData("path3")]
    [InlineData("path3.0.skills")]
    [InlineData("path3.1.tark")]
    public void AMissingMandatoryMemberIsKeyNotFound(string path)
    {
        var e = Assert.Throws<KeyNotFoundException>(() => Fixture.Without(path));
        // The message names only the last path segment: for "drops.boss.Вожак.rarity" it must
        // speak of «rarity», not of the section around it.
        Assert.Equal("json: нет поля «" + path.Split('.')[^1] + "»", e.Message);
    }

    // Each optional member, removed from the fixture (which sets it to something else), reads
    // as its default; the sections other layers read stay out of the rules altogether.
    public static TheoryData<string, Func<Balance, object>, object> Optional => new()
    {
        { "lab", b => (b.Lab.RageDmg, b.Lab.BurnDps, b.Lab.StoicCut, b.Lab.SerumMana, b.Lab.BurnOn.Count), (0.0, 0.0, 0.0, 0.0, 0) },
        { "lab", b => (b.Lab.RageWorks, b.Lab.SerumWorks("Ярость"), b.Lab.MercUpWorks("второй удар")), (false, false, false) },
        { "lab.ammo", b => (b.Lab.BurnDps, b.Lab.AcidCut, b.Lab.SplashR, b.Lab.AcidOn.Count, b.Lab.RageDmg), (0.0, 0.0, 0.0, 0, 0.3) },
        { "items.list.Раскрутка.w", b => b.Item["Раскрутка"].Weapons.Length, 0 },
        { "items.list.Каска сапёра.flat", b => b.Item["Каска сапёра"].Flat.All.Count, 0 },
        { "chapters.2.finalHpMult", b => b.Chapters[2].FinalHpMult, 1.0 },
        { "chapters.2.hive", b => b.Chapters[2].Hive, 1.0 },
        { "chapters.2.fat", b => b.Chapters[2].Fat, 1 },
        { "weapons.Лук.kind", b => b.W["Лук"].Kind, WeaponKind.Flame },
        { "weapons.Огнемёт.shape", b => b.W["Огнемёт"].Shape, "bullet" },
        { "weapons.Огнемёт.cap", b => b.W["Огнемёт"].Cap, 1 },
        { "path3.1.skillWave", b => b.Path3[2].SkillWave, 1 },
        { "version", b => Json.S(b.Raw, "version"), "" },
        { "quick", b => b.Raw.ContainsKey("quick"), false },
        { "samples", b => b.Raw.ContainsKey("samples"), false },
    };

    [Theory]
    [MemberData(nameof(Optional))]
    public void OptionalMembersMayBeMissingAndTakeTheirDefaults(string path, Func<Balance, object> read, object want)
    {
        // The untouched fixture must give something other than the default. Otherwise the second
        // check would pass even if the member were never read.
        Assert.NotEqual(want, read(Fixture.Rules()));
        Assert.Equal(want, read(Fixture.Without(path)));
    }

    [Fact]
    public void ANullMandatorySectionIsAConversionError()
    {
        // A member that is present but null fails as a conversion, unlike a missing one, which is
        // KeyNotFoundException. The tree is fetched anew for the second case, so that only
        // economy.order can cause its failure.
        var raw = Fixture.Raw();
        raw["lane"] = null;
        Assert.Throws<InvalidCastException>(() => new Balance(raw));
        raw = Fixture.Raw();
        ((OrderedDictionary<string, object?>)Fixture.At(raw, "economy")!)["order"] = null;
        Assert.Throws<InvalidCastException>(() => new Balance(raw));
    }

    [Theory]
    [InlineData("{\"zombies\":{}}")]          // a list that is an object
    [InlineData("{\"zombies\":[5]}")]         // an element that is not an object
    [InlineData("{\"zombies\":[{\"hp\":[1]}]}")] // a number that is a list
    [InlineData("[]")]                         // a document that is not an object
    public void AMemberOfTheWrongKindIsAConversionError(string doc)
    {
        var raw = Json.Parse(doc);
        // The broken member is laid over a complete fixture, so the build cannot fail first on
        // some other missing section with another exception type. The array document skips this
        // step and goes to the constructor as it is.
        if (raw is OrderedDictionary<string, object?> o)
        {
            var full = Fixture.Raw();
            foreach (var kv in o) full[kv.Key] = kv.Value;
            raw = full;
        }
        Assert.Throws<InvalidCastException>(() => new Balance(raw));
    }

    [Fact]
    public void BossIdsMustBeStrings()
    {
        // The override text "5" is stored as a number, and a number is not turned back into text
        // when the ids are read.
        Assert.Throws<InvalidCastException>(() => Fixture.Rules(("bossesStandard.0.ids.0", "5")));
    }

    [Fact]
    public void AProfileTreeOfFewerThanThreeFails()
    {
        // Two entries remain after the removal. The tree member still exists, so the error is a
        // FormatException and not the KeyNotFoundException of an absent one.
        var raw = Fixture.Raw();
        ((List<object?>)Fixture.At(raw, "profiles.новичок.tree")!).RemoveAt(2);
        Assert.Throws<FormatException>(() => new Balance(raw));
    }

    [Fact]
    public void MalformedTextIsTheReadersFormatError()
    {
        // The first 200 characters break off inside the document. Checking the prefix ties the
        // error to the JSON reader, since other steps of the build also throw FormatException.
        var e = Assert.Throws<FormatException>(() => Balance.FromJson(Fixture.Text[..200]));
        Assert.StartsWith("json: ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows mix ordinary waves and levels with far larger ones and a negative wave, since the
    /// text must be the same whether or not it comes from a prepared table. A level below zero adds
    /// no suffix, so -7 prints just as -1 does.
    /// </summary>
    [Theory]
    [InlineData(2, "Арбалет", -1, "в2:Арбалет")]
    [InlineData(2, "Арбалет", 1, "в2:Арбалет+1")]
    [InlineData(0, "Лук", 3, "в0:Лук+3")]
    [InlineData(5, "Огнемёт", -7, "в5:Огнемёт")]
    [InlineData(44, "Миниган", 2, "в44:Миниган+2")]
    [InlineData(400, "Миниган", 2, "в400:Миниган+2")]
    [InlineData(3, "Лук", 40, "в3:Лук+40")]
    [InlineData(-1, "Лук", 1, "в-1:Лук+1")]
    public void PurchaseTextsAreTheLogFormatInsideTheTableAndPastIt(int wave, string w, int lvl, string want)
    {
        var b = Fixture.Rules();
        Assert.Equal(want, b.BuyText(wave, b.W[w], lvl));
        // A record of other rules at the same position gets its own id.
        var other = new WeaponDef { Id = "чужой", Index = b.W[w].Index };
        Assert.Equal(want.Replace(w, "чужой", StringComparison.Ordinal), b.BuyText(wave, other, lvl));
        // The expected hire text reuses the wave part up to the colon, so "в2:Арбалет+1" becomes
        // "в2:наёмник".
        Assert.Equal(want[..want.IndexOf(':', StringComparison.Ordinal)] + ":наёмник", b.HireText(wave));
    }
}
