using Raylib_cs;
using Tarnok.Net;

namespace Tarnok.View;

/// <summary>The window's screen: size, display figures, clear colour, cursor and screenshots.</summary>
sealed unsafe class RaylibScreen : IScreen
{
    readonly List<string> shots = [];
    readonly Dictionary<string, string> failed = new(StringComparer.Ordinal);
    bool cursor = true;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public float Dpi
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            int mm = Raylib.GetMonitorPhysicalWidth(m), px = Raylib.GetMonitorWidth(m);
            return mm > 0 && px > 0 ? px / (mm / 25.4f) : 0;
        }
    }

    public float RefreshHz => Math.Max(0, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));

    public Rgba ClearColor { get; set; } = Rgba.Black;

    public bool CursorVisible
    {
        get => cursor;
        set
        {
            if (value == cursor) return;
            cursor = value;
            if (value) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }

    public void Screenshot(string path) => shots.Add(path);

    public string? ShotError(string path) => failed.TryGetValue(path, out var why) ? why : null;

    /// <summary>
    /// Writes the queued screenshots from the frame drawn so far; the loop calls it after the GUI
    /// pass and before the buffers swap. The PNG is encoded in memory and written by us, so the
    /// path keeps its folder (Raylib's own screenshot call would drop it).
    /// </summary>
    public void CaptureQueued()
    {
        if (shots.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        byte[] png;
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            using var type = ".png".ToUtf8Buffer();
            byte* data = (byte*)Raylib.ExportImageToMemory(img, type.AsPointer(), &size);
            if (data == null || size <= 0) png = [];
            else
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        foreach (var path in shots)
        {
            try
            {
                if (png.Length == 0) throw new IOException("PNG не закодирован");
                File.WriteAllBytes(path, png);
                failed.Remove(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failed[path] = e.Message;
                EngineLog.Error(LogTag.View + " снимок экрана не записан в " + path + ": " + e.Message);
            }
        }
        shots.Clear();
    }
}
