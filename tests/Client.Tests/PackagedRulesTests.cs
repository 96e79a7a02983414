using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The client and the network host read one packaged rules text, so their version hashes agree.</summary>
public class PackagedRulesTests
{
    [Fact]
    public void TheClientsRulesTextHashesLikeTheHostsAndTheShippedFile()
    {
        string client = Packaged.Text(PackagedRules.Name);
        var host = new NetHost(PackagedRules.Text());
        Assert.Equal(host.BalHash, PackagedRules.Hash(client));
        Assert.Equal(PackagedRules.Hash(File.ReadAllText(Repo.Resource("balance.json"))), host.BalHash);
        Assert.Matches("^[0-9a-f]{8}$", host.BalHash);
        Assert.Equal("811c9dc5", PackagedRules.Hash(""));
    }
}
