namespace Tarnok.View;

public sealed partial class Gui
{
    /// <summary>A texture stretched into the rectangle, tinted by <see cref="Color"/>.</summary>
    public void DrawTexture(Rect r, GuiTexture t) => Back.DrawTexture(t, r.Offset(offset), Color, Matrix);

    /// <summary>Text (and the style's background) in the rectangle; the default label wraps words.</summary>
    public void Label(Rect r, string text, Style? s = null)
    {
        s ??= Skin.Label;
        DrawLook(r, s, false, false, false, false);
        DrawText(r, text, s);
    }

    /// <summary>True in the pass in which a press that began on this button is released on it.</summary>
    public bool Button(Rect r, string text, Style? s = null)
    {
        s ??= Skin.Button;
        int key = NextKey(r);
        bool over = Enabled && Over(r);
        bool click = Press(key, over);
        bool lit = over && (!hasHot || hot == key);
        DrawLook(r, s, lit, lit && Holds(key) && In.PointerHeld, false, false);
        DrawText(r, text, s);
        return click;
    }

    /// <summary>A check box with its text; a click flips the value returned.</summary>
    public bool Toggle(Rect r, bool on, string text, Style? s = null)
    {
        s ??= Skin.Toggle;
        int key = NextKey(r);
        bool over = Enabled && Over(r);
        if (Press(key, over)) on = !on;
        DrawLook(r, s, over && (!hasHot || hot == key), false, false, on);
        DrawText(r, text, s);
        return on;
    }

    /// <summary>A horizontal slider; pressing on it moves the thumb there and dragging follows the pointer.</summary>
    public float HSlider(Rect r, float value, float min, float max)
    {
        const float thumb = 12;
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        int key = NextKey(r);
        bool over = Enabled && Over(r);
        Press(key, over);
        if (Holds(key) && Enabled && max != min && (In.PointerHeld || In.PointerReleased))
        {
            float t = Math.Clamp((Local().X - r.X - thumb / 2) / Math.Max(1, r.W - thumb), 0, 1);
            value = min + t * (max - min);
        }
        value = Math.Clamp(value, lo, hi);
        float at = max == min ? 0 : (value - min) / (max - min);
        Box(new Rect(r.X, r.Y + r.H / 2 - 2, r.W, 4), Skin.Well);
        var tr = new Rect(r.X + at * (r.W - thumb), r.Y, thumb, r.H);
        Framed(tr, Holds(key) ? Skin.FaceDown : over ? Skin.FaceHover : Skin.Thumb, Skin.Edge);
        return value;
    }
}
