using Tarnok.View;

namespace Tarnok.Tests;

public class TapRecoveryTests
{
    // Frames separated by '|'. In: the raw events that came before the frame (p press on the
    // window, o press off it, r release), then after ':' what Raylib reported (D down, P pressed,
    // R released). Out: what the input reports (the same letters, "-" for nothing).
    [Theory]
    [InlineData("a tap between two frames", "pr:|:|:", "DP|R|-")]
    [InlineData("a click Raylib saw", "p:DP|:D|r:R|:", "DP|D|R|-")]
    [InlineData("the raw press read a frame before Raylib's", "p:|:DP|r:R|:", "-|DP|R|-")]
    [InlineData("the raw release read a frame after Raylib's", "p:DP|:R|r:|:", "DP|R|-|-")]
    [InlineData("both in one Raylib poll, split in the raw reads", "p:|r:|:", "-|DP|R")]
    [InlineData("a tap off the window", "or:|:", "-|-")]
    [InlineData("a press Raylib saw whose raw press was off the window", "o:DP|r:R|:|pr:|:", "DP|R|-|DP|R")]
    [InlineData("two taps in one frame", "prpr:|:|:|:|:", "DP|R|DP|R|-")]
    [InlineData("a tap while Raylib still holds the button waits for it", "p:DP|r:D|pr:D|:R|:|:", "DP|D|D|R|DP|R")]
    public void TapsBetweenFramesBecomeClicks(string name, string frames, string want)
    {
        var t = new TapRecovery();
        var got = new List<string>();
        foreach (var f in frames.Split('|'))
        {
            var (raw, rl) = (f.Split(':')[0], f.Split(':')[1]);
            foreach (char c in raw)
            {
                if (c == 'r') t.RawRelease(1);
                else t.RawPress(1, c == 'p');
            }
            var (d, p, r) = t.Frame(1, rl.Contains('D', StringComparison.Ordinal), rl.Contains('P', StringComparison.Ordinal), rl.Contains('R', StringComparison.Ordinal));
            string o = (d ? "D" : "") + (p ? "P" : "") + (r ? "R" : "");
            got.Add(o.Length > 0 ? o : "-");
        }
        Assert.True(want == string.Join("|", got), name + ": " + string.Join("|", got));
    }

    [Fact]
    public void ButtonsAreCountedApart()
    {
        var t = new TapRecovery();
        t.RawPress(0, true);
        t.RawRelease(0);
        Assert.Equal((false, false, false), t.Frame(1, false, false, false));
        Assert.Equal((true, true, false), t.Frame(0, false, false, false));
    }
}
