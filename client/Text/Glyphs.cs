namespace Tarnok.View;

/// <summary>
/// The characters the fonts are built with. Raylib bakes only the codepoints it is given, so
/// every character the client can show must be listed here (a test checks the client's string
/// literals against it): printable ASCII, Latin-1, basic Cyrillic, and the punctuation and signs
/// of the game's texts. Anything else draws as '?'.
/// </summary>
public static class Glyphs
{
    /// <summary>Punctuation and signs beyond Latin-1 (which already holds « » · × ° ±).</summary>
    static readonly int[] Signs =
    [
        0x2013, // – en dash
        0x2014, // — em dash
        0x2018, 0x2019, 0x201C, 0x201D, 0x201E, // ‘ ’ “ ” „
        0x2022, // • bullet
        0x2026, // … ellipsis
        0x2116, // № numero
        0x2190, 0x2191, 0x2192, 0x2193, // ← ↑ → ↓
        0x2212, // − minus
        0x2248, // ≈
        0x2260, 0x2264, 0x2265, // ≠ ≤ ≥
        0x25B2, 0x25B6, 0x25BC, 0x25C0, // ▲ ▶ ▼ ◀
        0x2605, 0x2606, // ★ ☆
        0x2713, // ✓
    ];

    /// <summary>All codepoints, ascending.</summary>
    public static readonly int[] Codepoints = Build();

    static readonly HashSet<int> set = [.. Codepoints];

    public static bool Has(int codepoint) => set.Contains(codepoint);

    static int[] Build()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(Signs);
        list.Sort();
        return [.. list];
    }
}
