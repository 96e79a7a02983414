namespace Tarnok.View;

/// <summary>
/// Breaks text into lines: at line breaks always, and with word wrap also at spaces where a
/// line would pass the width (a word wider than the width is broken between characters).
/// Results are cached, since every GUI pass lays out the same texts again: in two generations
/// of fixed size, so that a full cache drops the texts no longer drawn without laying out anew
/// (and allocating for) the ones still drawn.
/// </summary>
public sealed class TextLayout(IGuiBackend back)
{
    /// <summary>One laid-out line and its width in pixels.</summary>
    public readonly record struct Line(string Text, float Width);

    const int CacheMax = 2048;

    Dictionary<(string, int, bool, int), Line[]> cache = new(CacheMax), older = new(CacheMax);

    public Line[] Lines(string text, float width, int size, bool bold, bool wrap)
    {
        int wk = wrap ? Math.Max(1, (int)MathF.Floor(width)) : -1;
        var key = (text, size, bold, wk);
        if (cache.TryGetValue(key, out var hit)) return hit;
        if (!older.Remove(key, out hit)) hit = Lay(text, wk, size, bold, wrap);
        if (cache.Count >= CacheMax)
        {
            (older, cache) = (cache, older);
            cache.Clear();
        }
        cache[key] = hit;
        return hit;
    }

    Line[] Lay(string text, int wk, int size, bool bold, bool wrap)
    {
        // One line that fits needs no breaking: a line only grows as characters are added.
        if (text.IndexOf('\n', StringComparison.Ordinal) < 0)
        {
            float w = back.Measure(text, size, bold).X;
            if (!wrap || w <= wk) return [new Line(text, w)];
        }
        var list = new List<string>();
        foreach (var p in text.Split('\n'))
        {
            if (wrap) Wrap(p, wk, size, bold, list);
            else list.Add(p);
        }
        var lines = new Line[list.Count];
        for (int i = 0; i < lines.Length; i++) lines[i] = new Line(list[i], back.Measure(list[i], size, bold).X);
        return lines;
    }

    void Wrap(string para, float width, int size, bool bold, List<string> into)
    {
        string line = "";
        bool started = false;
        foreach (var word in para.Split(' '))
        {
            if (!started)
            {
                started = true;
                line = Fits(word, width, size, bold) ? word : Break(word, width, size, bold, into);
                continue;
            }
            string cand = line + " " + word;
            if (Fits(cand, width, size, bold)) { line = cand; continue; }
            into.Add(line);
            line = Fits(word, width, size, bold) ? word : Break(word, width, size, bold, into);
        }
        into.Add(line);
    }

    /// <summary>Emits full-width pieces of <paramref name="s"/>; returns the rest.</summary>
    string Break(string s, float width, int size, bool bold, List<string> into)
    {
        int from = 0;
        while (from < s.Length)
        {
            int n = 1;
            while (from + n < s.Length && Fits(s.Substring(from, n + 1), width, size, bold)) n++;
            if (n < s.Length - from && char.IsHighSurrogate(s[from + n - 1]) && n > 1) n--;
            if (from + n >= s.Length) return s[from..];
            into.Add(s.Substring(from, n));
            from += n;
        }
        return "";
    }

    bool Fits(string s, float width, int size, bool bold) => back.Measure(s, size, bold).X <= width;
}
