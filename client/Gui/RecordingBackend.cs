using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// A GUI backend and screen without a window: it records every drawing call, so that tests
/// can run widgets and screens and look at what they drew. Text measures half its font size
/// per character and one font size plus 4 per line.
/// </summary>
public sealed class RecordingBackend : IGuiBackend, IScreen
{
    public enum OpKind { Texture, Text, Clip }

    public readonly record struct Op(OpKind Kind, Rect R, string Text, Rgba Color, Matrix3x2 M, int Tex, int Size);

    public readonly List<Op> Ops = [];
    public readonly List<string> Shots = [];
    /// <summary>Screenshots that a test makes fail: path → reason.</summary>
    public readonly Dictionary<string, string> ShotErrors = new(StringComparer.Ordinal);
    readonly List<GuiTexture> textures = [];

    public RecordingBackend(int width, int height)
    {
        Width = width;
        Height = height;
        White = MakeTexture(1, 1, [255, 255, 255, 255], false);
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public float Dpi { get; set; }
    public float RefreshHz { get; set; } = 60;
    public Rgba ClearColor { get; set; } = Rgba.Black;
    public bool CursorVisible { get; set; } = true;

    public GuiTexture White { get; }

    public IEnumerable<Op> Texts => Ops.Where(o => o.Kind == OpKind.Text);

    public GuiTexture MakeTexture(int width, int height, byte[] rgba, bool bilinear)
    {
        var t = new GuiTexture(textures.Count + 1, width, height);
        textures.Add(t);
        return t;
    }

    public void DrawTexture(GuiTexture t, Rect r, Rgba tint, Matrix3x2 m) =>
        Ops.Add(new Op(OpKind.Texture, r, "", tint, m, t.Id, 0));

    public void DrawText(string text, Vector2 at, int size, bool bold, Rgba color, Matrix3x2 m) =>
        Ops.Add(new Op(OpKind.Text, new Rect(at.X, at.Y, Measure(text, size, bold).X, size), text, color, m, 0, size));

    /// <summary>How many texts were measured: a test's way to see what was laid out anew.</summary>
    public int Measured;

    public Vector2 Measure(string text, int size, bool bold)
    {
        Measured++;
        return new(text.Length * size * 0.5f, size);
    }

    public float LineHeight(int size, bool bold) => size + 4;

    public void Clip(Rect? screen) =>
        Ops.Add(new Op(OpKind.Clip, screen ?? default, screen == null ? "off" : "on", Rgba.White, Matrix3x2.Identity, 0, 0));

    public void Screenshot(string path) => Shots.Add(path);

    public string? ShotError(string path) => Shots.Contains(path) && ShotErrors.TryGetValue(path, out var why) ? why : null;
}
