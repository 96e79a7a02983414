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
    public static int Run(string[] args) => Run(args, static p => new TarnokView(p));

    /// <summary>The window, its platform and the behaviour <paramref name="make"/> builds on it, run until quit.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int Run(string[] args, Func<Platform, Behaviour> make)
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

        var backend = new RaylibGui(Fonts(Arg(args, "-font")));
        var screen = new RaylibScreen();
        var input = new RaylibInput();
        var gui = new Gui(backend, screen, input);
        var gl = new GlProbe();
        var loop = new WindowLoop(clock, screen, input, gui, gl) { TargetFps = 60 };
        var device = DeviceTexts.Host(typeof(WindowEntry).Assembly).WithGpu(gl.RendererName, gl.VersionText);
        var platform = new Platform(loop, gui, screen, input, settings, args, device);
        var gpu = new RaylibGpu();
        platform.Gpu = loop.Gpu = gpu;
        loop.Add(make(platform));

        int code = loop.Run();
        settings.SaveIfDirty();
        input.Dispose();
        backend.Dispose();
        gpu.Dispose();   // its buffers and programs belong to the window's context
        gl.Dispose();   // its queries belong to the window's context
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>
    /// The fonts: the file named by "-font" when it is a font that loads, else the system's.
    /// A refused file is logged with the reason; text then stays Cyrillic in the system font.
    /// </summary>
    static FontSet Fonts(string? chosen)
    {
        if (chosen != null && FontFiles.Problem(chosen) is string why)
        {
            EngineLog.Warn(LogTag.View, "шрифт -font «" + chosen + "» не подходит: " + why + "; текст рисуется системным шрифтом");
            chosen = null;
        }
        var (regular, bold) = FontFiles.Pick(chosen, File.Exists);
        var fonts = new FontSet(regular, bold);
        if (chosen != null && !fonts.RegularLoads)
        {
            EngineLog.Warn(LogTag.View, "шрифт -font «" + chosen + "» не загрузился; текст рисуется системным шрифтом");
            fonts.Dispose();
            (regular, bold) = FontFiles.Pick(null, File.Exists);
            fonts = new FontSet(regular, bold);
        }
        if (regular == null) EngineLog.Warn(LogTag.View, "шрифт с кириллицей не найден, текст будет латиницей");
        return fonts;
    }

    /// <summary>The argument after the first <paramref name="key"/>, or null.</summary>
    static string? Arg(string[] args, string key)
    {
        int i = Array.IndexOf(args, key);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
