using System.Runtime.InteropServices;

namespace Tarnok.Net;

/// <summary>
/// Checks for an X display before Raylib opens its window: the GLFW inside Raylib's Linux
/// library crashes the process when it cannot reach one instead of failing cleanly. The probe's
/// connection stays open until <see cref="Release"/>, after the window is up: an X server
/// resets when its last client leaves (Xvfb by default), and a window opened during that reset
/// cannot reach the display.
/// </summary>
public static partial class DisplayProbe
{
    static nint held;

    const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Closes the probe's connection to the display.</summary>
    public static void Release()
    {
        if (held == 0) return;
        XCloseDisplay(held);
        held = 0;
    }

    /// <summary>Why no window can open, or null when a display answers (or the system is not X11-based).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "нет дисплея (DISPLAY не задан; без экрана запускайте под xvfb-run)";
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return "дисплей " + name + " не отвечает";
            Release();
            held = d;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "нет библиотеки " + X11;
        }
    }
}
