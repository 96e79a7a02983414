/*
 * Checks how Switches.Read turns command-line tokens into a role, addresses, numbers and a
 * start-up problem. Most cases go through two helpers: Read splits a line into tokens and supplies
 * the environment as a function, and Show folds the result into one string, so a table row can
 * state the whole outcome. The remaining tests look at single values: the raw lookups Arg and Num,
 * the bot's settings, and where the server key comes from. No state is shared, since each case
 * builds its own Switches.
 */
using System.Globalization;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>The headless command line as the host reads it: values, defaults and the start-up failures.</summary>
public class SwitchTests
{
    /// <summary>
    /// The line is cut at spaces and empty pieces are dropped, so a token that is empty or holds a
    /// space can't be passed this way. The lookup answers for TARNOK_SRV_KEY alone and gives null
    /// for other names; with key left out, the server key is unset too.
    /// </summary>
    static Switches Read(string line, string? key = null) =>
        Switches.Read(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), k => k == "TARNOK_SRV_KEY" ? key : null);

    // The role, its address, and what the row is about, in one line.
    static string Show(Switches s) =>
        s.Problem != null ? "! " + s.Problem
        : s.Server ? string.Format(CultureInfo.InvariantCulture, "server {0}:{1} speed {2}", s.Bind, s.Port, s.Speed)
        : s.Bot ? string.Format(CultureInfo.InvariantCulture, "bot {0}:{1} speed {2}", s.Host, s.Port, s.Speed)
        : "none";

    /// <summary>
    /// Show tests Problem first, so a row starting with "!" says nothing about the role. An
    /// unreadable number and one out of range are treated differently: "-port seven" falls back to
    /// 7777, but "-port 65536" is a problem. The port inside host:port is stricter, as "abc" there
    /// is a problem too. A fraction is cut off, so 7100.9 gives 7100.
    /// </summary>
    [Theory]
    [InlineData("-netbot", "bot 127.0.0.1:7777 speed 1")]
    [InlineData("-netbot 10.1.2.3", "bot 10.1.2.3:7777 speed 1")]
    [InlineData("-netbot 10.1.2.3 -port 7001", "bot 10.1.2.3:7001 speed 1")]
    [InlineData("-netbot host:7000 -port 7001", "bot host:7000 speed 1")]
    // host:port beats -port whatever -port says.
    [InlineData("-netbot host:7000 -port 0", "bot host:7000 speed 1")]
    // A switch right after -netbot is not its value.
    [InlineData("-netbot -port 7001", "bot 127.0.0.1:7001 speed 1")]
    [InlineData("-port 7001 -netbot", "bot 127.0.0.1:7001 speed 1")]
    [InlineData("-netbot host:abc", "! -netbot «host:abc»: порт «abc» не целое число")]
    [InlineData("-netbot host:", "! -netbot «host:»: порт «» не целое число")]
    [InlineData("-netbot host:+7000", "! -netbot «host:+7000»: порт «+7000» не целое число")]
    [InlineData("-netbot host:0", "! -netbot host:0: порт вне 1..65535")]
    [InlineData("-netbot host:65536", "! -netbot host:65536: порт вне 1..65535")]
    [InlineData("-netbot :7000", "! -netbot «:7000»: нет адреса сервера")]
    [InlineData("-netbot -port 0", "! -port 0: порт вне 1..65535")]
    [InlineData("-netbot -lag -5", "! -lag -5: задержка меньше 0")]
    [InlineData("-netbot -loss 101", "! -loss 101: потери вне 0..100 %")]
    [InlineData("-netbot -code ABC123", "! -code ABC123: без -codefile код комнаты взять неоткуда")]
    [InlineData("-netbot -master ftp://x", "! -master «ftp://x»: нужен адрес http:// или https://")]
    [InlineData("-server", "server 127.0.0.1:7777 speed 1")]
    [InlineData("-server -bind 0.0.0.0 -port 7100", "server 0.0.0.0:7100 speed 1")]
    [InlineData("-server -port 7100.9", "server 127.0.0.1:7100 speed 1")]
    // A number that does not read keeps its default.
    [InlineData("-server -port seven", "server 127.0.0.1:7777 speed 1")]
    [InlineData("-server -port", "server 127.0.0.1:7777 speed 1")]
    [InlineData("-server -port 65536", "! -port 65536: порт вне 1..65535")]
    [InlineData("-server -port -1", "! -port -1: порт вне 1..65535")]
    // The server's flag wins; the bot's switches are not read.
    [InlineData("-server -netbot host:abc", "server 127.0.0.1:7777 speed 1")]
    // A clock that never moves would stop every room: not finite is unread, 0 or below is 1.
    [InlineData("-server -speed 4", "server 127.0.0.1:7777 speed 4")]
    [InlineData("-server -speed 2.5e0", "server 127.0.0.1:7777 speed 2.5")]
    [InlineData("-server -speed NaN", "server 127.0.0.1:7777 speed 1")]
    [InlineData("-server -speed Infinity", "server 127.0.0.1:7777 speed 1")]
    [InlineData("-server -speed 1e999", "server 127.0.0.1:7777 speed 1")]
    [InlineData("-server -speed 0", "server 127.0.0.1:7777 speed 1")]
    [InlineData("-netbot -speed -3", "bot 127.0.0.1:7777 speed 1")]
    [InlineData("-netbot -speed 2,5", "bot 127.0.0.1:7777 speed 1")]
    public void TheCommandLineReadsAsTheTableSays(string line, string expected) =>
        Assert.Equal(expected, Show(Read(line)));

    /// <summary>
    /// Arg takes the next token as it stands, even one that looks like a switch: "-x -y" gives
    /// "-y". This differs from the -netbot address, which skips such a token. The default comes
    /// back when the key is absent or is the last token.
    /// </summary>
    [Theory]
    [InlineData("-x a -x b", "-x", "a")]
    [InlineData("-x", "-x", "def")]
    [InlineData("-y 1", "-x", "def")]
    [InlineData("-x -y", "-x", "-y")]
    public void ArgIsTheTokenAfterTheFirstOccurrence(string line, string key, string expected) =>
        Assert.Equal(expected, Read(line).Arg(key, "def"));

    /// <summary>
    /// The default passed to Num is 7, so an expected 7 marks a token that was rejected, not one
    /// that was read.
    /// </summary>
    [Theory]
    [InlineData(" 2.5 ", 2.5)]
    [InlineData("-1e2", -100)]
    [InlineData("+.5", 0.5)]
    [InlineData("0x10", 7)]
    [InlineData("1,5", 7)]
    [InlineData("-Infinity", 7)]
    [InlineData("", 7)]
    public void NumReadsInvariantFiniteNumbersOnly(string token, double expected)
    {
        // The array is built by hand because the Read helper would lose the spaces of " 2.5 " and
        // drop the empty token.
        var s = Switches.Read(["-netbot", "-n", token], _ => null);
        Assert.Equal(expected, s.Num("-n", 7));
    }

    [Fact]
    public void BotValuesAndTheCutInHostSeconds()
    {
        // Speed 2 is set along with -backin 10 so that the conversion to host seconds shows in the
        // result.
        var s = Read("-netbot -dropat 30 -backin 10 -speed 2 -seed 5 -idx 3 -m 1.5 -need 3 -chapter 2 -serverbots -noproxy -faketicket 1 -codefile f -code create");
        // 10 seconds of -backin at speed 2 pass in 10 / 2 = 5 host seconds.
        Assert.Equal(5, s.CutSecs);
        Assert.Equal((5UL, 3UL, "3", 1.5, 3, 2), (s.Seed, s.Idx, s.IdxText, s.M, s.Need, s.Chapter));
        Assert.True(s.ServerBots && s.NoProxy && s.FakeTicket && s.Creates);
        // No profile switch is given above, so this is the default profile; the second value is
        // the default of -backin.
        Assert.Equal(("средний ранний", 10.0), (s.Profile, Read("-netbot").BackIn));
        // A negative seed wraps as 64 bits.
        Assert.Equal(ulong.MaxValue, Read("-netbot -seed -1").Seed);
    }

    /// <summary>
    /// The order is switch, then environment, then an empty string, so SrvKey isn't null when
    /// neither source has a key.
    /// </summary>
    [Fact]
    public void TheServerKeyComesFromTheSwitchElseTheEnvironment()
    {
        Assert.Equal("from-env", Read("-server", "from-env").SrvKey);
        Assert.Equal("given", Read("-server -srvkey given", "from-env").SrvKey);
        Assert.Equal("", Read("-server").SrvKey);
        Assert.Equal(("10.0.0.5", "127.0.0.1"), (Read("-server -public 10.0.0.5").Public, Read("-server").Public));
    }
}
