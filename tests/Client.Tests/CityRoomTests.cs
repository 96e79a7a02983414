using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>Where a co-op round goes: the typed room-server address and the match replies.</summary>
public class CityRoomAddressTests
{
    [Theory]
    [InlineData("10.0.0.2:7100", "10.0.0.2", 7100)]
    [InlineData("host", "host", 7777)]              // no port
    [InlineData("host:", "host", 7777)]
    [InlineData("host:abc", "host", 7777)]          // not a number
    [InlineData("host:0", "host", 7777)]            // outside 1..65535
    [InlineData("host:65536", "host", 7777)]
    [InlineData("host:-5", "host", 7777)]
    [InlineData("host:65535", "host", 65535)]
    [InlineData("host:1", "host", 1)]
    [InlineData("host:99999999999", "host", 7777)]
    [InlineData("a:8000:9", "a", 8000)]             // the second piece is the port
    [InlineData("", "", 7777)]
    public void TypedAddress(string addr, string host, int port) => Assert.Equal((host, port), CityView.Split(addr));

    [Theory]
    [InlineData("""{"addr":"10.1.1.1","port":7100}""", "10.1.1.1", 7100)]
    [InlineData("""{"port":7100}""", "cur", 7100)]              // "addr" missing
    [InlineData("""{"addr":"","port":7100}""", "cur", 7100)]    // "addr" empty
    [InlineData("""{"addr":5,"port":7100}""", "cur", 7100)]
    [InlineData("""{"addr":"h","port":7100.5}""", "h", 7000)]  // not whole
    [InlineData("""{"addr":"h","port":0}""", "h", 7000)]        // outside 1..65535
    [InlineData("""{"addr":"h","port":70000}""", "h", 7000)]
    [InlineData("""{"addr":"h","port":"7100"}""", "h", 7000)]   // not a number
    [InlineData("""{"addr":"h"}""", "h", 7000)]
    public void MatchReply(string reply, string host, int port)
    {
        var r = new Tarnok.Bot.MetaReply { Code = 200, Data = Json.Parse(reply) };
        Assert.Equal((host, port), CityView.Room(r, "cur", 7000));
    }
}
