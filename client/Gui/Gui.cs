using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// The immediate-mode GUI: each GUI pass redraws every widget from the caller's state, and a
/// widget reports its input in the pass in which it happens. A click is a press and a release
/// on the same control (same place in the pass, same rectangle). Widgets drawn while
/// <see cref="Enabled"/> is off are dimmed and inert. <see cref="Color"/> tints everything,
/// and <see cref="Matrix"/> (translation and rotation) transforms drawing and input alike.
/// </summary>
public sealed partial class Gui
{
    public readonly IGuiBackend Back;
    public readonly IScreen Screen;
    public readonly IInput In;
    public readonly Skin Skin = new();
    readonly TextLayout layout;

    /// <summary>Global tint; reset to white at the start of every pass.</summary>
    public Rgba Color = Rgba.White;
    /// <summary>Widgets react only while on; reset to on at the start of every pass.</summary>
    public bool Enabled = true;
    /// <summary>GUI transform; reset to identity at the start of every pass.</summary>
    public Matrix3x2 Matrix = Matrix3x2.Identity;

    // Per pass.
    int seq;
    Vector2 pointer;
    double time;
    bool wheelUsed, focusClaimed;
    Vector2 offset;
    Rect? clip;
    readonly Stack<(Rect? Clip, Vector2 Offset)> scrolls = new();

    // Across passes: the control holding the pointer since its press, the one holding the keyboard.
    int hot, focus;
    bool hasHot, hasFocus;
    float grab;

    public Gui(IGuiBackend back, IScreen screen, IInput input)
    {
        Back = back;
        Screen = screen;
        In = input;
        layout = new TextLayout(back);
    }

    /// <summary>The pointer in GUI coordinates (origin top left, y down); NaN without a pointer.</summary>
    public Vector2 Pointer => pointer;

    /// <summary>A text field holds the keyboard.</summary>
    public bool Typing => hasFocus;

    /// <summary>Starts a GUI pass; <paramref name="realTime"/> drives the caret's blink.</summary>
    public void Begin(double realTime)
    {
        seq = 0;
        Color = Rgba.White;
        Enabled = true;
        Matrix = Matrix3x2.Identity;
        scrolls.Clear();
        offset = Vector2.Zero;
        clip = null;
        Back.Clip(null);
        time = realTime;
        wheelUsed = focusClaimed = false;
        pointer = In.HasPointer ? GuiCoords.FromPointer(In.Pointer, Screen.Height) : new Vector2(float.NaN, float.NaN);
    }

    /// <summary>Ends the pass: closes open scroll views, ends a finished press, drops focus on a press elsewhere.</summary>
    public void End()
    {
        while (scrolls.Count > 0) EndScroll();
        if (In.PointerReleased || !In.PointerHeld) hasHot = false;
        if (In.PointerPressed && !focusClaimed) hasFocus = false;
        Back.Clip(null);
    }

    /// <summary>Rotates later drawing and input by <paramref name="degrees"/> (clockwise on screen) about the pivot.</summary>
    public void RotateAround(float degrees, Vector2 pivot)
    {
        Matrix *= Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f), pivot + offset);
    }

    int NextKey(Rect r) => HashCode.Combine(++seq, r.X, r.Y, r.W, r.H);

    /// <summary>The pointer in the caller's coordinates (inside scroll views and the matrix).</summary>
    Vector2 Local()
    {
        if (!Matrix3x2.Invert(Matrix, out var inv)) return new Vector2(float.NaN, float.NaN);
        return Vector2.Transform(pointer, inv) - offset;
    }

    /// <summary>The pointer lies on the rectangle and inside the current clip.</summary>
    bool Over(Rect r)
    {
        if (!In.HasPointer || float.IsNaN(pointer.X)) return false;
        if (clip is Rect c && !c.Contains(pointer)) return false;
        return r.Contains(Local());
    }

    /// <summary>Press and release on one control: takes the pointer on a press over it, clicks on the release over it.</summary>
    bool Press(int key, bool over)
    {
        if (!hasHot && In.PointerPressed && over)
        {
            hot = key;
            hasHot = true;
        }
        return hasHot && hot == key && In.PointerReleased && over;
    }

    bool Holds(int key) => hasHot && hot == key;

    void PushClip(Rect local)
    {
        var s = Bounds(local.Offset(offset), Matrix);
        clip = clip is Rect c ? Rect.Intersect(c, s) : s;
        Back.Clip(clip);
    }

    static Rect Bounds(Rect r, Matrix3x2 m)
    {
        if (m.IsIdentity) return r;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }
}
