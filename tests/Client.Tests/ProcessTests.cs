namespace Tarnok.Tests;

/// <summary>Runs the built client as a process: each run under a time-out with its own data folder.</summary>
public class ProcessTests
{
    static (int Code, string Out, string Err) Run(Dictionary<string, string?> env, params string[] args)
    {
        using var data = new TempDir();
        return Proc.Run(Proc.Dotnet, [Proc.ClientDll, .. args], data.Dir, env, 60);
    }

    [Theory]
    [InlineData("-server")]
    [InlineData("-netbot")]
    public void HeadlessRolesNeverLoadTheGraphicsLibrary(string role)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The dynamic loader lists every library it opens; Raylib's must not be among them.
        var (code, output, err) = Run(new() { ["DISPLAY"] = null, ["LD_DEBUG"] = "libs" }, role, "-port", "7777");
        Assert.Equal(0, code);
        Assert.Contains("TARNOKNET", output, StringComparison.Ordinal);
        Assert.Contains(role, output, StringComparison.Ordinal);
        Assert.Contains("libcoreclr", err, StringComparison.Ordinal);   // the loader's listing did come
        Assert.DoesNotContain("raylib", err, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(null, "нет дисплея")]
    [InlineData(":987", "дисплей :987 не отвечает")]
    public void WindowWithoutADisplayFailsWithAClearMessage(string? display, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, output, err) = Run(new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, code);
        // An ordinary failure: its one line and nothing else, no stack trace.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("TARNOKVIEW окно не открылось: " + why, line, StringComparison.Ordinal);
        Assert.Equal("", err);
    }
}
