namespace Tarnok.View;

/// <summary>
/// Clicks that Raylib misses. Raylib compares each mouse button's state from one frame to the
/// next, so a press and release that both arrive between two frames (a touchpad tap, a
/// synthetic click) leave no trace in it, nor in its gesture detector, which turns the tap back
/// into "no gesture" within the same event poll. A lower-level source of button events (the X
/// server's raw events) still sees them: each press and release it reports on the window, beyond
/// the presses Raylib itself reported, is handed out afterwards as a click of its own: the
/// button down for one frame and up in the next, so GUI buttons (a press, then a release on the
/// same control) and shooting (the pointer held) both take it as the click it was.
/// </summary>
public sealed class TapRecovery
{
    /// <summary>Left, right, middle: Raylib's button numbers.</summary>
    public const int Buttons = 3;

    // Raw clicks minus the presses Raylib reported. Negative while Raylib has seen a press whose
    // raw release has not come yet, or one whose raw press was off the window.
    readonly int[] owed = new int[Buttons];
    readonly bool[] rawDown = new bool[Buttons], onWindow = new bool[Buttons], replaying = new bool[Buttons];

    /// <summary>A raw press; it makes a click only when the pointer was on the window.</summary>
    public void RawPress(int b, bool pointerOnWindow)
    {
        rawDown[b] = true;
        onWindow[b] = pointerOnWindow;
    }

    public void RawRelease(int b)
    {
        if (rawDown[b] && onWindow[b]) owed[b]++;
        rawDown[b] = onWindow[b] = false;
    }

    /// <summary>One frame of a button, after the raw events that came before it: Raylib's state in, the state to use out.</summary>
    public (bool Down, bool Pressed, bool Released) Frame(int b, bool down, bool pressed, bool released)
    {
        if (pressed) owed[b]--;
        // Once everything is up, a press Raylib saw without a raw click to match is settled.
        if (!down && !rawDown[b] && owed[b] < 0) owed[b] = 0;
        if (replaying[b])
        {
            replaying[b] = false;
            return (down, pressed, true);
        }
        // A replayed click starts in a frame of its own, so that it is not taken for the end of Raylib's.
        if (owed[b] > 0 && !down && !pressed && !released)
        {
            owed[b]--;
            replaying[b] = true;
            return (true, true, false);
        }
        return (down, pressed, released);
    }
}
