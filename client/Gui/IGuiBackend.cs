using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// What the immediate-mode GUI needs from a renderer. Rectangles and positions are in GUI
/// coordinates before the matrix; the backend applies the matrix (translation and rotation).
/// </summary>
public interface IGuiBackend
{
    /// <summary>A plain white texture, tinted to draw solid fills.</summary>
    GuiTexture White { get; }

    /// <summary>A texture from 8-bit RGBA pixels, rows from the top.</summary>
    GuiTexture MakeTexture(int width, int height, byte[] rgba, bool bilinear);

    void DrawTexture(GuiTexture t, Rect r, Rgba tint, Matrix3x2 m);

    /// <summary>One line of text with its top-left corner at <paramref name="at"/>.</summary>
    void DrawText(string text, Vector2 at, int size, bool bold, Rgba color, Matrix3x2 m);

    /// <summary>Size of one line of text.</summary>
    Vector2 Measure(string text, int size, bool bold);

    float LineHeight(int size, bool bold);

    /// <summary>Clips later drawing to a screen rectangle, or stops clipping (null).</summary>
    void Clip(Rect? screen);
}
