using System.Numerics;
using System.Text;
using Raylib_cs;
using Tarnok.Net;

namespace Tarnok.View;

/// <summary>
/// Input from Raylib, sampled once per frame. Raylib's positions have y growing downwards;
/// they become pointer positions (y upwards) here, through <see cref="GuiCoords.ToPointer"/>.
/// Raylib compares key and button states between frames, so a key or a mouse button pressed
/// and released within one frame would be lost. Keys are recovered from Raylib's queue of
/// pressed keys. Mouse buttons have no such queue, and Raylib's gesture detection drops the
/// tap too, so clicks are recovered from the X server's raw button events (<see cref="XRawButtons"/>,
/// <see cref="TapRecovery"/>) where the system has them.
/// </summary>
sealed class RaylibInput : IInput, IDisposable
{
    readonly StringBuilder typed = new();
    readonly List<Vector2> touches = [];
    readonly HashSet<KeyboardKey> tapped = [];
    readonly bool[] down = new bool[3], went = new bool[3], up = new bool[3];
    readonly TapRecovery taps = new();
    readonly XRawButtons? raw;
    string text = "";
    Vector2 pointer;
    bool held, pressed, released;
    float wheel;

    public RaylibInput()
    {
        raw = XRawButtons.Open(out string? why);
        if (why != null) EngineLog.Warn(LogTag.View, "сырые события мыши недоступны (" + why + "): щелчок короче кадра может потеряться");
    }

    public bool HasPointer => true;
    public bool HasMouse => true;
    public bool HasKeyboard => true;
    public Vector2 Pointer => pointer;
    public bool PointerHeld => held;
    public bool PointerPressed => pressed;
    public bool PointerReleased => released;
    public float Wheel => wheel;
    public string Typed => text;
    public int TouchCount => touches.Count;
    public Vector2 Touch(int i) => touches[i];

    /// <summary>Samples this frame's input; Raylib polled its events at the end of the previous frame.</summary>
    public void Poll(float screenH)
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7F || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            typed.Append(char.ConvertFromUtf32(c));
        }
        text = typed.ToString();

        touches.Clear();
        int n = Raylib.GetTouchPointCount();
        for (int i = 0; i < n; i++) touches.Add(GuiCoords.ToPointer(Raylib.GetTouchPosition(i), screenH));
        pointer = n > 0 ? touches[0] : GuiCoords.ToPointer(Raylib.GetMousePosition(), screenH);
        raw?.Read(taps, Raylib.IsCursorOnScreen());
        for (int b = 0; b < 3; b++)
        {
            var rb = (Raylib_cs.MouseButton)b;
            (down[b], went[b], up[b]) = taps.Frame(b, Raylib.IsMouseButtonDown(rb), Raylib.IsMouseButtonPressed(rb), Raylib.IsMouseButtonReleased(rb));
        }
        // The pointer is the left button or a touch; its edges come from the combined state.
        bool before = held;
        held = down[0] || n > 0;
        pressed = went[0] || (held && !before);
        released = up[0] || (before && !held);
        wheel = Raylib.GetMouseWheelMove();

        tapped.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed()) tapped.Add(k);
    }

    public void Dispose() => raw?.Dispose();

    public bool MouseHeld(MouseButton b) => down[(int)b];
    public bool MousePressed(MouseButton b) => went[(int)b];

    public bool KeyPressed(Key k) => Map(k) is var r && r != KeyboardKey.Null && (Raylib.IsKeyPressed(r) || tapped.Contains(r));
    public bool KeyHeld(Key k) => Map(k) is var r && r != KeyboardKey.Null && Raylib.IsKeyDown(r);
    public bool KeyRepeated(Key k) => KeyPressed(k) || (Map(k) is var r && r != KeyboardKey.Null && Raylib.IsKeyPressedRepeat(r));

    static KeyboardKey Map(Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (k - Key.D0),
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Tab => KeyboardKey.Tab,
        Key.Space => KeyboardKey.Space,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        _ => KeyboardKey.Null,
    };
}
