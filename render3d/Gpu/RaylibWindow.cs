using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnok.View;

/// <summary>
/// A bare Raylib window for programs that show the view without the client (the 3D benchmark),
/// so that Raylib stays behind this library. The caller checks for a display first.
/// </summary>
public static partial class RaylibWindow
{
    /// <summary>Opens the window with no frame-rate cap; the reason when the graphics system refuses.</summary>
    public static string? Open(int w, int h, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, title);
        if (!Raylib.IsWindowReady()) return "графическая система отказала";
        Raylib.SetTargetFPS(0);
        return null;
    }

    public static int Width => Raylib.GetScreenWidth();
    public static int Height => Raylib.GetScreenHeight();
    public static bool CloseRequested => Raylib.WindowShouldClose();

    public static void Begin(byte r, byte g, byte b)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(r, g, b, (byte)255));
    }

    public static void Text(string s, int x, int y, int size) => Raylib.DrawText(s, x, y, size, Color.RayWhite);

    /// <summary>Writes what is drawn so far as a PNG at <paramref name="path"/> (its folder kept).</summary>
    public static void Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    public static void End() => Raylib.EndDrawing();

    public static void Close() => Raylib.CloseWindow();

    /// <summary>Which renderer draws (llvmpipe, a GPU) and its GL version.</summary>
    public static string Renderer()
    {
        try { return Text(0x1F01) + ", " + Text(0x1F02); }   // GL_RENDERER, GL_VERSION
        catch (DllNotFoundException) { return "?"; }
    }

    static string Text(uint name) => Marshal.PtrToStringUTF8(GetString(name)) ?? "?";

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);
}
