using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tarnok.Tests;

/// <summary>Runs the built client as a process: each run under a time-out with its own data folder.</summary>
public class ProcessTests
{
    static (int Code, string Out, string Err) Run(Dictionary<string, string?> env, params string[] args)
    {
        using var data = new TempDir();
        return Proc.Run(Proc.Dotnet, [Proc.ClientDll, .. args], data.Dir, env, 60);
    }

    // A port free a moment ago for the server; the bot's server is port 1, where nothing listens.
    static string[] RoleArgs(string role) => role == "-server"
        ? ["-server", "-port", FreeUdpPort().ToString(CultureInfo.InvariantCulture), "-maxtime", "2"]
        : ["-netbot", "127.0.0.1:1"];

    static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    [Theory]
    [InlineData("-server", "TARNOKNET FINAL wall=")]
    [InlineData("-netbot", "TARNOKNET FAILED сервер не отвечает")]
    public void HeadlessRolesNeverLoadTheGraphicsLibrary(string role, string ends)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The dynamic loader lists every library it opens; Raylib's must not be among them.
        var (code, output, err) = Run(new() { ["DISPLAY"] = null, ["LD_DEBUG"] = "libs" }, RoleArgs(role));
        Assert.Equal(0, code);
        Assert.Contains(ends, output, StringComparison.Ordinal);
        Assert.EndsWith("TARNOKNET выход", output.TrimEnd(), StringComparison.Ordinal);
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
