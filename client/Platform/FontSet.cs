using Raylib_cs;

namespace Tarnok.View;

/// <summary>
/// Fonts baked per pixel size on first use, so text stays sharp at every size the styles ask
/// for. The font files are read once and baked from memory, so a font file's name need not end
/// in ".ttf". Without a font file, or for one the rasteriser refuses, Raylib's built-in font
/// stands in (it has no Cyrillic).
/// </summary>
sealed class FontSet : IDisposable
{
    readonly byte[]? regular, bold;
    readonly Dictionary<(int, bool), Font> fonts = [];

    public FontSet(string? regularFile, string? boldFile)
    {
        regular = Bytes(regularFile);
        bold = boldFile == regularFile ? regular : Bytes(boldFile);
    }

    /// <summary>The regular face bakes into a font of its own (not the built-in stand-in).</summary>
    public bool RegularLoads => regular != null && !IsBuiltIn(Get(16, false));

    public Font Get(int size, bool isBold)
    {
        size = Math.Clamp(size, 6, 200);
        if (fonts.TryGetValue((size, isBold), out var f)) return f;
        f = Load(isBold ? bold : regular, size);
        fonts[(size, isBold)] = f;
        return f;
    }

    static byte[]? Bytes(string? path)
    {
        if (path == null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static bool IsBuiltIn(Font f) => f.Texture.Id == Raylib.GetFontDefault().Texture.Id;

    static Font Load(byte[]? data, int size)
    {
        if (data == null) return Raylib.GetFontDefault();
        var cps = Glyphs.Codepoints;
        var f = Raylib.LoadFontFromMemory(".ttf", data, size, cps, cps.Length);
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
            if (!IsBuiltIn(f)) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
