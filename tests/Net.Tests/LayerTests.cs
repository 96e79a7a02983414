/*
 * Reads the references of the assembly that holds Replica, so a dependency on the window library
 * fails a test.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class LayerTests
{
    [Fact]
    public void TheNetworkLayerBuildsOnTheCoreAndNeverOnTheWindowLibrary()
    {
        var refs = typeof(Replica).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.Contains("Tarnok.Core", refs);
        Assert.DoesNotContain(refs, n => n.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
