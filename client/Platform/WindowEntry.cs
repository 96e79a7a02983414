using System.Runtime.CompilerServices;
using Raylib_cs;
using Tarnok.Net;

namespace Tarnok.View;

/// <summary>
/// Start-up of the windowed client. Kept apart from the entry point so that a headless process
/// never compiles or calls anything that touches Raylib.
/// </summary>
static class WindowEntry
{
    const int StartW = 1280, StartH = 720;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(string[] args)
    {
        var clock = new Clock();   // real time counts from start-up, window creation included
        var settings = StoredSettings.OpenDefault();
        if (DisplayProbe.Problem() is string problem)
        {
            EngineLog.Error(LogTag.View + " окно не открылось: " + problem);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(StartW, StartH, "Тарнок");
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            // Raylib returns quietly when the graphics system refuses; say so and stop.
            EngineLog.Error(LogTag.View + " окно не открылось: графическая система отказала");
            return 1;
        }
        // Esc belongs to the game (it opens the menu), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(400, 400);

        var chosen = Arg(args, "-font");
        var (regular, bold) = FontFiles.Pick(chosen, File.Exists);
        if (chosen != null && regular != chosen) EngineLog.Warn(LogTag.View, "шрифт не найден: " + chosen);
        if (regular == null) EngineLog.Warn(LogTag.View, "шрифт с кириллицей не найден, текст будет латиницей");

        var backend = new RaylibGui(new FontSet(regular, bold));
        var screen = new RaylibScreen();
        var input = new RaylibInput();
        var gui = new Gui(backend, screen, input);
        var loop = new WindowLoop(clock, screen, input, gui) { TargetFps = 60 };
        var platform = new Platform(loop, gui, screen, input, settings, args);
        loop.Add(new TarnokView(platform));

        int code = loop.Run();
        settings.SaveIfDirty();
        backend.Dispose();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>The argument after the first <paramref name="key"/>, or null.</summary>
    static string? Arg(string[] args, string key)
    {
        int i = Array.IndexOf(args, key);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
