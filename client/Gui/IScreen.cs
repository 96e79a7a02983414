namespace Tarnok.View;

/// <summary>The screen and what the platform says about it.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    /// <summary>Dots per inch, 0 when the platform does not say.</summary>
    float Dpi { get; }
    /// <summary>Refresh rate of the current display mode in Hz, 0 when unknown.</summary>
    float RefreshHz { get; }
    /// <summary>Colour the frame is cleared to before the GUI pass.</summary>
    Rgba ClearColor { get; set; }
    bool CursorVisible { get; set; }
    /// <summary>Writes a PNG of this frame, as drawn at the end of its GUI pass, to the path.</summary>
    void Screenshot(string path);
    /// <summary>Why the latest screenshot to the path could not be written, or null (written, pending or never asked for).</summary>
    string? ShotError(string path);
}
