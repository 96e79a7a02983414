using Tarnok.Bot;

namespace Tarnok.Tests;

/// <summary>The tool run from the repository root, on the shipped documents.</summary>
public sealed class ShippedRulesRunTests : IDisposable
{
    readonly TempDir home = new();

    public void Dispose() => home.Dispose();

    List<string> Run(params string[] args)
    {
        var lines = new List<string>();
        Assert.Equal(0, BotRunner.Run(args, lines.Add, Repo.Root(), home.Dir));
        return lines;
    }

    // The fingerprint of the shipped rules, simulation and bots. A change to any of them that
    // moves this value must be deliberate: update it in the same commit and say why.
    const string Pinned = "c6ca09f042d2288f";

    [Fact]
    public void FingerprintOfTheShippedRulesIsPinned()
    {
        var lines = Run("--hash", "--seeds", "1");
        Assert.StartsWith("«Тарнок» бот · баланс balance.json", lines[0], StringComparison.Ordinal);
        Assert.Equal(74, lines.Count(l => l.Contains(" побед ", StringComparison.Ordinal)));
        Assert.Equal("ОБЩИЙ ХЕШ " + Pinned, lines[^1]);
    }

    [Fact]
    public void SeriesFromTheRepositoryRootFindsTheShippedDocuments()
    {
        var lines = Run("--seeds", "2");
        Assert.StartsWith("«Тарнок» бот · баланс balance.json", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("новичок, m 0.7, стандартный раунд, сидов 2: побед ", lines[1], StringComparison.Ordinal);
    }
}
