/*
 * Draws the GUI's rectangles, images and text with Raylib calls and keeps the textures that its
 * handles stand for. A handle is built from Raylib's texture id and the size, and the dictionary
 * leads from that id back to the texture when it is drawn. Each draw call sends its matrix through
 * Place to get a screen position and an angle in degrees. The constructor already uploads a
 * texture, so the window must be open before it runs, and Dispose must come before the window
 * closes.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarnok.View;

/// <summary>
/// The GUI backend over Raylib. The GUI matrix is applied as a position and a rotation about
/// the drawn item's top-left corner (the GUI uses translations and rotations only).
/// </summary>
sealed unsafe class RaylibGui : IGuiBackend, IDisposable
{
    readonly FontSet fonts;
    readonly Dictionary<int, Texture2D> textures = [];

    public RaylibGui(FontSet fonts)
    {
        this.fonts = fonts;
        White = MakeTexture(1, 1, [255, 255, 255, 255], false);
    }

    public GuiTexture White { get; }

    public GuiTexture MakeTexture(int width, int height, byte[] rgba, bool bilinear)
    {
        // Four bytes per pixel, so a 2 by 2 texture needs 16; a longer array is accepted and its
        // tail ignored.
        if (rgba.Length < width * height * 4) throw new ArgumentException("too few pixels", nameof(rgba));
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            // The image only borrows the pinned array during the upload. It must not go to
            // UnloadImage, which would free memory that Raylib does not own.
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var t = new GuiTexture((int)tex.Id, width, height);
        textures[t.Id] = tex;
        return t;
    }

    public void DrawTexture(GuiTexture t, Rect r, Rgba tint, Matrix3x2 m)
    {
        var (p, deg) = Place(r.Pos, m);
        var c = ToColor(tint);
        if (t == White)
        {
            Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, r.W, r.H), Vector2.Zero, deg, c);
            return;
        }
        // An id that is not in the dictionary draws nothing.
        if (!textures.TryGetValue(t.Id, out var tex)) return;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(p.X, p.Y, r.W, r.H), Vector2.Zero, deg, c);
    }

    public void DrawText(string text, Vector2 at, int size, bool bold, Rgba color, Matrix3x2 m)
    {
        var (p, deg) = Place(at, m);
        if (deg == 0) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        Raylib.DrawTextPro(fonts.Get(size, bold), text, p, Vector2.Zero, deg, size, 0, ToColor(color));
    }

    public Vector2 Measure(string text, int size, bool bold) => Raylib.MeasureTextEx(fonts.Get(size, bold), text, size, 0);

    public float LineHeight(int size, bool bold) => MathF.Ceiling(size * 1.2f);

    public void Clip(Rect? screen)
    {
        if (screen is not Rect r)
        {
            Raylib.EndScissorMode();
            return;
        }
        // Rounding outwards keeps partly covered edge pixels: 10.4 to 20.2 becomes 10 to 21, a
        // width of 11.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static (Vector2, float) Place(Vector2 at, Matrix3x2 m)
    {
        // For a rotation M11 is the cosine and M12 the sine, so a quarter turn (0, 1) gives 90
        // degrees.
        if (m.IsIdentity) return (at, 0);
        return (Vector2.Transform(at, m), MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI));
    }

    public static Color ToColor(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        // The font set handed to the constructor is released here too, so the caller must not go
        // on using it.
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        fonts.Dispose();
    }
}
