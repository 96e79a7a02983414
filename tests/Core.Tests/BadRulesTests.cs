using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// Rules documents that read but would fail in the middle of a round, or make one round eat
/// unbounded memory or time: each is refused at load with an error naming the path, before
/// any round starts. The edits are the overrides of the tool's "--set" (a value starting with
/// '[' or '{' is put in as JSON, which an override cannot do) on the shipped document.
/// </summary>
public class BadRulesTests
{
    [Theory]
    // Ids the code relies on by name.
    [InlineData("weapons.Лук.id", "X", "balance: нет оружия «Лук» в weapons")]
    [InlineData("body.4.k", "x", "balance: нет ключа «обычный» в body")]
    [InlineData("player.stat.скор.id", "удача", "balance: нет характеристики «скор» в player.stat")]
    [InlineData("tree.инженер.id", "x", "balance: нет ветки «инженер» в tree")]
    [InlineData("profiles.новичок.id", "x", "balance: нет профиля «новичок» в profiles")]
    [InlineData("zombies.Громила.id", "x", "balance: нет зомби «Громила» в zombies")]
    [InlineData("drops.boss.Матка.id", "x", "balance: нет добычи «Матка» в drops.boss")]
    [InlineData("items.list.Раскрутка.id", "x", "balance: нет предмета «Раскрутка» в items.list")]
    [InlineData("zombies.бег.id", "x", "balance: нет зомби «бег» в zombies")]
    // References between the tables.
    [InlineData("waves.9.comp.0.z", "rep", "balance: нет зомби «rep» в waves.9.comp.0.z")]
    [InlineData("chapters.3.waves.2.comp.1.z", "rep", "balance: нет зомби «rep» в chapters.3.waves.2.comp.1.z")]
    [InlineData("bossesStandard.0.ids.0", "rep", "balance: нет зомби «rep» в bossesStandard.0.ids.0")]
    [InlineData("chapters.1.finalBoss", "rep", "balance: нет зомби «rep» в chapters.1.finalBoss")]
    [InlineData("starshiy.hp.0.k", "Громила", "balance: нет зомби «толст» в starshiy.hp")]
    [InlineData("call.boss", "rep", "balance: нет зомби «rep» в call.boss")]
    [InlineData("economy.order.3.w", "Рогатка", "balance: нет оружия «Рогатка» в economy.order.3.w")]
    [InlineData("items.list.Гарпун.w.0", "Рогатка", "balance: нет оружия «Рогатка» в items.list.Гарпун.w.0")]
    [InlineData("profiles.средний.merc", "Призрак", "balance: нет наёмника «Призрак» в profiles.средний.merc")]
    [InlineData("profiles.средний.skills.1", "Молния", "balance: нет навыка «Молния» в profiles.средний.skills.1")]
    [InlineData("path3.2.skills.0", "Молния", "balance: нет навыка «Молния» в path3.2.skills.0")]
    [InlineData("player.builds.маг.order.1", "удача", "balance: нет характеристики «удача» в player.builds.маг.order.1")]
    [InlineData("lab.ammo.кислотные.targets.0", "упырь", "balance: нет зомби «упырь» в lab.ammo.кислотные.targets")]
    // Lists a round indexes.
    [InlineData("chapters.2.waves", "[]", "balance: список chapters.2.waves пуст")]
    [InlineData("waves", "[{\"duration\":10,\"comp\":[]}]", "balance: в списке waves меньше 2 элементов")]
    [InlineData("bonus", "[]", "balance: список bonus пуст")]
    [InlineData("items.rarity", "[]", "balance: список items.rarity пуст")]
    [InlineData("items.rarityNames", "[\"обычный\"]", "balance: в списке items.rarityNames меньше 3 элементов")]
    [InlineData("items.slots", "[\"голова\"]", "balance: в списке items.slots меньше 8 элементов")]
    // Numbers that drive the work of a round.
    [InlineData("waves.0.comp.0.n", "1e9", "balance: waves.0.comp.0.n = 1000000000: допустимо от 0 до 1000")]
    [InlineData("chapters.4.waves.0.comp.0.n", "-3", "balance: chapters.4.waves.0.comp.0.n = -3: допустимо от 0 до 1000")]
    [InlineData("lane.waveK", "100", "balance: waves.2 даёт до 64961 зомби на полосу при m 10 и 16 полосах, допустимо до 50000")]
    [InlineData("waves.3.duration", "0", "balance: waves.3.duration = 0: допустимо от 1")]
    [InlineData("lane.pause", "-1", "balance: lane.pause = -1: допустимо от 0")]
    [InlineData("call.runners", "1e6", "balance: call.runners = 1000000: допустимо от 0 до 1000")]
    [InlineData("player.lvlCap", "2000000000", "balance: player.lvlCap = 2000000000: допустимо от 1 до 1000")]
    [InlineData("player.xpBase", "0", "balance: player.xpBase = 0: допустимо больше 0")]
    [InlineData("player.xpPer", "-20", "balance: player.xpPer = -20: допустимо от 0")]
    [InlineData("endless.matkaEvery", "0", "balance: endless.matkaEvery = 0: допустимо от 1")]
    [InlineData("ladder.max", "900000", "balance: ladder.max = 900000: допустимо от 0 до 10")]
    [InlineData("chapters.10.id", "1e6", "balance: chapters.1000000.id = 1000000: допустимо от 1 до 1000")]
    // Non-finite numbers: text stays text, and 1e999 is no number at all.
    [InlineData("lane.pause", "NaN", "json: «pause» не число")]
    [InlineData("lane.width", "Infinity", "json: «width» не число")]
    [InlineData("mana.max", "1e999", "json: «max» не число")]
    public void RefusedAtLoadNamingThePath(string path, string value, string error)
    {
        string text = ShippedRulesTests.Text;
        var e = Record.Exception(() => Balance.FromJson(Edit(text, path, value)));
        // A text where a number belongs is the accessors' conversion error, all else a format error.
        Assert.True(e is FormatException or InvalidCastException, e?.ToString() ?? "no error");
        Assert.Equal(error, e!.Message);
    }

    [Fact]
    public void NumbersBeyondTheDoubleRangeAreRefusedByTheReader()
    {
        string text = ShippedRulesTests.Text.Replace("\"width\": 400", "\"width\": 4e999", StringComparison.Ordinal);
        var e = Assert.Throws<FormatException>(() => Balance.FromJson(text));
        Assert.Equal("json: число вне диапазона на " + text.IndexOf("4e999", StringComparison.Ordinal)
            .ToString(CultureInfo.InvariantCulture), e.Message);
    }

    [Fact]
    public void TheShippedRulesAndTheFixtureLoad()
    {
        Assert.NotEmpty(Balance.FromJson(ShippedRulesTests.Text).Chapters);
        Assert.NotEmpty(Fixture.Rules().Chapters);
    }

    // Applies one edit: JSON for a list or object value, else the override's scalar.
    static string Edit(string text, string path, string value)
    {
        if (value[0] is not ('[' or '{'))
        {
            var raw = Json.Parse(text);
            Json.Set(raw, path, value);
            return Json.Write(raw);
        }
        var tree = Json.Parse(text);
        int dot = path.LastIndexOf('.');
        var parent = dot < 0 ? tree : Fixture.At(tree, path[..dot]);
        ((OrderedDictionary<string, object?>)parent!)[path[(dot + 1)..]] = Json.Parse(value);
        return Json.Write(tree);
    }
}
