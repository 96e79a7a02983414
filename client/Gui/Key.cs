/*
 * Gives IInput its own names for keys and mouse buttons.
 */
namespace Tarnok.View;

/// <summary>Keyboard keys the screens read.</summary>
public enum Key
{
    None = 0,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton
{
    /// <summary>
    /// ScriptedInput indexes its three-element arrays by these values, so a button numbered above 2
    /// would overrun them.
    /// </summary>
    Left = 0,
    Right = 1,
    Middle = 2,
}
