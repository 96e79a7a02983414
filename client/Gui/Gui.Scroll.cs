using System.Numerics;

namespace Tarnok.View;

public sealed partial class Gui
{
    /// <summary>
    /// Begins a scroll view over <paramref name="view"/> showing <paramref name="content"/>
    /// from <paramref name="scroll"/>. Widgets up to <see cref="EndScroll"/> are placed in
    /// content coordinates and clipped to the view; scroll bars appear where the content is
    /// larger than the view, and the wheel scrolls the view under the pointer. Returns the new
    /// scroll position, which the caller keeps for the next pass.
    /// </summary>
    public Vector2 BeginScroll(Rect view, Vector2 scroll, Rect content)
    {
        float bar = Skin.ScrollBar;
        bool needV = content.H > view.H;
        bool needH = content.W > view.W - (needV ? bar : 0);
        if (needH && !needV) needV = content.H > view.H - bar;
        var vis = new Rect(view.X, view.Y, view.W - (needV ? bar : 0), view.H - (needH ? bar : 0));
        float maxX = Math.Max(0, content.W - vis.W), maxY = Math.Max(0, content.H - vis.H);

        if (!wheelUsed && In.Wheel != 0 && Enabled && Over(view) && maxY > 0)
        {
            scroll.Y -= In.Wheel * Skin.WheelStep;
            wheelUsed = true;
        }
        if (needV) scroll.Y = Bar(new Rect(vis.XMax, view.Y, bar, vis.H), scroll.Y, vis.H, content.H, true);
        if (needH) scroll.X = Bar(new Rect(view.X, vis.YMax, vis.W, bar), scroll.X, vis.W, content.W, false);
        scroll = new Vector2(Math.Clamp(scroll.X, 0, maxX), Math.Clamp(scroll.Y, 0, maxY));

        scrolls.Push((clip, offset));
        PushClip(vis);
        offset += vis.Pos - content.Pos - scroll;
        return scroll;
    }

    public void EndScroll()
    {
        if (scrolls.Count == 0) return;
        (clip, offset) = scrolls.Pop();
        Back.Clip(clip);
    }

    /// <summary>A scroll bar: dragging the thumb scrolls; a press on the track centres the thumb there.</summary>
    float Bar(Rect r, float value, float shown, float total, bool vertical)
    {
        int key = NextKey(r);
        float len = vertical ? r.H : r.W;
        float thumb = Math.Min(len, Math.Max(20, len * shown / total));
        float travel = len - thumb, span = total - shown;
        float pos = span > 0 ? Math.Clamp(value / span, 0, 1) * travel : 0;
        bool over = Enabled && Over(r);
        bool took = !hasHot && In.PointerPressed && over;
        Press(key, over);
        if (Holds(key) && Enabled && (In.PointerHeld || In.PointerReleased))
        {
            var p = Local();
            float along = vertical ? p.Y - r.Y : p.X - r.X;
            if (took) grab = along >= pos && along < pos + thumb ? along - pos : thumb / 2;
            pos = Math.Clamp(along - grab, 0, travel);
            value = travel > 0 ? pos / travel * span : 0;
        }
        Box(r, Skin.Well);
        var tr = vertical ? new Rect(r.X + 2, r.Y + pos, r.W - 4, thumb) : new Rect(r.X + pos, r.Y + 2, thumb, r.H - 4);
        Box(tr, Holds(key) ? Skin.FaceHover : Skin.Thumb);
        return value;
    }
}
