namespace Quibboku.Engine.Input;

/// <summary>Keys the game can react to. <see cref="Escape"/> is the back key.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    Up, Down, Left, Right,
    Escape, Enter, Backspace, Delete, Tab, Space, Home, End, PageUp, PageDown, Insert,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Modifier keys held when a key went down.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>A key going down (repeats while held are reported with <see cref="IsRepeat"/>).</summary>
public readonly record struct KeyEvent(Key Key, KeyModifiers Modifiers = KeyModifiers.None, bool IsRepeat = false)
{
    /// <summary>The back key of the app.</summary>
    public bool IsBack => Key == Key.Escape;

    /// <summary>The digit 0..9 of a number-row or keypad key, or -1.</summary>
    public int Digit => Key is >= Key.D0 and <= Key.D9 ? Key - Key.D0 : Key is >= Key.Keypad0 and <= Key.Keypad9 ? Key - Key.Keypad0 : -1;
}
