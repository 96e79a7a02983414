/*
 * Checks which balance and meta document the bot tool picks when several lie in a work folder, a
 * home folder and, for the meta, beside the balance file. Both order tests begin with the weakest
 * place and add one stronger candidate at a time without removing the earlier ones, so each
 * assertion shows that the newest file beats those already there. The other two tests pin the
 * errors: a named meta that is missing, and no meta in any place.
 */
using Tarnok.Bot;

namespace Tarnok.Tests;

public class DocsTests
{
    static readonly string Meta = File.ReadAllText(Repo.Resource("meta.json"));

    [Fact]
    public void BalanceSearchOrder()
    {
        using var work = new TempDir();
        using var home = new TempDir();
        // With nothing in either folder the search gives back the bare file name instead of
        // throwing.
        Assert.Equal("balance.json", BotRunner.FindBalance(work.Dir, home.Dir));

        // The two folders rank differently inside: at home Data/Resources beats the flat file, in
        // the work folder the flat file beats Data/Resources.
        string homeFlat = home.Put("balance.json", "{}");
        Assert.Equal(homeFlat, BotRunner.FindBalance(work.Dir, home.Dir));
        string homeRes = home.Put("Data/Resources/balance.json", "{}");
        Assert.Equal(homeRes, BotRunner.FindBalance(work.Dir, home.Dir));
        string workRes = work.Put("Data/Resources/balance.json", "{}");
        Assert.Equal(workRes, BotRunner.FindBalance(work.Dir, home.Dir));
        string workFlat = work.Put("balance.json", "{}");
        Assert.Equal(workFlat, BotRunner.FindBalance(work.Dir, home.Dir));
    }

    [Fact]
    public void MetaSearchOrder()
    {
        using var work = new TempDir();
        using var home = new TempDir();
        using var other = new TempDir();
        // The balance sits in a third folder, so "beside the balance" can't be mistaken for work
        // or home.
        string bal = other.Put("rules/b.json", "{}");
        // Each candidate holds a document told apart by its shop limit.
        string Doc(int shopMax) => Meta.Replace("\"shopMax\"", "\"shopMax\": " + shopMax + ", \"x\"", StringComparison.Ordinal);
        int Found(string given = "") => BotRunner.LoadMeta(given, bal, work.Dir, home.Dir).ShopMax;

        // Doc(11) turns "shopMax": N into "shopMax": 11, "x": N, which is still valid JSON.
        home.Put("meta.json", Doc(11));
        Assert.Equal(11, Found());
        home.Put("Data/Resources/meta.json", Doc(12));
        Assert.Equal(12, Found());
        work.Put("Data/Resources/meta.json", Doc(13));
        Assert.Equal(13, Found());
        work.Put("meta.json", Doc(14));
        Assert.Equal(14, Found());
        other.Put("rules/meta.json", Doc(15));
        Assert.Equal(15, Found());
        work.Put("named.json", Doc(16));
        Assert.Equal(16, Found("named.json"));
    }

    [Fact]
    public void NamedMetaThatIsMissingIsAnErrorNotAFallback()
    {
        using var work = new TempDir();
        // A usable meta.json lies in both searched folders, so a silent fallback would succeed and
        // fail this test.
        work.Put("meta.json", Meta);
        var e = Assert.Throws<FileNotFoundException>(() =>
            BotRunner.LoadMeta("nope.json", work.File("balance.json"), work.Dir, work.Dir));
        Assert.Contains("nope.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NoMetaAnywhere()
    {
        using var work = new TempDir();
        using var home = new TempDir();
        var e = Assert.Throws<FileNotFoundException>(() =>
            BotRunner.LoadMeta("", work.File("balance.json"), work.Dir, home.Dir));
        Assert.Equal("нет meta.json: положите рядом с balance.json или укажите --meta", e.Message);
    }
}
