using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// The one conversion between pointer positions (y growing upwards) and GUI coordinates
/// (origin top left, y growing downwards): (x, screen height − y). The Raylib input turns its
/// mouse into a pointer with <see cref="ToPointer"/>, and the GUI and the screens turn the
/// pointer back with <see cref="FromPointer"/>; nothing else flips y.
/// </summary>
public static class GuiCoords
{
    public static Vector2 FromPointer(Vector2 p, float screenH) => new(p.X, screenH - p.Y);

    public static Vector2 ToPointer(Vector2 g, float screenH) => new(g.X, screenH - g.Y);
}
