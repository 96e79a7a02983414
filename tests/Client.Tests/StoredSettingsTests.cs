using Tarnok.Net;

namespace Tarnok.Tests;

public class StoredSettingsTests
{
    [Fact]
    public void ValuesSurviveASaveAndAReopen()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        var s = StoredSettings.Open(file);
        s.SetString("tarnok.master", "http://127.0.0.1:8798");
        s.SetString("tarnok.game", "сервер \"боя\"\n:7777");
        s.SetInt("tarnok.view", 2);
        s.SetInt("neg", int.MinValue);
        Assert.True(s.Dirty);
        Assert.True(s.Save());
        Assert.False(s.Dirty);

        var r = StoredSettings.Open(file);
        Assert.Equal("http://127.0.0.1:8798", r.GetString("tarnok.master"));
        Assert.Equal("сервер \"боя\"\n:7777", r.GetString("tarnok.game"));
        Assert.Equal(2, r.GetInt("tarnok.view"));
        Assert.Equal(int.MinValue, r.GetInt("neg"));
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Contains("сервер", File.ReadAllText(file), StringComparison.Ordinal);   // readable, not escaped
    }

    [Fact]
    public void MissingKeysAndKeysOfTheOtherTypeGiveTheDefault()
    {
        using var dir = new TempDir();
        var s = StoredSettings.Open(dir.File("none.json"));
        Assert.Equal(7, s.GetInt("tarnok.view", 7));
        Assert.Equal("x", s.GetString("tarnok.master", "x"));
        s.SetString("a", "5");
        s.SetInt("b", 5);
        Assert.Equal(-1, s.GetInt("a", -1));
        Assert.Equal("d", s.GetString("b", "d"));
        Assert.True(s.Has("a"));
        s.Delete("a");
        Assert.False(s.Has("a"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void DamagedFileReadsAsNoSettingsAndIsReplacedOnSave(string damaged)
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        File.WriteAllText(file, damaged);
        var s = StoredSettings.Open(file);
        Assert.False(s.Has("tarnok.view"));
        s.SetInt("tarnok.view", 1);
        Assert.True(s.Save());
        Assert.Equal(1, StoredSettings.Open(file).GetInt("tarnok.view"));
    }

    [Fact]
    public void UnknownValueKindsAreSkipped()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        File.WriteAllText(file, "{\"a\": 1.5, \"b\": true, \"c\": 3, \"d\": \"т\", \"e\": 99999999999}");
        var s = StoredSettings.Open(file);
        Assert.False(s.Has("a"));
        Assert.False(s.Has("b"));
        Assert.False(s.Has("e"));
        Assert.Equal(3, s.GetInt("c"));
        Assert.Equal("т", s.GetString("d"));
    }

    [Fact]
    public void FailedSaveReportsFalseAndKeepsTheValues()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("blocker"), "a file where a folder should be");
        var s = StoredSettings.Open(Path.Combine(dir.File("blocker"), "settings.json"));
        s.SetInt("tarnok.view", 2);
        Assert.False(s.Save());
        Assert.True(s.Dirty);
        Assert.Equal(2, s.GetInt("tarnok.view"));
    }

    [Fact]
    public void SettingTheSameValueDoesNotDirty()
    {
        using var dir = new TempDir();
        var s = StoredSettings.Open(dir.File("settings.json"));
        s.SetInt("v", 1);
        s.Save();
        s.SetInt("v", 1);
        Assert.False(s.Dirty);
        Assert.True(s.SaveIfDirty());
    }

    [Theory]
    [InlineData("/data/xdg", "/home/u", "/data/xdg/tarnok")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/tarnok")]   // the XDG rule ignores relative paths
    [InlineData("", "/home/u", "/home/u/.local/share/tarnok")]
    [InlineData(null, "/home/u", "/home/u/.local/share/tarnok")]
    public void DataFolderHonoursXdgDataHome(string? xdg, string home, string want)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(want, Paths.DataFor(k => env.GetValueOrDefault(k)));
    }
}
