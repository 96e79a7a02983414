using System.Numerics;

namespace Tarnok.View;

/// <summary>A rectangle in GUI pixels: origin top left, y growing downwards.</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    public float XMax => X + W;
    public float YMax => Y + H;
    public Vector2 Pos => new(X, Y);
    public Vector2 Center => new(X + W / 2, Y + H / 2);

    /// <summary>Half-open: the left and top edges are inside, the right and bottom edges outside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;

    public Rect Offset(Vector2 d) => new(X + d.X, Y + d.Y, W, H);

    public Rect Inset(float l, float t, float r, float b) => new(X + l, Y + t, Math.Max(0, W - l - r), Math.Max(0, H - t - b));

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
