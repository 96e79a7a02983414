/*
 * Covers both ends of a round's exchange: the ticket that starts it and the report that describes
 * its result. RoundTicket.From is given parsed JSON to fix its conversions, defaults and errors.
 * Journal builds a report from a lane plus round data, or from a simulation, and the tests check
 * key order, number forms and that both routes agree.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

public class RoundTicketTests
{
    [Fact]
    public void ReadsEveryMember()
    {
        var t = RoundTicket.From(Json.Parse(
            "{\"ticket\":\"t-1\",\"mode\":\"free\",\"section\":\"Депо\",\"seed\":12345,\"chapter\":3.5,"
            + "\"m\":1.1,\"mCoop\":0.9,\"mEndless\":1.7,\"fat\":2,\"hasCoop\":true,"
            + "\"kit\":{\"tree\":[1, 2,3],\"skills\":[\"Залп\"]},\"extra\":1}"));
        // The chapter 3.5 rounds to the even 4, and the unknown member "extra" is ignored.
        Assert.Equal(("t-1", "free", "Депо", 12345UL, 4), (t.Ticket, t.Mode, t.Section, t.Seed, t.Chapter));
        Assert.Equal((1.1, 0.9, 1.7, 2.0, true), (t.M, t.MCoop, t.MEndless, t.FatMul, t.HasCoop));
        // The kit is kept as JSON text written anew, so the spaces of the input are gone.
        Assert.Equal("{\"tree\":[1,2,3],\"skills\":[\"Залп\"]}", t.Kit);
    }

    [Theory]
    [InlineData("7.9", 7UL)]
    [InlineData("-1", ulong.MaxValue)]
    [InlineData("-2.5", 18446744073709551614UL)]
    [InlineData("9007199254740993", 9007199254740992UL)]
    [InlineData("0", 0UL)]
    public void SeedDropsTheFractionAndWrapsNegatives(string seed, ulong want)
    {
        // The fraction is cut toward zero before wrapping: -2.5 becomes -2, which is 2^64 - 2
        // unsigned. Numbers pass through a double, so 2^53 + 1 arrives as 2^53.
        Assert.Equal(want, RoundTicket.From(Json.Parse("{\"seed\":" + seed + ",\"kit\":{}}")).Seed);
    }

    [Fact]
    public void DefaultsOfASparseTicket()
    {
        var t = RoundTicket.From(Json.Parse("{\"hasCoop\":1,\"kit\":{}}"));
        Assert.Equal(("", "", "", "{}", 0UL, 0), (t.Ticket, t.Mode, t.Section, t.Kit, t.Seed, t.Chapter));
        // Only a JSON true sets HasCoop; the number 1 does not. FatMul defaults to 1, unlike M,
        // which defaults to 0.
        Assert.Equal((0.0, 1.0, false), (t.M, t.FatMul, t.HasCoop));
    }

    /// <summary>
    /// The kit is the one mandatory member and must be an object: an absent one, a null and the
    /// text "{}" all fail. A seed too large to convert fails as well.
    /// </summary>
    [Theory]
    [InlineData("{}", typeof(KeyNotFoundException))]
    [InlineData("{\"kit\":null}", typeof(InvalidCastException))]
    [InlineData("{\"kit\":\"{}\"}", typeof(InvalidCastException))]
    [InlineData("[]", typeof(InvalidCastException))]
    [InlineData("{\"kit\":{},\"seed\":1e30}", typeof(FormatException))]
    public void TicketWithoutAKitObjectFails(string text, Type error)
    {
        Assert.IsType(error, Record.Exception(() => RoundTicket.From(Json.Parse(text))));
    }
}

public class JournalTests
{
    static OrderedDictionary<string, object?> Parse(string t) => (OrderedDictionary<string, object?>)Json.Parse(t)!;

    [Fact]
    public void EmptyLaneReportsEmptyLists()
    {
        var o = Journal.Fields(new Lane());
        Assert.Equal(["kills", "xp", "cash", "drops", "killsBy", "bosses", "serum"], o.Keys);
        // Empty lists and maps are written out, so a reader finds all the lane's keys even when
        // nothing happened.
        Assert.Equal("{\"kills\":0,\"xp\":0,\"cash\":0,\"drops\":[],\"killsBy\":{},\"bosses\":[],\"serum\":false}",
            Json.Write(o));
    }

    [Fact]
    public void ReportCarriesTheLaneThenTheRound()
    {
        var l = new Lane { Kills = 12, XpRound = 40.5, Income = 310.25, SerumDrunk = true };
        l.Drops.Add(new ItemInst("Цепь", 2));
        l.KillsBy["толст"] = 2;
        l.KillsBy["полз"] = 10;
        l.BossKills.AddRange(["Громила", "Громила"]);
        string text = Journal.Of(l, true, 0, ulong.MaxValue, 512.75, "r0123", null, "chapter", 3, null, 0.94);
        var o = Parse(text);
        Assert.Equal(["kills", "xp", "cash", "drops", "killsBy", "bosses", "serum",
                      "uid", "ticket", "mode", "chapter", "section", "m", "win", "lostWave", "seed", "t"], o.Keys);
        // The seed is written as text because a JSON number read as a double could not hold all 64
        // bits.
        Assert.Contains("\"seed\":\"18446744073709551615\"", text, StringComparison.Ordinal);
        Assert.Contains("\"bosses\":[\"Громила\",\"Громила\"]", text, StringComparison.Ordinal);
        Assert.Contains("\"killsBy\":{\"толст\":2,\"полз\":10}", text, StringComparison.Ordinal);
        Assert.Contains("\"drops\":[{\"id\":\"Цепь\",\"r\":2}]", text, StringComparison.Ordinal);
        // A null ticket or section is written as an empty string, not as null.
        Assert.Equal(("", "", 0.94, true, 512.75), ((string)o["ticket"]!, (string)o["section"]!, o["m"], o["win"], o["t"]));
        Assert.Equal(310.25, o["cash"]);
    }

    [Fact]
    public void ReportOfASimulationTakesTheRoundFromIt()
    {
        var b = Balance.FromJson(File.ReadAllText(
            Path.Combine(Repo.Root(), "tests", "Core.Tests", "Fixtures", "tiny-balance.json")));
        var c = new RoundConfig { Chapter = 1, Seed = ulong.MaxValue };
        c.Lanes.Add(new LaneSetup());
        var s = new Sim(b, c);
        for (int i = 0; i < 40; i++) s.Step();
        var o = Parse(Journal.Of(s, 0, "r1", "t1", "chapter", 1, "", 1));
        Assert.Equal("18446744073709551615", o["seed"]);
        // Parsed numbers are doubles, so the wave is cast before the tuples are compared.
        Assert.Equal((s.T, s.Win, (double)s.LostWave), ((double)o["t"]!, (bool)o["win"]!, (double)o["lostWave"]!));
        // The overload taking a simulation and a lane index must give the same fields as the one
        // taking the lane itself.
        Assert.Equal(Json.Write(Journal.Fields(s.Lanes[0])), Json.Write(Journal.Fields(s, 0)));
        // The configuration has one lane, so index 1 lies just past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Journal.Fields(s, 1));
    }
}
