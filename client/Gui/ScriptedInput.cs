using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// Input that a test sets by hand. Positions are pointer positions (y grows upwards), as the
/// platform gives them; <see cref="NextFrame"/> ends the frame's presses, releases, wheel and text.
/// </summary>
public sealed class ScriptedInput : IInput
{
    readonly HashSet<Key> held = [], pressed = [];
    readonly bool[] mouseHeld = new bool[3], mousePressed = new bool[3];
    readonly List<Vector2> touches = [];

    public bool HasPointer { get; set; } = true;
    public bool HasMouse { get; set; } = true;
    public bool HasKeyboard { get; set; } = true;
    public Vector2 Pointer { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public float Wheel { get; set; }
    public string Typed { get; set; } = "";

    public int TouchCount => touches.Count;
    public Vector2 Touch(int i) => touches[i];
    public List<Vector2> Touches => touches;

    public bool MouseHeld(MouseButton b) => mouseHeld[(int)b];
    public bool MousePressed(MouseButton b) => mousePressed[(int)b];
    public bool KeyPressed(Key k) => pressed.Contains(k);
    public bool KeyHeld(Key k) => held.Contains(k);
    public bool KeyRepeated(Key k) => pressed.Contains(k);

    /// <summary>Moves the pointer to a GUI point of a screen of the given height.</summary>
    public void MoveGui(Vector2 gui, float screenH) => Pointer = GuiCoords.ToPointer(gui, screenH);

    /// <summary>Left button (or a touch) goes down this frame.</summary>
    public void Down()
    {
        PointerHeld = PointerPressed = true;
        mouseHeld[0] = mousePressed[0] = true;
    }

    /// <summary>Another mouse button goes down this frame (the pointer stays as it is).</summary>
    public void Down(MouseButton b)
    {
        if (b == MouseButton.Left)
        {
            Down();
            return;
        }
        mouseHeld[(int)b] = mousePressed[(int)b] = true;
    }

    /// <summary>Left button (or the touch) goes up this frame.</summary>
    public void Up()
    {
        PointerHeld = false;
        PointerReleased = true;
        mouseHeld[0] = false;
    }

    public void Press(Key k)
    {
        held.Add(k);
        pressed.Add(k);
    }

    public void Release(Key k) => held.Remove(k);

    public void NextFrame()
    {
        PointerPressed = PointerReleased = false;
        Array.Clear(mousePressed);
        pressed.Clear();
        Wheel = 0;
        Typed = "";
    }
}
