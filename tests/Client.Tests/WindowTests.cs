using System.Diagnostics;
using System.Text.Json;

namespace Tarnok.Tests;

/// <summary>Runs only where xvfb-run and xdotool are on the PATH (.ci/setup installs both).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Window.Missing is { } why) Skip = why;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Window.Missing is { } why) Skip = why;
    }
}

/// <summary>
/// Programs in a real window under a virtual X server: each run under a time-out, on a display
/// of its own (xvfb-run -a) and with its own data folder. A script runs inside the display, so
/// that xdotool can click into the window; its arguments are passed as arguments, never written
/// into the script.
/// </summary>
static class Window
{
    public static readonly string? Missing = Probe();

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "окна под Xvfb проверяются только на Linux";
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':');
        foreach (var tool in new[] { "xvfb-run", "xdotool", "timeout", "bash" })
            if (!path.Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool))))
                return tool + " не найден: xvfb-run и xdotool ставит .ci/setup";
        return null;
    }

    /// <summary>Runs the script under xvfb-run (bash: $1, $2… are the arguments); the output is stdout and stderr together.</summary>
    public static (int Code, string Out) Script(string dataDir, string script, params string[] args) =>
        Start(dataDir, ["bash", "-c", script, "window-test", .. args]);

    /// <summary>Runs the client with the arguments under xvfb-run.</summary>
    public static (int Code, string Out) Run(string dataDir, params string[] args) =>
        Start(dataDir, [Proc.Dotnet, Proc.ClientDll, .. args]);

    // The program's own exit code is written inside the display: xvfb-run's clean-up of its
    // temporary folder can fail on a busy machine and would otherwise stand in for it.
    static (int Code, string Out) Start(string dataDir, string[] command)
    {
        string rcFile = Path.Combine(dataDir, "window-test.rc");
        File.Delete(rcFile);
        var (code, output, err) = Proc.Run("timeout",
            ["90", "xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "bash", "-c", "\"$@\"; echo $? > \"$0\"", rcFile, .. command],
            dataDir, new() { ["DISPLAY"] = null }, 120);
        if (code != 124 && File.Exists(rcFile) && int.TryParse(File.ReadAllText(rcFile).Trim(), out int own)) code = own;
        return (code, output + err);
    }

    public static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>The built client and the test program as processes: each run with its own data folder, under a time-out.</summary>
static class Proc
{
    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "tarnok.dll");
    /// <summary>This test assembly, whose entry point is <see cref="WindowProbe"/>.</summary>
    public static string ProbeDll => Path.Combine(AppContext.BaseDirectory, "Tarnok.Client.Tests.dll");
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>Runs the program; env entries set a variable, or remove it when null.</summary>
    public static (int Code, string Out, string Err) Run(string file, string[] args, string dataDir, Dictionary<string, string?> env, int seconds)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataDir;
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            Assert.Fail(file + " did not exit within " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, err.Result);
    }
}

public class WindowTests
{
    // Waits for the window, gives it a moment to draw its first frames, then clicks: each
    // "xdotool click" is a press and release sent back to back, well inside one frame.
    const string Clicks = """
        "$1" "$2" "${@:4}" &
        pid=$!
        xdotool search --sync --name 'Тарнок' >/dev/null
        sleep 1.5
        eval "$3"
        wait $pid
        """;

    [WindowFact]
    public void QuickClicksPressButtons()
    {
        using var data = new TempDir();
        // The test ground (-selftest without a path), its "Снаряжение" button, then "+500 деталей"
        // five times: each click saves the progress at once.
        const string clicks = "xdotool mousemove 820 355; sleep 0.3; xdotool click 1; sleep 0.6; xdotool mousemove 1096 21; sleep 0.3;"
            + " for i in 1 2 3 4 5; do xdotool click 1; sleep 0.3; done; sleep 0.5; kill $pid";
        var (_, output) = Window.Script(data.Dir, Clicks, Proc.Dotnet, Proc.ClientDll, clicks, "-selftest");

        Assert.Contains("TARNOKVIEW -selftest без пути снимка: самопроверка не запущена, показан полигон", output, StringComparison.Ordinal);
        var file = Path.Combine(data.Dir, "tarnok", "tarnok-progress.json");
        Assert.True(File.Exists(file), "no progress saved; output:\n" + output);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        Assert.Equal(2500, doc.RootElement.GetProperty("parts").GetDouble());
    }

    [WindowFact]
    public void QuickClicksShoot()
    {
        using var data = new TempDir();
        // Into the lane, five clicks further apart than the bow's cooldown.
        const string clicks = "xdotool mousemove 640 200; sleep 0.3; for i in 1 2 3 4 5; do xdotool click 1; sleep 0.8; done";
        var (code, output) = Window.Script(data.Dir, Clicks, Proc.Dotnet, Proc.ProbeDll, clicks, "shoot", "7");
        Assert.True(code == 0, output);
        Assert.Contains("shots 5", Window.Lines(output));
    }
}

public class ClientInputTests
{
    static readonly Dictionary<string, byte[]> Settings = new(StringComparer.Ordinal)
    {
        ["lone surrogate"] = "{\"tarnok.view\": 2, \"name\":\"\\ud800\"}"u8.ToArray(),
        ["invalid UTF-8"] = [.. "{\"name\":\""u8, 0xFF, .. "\"}"u8],
    };

    // Each bad switch or file, in a real window: the exit code, the one line that names what was
    // wrong ({d} is the run's data folder), and the round self-test still run to its end.
    [WindowTheory]
    [InlineData("-font {d}/notes.ttf -selftest {d}/st.png 1", "", 0,
        "TARNOKVIEW шрифт -font «{d}/notes.ttf» не подходит: это не шрифт TrueType/OpenType (нет подписи шрифта в начале файла); текст рисуется системным шрифтом")]
    [InlineData("-font {d}/none.ttf -selftest {d}/st.png 1", "", 0,
        "TARNOKVIEW шрифт -font «{d}/none.ttf» не подходит: файла нет; текст рисуется системным шрифтом")]
    [InlineData("-selftest {d}/no/st.png 1", "", 1,
        "TARNOKVIEW снимок экрана не записан в {d}/no/st.png: Could not find a part of the path '{d}/no/st.png'.")]
    [InlineData("-selftest {d}/st.png 1", "lone surrogate", 0,
        "TARNOKVIEW настройки {d}/tarnok/settings.json повреждены (Cannot read incomplete UTF-16 JSON text as string with missing low surrogate.), начинаем с пустых; копия в {d}/tarnok/settings.json.broken")]
    [InlineData("-selftest {d}/st.png 1", "invalid UTF-8", 0,
        "TARNOKVIEW настройки {d}/tarnok/settings.json повреждены (Cannot transcode invalid UTF-8 JSON text to UTF-16 string.), начинаем с пустых; копия в {d}/tarnok/settings.json.broken")]
    public void BadSwitchOrFileIsNamedAndTheClientGoesOn(string args, string settings, int code, string line)
    {
        using var data = new TempDir();
        string d = data.Dir;
        data.Put("notes.ttf", "root:x:0:0:root:/root:/bin/bash\n");
        string file = Path.Combine(d, "tarnok", "settings.json");
        byte[]? damaged = settings.Length > 0 ? Settings[settings] : null;
        if (damaged != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, damaged);
        }

        var (got, output) = Window.Run(d, args.Replace("{d}", d, StringComparison.Ordinal).Split(' '));

        var lines = Window.Lines(output);
        Assert.True(got == code, "exit " + got + "; output:\n" + output);
        Assert.Contains(line.Replace("{d}", d, StringComparison.Ordinal), lines);
        Assert.Single(lines, l => l.StartsWith("TARNOKSELFTEST волна ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("at ", StringComparison.Ordinal));
        if (code == 0) Assert.True(new FileInfo(Path.Combine(d, "st.png")).Length > 0);
        if (damaged != null)
        {
            Assert.Equal(damaged, File.ReadAllBytes(file));
            Assert.Equal(damaged, File.ReadAllBytes(file + ".broken"));
        }
    }
}
