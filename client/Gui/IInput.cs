using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// Input devices as the platform reports them. Pointer and touch positions are in screen
/// pixels with the origin at the bottom left and y growing upwards; <see cref="GuiCoords"/>
/// turns them into GUI coordinates. "Pressed" and "released" mean: in this frame.
/// </summary>
public interface IInput
{
    bool HasPointer { get; }
    bool HasMouse { get; }
    bool HasKeyboard { get; }

    /// <summary>The mouse, or the first touch while one is down; y grows upwards.</summary>
    Vector2 Pointer { get; }
    bool PointerHeld { get; }
    bool PointerPressed { get; }
    bool PointerReleased { get; }

    bool MouseHeld(MouseButton b);
    bool MousePressed(MouseButton b);

    int TouchCount { get; }
    /// <summary>Touch i (0 to <see cref="TouchCount"/> − 1); y grows upwards.</summary>
    Vector2 Touch(int i);

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    float Wheel { get; }

    bool KeyPressed(Key k);
    bool KeyHeld(Key k);
    /// <summary>Pressed this frame, or held long enough to repeat.</summary>
    bool KeyRepeated(Key k);

    /// <summary>Text typed this frame (Unicode, control characters removed).</summary>
    string Typed { get; }
}
