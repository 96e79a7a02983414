using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tarnok.View;

/// <summary>
/// A reused buffer that an interpolated text is written into, numbers in the invariant form.
/// Screens redraw the same texts every GUI pass: writing them here and turning them into a
/// string only when they read differently keeps a steady pass free of garbage.
/// </summary>
public abstract class TextBuf
{
    char[] chars = new char[64];
    int n;

    /// <summary>What the last text written reads.</summary>
    protected ReadOnlySpan<char> Written => chars.AsSpan(0, n);

    internal void Begin(int hint)
    {
        n = 0;
        if (chars.Length < hint) chars = new char[hint * 2];
    }

    internal void Put(ReadOnlySpan<char> s)
    {
        if (n + s.Length > chars.Length) Grow(n + s.Length);
        s.CopyTo(chars.AsSpan(n));
        n += s.Length;
    }

    internal void Put<T>(T v, string? format) where T : ISpanFormattable
    {
        int w;
        while (!v.TryFormat(chars.AsSpan(n), out w, format, CultureInfo.InvariantCulture)) Grow(chars.Length + 1);
        n += w;
    }

    void Grow(int need) => Array.Resize(ref chars, Math.Max(need, 2 * chars.Length));
}

/// <summary>Writes an interpolated text into a <see cref="TextBuf"/> instead of a new string.</summary>
[InterpolatedStringHandler]
public readonly ref struct TextHandler
{
    readonly TextBuf b;

    public TextHandler(int literalLength, int formattedCount, TextBuf b)
    {
        this.b = b;
        b.Begin(literalLength + 8 * formattedCount);
    }

    public void AppendLiteral(string s) => b.Put(s);

    public void AppendFormatted(string? s) => b.Put(s);

    public void AppendFormatted(ReadOnlySpan<char> s) => b.Put(s);

    public void AppendFormatted<T>(T v, string? format = null) where T : ISpanFormattable => b.Put(v, format);
}

/// <summary>One text at one place on a screen: a new string only when it reads differently from the last one.</summary>
public sealed class TextSlot : TextBuf
{
    string last = "";

    public string Of([InterpolatedStringHandlerArgument("")] ref TextHandler text)
    {
        var t = Written;
        if (!t.SequenceEqual(last)) last = t.ToString();
        return last;
    }
}

/// <summary>
/// Texts that come and go (floating numbers, list rows): each reading is made into a string
/// once and handed out again while the pool holds it. A full pool starts over. With room for
/// the readings it will see, it does not grow (and allocate) when a frame shows a new one.
/// </summary>
public sealed class TextPool : TextBuf
{
    public const int Max = 1024;
    readonly HashSet<string> set;
    readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> look;

    public TextPool(int room = 0)
    {
        set = new HashSet<string>(Math.Clamp(room, 0, Max), StringComparer.Ordinal);
        look = set.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int Count => set.Count;

    public string Of([InterpolatedStringHandlerArgument("")] ref TextHandler text)
    {
        var t = Written;
        if (look.TryGetValue(t, out var s)) return s;
        if (set.Count >= Max) set.Clear();
        s = t.ToString();
        set.Add(s);
        return s;
    }
}
