/*
 * Tests the packaged balance document itself, using the single parsed copy held by Shipped. Fixed
 * ids, exact values and ranges are driven by data rows: a row names a kind or quantity, and a
 * switch or a dictionary of functions reads it from Balance. Separate tests follow references
 * between tables, the order of the bot's purchases and the campaign path. A few sections are read
 * through Json from the raw document. A deliberate change of balance may therefore need its row
 * here changed as well.
 */
using System.Text;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// The packaged rules document Data/Resources/balance.json: it loads, it defines every id the
/// code gives meaning to, and it holds the values that the rule self-check, the fingerprint and
/// the scenario chain take as the game's design.
/// </summary>
public class ShippedRulesTests
{
    /// <summary>
    /// These fields alias the copies in Shipped, which other tests may read too, so nothing here
    /// may write to them.
    /// </summary>
    static readonly byte[] Bytes = Shipped.Bytes;
    /// <summary>The document's text, for tests that spoil it.</summary>
    internal static readonly string Text = Shipped.Text;
    static readonly Balance B = Shipped.Rules;

    [Fact]
    public void TextIsByteStableUtf8WithLfAndNoBom()
    {
        // Clients and room servers compare a hash of these bytes.
        Assert.False(Bytes.Length >= 3 && Bytes[0] == 0xEF && Bytes[1] == 0xBB && Bytes[2] == 0xBF, "BOM");
        // An editor or checkout that writes CRLF would change the hash while leaving the rules the
        // same.
        Assert.DoesNotContain((byte)'\r', Bytes);
        Assert.Equal((byte)'\n', Bytes[^1]);
        // Decoding replaces an invalid sequence with U+FFFD, which encodes to different bytes, so
        // only valid UTF-8 survives the round trip.
        Assert.Equal(Bytes, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Bytes)));
    }

    /// <summary>
    /// Overrides are dotted paths with their values as text. They go into a freshly parsed copy, so
    /// the shared rules keep their own width and mana, and the equal chapter count shows that the
    /// rest of the document still loads.
    /// </summary>
    [Fact]
    public void OverridesApplyToTheShippedDocument()
    {
        var b = Balance.FromJson(Encoding.UTF8.GetString(Bytes), [("lane.width", "500"), ("mana.max", "120")]);
        Assert.Equal(500, b.Width);
        Assert.Equal(120, b.ManaMax);
        Assert.Equal(B.Chapters.Count, b.Chapters.Count);
    }

    /// <summary>
    /// The first column selects the table to search and the second is the id. An id may stand under
    /// several kinds, as толст does under zombie and body, because those are separate tables and
    /// one can lose it without the other.
    /// </summary>
    public static TheoryData<string, string> FixedIds => new()
    {
        { "weapon", "Лук" }, { "weapon", "Арбалет" }, { "weapon", "Миниган" }, { "weapon", "Автомат" },
        { "weapon", "Дробовик" },
        { "zombie", "полз" }, { "zombie", "толст" }, { "zombie", "бег" }, { "zombie", "Громила" },
        { "zombie", "Вожак" }, { "zombie", "Броненосец" }, { "zombie", "плев" }, { "zombie", "хруп" },
        { "body", "Матка" }, { "body", "Старший" }, { "body", "босс" }, { "body", "толст" }, { "body", "обычный" },
        { "skill", "Залп" }, { "skill", "Щит" }, { "skill", "Авиаудар" }, { "skill", "Холод" },
        { "skill", "Фокус" }, { "skill", "Плечо" },
        { "stat", "скор" }, { "stat", "сила" }, { "stat", "инт" },
        { "branch", "стрелок" }, { "branch", "подрывник" }, { "branch", "инженер" },
        { "end", "focusFree" }, { "end", "slot3" }, { "end", "ring2" },
        { "tark", "амб" }, { "tark", "арм" }, { "tark", "шипы" }, { "tark", "прож" },
        { "slot", "кольцо" }, { "slot", "модуль" },
        { "gear", "нет" },
        { "merc", "Рубака" }, { "merc", "Медик" }, { "merc", "Огнемётчик" },
        { "item", "Каска сапёра" }, { "item", "Цепь" }, { "item", "Гарпун" }, { "item", "Кольцо «Плечо»" },
        { "item", "Раскрутка" },
        { "drop", "Матка" }, { "drop", "Громила" }, { "drop", "Вожак" },
        { "profile", "новичок" }, { "profile", "средний голый" }, { "profile", "средний ранний" },
        { "profile", "средний" }, { "profile", "мастер" },
        { "section", "Депо" }, { "section", "Копи" },
    };

    [Theory]
    [MemberData(nameof(FixedIds))]
    public void FixedIdIsDefined(string kind, string id)
    {
        // Most kinds are a key lookup. A branch must be in both the tree and its table of ends, an
        // end is searched among that table's values, and a section is found through the chapters
        // that name it. An unknown kind throws, so a misspelt row is not mistaken for a missing
        // id.
        bool has = kind switch
        {
            "weapon" => B.W.ContainsKey(id),
            "zombie" => B.Z.ContainsKey(id),
            "body" => B.Body.ContainsKey(id),
            "skill" => B.Skills.ContainsKey(id),
            "stat" => B.Stat.ContainsKey(id),
            "branch" => B.Tree.ContainsKey(id) && B.TreeEnds.ContainsKey(id),
            "end" => B.TreeEnds.Values.Contains(id),
            "tark" => B.TarkMax.ContainsKey(id),
            "slot" => B.SlotKinds.Contains(id),
            "gear" => B.Gear.ContainsKey(id),
            "merc" => B.Mercs.ContainsKey(id),
            "item" => B.Item.ContainsKey(id),
            "drop" => B.Drops.ContainsKey(id),
            "profile" => B.Profiles.ContainsKey(id),
            "section" => B.Chapters.Values.Any(c => c.Section == id),
            _ => throw new ArgumentException(kind),
        };
        Assert.True(has, kind + " " + id);
    }

    /// <summary>
    /// An id that exists can still carry the wrong flags. These are the flags and links expected of
    /// particular ids, with ordinary zombies checked as well so that a boss flag set on them would
    /// fail.
    /// </summary>
    [Fact]
    public void BossTypesAndBranchEndsHaveTheirMeaning()
    {
        Assert.True(B.Z["Громила"].Boss && B.Z["Вожак"].Boss && B.Z["Броненосец"].Boss);
        Assert.False(B.Z["полз"].Boss || B.Z["толст"].Boss || B.Z["бег"].Boss);
        Assert.True(B.Z["толст"].Heavy);
        Assert.True(B.Z["плев"].Spitter);
        Assert.Equal("ring2", B.TreeEnds["инженер"]);
        Assert.Equal("Вожак", B.CallBoss);
        Assert.True(B.GuaranteeFirst);
    }

    // Exact values the game's design fixes, by name.
    static readonly Dictionary<string, Func<Balance, double>> Value = new(StringComparer.Ordinal)
    {
        ["items"] = b => b.Items.Count,
        ["rarities"] = b => b.RarityMul.Length,
        ["slot kinds"] = b => b.SlotKinds.Length,
        ["tree per branch"] = b => b.TreePerBranch,
        ["tree points"] = b => b.TreePoints,
        ["tree ends"] = b => b.TreeEnds.Count,
        ["chapters"] = b => b.Chapters.Count,
        ["waves of chapters 1-3"] = b => b.Chapters[1].Waves.Count + b.Chapters[2].Waves.Count + b.Chapters[3].Waves.Count,
        ["first wave of chapter 4"] = b => b.ChapterFirst(4),
        ["mana max"] = b => b.ManaMax,
        ["shield cost"] = b => b.Skills["Щит"].Cost,
        ["shield cool-down"] = b => b.Skills["Щит"].Cd,
        ["shield cut"] = b => b.ShieldCut,
        ["strike delay"] = b => b.StrikeDelay,
        ["duty"] = b => b.Duty,
        ["cold slow"] = b => b.ColdSlow,
        ["shoulder self"] = b => b.ShoulderSelf,
        ["focus slow"] = b => b.FocusSlow,
        ["focus cost"] = b => b.Skills["Фокус"].Cost,
        ["helmet mana at top rarity"] = b => b.Item["Каска сапёра"].Mods["mana"] * b.RarityMul[^1],
        ["mercenary hire wave"] = b => b.MercHireWave,
        ["mercenary hire"] = b => b.MercHire,
        ["Рубака hp"] = b => b.Mercs["Рубака"].Hp,
        ["mercenary level step"] = b => b.MercLvlK,
        ["Рубака max hp at level 2"] = b => (b.MercLvlK * 1 + 1) * b.Mercs["Рубака"].Hp,
        ["mercenary cap"] = b => b.MercCap,
        ["serum mana"] = b => b.Lab.SerumMana,
        ["rage damage"] = b => b.Lab.RageDmg,
        ["clarity cool-down speed"] = b => b.Lab.ClarCd,
        ["clarity mana"] = b => b.Lab.ClarMana,
        ["stoic cut"] = b => b.Lab.StoicCut,
        ["stoic time"] = b => b.Lab.StoicTime,
        ["burn dps"] = b => b.Lab.BurnDps,
        ["burn time"] = b => b.Lab.BurnTime,
        ["acid armour cut"] = b => b.Lab.AcidCut,
        ["acid fat damage"] = b => b.Lab.FatDmg,
        ["splash share"] = b => b.Lab.SplashShare,
        ["splash radius"] = b => b.Lab.SplashR,
        ["mercenary armour cut"] = b => b.Lab.MercArmorCut,
        ["Броненосец armour"] = b => b.Z["Броненосец"].Armor,
        ["gate per armour level"] = b => b.ArmGate,
        ["gate with armour 5"] = b => b.ArmGate * 5 + 1,
        ["quick fill min"] = b => Json.D(Json.O(b.Raw, "quick")!, "fillMin"),
        ["quick fill max"] = b => Json.D(Json.O(b.Raw, "quick")!, "fillMax"),
        ["skill slots"] = b => b.SkillSlots,
        ["skill slots max"] = b => b.SkillSlotsMax,
    };

    /// <summary>
    /// The name is a key into Value. A row without an entry throws, but an entry without a row is
    /// checked by nothing, so add both together. Comparison is to nine decimals because derived
    /// values need not be exact in binary: the gate at armour 5 is 0.08 * 5 + 1 = 1.4, and Рубака
    /// at level 2 has (0.08 * 1 + 1) * 600 = 648.
    /// </summary>
    [Theory]
    [InlineData("items", 12)]
    [InlineData("rarities", 3)]
    [InlineData("slot kinds", 8)]
    [InlineData("tree per branch", 8)]
    [InlineData("tree points", 15)]
    [InlineData("tree ends", 3)]
    [InlineData("chapters", 10)]
    [InlineData("waves of chapters 1-3", 33)]
    [InlineData("first wave of chapter 4", 34)]
    [InlineData("mana max", 100)]
    [InlineData("shield cost", 50)]
    [InlineData("shield cool-down", 40)]
    [InlineData("shield cut", 0.7)]
    [InlineData("strike delay", 2)]
    [InlineData("duty", 0.15)]
    [InlineData("cold slow", 0.5)]
    [InlineData("shoulder self", 0.2)]
    [InlineData("focus slow", 0.5)]
    [InlineData("focus cost", 15)]
    [InlineData("helmet mana at top rarity", 30)]
    [InlineData("mercenary hire wave", 2)]
    [InlineData("mercenary hire", 100)]
    [InlineData("Рубака hp", 600)]
    [InlineData("mercenary level step", 0.08)]
    [InlineData("Рубака max hp at level 2", 648)]
    [InlineData("mercenary cap", 0.2)]
    [InlineData("serum mana", 25)]
    [InlineData("rage damage", 0.3)]
    [InlineData("clarity cool-down speed", 3)]
    [InlineData("clarity mana", 50)]
    [InlineData("stoic cut", 0.35)]
    [InlineData("stoic time", 30)]
    [InlineData("burn dps", 8)]
    [InlineData("burn time", 3)]
    [InlineData("acid armour cut", 0.3)]
    [InlineData("acid fat damage", 1)]
    [InlineData("splash share", 0.4)]
    [InlineData("splash radius", 40)]
    [InlineData("mercenary armour cut", 0)]
    [InlineData("Броненосец armour", 0.3)]
    [InlineData("gate per armour level", 0.08)]
    [InlineData("gate with armour 5", 1.4)]
    [InlineData("quick fill min", 5)]
    [InlineData("quick fill max", 10)]
    [InlineData("skill slots", 2)]
    [InlineData("skill slots max", 3)]
    public void ValueIsTheDesignedOne(string what, double expected) =>
        Assert.Equal(expected, Value[what](B), 9);

    // Values that must only lie in a range; the bounds are inclusive.
    static readonly Dictionary<string, Func<Balance, double>> Ranged = new(StringComparer.Ordinal)
    {
        ["campaign waves"] = b => b.TotalWaves,
        ["mana regeneration"] = b => b.ManaRegen,
        ["shield max"] = b => b.ShieldMax,
        ["volley time"] = b => b.VolleyTime,
        ["clarity time"] = b => b.Lab.ClarTime,
        ["second strike chance"] = b => b.Lab.MercSecond,
        ["Вожак drop chance"] = b => b.Drops["Вожак"].Chance,
        ["Рубака hold"] = b => b.Mercs["Рубака"].Hold,
        ["Медик heal"] = b => b.Mercs["Медик"].Heal,
        ["first spit delay per level"] = b => b.Prozh,
        ["gate cut of spikes 5 and armour 5"] = b => (1 - b.SpikeDmgCut * 5) * (1 - b.ArmDmgCut * 5),
        ["spin-up time"] = b => b.Spin - b.SpinGap,
        ["gnaw life"] = b => b.GnawLife,
        ["quick size"] = b => Json.I(Json.O(b.Raw, "quick")!, "size"),
        ["endless period"] = b => b.EndlessMatkaEvery,
        ["standard waves"] = b => b.Waves.Count,
        ["tree level experience"] = b => b.LevelXp,
        ["kills per sample"] = b => Json.D(Json.O(b.Raw, "samples")!, "per"),
    };

    /// <summary>
    /// Ranged works like Value, with a lower and an upper bound in place of one figure. Some bounds
    /// stand just past a limit that must not be touched: 19.99 keeps mana regeneration under 20,
    /// and 3.1 keeps clarity time over 3. The gate row multiplies what two damage cuts leave over,
    /// so at most 0.79 means that together they remove at least 21 percent.
    /// </summary>
    [Theory]
    [InlineData("campaign waves", 110, 1000)]
    [InlineData("mana regeneration", 0, 19.99)]
    [InlineData("shield max", 0.7, 1)]
    [InlineData("volley time", 3, 60)]
    [InlineData("clarity time", 3.1, 600)]
    [InlineData("second strike chance", 0.25, 0.35)]
    [InlineData("Вожак drop chance", 0.18, 0.22)]
    [InlineData("Рубака hold", 0.01, 1)]
    [InlineData("Медик heal", 0.01, 1000)]
    [InlineData("first spit delay per level", 0.41, 100)]
    [InlineData("gate cut of spikes 5 and armour 5", 0, 0.79)]
    [InlineData("spin-up time", -100, 0)] // a spin-up longer than the burst gap never fires
    [InlineData("gnaw life", 31, 1e9)] // the mercenary checks keep one fat zombie gnawing for 30 s
    [InlineData("quick size", 3, 5)]
    [InlineData("endless period", 1, 100)]
    [InlineData("standard waves", 2, 100)]
    [InlineData("tree level experience", 1, 1e9)]
    [InlineData("kills per sample", 1, 1e9)]
    public void ValueLiesInItsRange(string what, double lo, double hi)
    {
        double v = Ranged[what](B);
        Assert.InRange(v, lo, hi);
    }

    /// <summary>
    /// Targets are checked both for ids that must be listed and for ids that must not.
    /// </summary>
    [Fact]
    public void LaboratoryTargetsAndTests()
    {
        Assert.Contains("полз", B.Lab.BurnOn);
        Assert.DoesNotContain("плев", B.Lab.BurnOn);
        Assert.Contains("Броненосец", B.Lab.AcidOn);
        Assert.Contains("толст", B.Lab.AcidOn);
        Assert.Contains("хруп", B.Lab.SplashOn);
        Assert.DoesNotContain("полз", B.Lab.SplashOn);
        Assert.True(B.Lab.RageWorks && B.Lab.ClarWorks && B.Lab.StoicWorks);
        Assert.True(B.Lab.SerumWorks("Ярость") && B.Lab.SerumWorks("Ясность") && B.Lab.SerumWorks("Стойкость"));
        Assert.True(B.Lab.MercUpWorks("второй удар"));
        // This goes with the value row that fixes the mercenary armour cut at 0: a cut of nothing
        // makes the upgrade one that does not work. Raising the cut means changing both
        // expectations.
        Assert.False(B.Lab.MercUpWorks("броня"));
        Assert.False(B.Lab.MercUpWorks("стоять насмерть"));
    }

    [Fact]
    public void ChapterTwoOpensWithoutSpitters()
    {
        var waves = B.Chapters[2].Waves;
        // Checked first so that a short chapter fails here and not with an index error in the
        // loop.
        Assert.True(waves.Count >= 6);
        for (int i = 0; i < 6; i++)
            Assert.DoesNotContain(waves[i].Comp, c => c.Z == "плев");
        // Without this the loop would also pass if the chapter had no spitters at all. Together
        // they place the first one in wave seven or later.
        Assert.Contains(waves, w => w.Comp.Any(c => c.Z == "плев"));
    }

    /// <summary>
    /// Path3 is keyed by chapter number. The sequence comparison also fixes the order of its keys,
    /// so chapters 1 to 10 must be listed in ascending order.
    /// </summary>
    [Fact]
    public void CampaignPathOpensSkillsInOrder()
    {
        Assert.Equal(Enumerable.Range(1, 10), B.Path3.Keys);
        Assert.Empty(B.Path3[1].Skills);
        Assert.Equal(["Залп"], B.Path3[2].Skills);
        Assert.Equal(2, B.Path3[2].SkillWave);
        // By chapter 9 the path has listed a third skill slot's worth of skills.
        Assert.True(B.Path3[8].Skills.Length >= B.SkillSlotsMax || B.Path3[9].Skills.Length >= B.SkillSlotsMax);
        // Counts different skills over the chapters sampled here, since a skill may be listed in
        // more than one of them. The check above looks at the length of a single chapter's list,
        // which repeats could fill.
        var opened = new[] { 1, 2, 8, 9 }.SelectMany(g => B.Path3[g].Skills).Distinct(StringComparer.Ordinal);
        Assert.True(opened.Count() >= B.SkillSlotsMax);
    }

    /// <summary>
    /// Follows the ids that one table uses to point into another. The message of most checks is the
    /// offending id or the entry that holds it, so a typing error in the document can be found from
    /// the failure alone.
    /// </summary>
    [Fact]
    public void EveryIdTheRulesLookUpIsDefined()
    {
        // Standard waves and chapter waves are separate lists but follow the same rules, so they
        // are joined and checked in one pass.
        var waves = B.Waves.Concat(B.Chapters.Values.SelectMany(c => c.Waves)).ToList();
        foreach (var w in waves)
        {
            Assert.True(w.Duration > 0);
            foreach (var c in w.Comp) Assert.True(B.Z.ContainsKey(c.Z), c.Z);
        }
        foreach (var boss in B.BossesStandard.Concat(B.Chapters.Values.SelectMany(c => c.Bosses)))
            foreach (var id in boss.Ids) Assert.True(B.Z.ContainsKey(id), id);
        // A chapter that ends with a brood mother needs no elder. The others need their final boss
        // in two tables: the zombie types, and Starshiy for its hp.
        foreach (var c in B.Chapters.Values)
            if (!c.IsMatka)
            {
                Assert.True(B.Z.ContainsKey(c.FinalBoss), "elder of chapter " + c.Id);
                Assert.True(B.Starshiy.ContainsKey(c.FinalBoss), "elder hp of chapter " + c.Id);
            }
        foreach (var p in B.Profiles.Values)
        {
            Assert.True(B.Gear.ContainsKey(p.Gear), p.Id);
            Assert.True(B.Builds.ContainsKey(p.Build), p.Id);
            // An empty mercenary name means that the profile has none, so it is accepted without a
            // lookup.
            Assert.True(p.Merc.Length == 0 || B.Mercs.ContainsKey(p.Merc), p.Id);
            foreach (var s in p.Skills) Assert.True(B.Skills.ContainsKey(s), s);
        }
        foreach (var o in B.Builds.Values)
        {
            // A build must name at least one stat. The loop below would pass an empty one without
            // checking anything.
            Assert.NotEmpty(o);
            foreach (var s in o) Assert.True(B.Stat.ContainsKey(s), s);
        }
        foreach (var p in B.Order) Assert.True(B.W.ContainsKey(p.W), p.W);
        foreach (var it in B.Items)
        {
            Assert.Contains(it.Slot, B.SlotKinds);
            // An item may list no weapons, in which case there is nothing to look up.
            foreach (var w in it.Weapons) Assert.True(B.W.ContainsKey(w), w);
        }
        foreach (var s in B.Path3.Values)
        {
            foreach (var k in s.Skills) Assert.True(B.Skills.ContainsKey(k), k);
            // As with profiles, a step of the path may leave the mercenary out.
            Assert.True(s.Merc.Length == 0 || B.Mercs.ContainsKey(s.Merc), s.Merc);
            foreach (var k in s.Tark.Keys) Assert.True(B.TarkMax.ContainsKey(k), k);
        }
        foreach (var id in B.Lab.BurnOn.Concat(B.Lab.AcidOn).Concat(B.Lab.SplashOn))
            Assert.True(B.Z.ContainsKey(id), id);
        // A drop's Rarity array runs parallel to RarityMul, one number per rarity. A different
        // length would leave a rarity without its number or a number without its rarity.
        foreach (var d in B.Drops.Values) Assert.Equal(B.RarityMul.Length, d.Rarity.Length);
        Assert.True(B.Items.Any(i => i.Slot != "модуль"), "a first item that is not a module");
    }

    /// <summary>
    /// Replays the order from the start, keeping the wave of the last weapon bought and the level
    /// reached by each weapon owned.
    /// </summary>
    [Fact]
    public void BotPurchaseOrderNeverWaitsOnALaterWeapon()
    {
        // The bot follows the order strictly, so a weapon of a later wave must not come before
        // one of an earlier wave, and every upgrade follows its weapon and the level before it.
        int wave = 1;
        // Лук is owned from the start at level 0, so the order may upgrade it at once but must not
        // buy it.
        var levels = new Dictionary<string, int>(StringComparer.Ordinal) { ["Лук"] = 0 };
        foreach (var p in B.Order)
        {
            // A negative level stands for buying the weapon itself; other entries are upgrades.
            if (p.Lvl < 0)
            {
                // Equal waves are allowed: weapons of waves 1, 3, 3 pass, while 3 followed by 2
                // fails.
                Assert.True(B.W[p.W].Wave >= wave, p.W);
                wave = B.W[p.W].Wave;
                Assert.False(levels.ContainsKey(p.W), p.W);
                levels[p.W] = 0;
            }
            else
            {
                // Levels must rise one at a time: after level 1 only level 2 is accepted. For a
                // weapon not bought yet the lookup throws, which also fails the test.
                Assert.Equal(levels[p.W] + 1, p.Lvl);
                Assert.True(p.Lvl <= B.UpLevels);
                levels[p.W] = p.Lvl;
            }
        }
        // By the end the order must have covered the whole weapon table. Both sides are sorted
        // because purchase order and table order may differ.
        Assert.Equal(B.W.Keys.OrderBy(k => k, StringComparer.Ordinal), levels.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    /// <summary>
    /// Reads the raw document, because these sections are fetched through Json and not through a
    /// property of Balance.
    /// </summary>
    [Fact]
    public void SectionsReadElsewhereArePresent()
    {
        var samples = Json.O(B.Raw, "samples")!;
        Assert.Equal(3, Json.A(samples, "boss")!.Count); // Громила, Вожак, Броненосец
        // Collects the k field of the final samples; the checks below use this list as the set of
        // known endings.
        var kinds = Json.A(samples, "fin")!.Select(e => Json.S((OrderedDictionary<string, object?>)e!, "k")).ToList();
        Assert.Contains("Матка", kinds);
        Assert.Contains("улей", kinds);
        // A new kind of chapter ending therefore needs a final sample of the same kind.
        foreach (var c in B.Chapters.Values) Assert.Contains(c.FinalKind, kinds);
        Assert.NotEmpty(Json.S(B.Raw, "version"));
    }
}
