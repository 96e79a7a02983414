/*
 * Checks StoredSettings against real files, each test in its own temporary folder. Open reads the
 * file into memory, the setters change the values there and raise Dirty, and Save writes them out
 * and clears it. Tests that must prove something reached the disk therefore open the same path a
 * second time. When a file can't be used, Open still returns working, empty settings, with Problem
 * holding the reason and Broken the path of the file set aside. The last test covers the choice of
 * the data folder.
 */
using System.Text;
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
        // Quotes, a line break and Cyrillic in one value test the escaping in both directions.
        s.SetString("tarnok.game", "сервер \"боя\"\n:7777");
        s.SetInt("tarnok.view", 2);
        s.SetInt("neg", int.MinValue);
        Assert.True(s.Dirty);
        Assert.True(s.Save());
        Assert.False(s.Dirty);

        // A second object has nothing in memory from the first, so these values can only come from
        // the file.
        var r = StoredSettings.Open(file);
        Assert.Equal("http://127.0.0.1:8798", r.GetString("tarnok.master"));
        Assert.Equal("сервер \"боя\"\n:7777", r.GetString("tarnok.game"));
        Assert.Equal(2, r.GetInt("tarnok.view"));
        Assert.Equal(int.MinValue, r.GetInt("neg"));
        // No temporary file may be left beside the settings after a save.
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Contains("сервер", File.ReadAllText(file), StringComparison.Ordinal);   // readable, not escaped
    }

    [Fact]
    public void MissingKeysAndKeysOfTheOtherTypeGiveTheDefault()
    {
        using var dir = new TempDir();
        // The file doesn't exist; opening it gives empty settings and no exception.
        var s = StoredSettings.Open(dir.File("none.json"));
        Assert.Equal(7, s.GetInt("tarnok.view", 7));
        Assert.Equal("x", s.GetString("tarnok.master", "x"));
        // Types are kept apart: the text 5 is not read as a number, nor the number 5 as text, and
        // both fall back to the caller's default.
        s.SetString("a", "5");
        s.SetInt("b", 5);
        Assert.Equal(-1, s.GetInt("a", -1));
        Assert.Equal("d", s.GetString("b", "d"));
        Assert.True(s.Has("a"));
        s.Delete("a");
        Assert.False(s.Has("a"));
    }

    // Each damaged file: the settings read as none, the reason names the file and what is wrong,
    // the file itself is left as it was and a byte-exact copy lies beside it.
    [Theory]
    [InlineData("lone surrogate", "повреждены (Cannot read incomplete UTF-16 JSON text as string with missing low surrogate.")]
    [InlineData("invalid UTF-8 in a string", "повреждены (Cannot transcode invalid UTF-8 JSON text to UTF-16 string.")]
    [InlineData("invalid UTF-8 in a key", "повреждены (Cannot transcode invalid UTF-8 JSON text to UTF-16 string.")]
    [InlineData("not json", "повреждены ('n' is an invalid start of a property name.")]
    [InlineData("an array", "повреждены (not an object)")]
    [InlineData("empty", "повреждены (The input does not contain any JSON tokens.")]
    [InlineData("nested too deep", "повреждены (The maximum configured depth of 64 has been exceeded.")]
    public void DamagedFileIsSetAsideAndReadsAsNoSettings(string name, string why)
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        // The case name is the key into Damaged, so a new InlineData row needs an entry there or
        // this line throws.
        byte[] bytes = Damaged[name];
        File.WriteAllBytes(file, bytes);

        var s = StoredSettings.Open(file);

        // Three of the cases hold a good tarnok.view of 2 before the damage. It must not survive:
        // a damaged file gives no values, not the part read so far.
        Assert.False(s.Has("tarnok.view"));
        Assert.Equal(0, s.GetInt("tarnok.view"));
        // Several of the expected reasons are System.Text.Json's own wording, so a runtime update
        // that rewords them breaks this check. Only the start is compared, as more text may follow
        // the reason.
        Assert.StartsWith("настройки " + file + " " + why, s.Problem, StringComparison.Ordinal);
        Assert.EndsWith("начинаем с пустых; копия в " + file + ".broken", s.Problem, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal(bytes, File.ReadAllBytes(s.Broken));
        // Opening a damaged file doesn't count as a change, so SaveIfDirty has no cause to
        // overwrite it before a value is set.
        Assert.False(s.Dirty);

        // The next save replaces the damaged file; the copy stays.
        s.SetInt("tarnok.view", 1);
        Assert.True(s.Save());
        // Reopening finds a sound file, so the problem is reported once and not at each start.
        var again = StoredSettings.Open(file);
        Assert.Null(again.Problem);
        Assert.Equal(1, again.GetInt("tarnok.view"));
        Assert.Equal(bytes, File.ReadAllBytes(s.Broken));
    }

    /// <summary>
    /// Each entry breaks one thing. The surrogate is a JSON escape, so its bytes are valid UTF-8
    /// and only decoding the string fails. 0xFF and 0xFE never occur in UTF-8, and 0xC3 needs a
    /// continuation byte but is followed by a quote. The 100 nested arrays exceed the parser's
    /// depth limit of 64.
    /// </summary>
    static readonly Dictionary<string, byte[]> Damaged = new(StringComparer.Ordinal)
    {
        ["lone surrogate"] = "{\"tarnok.view\": 2, \"name\":\"\\ud800\"}"u8.ToArray(),
        ["invalid UTF-8 in a string"] = [.. "{\"tarnok.view\": 2, \"name\":\""u8, 0xFF, 0xFE, .. "\"}"u8],
        ["invalid UTF-8 in a key"] = [.. "{\"tarnok.view\": 2, \""u8, 0xC3, .. "\": 1}"u8],
        ["not json"] = "{ not json"u8.ToArray(),
        ["an array"] = "[1, 2]"u8.ToArray(),
        ["empty"] = [],
        ["nested too deep"] = Encoding.UTF8.GetBytes("{\"a\":" + new string('[', 100) + new string(']', 100) + "}"),
    };

    [Fact]
    public void FileOverTheCapIsMovedAsideUnread()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        // Ten bytes over the cap, yet valid JSON: an opening brace, spaces and a closing brace.
        // Only the size can be the reason for refusing it.
        var big = new byte[StoredSettings.MaxBytes + 10];
        Array.Fill(big, (byte)' ');
        big[0] = (byte)'{';
        big[^1] = (byte)'}';
        File.WriteAllBytes(file, big);

        var s = StoredSettings.Open(file);

        Assert.Equal("настройки " + file + " повреждены (больше 1 МБ), начинаем с пустых; файл перенесён в " + s.Broken, s.Problem);
        // Moved, not copied as a damaged file is, so nothing is left at the settings path.
        Assert.False(File.Exists(file));
        Assert.Equal(big, File.ReadAllBytes(s.Broken));
    }

    [Fact]
    public void ByteOrderMarkIsNotDamage()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        // The first three bytes are the UTF-8 byte order mark, which some editors put before the
        // text.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "{\"tarnok.view\": 2}"u8]);
        var s = StoredSettings.Open(file);
        Assert.Null(s.Problem);
        Assert.Equal(2, s.GetInt("tarnok.view"));
        Assert.False(File.Exists(s.Broken));
    }

    [Fact]
    public void UnknownValueKindsAreSkipped()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        // Skipping goes value by value: a fraction, a boolean and a number above int.MaxValue
        // (2147483647) are dropped, while c and d beside them are kept.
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
        // A file stands where the settings folder would have to be, so the save fails whatever
        // rights the test runs with.
        File.WriteAllText(dir.File("blocker"), "a file where a folder should be");
        var s = StoredSettings.Open(Path.Combine(dir.File("blocker"), "settings.json"));
        s.SetInt("tarnok.view", 2);
        Assert.False(s.Save());
        // Dirty stays set after the failure, so a later save still has the change to write.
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
        // The value equals the one just saved, so Dirty must stay as Save left it.
        s.SetInt("v", 1);
        Assert.False(s.Dirty);
        // True with nothing to write: the result tells that no save failed, not that a file was
        // written.
        Assert.True(s.SaveIfDirty());
    }

    [Theory]
    [InlineData("/data/xdg", "/home/u", "/data/xdg/tarnok")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/tarnok")]   // the XDG rule ignores relative paths
    [InlineData("", "/home/u", "/home/u/.local/share/tarnok")]
    [InlineData(null, "/home/u", "/home/u/.local/share/tarnok")]
    public void DataFolderHonoursXdgDataHome(string? xdg, string home, string want)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The variables come through a function, so the test never changes the real environment of
        // the process. Names other than these two read as null.
        Assert.Equal(want, Paths.DataFor(k => env.GetValueOrDefault(k)));
    }
}
