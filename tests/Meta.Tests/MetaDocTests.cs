/*
 * Checks the city document and its reader in three groups. The first loads the shipped meta.json
 * once into shared static text and a parsed Meta, which its tests only read, and pins the values
 * that other code leans on. The second edits JSON text, either the shipped document or a small
 * skeleton, and passes it through Meta.FromJson to fix what is mandatory, what defaults and what
 * fails. The last loads the rules beside the city document and checks that ids and numbers agree
 * between the two.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

// The shipped city document: the rules, the bots and the scenario chain rely on these values.
public class ShippedMetaTests
{
    static readonly string Text = File.ReadAllText(Repo.Resource("meta.json"));
    static readonly Meta M = Meta.FromJson(Text);

    // As the progress tests it: the chapters before the current one are complete.
    static bool OpenAt(string feature, int chapter) => chapter - 1 >= M.Opens[feature];

    [Fact]
    public void FileIsPrettyUtf8WithoutBom()
    {
        var bytes = File.ReadAllBytes(Repo.Resource("meta.json"));
        // Raw bytes are needed here, because File.ReadAllText strips a byte order mark and would
        // hide it. A UTF-8 mark would put 0xEF before the brace.
        Assert.Equal((byte)'{', bytes[0]);
        Assert.DoesNotContain((byte)'\r', bytes);
        Assert.Equal((byte)'\n', bytes[^1]);
        Assert.StartsWith("{\n  \"city\": {\n    \"", Text, StringComparison.Ordinal);
    }

    [Theory]
    // feature, last chapter at which it is still closed, first at which it is open
    [InlineData("кузница", 1, 2)]
    [InlineData("штаб", 2, 3)]
    [InlineData("бесконечный", 10, 11)]
    [InlineData("рейтинг", 10, 11)]
    public void FeaturesOpenAfterTheirChapter(string feature, int closedAt, int openAt)
    {
        // The two chapters are neighbours, so together they pin one exact value. Closed at 1 and
        // open at 2 leaves only Opens = 1, since 0 >= 1 fails and 1 >= 1 holds; 10 and 11 leave
        // only 10.
        Assert.False(OpenAt(feature, closedAt));
        Assert.True(OpenAt(feature, openAt));
    }

    [Fact]
    public void OpeningsFitTheCampaignAndTheChecks()
    {
        // At chapter 1 OpenAt compares 0 with the value, so a 0 here would open the feature from
        // the start.
        Assert.All(M.Opens.Values, v => Assert.True(v >= 1, "a new account has nothing open"));
        Assert.InRange(M.Opens["лаборатория"], 3, 7);
        Assert.InRange(M.Opens["вольная"], 1, 2);
        Assert.InRange(M.Opens["гарнизон"], 2, 6);
        foreach (var f in new[] { "мастерская", "казарма", "лавка", "журнал" }) Assert.True(M.Opens.ContainsKey(f), f);
        // The bot at chapter 5 without money must not pick a mercenary for free.
        Assert.False(OpenAt("казарма", 5));
        Assert.True(OpenAt("казарма", 8) && OpenAt("мастерская", 8) && OpenAt("лаборатория", 8));
    }

    [Fact]
    public void SectionsOpenInTurn()
    {
        var open = new Dictionary<string, int>(StringComparer.Ordinal);
        // The opening numbers come from the raw JSON tree, while the samples factor is looked up
        // in the parsed Meta, so both views must know the same section ids.
        foreach (var e in (List<object?>)((OrderedDictionary<string, object?>)Json.Parse(Text)!)["sections"]!)
        {
            var s = (OrderedDictionary<string, object?>)e!;
            open[Json.S(s, "id")] = Json.I(s, "open");
            // The reader makes no entry for a section without "samples", so this demands that each
            // shipped section states its factor.
            Assert.True(M.SectionSamples.ContainsKey(Json.S(s, "id")));
        }
        Assert.True(open["Депо"] <= 3);
        Assert.True(open["Копи"] >= 4);
    }

    [Fact]
    public void CityPricesScaleExactlyForAGarrisonOfTwo()
    {
        Assert.Equal(0.5, M.SizeK);
        Assert.True(M.MaxLevel >= 2);
        // A MaxLevel of 4 needs at least three prices; a longer list is tolerated.
        Assert.True(M.Cost.Length >= M.MaxLevel - 1);
        // Even prices stay whole when multiplied by the SizeK of 0.5: 30 gives 15, while 25 would
        // give 12.5.
        Assert.All(M.Cost, c => Assert.True(c > 0 && c % 2 == 0, c.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(M.Cost[0] < 60, "the bot with 60 defence points builds something");
        foreach (var b in new[] { "кузница", "мастерская", "казарма" }) Assert.Contains(b, M.Buildings);
    }

    [Fact]
    public void LaboratoryFitsTheBotAndTheChecks()
    {
        Assert.Equal(25, M.SerumMana);
        Assert.InRange(M.SerumBrew, 1, 33);
        // The comparison covers order as well as content, so reordering the types in the document
        // fails here.
        Assert.Equal(["Ярость", "Ясность", "Стойкость"], M.SerumTypes);
        foreach (var id in new[] { "зажигательные", "Ярость", "разрывные", "кислотные", "Ясность", "Стойкость" })
            Assert.True(M.LabPrice.ContainsKey(id) && M.LabRounds.ContainsKey(id), id);
        Assert.True(M.LabRounds.ContainsKey("досье"));
        Assert.True(M.Dossier.ContainsKey("полз") && M.Dossier.ContainsKey("толст"));
        Assert.InRange(M.DossierPrice, 1, 199);
        foreach (var id in new[] { "Ясность", "Стойкость" })
        {
            // The gate is the name of a feature, not a chapter. Its opening value must lie from 5
            // to 9 to be closed at chapter 5 and open at 10; a serum without a gate already fails
            // at this lookup.
            string gate = M.LabGate[id];
            Assert.False(OpenAt(gate, 5));
            Assert.True(OpenAt(gate, 10));
            // A missing entry counts as 0, so the document may leave the requirement out.
            Assert.Equal(0, M.LabNeed.GetValueOrDefault(id));
        }
        // A gate that names no key of Opens would make the lookup in OpenAt throw.
        foreach (var kv in M.LabGate) Assert.True(M.Opens.ContainsKey(kv.Value), kv.Value);
        // The values are record numbers, matched against N, so renumbering a record means changing
        // the lab requirements with it.
        foreach (var kv in M.LabNeed) Assert.Contains(M.Records, r => r.N == kv.Value);
    }

    [Fact]
    public void MercenaryAndShopAreOnSale()
    {
        // This compares the whole key sequence, so adding a second upgrade to the document fails
        // the test until it is listed here.
        Assert.Equal(["второй удар"], M.MercUps.Keys);
        Assert.InRange(M.MercUps["второй удар"], 1, 10000);
        Assert.NotEmpty(M.MercLevels);
        Assert.NotEmpty(M.Shop);
        Assert.True(M.ShopMax >= 1);
        Assert.True(M.ScrapRate > 0);
    }

    [Fact]
    public void AJournalRecordIsFoundByChapterThree()
    {
        // A record for winning chapter 1 or 2 is one the player can hold on reaching chapter 3.
        Assert.Contains(M.Records, r => r.T == "win" && r.Ch >= 1 && r.Ch <= 2);
        var numbers = new HashSet<int>();
        // Add returns false for a number already in the set, which turns a duplicate into a
        // failure.
        foreach (var r in M.Records) Assert.True(numbers.Add(r.N), "record numbers are unique");
    }
}

public class MetaReaderTests
{
    static readonly string Shipped = File.ReadAllText(Repo.Resource("meta.json"));

    /// <summary>
    /// Parses the shipped text anew on each call, so removing a top-level key never affects another
    /// test. Removing an absent key changes nothing.
    /// </summary>
    static string Without(string key)
    {
        var o = (OrderedDictionary<string, object?>)Json.Parse(Shipped)!;
        o.Remove(key);
        return Json.Write(o);
    }

    [Theory]
    [InlineData("oo")]
    [InlineData("city")]
    [InlineData("opens")]
    [InlineData("shop")]
    [InlineData("sections")]
    [InlineData("records")]
    public void MissingMandatorySectionFails(string key)
    {
        // Assert.Throws accepts this exact type only, and the message must name the missing key so
        // that a broken document can be traced.
        var e = Assert.Throws<KeyNotFoundException>(() => Meta.FromJson(Without(key)));
        Assert.Contains(key, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void OptionalMembersDefaultToZero()
    {
        var o = (OrderedDictionary<string, object?>)Json.Parse(Shipped)!;
        o.Remove("shopMax");
        ((OrderedDictionary<string, object?>)o["city"]!).Remove("sizeK");
        Assert.Equal((0, 0.0), (Meta.FromJson(Json.Write(o)).ShopMax, Meta.FromJson(Json.Write(o)).SizeK));
        Assert.NotNull(Meta.FromJson(Without("garrison")));
    }

    /// <summary>
    /// A small readable document whose odd values each serve a test: halves for rounding, a number
    /// as a gate, a section without "samples", a shop item with only an id and a record without
    /// chapter or id. WrongKindsFailTheRead replaces exact pieces of it, so a change in spelling
    /// here must be repeated there.
    /// </summary>
    const string Skeleton =
        "{\"city\":{\"buildings\":[\"кузница\"],\"cost\":[2.5,3.5]},\"oo\":{\"win\":1},\"opens\":{\"b\":2,\"a\":1.5},"
        + "\"lab\":{\"price\":{},\"rounds\":{},\"need\":{},\"dossier\":{},\"serum\":{\"types\":[]},\"gate\":{\"x\":3}},"
        + "\"parts\":{},\"merc\":{\"levels\":[],\"ups\":{}},\"shop\":[{\"id\":\"s\"}],"
        + "\"sections\":[{\"id\":\"Депо\",\"open\":1},{\"id\":\"Копи\",\"samples\":1.5}],"
        + "\"records\":[{\"n\":4,\"when\":{\"t\":\"kills\",\"n\":100}}]}";

    [Fact]
    public void ReadsTheSchemaAsWritten()
    {
        var m = Meta.FromJson(Skeleton);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. By the same rule
        // the 1.5 under "opens" becomes 2.
        Assert.Equal([2, 4], m.Cost);
        // Keys keep the order of the document, with b before a, and are not sorted.
        Assert.Equal(["b", "a"], m.Opens.Keys);
        Assert.Equal([2, 2], m.Opens.Values);
        // A number used as a gate is read as its text, not rejected.
        Assert.Equal("3", m.LabGate["x"]);
        Assert.False(m.SectionSamples.ContainsKey("Депо"));
        Assert.Equal(1.5, m.SectionSamples["Копи"]);
        var r = Assert.Single(m.Records);
        // The outer "n" is the record number 4 and the "n" inside "when" is the needed count 100;
        // absent chapter and id become 0 and an empty string.
        Assert.Equal((4, 100, 0, "kills", ""), (r.N, r.Need, r.Ch, r.T, r.Id));
        var s = Assert.Single(m.Shop);
        Assert.Equal(("s", 0, 0.0), (s.Id, s.Price, s.Cash));
    }

    [Theory]
    [InlineData("\"buildings\":[\"кузница\"]", "\"buildings\":[1]")]
    [InlineData("\"records\":[{\"n\":4,\"when\":{\"t\":\"kills\",\"n\":100}}]", "\"records\":[{\"n\":4}]")]
    [InlineData("\"records\":[{\"n\":4,\"when\":{\"t\":\"kills\",\"n\":100}}]", "\"records\":[5]")]
    [InlineData("\"opens\":{\"b\":2,\"a\":1.5}", "\"opens\":{\"b\":\"x\"}")]
    [InlineData("\"cost\":[2.5,3.5]", "\"cost\":[1e20]")]
    [InlineData("\"oo\":{\"win\":1}", "\"oo\":{\"win\":1e999}")]
    [InlineData("\"oo\":{\"win\":1}", "\"oo\":null")]
    public void WrongKindsFailTheRead(string from, string to)
    {
        string text = Skeleton.Replace(from, to, StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches, so this catches a case whose
        // search text has drifted from the skeleton.
        Assert.NotEqual(Skeleton, text);
        var e = Record.Exception(() => Meta.FromJson(text));
        Assert.True(e is FormatException or KeyNotFoundException or InvalidCastException or OverflowException,
            e?.GetType().Name ?? "no error");
    }
}

// The city document must name what the shipped rules define; this runs once the rules
// document sits beside it.
public class MetaAgainstRulesTests
{
    [Fact]
    public void IdsAndSharedNumbersAgreeWithTheRules()
    {
        string path = Repo.Resource("balance.json");
        // Without the rules document the test passes having compared nothing.
        if (!File.Exists(path)) return;
        var b = Balance.FromJson(File.ReadAllText(path));
        var m = Meta.FromJson(File.ReadAllText(Repo.Resource("meta.json")));
        Assert.Equal(b.Lab.SerumMana, m.SerumMana);
        foreach (var z in m.Dossier.Keys) Assert.True(b.Z.ContainsKey(z), z);
        foreach (var id in m.MercUps.Keys) Assert.True(b.Lab.MercUpWorks(id), id);
        foreach (var t in m.SerumTypes) Assert.True(b.Lab.SerumWorks(t), t);
        foreach (var r in m.Records)
        {
            // The kind decides which member is checked: a chapter for "win", an enemy id for
            // "kills", both for "boss", a priced lab item for "lab". A record of another kind
            // passes through unchecked.
            switch (r.T)
            {
                case "win":
                    Assert.True(b.Chapters.ContainsKey(r.Ch), "chapter " + r.Ch);
                    break;
                case "kills":
                    Assert.True(b.Z.ContainsKey(r.Id), r.Id);
                    break;
                case "boss":
                    Assert.True(b.Chapters.TryGetValue(r.Ch, out var ch), "chapter " + r.Ch);
                    // The id may be the chapter's final boss or appear in one of its boss groups.
                    // The assertion above stops the test when the chapter is missing, so ch is set
                    // here.
                    Assert.True(ch!.FinalBoss == r.Id || ch.Bosses.Exists(x => Array.IndexOf(x.Ids, r.Id) >= 0),
                        r.Id + " in chapter " + r.Ch);
                    break;
                case "lab":
                    Assert.True(m.LabPrice.ContainsKey(r.Id), r.Id);
                    break;
            }
        }
    }
}
