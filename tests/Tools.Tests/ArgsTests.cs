/*
 * Pins how the bot's command line is read: A feeds words to BotRunner.Args, which pairs each key
 * with the value after it, and the readers Int, Dbl and Get work from those pairs. Pairs and
 * OverMap go further and split the values of a repeated option at the equals sign, the first
 * keeping repeats and the second merging them.
 */
using System.Globalization;
using Tarnok.Bot;

namespace Tarnok.Tests;

public class ArgsTests
{
    static BotRunner.Args A(params string[] a) => new(a);

    [Theory]
    [InlineData("0,7", 0.7)]
    [InlineData("0.7", 0.7)]
    [InlineData("1,29", 1.29)]
    [InlineData("-2,5", -2.5)]
    [InlineData("3", 3.0)]
    public void DoubleAcceptsCommaOrPointUnderAnyCulture(string text, double want)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The default of 9 matches none of the expected values, so a text that was not read
            // cannot pass by falling back.
            foreach (var c in new[] { "ru-RU", "en-US", "de-DE" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(c);
                Assert.Equal(want, A("--m", text).Dbl("m", 9));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void DefaultsApplyWhenMissingOrEmpty()
    {
        // Each word is followed by another key or by nothing, so all three hold an empty value:
        // Has sees them, yet Int and Dbl give the default.
        var a = A("--seeds", "--trace", "--m");
        Assert.True(a.Has("seeds"));
        Assert.True(a.Has("trace"));
        Assert.Equal(200, a.Int("seeds", 200));
        Assert.Equal(0.7, a.Dbl("m", 0.7));
        Assert.Equal(0.7, a.Dbl("absent", 0.7));
        Assert.Equal("x", a.Get("absent", "x"));
        Assert.False(a.Has("absent"));
    }

    [Fact]
    public void KeysValuesAndStrayArgumentsFollowTheCommandLine()
    {
        // "stray" is neither a key nor a value; "--a" takes "1", then "2" is stray again.
        var a = A("stray", "--a", "1", "2", "--b", "--c", "x y", "--a", "3");
        Assert.Equal(
            [("a", "1"), ("b", ""), ("c", "x y"), ("a", "3")],
            a.kv);
        Assert.Equal("1", a.Get("a", ""));
        Assert.Equal(["1", "3"], a.All("a"));
        Assert.False(a.Has("stray"));
        Assert.False(a.Has("2"));
        // Kept aside for the option check, which refuses them.
        Assert.Equal(["stray", "2"], a.Stray);
    }

    [Fact]
    public void FirstNonEmptyValueWinsForGet()
    {
        // The first --seeds gets no value because a key follows it; Int skips that empty one and
        // stops at 5, without going on to 7.
        var a = A("--seeds", "--seeds", "5", "--seeds", "7");
        Assert.Equal(5, a.Int("seeds", 200));
        Assert.Equal(["", "5", "7"], a.All("seeds"));
    }

    [Fact]
    public void ValueStartingWithDashesIsTheNextKey()
    {
        var a = A("--set", "--x=1");
        Assert.Equal([("set", ""), ("x=1", "")], a.kv);
        // A single dash is an ordinary value.
        Assert.Equal(-3, A("--seed0", "-3").Int("seed0", 1));
    }

    [Fact]
    public void UnknownOptionIsKeptButChangesNothing()
    {
        var a = A("--bogus", "5", "--seeds", "3");
        Assert.True(a.Has("bogus"));
        Assert.Equal(3, a.Int("seeds", 200));
    }

    /// <summary>
    /// Bad text must raise an error instead of giving 200, unlike an empty value, which does fall
    /// back to the default.
    /// </summary>
    [Theory]
    [InlineData("--seeds", "abc")]
    [InlineData("--seeds", "1.5")]
    [InlineData("--seeds", "1 000")]
    public void NonNumbersFail(string k, string v) =>
        Assert.Throws<FormatException>(() => A(k, v).Int("seeds", 200));

    [Fact]
    public void RepeatedSetKeepsOrderAndSplitsAtFirstEquals()
    {
        var a = A("--set", "lane.path=900", "--set", "ladder.calib=0.5", "--set", "a.b=c=d", "--set", "lane.path=1000");
        Assert.Equal(
            [("lane.path", "900"), ("ladder.calib", "0.5"), ("a.b", "c=d"), ("lane.path", "1000")],
            BotRunner.Pairs(a, "set"));
    }

    [Fact]
    public void OverLastWinsAndKeepsFirstPosition()
    {
        // The second acc replaces the value 0.5 but keeps its place ahead of skills, while
        // "skills=" is a valid pair with an empty value.
        var map = BotRunner.OverMap(A("--over", "acc=0.5", "--over", "skills=", "--over", "acc=0.9"));
        Assert.Equal([new("acc", "0.9"), new("skills", "")], map.ToList());
    }

    [Theory]
    [InlineData("set")]
    [InlineData("over")]
    public void PairWithoutEqualsFails(string k) =>
        Assert.Throws<FormatException>(() => BotRunner.Pairs(A("--" + k, "lane.path"), k));
}
