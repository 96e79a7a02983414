using System.Numerics;
using System.Text;

namespace Tarnok.View;

public sealed partial class Gui
{
    /// <summary>
    /// A one-line text field. A press on it takes the keyboard, a press elsewhere or Enter lets
    /// it go. Typed Unicode text is appended while the result stays within
    /// <paramref name="maxLen"/> UTF-16 units (no limit when negative); Backspace removes the
    /// last character, a surrogate pair as one.
    /// </summary>
    public string TextField(Rect r, string text, int maxLen = -1, Style? s = null)
    {
        s ??= Skin.TextField;
        int key = NextKey(r);
        bool over = Enabled && Over(r);
        if (In.PointerPressed && over)
        {
            focus = key;
            hasFocus = true;
            focusClaimed = true;
        }
        bool focused = hasFocus && focus == key && Enabled;
        if (focused)
        {
            text = Edit(text, maxLen);
            if (In.KeyPressed(Key.Enter)) hasFocus = false;
        }
        DrawLook(r, s, over, false, focused, false);

        // Clip to the field and shift long text left so that its end (the caret) stays in view.
        var inner = r.Inset(s.PadL, s.PadT, s.PadR, s.PadB);
        var saved = clip;
        PushClip(r.Inset(1, 1, 1, 1));
        float w = text.Length == 0 ? 0 : Back.Measure(text, s.FontSize, s.Bold).X;
        float lh = Back.LineHeight(s.FontSize, s.Bold);
        float x = inner.X - Math.Max(0, w + 2 - inner.W);
        float y = inner.Y + (inner.H - lh) / 2;
        if (text.Length > 0) Back.DrawText(text, new Vector2(x, y) + offset, s.FontSize, s.Bold, Tint(s.TextColor), Matrix);
        if (focused && (long)Math.Floor(time * 2) % 2 == 0) Box(new Rect(x + w + 1, y, 2, lh), s.TextColor);
        clip = saved;
        Back.Clip(clip);
        return text;
    }

    string Edit(string text, int maxLen)
    {
        if (In.KeyRepeated(Key.Backspace) && text.Length > 0)
        {
            int n = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text = text[..^n];
        }
        var typed = In.Typed;
        if (typed.Length == 0) return text;
        var sb = new StringBuilder(text);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (maxLen >= 0 && sb.Length + rune.Utf16SequenceLength > maxLen) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }
}
