namespace Tarnok.Tests;

/// <summary>The co-op screen self-test in a real window: a joiner with no server on its port ends by itself.</summary>
public class NetUiWindowTests
{
    [WindowFact]
    public void AJoinerWithNoServerFailsWithTheReasonAndQuits()
    {
        using var data = new TempDir();
        string code = data.File("code");
        File.WriteAllText(code, "NOROOM");
        // Port 1 on the loopback address: never a room server's.
        var (rc, output) = Window.Run(data.Dir, "-netui", "join", code, data.File("b.png"), "1");
        Assert.True(rc == 1, output);
        Assert.Contains("TARNOKNETUI сбой: сервер не отвечает", Window.Lines(output));
        Assert.DoesNotContain(Window.Lines(output), l => l.StartsWith("TARNOKSELFTEST", StringComparison.Ordinal));
    }
}
