namespace Tarnok.Net;

/// <summary>
/// Start-up of a process without screens. The client's entry asks <see cref="Wants"/> before it
/// touches anything of the window, so a headless process never loads the graphics library;
/// <see cref="Run"/> then makes the network host on a headless loop and lets it read the rest
/// of the command line.
/// </summary>
public static class HeadlessBoot
{
    /// <summary>Set once this process runs headless.</summary>
    public static bool Headless { get; private set; }

    /// <summary>"-server" or "-netbot" among the arguments.</summary>
    public static bool Wants(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a == "-server" || a == "-netbot") return true;
        return false;
    }

    /// <summary>
    /// Runs the headless role named in the arguments at 60 frames per second, its ordinary log
    /// lines without stack traces; returns the process's exit code, 0 however the role ended.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        Headless = true;
        EngineLog.Main.SetTrace(LogKind.Info, false);
        var loop = new HeadlessLoop { TargetFps = 60 };
        NetHost host;
        try
        {
            host = NetHost.Make(loop);
        }
        catch (Exception e)
        {
            // Rules that do not load are a broken build: said once, and the process ends.
            EngineLog.Info(LogTag.Net, "FAILED правила не загружены: " + e.Message);
            return 0;
        }
        host.Headed(args);
        return loop.Run();
    }
}
