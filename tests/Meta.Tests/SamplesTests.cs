/*
 * Checks how Meta.SamplesOf turns a finished lane into samples: kills divided by a rate, a value
 * per boss kill, a final bonus for a win and a factor for the section. The rates come from the
 * balance and the section factors from the city document, so both are built here with small
 * numbers that can be added by hand.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class SamplesTests
{
    // The core tests' tiny rules: chapter 1 ends with an elder ("Старший"), chapter 2 with a brood mother.
    static Balance Rules(string samples)
    {
        var b = Balance.FromJson(File.ReadAllText(
            Path.Combine(Repo.Root(), "tests", "Core.Tests", "Fixtures", "tiny-balance.json")));
        // The rates are swapped in the raw tree of a freshly loaded balance, so a faulty set in
        // one test cannot reach another.
        b.Raw["samples"] = Json.Parse(samples);
        return b;
    }

    static readonly Balance B = Rules(
        "{\"per\":10,\"boss\":[5,7,11],\"fin\":[{\"k\":\"Матка\",\"v\":20},{\"k\":\"Старший\",\"v\":30},"
        + "{\"k\":\"улей\",\"v\":40},{\"k\":\"улей\",\"v\":2}]}");

    static readonly Meta M = Meta.FromJson(
        "{\"city\":{\"buildings\":[],\"cost\":[]},\"oo\":{},\"opens\":{},\"lab\":{\"price\":{},\"rounds\":{},"
        + "\"need\":{},\"dossier\":{},\"serum\":{\"types\":[]},\"gate\":{}},\"parts\":{},\"merc\":{\"levels\":[],"
        + "\"ups\":{}},\"shop\":[],\"sections\":[{\"id\":\"Депо\",\"samples\":1.5},{\"id\":\"Мост\"}],\"records\":[]}");

    static Lane L(int kills, params string[] bosses)
    {
        var l = new Lane { Kills = kills };
        l.BossKills.AddRange(bosses);
        return l;
    }

    [Theory]
    // kills / per, bosses counted with repeats, the final kind of the chapter when won
    [InlineData(35, false, 1, "", 3.5)]
    [InlineData(35, true, 1, "", 33.5)]
    [InlineData(35, true, 2, "", 23.5)]
    [InlineData(35, true, 5, "", 23.5)]
    [InlineData(35, true, 10, "", 45.5)]
    [InlineData(35, true, 0, "Депо", 35.25)]
    [InlineData(35, true, 0, "Мост", 23.5)]
    [InlineData(35, true, 0, "", 23.5)]
    [InlineData(35, false, 3, "Депо", 3.5)]
    public void KillsBossesAndTheFinalEarnSamples(int kills, bool win, int g, string section, double want)
    {
        // Kills give 35 / 10 = 3.5. A win adds every matching final entry, so chapter 10 gets 3.5
        // + 40 + 2 = 45.5. With chapter 0, "Депо" multiplies the whole sum: (3.5 + 20) * 1.5 =
        // 35.25; a section without a factor leaves it at 23.5.
        Assert.Equal(want, M.SamplesOf(B, L(kills), win, g, section), 9);
    }

    [Fact]
    public void EachBossKillCountsItsOwnEntry()
    {
        // The three boss names take 5, 7 and 11 by position, the first one twice; the ordinary
        // "толст" adds nothing, which makes 28.
        Assert.Equal(5 + 5 + 7 + 11, M.SamplesOf(B, L(0, "Громила", "Громила", "Вожак", "Броненосец", "толст"),
            false, 1, null), 9);
    }

    [Fact]
    public void DocumentFaultsSurfaceAsErrors()
    {
        var shortList = Rules("{\"per\":10,\"boss\":[5],\"fin\":[]}");
        Assert.Equal(5, M.SamplesOf(shortList, L(0, "Громила"), false, 1, null));
        // The second boss needs the second entry of a list that has one, so a short list fails
        // only when that boss was killed.
        Assert.Throws<ArgumentOutOfRangeException>(() => M.SamplesOf(shortList, L(0, "Вожак"), false, 1, null));
        var none = Rules("{\"per\":10,\"boss\":[]}");
        // "fin" is required even for a round that was not won.
        Assert.Throws<KeyNotFoundException>(() => M.SamplesOf(none, L(1), false, 1, null));
        // Without a positive rate, kills earn nothing instead of an infinite count.
        var zero = Rules("{\"boss\":[1,1,1],\"fin\":[]}");
        Assert.Equal(0, M.SamplesOf(zero, L(50), false, 1, null));
    }
}
