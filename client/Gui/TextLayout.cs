namespace Tarnok.View;

/// <summary>
/// Breaks text into lines: at line breaks always, and with word wrap also at spaces where a
/// line would pass the width (a word wider than the width is broken between characters).
/// Results are cached, since every GUI pass lays out the same texts again: in two generations
/// of fixed size, so that a full cache drops the texts no longer drawn without laying out anew
/// (and allocating for) the ones still drawn. A text of one line is kept without an array, so
/// that a text that reads differently each few frames (a count) costs its string only.
/// </summary>
public sealed class TextLayout(IGuiBackend back)
{
    /// <summary>One laid-out line and its width in pixels.</summary>
    public readonly record struct Line(string Text, float Width);

    /// <summary>The lines of one text: a single line itself, or several in an array.</summary>
    public readonly struct Laid : IEnumerable<Line>
    {
        readonly Line one;
        readonly Line[]? many;

        public Laid(Line one) => this.one = one;

        public Laid(Line[] many)
        {
            if (many.Length == 1) one = many[0];
            else this.many = many;
        }

        public int Length => many?.Length ?? 1;

        public Line this[int i] => many != null ? many[i] : i == 0 ? one : throw new ArgumentOutOfRangeException(nameof(i));

        public Enumerator GetEnumerator() => new(this);

        IEnumerator<Line> IEnumerable<Line>.GetEnumerator()
        {
            for (int i = 0; i < Length; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<Line>)this).GetEnumerator();

        /// <summary>Walks the lines without allocating, for <c>foreach</c>.</summary>
        public struct Enumerator(Laid laid)
        {
            int i = -1;

            public readonly Line Current => laid[i];

            public bool MoveNext() => ++i < laid.Length;
        }
    }

    const int CacheMax = 2048;

    Dictionary<(string, int, bool, int), Laid> cache = new(CacheMax), older = new(CacheMax);

    public Laid Lines(string text, float width, int size, bool bold, bool wrap)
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

    Laid Lay(string text, int wk, int size, bool bold, bool wrap)
    {
        // One line that fits needs no breaking: a line only grows as characters are added.
        if (text.IndexOf('\n', StringComparison.Ordinal) < 0)
        {
            float w = back.Measure(text, size, bold).X;
            if (!wrap || w <= wk) return new Laid(new Line(text, w));
        }
        var list = new List<string>();
        foreach (var p in text.Split('\n'))
        {
            if (wrap) Wrap(p, wk, size, bold, list);
            else list.Add(p);
        }
        var lines = new Line[list.Count];
        for (int i = 0; i < lines.Length; i++) lines[i] = new Line(list[i], back.Measure(list[i], size, bold).X);
        return new Laid(lines);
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
