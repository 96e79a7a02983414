using System.Text.RegularExpressions;
using Tarnok.Bot;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>
/// The network test through the tool's entry on the shipped documents: rounds over delay,
/// loss, a drop and a return, server bots, a slow frame period and snapshots; every run agrees
/// and leaves the rooms' statics as it found them. A broken replay makes the exit code 1.
/// </summary>
[Collection(RoomCollection.Name)]
public sealed class NetTestTests : IDisposable
{
    readonly TempDir home = new();
    static readonly string Root = Repo.Root();

    public void Dispose() => home.Dispose();

    [Theory]
    [InlineData(3, "--net", "2", "--seeds", "3")]
    // Listed before "coop" in the mode order, the network test wins over it.
    [InlineData(1, "--coop", "3", "--net", "2", "--seeds", "1")]
    [InlineData(2, "--net", "3", "--seeds", "2", "--dropat", "30", "--backin", "10")]
    // Past the room's window client 1 never returns; its lane is the bot's to the end.
    [InlineData(2, "--net", "2", "--seeds", "2", "--dropat", "30", "--backin", "25")]
    [InlineData(2, "--net", "2", "--seeds", "2", "--serverbots")]
    [InlineData(2, "--net", "2", "--seeds", "2", "--every", "25", "--norewind")]
    [InlineData(2, "--net", "2", "--seeds", "2", "--rtt", "0", "--loss", "0")]
    // Every seat on its snapshot's kit: the server bots' rounds match a local run of the same configuration.
    [InlineData(2, "--net", "2", "--seeds", "2", "--kitsnap", "2", "--snap", "3", "--serverbots")]
    public void EveryRunAgreesAndLeavesTheRoomStaticsAsTheyWere(int n, params string[] args)
    {
        int every = Room.NetEvery;
        var lines = new List<string>();
        int code = BotRunner.Run(args, lines.Add, Root, home.Dir);
        string all = string.Join("\n", lines);
        Assert.True(code == 0, all);
        Assert.Contains("  повтор журнала на ядре: совпал " + n + "/" + n, all, StringComparison.Ordinal);
        Assert.Matches(@"рассинхрон реплики: проверок [1-9]\d*, не сошлось 0;", all);
        if (args.Contains("--serverbots")) Assert.Contains("; расхождений с BotRunner.Play: 0", all, StringComparison.Ordinal);
        else Assert.Matches(@"команда → подтверждение: медиана \d+ мс, p95 \d+ мс", all);
        Assert.Equal((every, false), (Room.NetEvery, Room.NoRewind));
    }

    [Fact]
    public void OneReplayThatDoesNotMatchMakesTheExitCodeOne()
    {
        var B = Balance.FromJson(File.ReadAllText(Repo.Resource("balance.json")));
        var M = Meta.FromJson(File.ReadAllText(Repo.Resource("meta.json")));
        var lines = new List<string>();
        Room? first = null;
        // Round 1 is checked against the journal of round 0: another round, another hash.
        int code = NetTest.Run(B, M, new BotRunner.Args(["--net", "2", "--seeds", "3", "--rtt", "0", "--loss", "0"]), lines.Add, 1,
            (k, room) => k == 1 ? first!.Replay() : (k == 0 ? first = room : room).Replay());
        Assert.Equal(1, code);
        Assert.Contains("  повтор журнала на ядре: совпал 2/3", lines);
        Assert.Contains(lines, l => Regex.IsMatch(l, @"рассинхрон реплики: проверок [1-9]\d*, не сошлось 0;"));
    }
}
