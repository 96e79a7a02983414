using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// Progress files that are damaged, too large, or hold items that the rules lack: the store
/// sets the damaged ones aside and plays on new progress, refuses the oversized one as
/// unreadable, and reads the rest, whose items the item check then refuses naming the member.
/// No load changes the file.
/// </summary>
public class BadProgressTests
{
    static readonly Balance B = CityFx.B();

    const string Good = "{\"items\":[{\"id\":\"Цепь\",\"r\":1}],\"equip\":[0],\"tree\":[],\"tark\":{},"
        + "\"open\":[],\"picked\":[],\"m\":1.2}";

    [Theory]
    [InlineData("\"id\":\"Цепь\"", "\"id\":\"Меч\"", "прогресс: нет предмета «Меч» в items.0.id")]
    [InlineData("\"r\":1", "\"r\":3", "прогресс: items.0.r = 3: допустимо от 0 до 2")]
    [InlineData("\"r\":1", "\"r\":-1", "прогресс: items.0.r = -1: допустимо от 0 до 2")]
    [InlineData("\"m\":1.2", "\"m\":1e999", "damaged")]
    [InlineData("\"m\":1.2", "\"m\":\"NaN\"", "damaged")]
    [InlineData("\"r\":1", "\"r\":1e10", "damaged")]
    [InlineData("\"items\":[", "\"items\":", "damaged")]
    [InlineData("\"m\":1.2", "\"m\":1.2", "")]
    public void EachFileEndsWithItsOutcomeAndStaysAsItWas(string from, string to, string outcome)
    {
        using var t = new TempDir();
        string path = t.File("tarnok-progress.json");
        string text = Good.Replace(from, to, StringComparison.Ordinal);
        File.WriteAllText(path, text);
        var p = new FileStore(path).Load(B);
        Assert.Equal(text, File.ReadAllText(path));
        if (outcome == "damaged")
        {
            Assert.Equal(Progress.New().ToJson(), p.ToJson());
            Assert.Equal(text, File.ReadAllText(path + ".broken"));
            return;
        }
        Assert.False(File.Exists(path + ".broken"));
        var e = Record.Exception(() => CfgCodec.CheckItems(B, p.Items, "прогресс", ""));
        Assert.Equal(outcome, e?.Message ?? "");
    }

    [Fact]
    public void AFileOverTheSizeCapIsRefusedUnreadAndUntouched()
    {
        using var t = new TempDir();
        string path = t.File("tarnok-progress.json");
        using (var f = File.Create(path)) f.SetLength(Limits.MaxFileBytes + 1);
        var e = Assert.Throws<IOException>(() => new FileStore(path).Load(B));
        Assert.Equal("файл " + path + " больше 16 МБ", e.Message);
        Assert.Equal(Limits.MaxFileBytes + 1, new FileInfo(path).Length);
        Assert.False(File.Exists(path + ".broken"));
    }

    [Fact]
    public void AutoEquipOfAHugeInventoryKeepsItsOrder()
    {
        // The equipping order sorts by rarity, then index: many items cost n log n, not n².
        var p = Progress.New();
        p.Forge = 3;
        for (int i = 0; i < 200_000; i++) p.Items.Add(new ItemInst(i % 3 == 0 ? "Каска" : "Цепь", i % 3));
        p.AutoEquip(B);
        // The first epic chain and the first helmet; one id is worn once.
        Assert.Equal([2, 0, -1, -1, -1, -1, -1, -1], p.Equip);
    }
}
