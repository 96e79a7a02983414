using Raylib_cs;

namespace Tarnok.View;

/// <summary>
/// Fonts baked per pixel size on first use, so text stays sharp at every size the styles ask
/// for. Without a font file Raylib's built-in font stands in (it has no Cyrillic).
/// </summary>
sealed class FontSet(string? regular, string? bold) : IDisposable
{
    readonly Dictionary<(int, bool), Font> fonts = [];

    public Font Get(int size, bool isBold)
    {
        size = Math.Clamp(size, 6, 200);
        if (fonts.TryGetValue((size, isBold), out var f)) return f;
        f = Load(isBold ? bold : regular, size);
        fonts[(size, isBold)] = f;
        return f;
    }

    static Font Load(string? path, int size)
    {
        if (path == null) return Raylib.GetFontDefault();
        var cps = Glyphs.Codepoints;
        var f = Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (!Raylib.IsFontValid(f)) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
