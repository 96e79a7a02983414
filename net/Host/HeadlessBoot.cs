namespace Tarnok.Net;

/// <summary>
/// Start-up of a process without screens. The client's entry asks <see cref="Wants"/> before it
/// touches anything of the window, so a headless process never loads the graphics library.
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

    /// <summary>Runs the headless role named in the arguments; returns the process's exit code.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        Headless = true;
        EngineLog.Main.SetTrace(LogKind.Info, false);
        var loop = new HeadlessLoop { TargetFps = 60 };
        loop.Add(new PendingRole(Role(args)));
        return loop.Run();
    }

    static string Role(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a == "-server" || a == "-netbot") return a;
        return "";
    }

    /// <summary>Stands in for the network roles until they exist: says so and quits cleanly.</summary>
    sealed class PendingRole(string role) : Behaviour
    {
        public override void Update()
        {
            EngineLog.Info(LogTag.Net, "роль " + role + " пока недоступна в этой сборке");
            Loop.Quit(0);
        }
    }
}
