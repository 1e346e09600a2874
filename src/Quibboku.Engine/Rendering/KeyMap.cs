/*
 * Translates the window library's key codes into the engine's keys and reads which keys are held.
 * From is the one translation table: the Mapped list is built by running From over the library's
 * key values, and IsDown searches that list to go the other way. A key added to From is therefore
 * picked up by both without further edits.
 */
using Quibboku.Engine.Input;
using Raylib_cs;

namespace Quibboku.Engine.Rendering;

/// <summary>Raylib key codes to the engine's keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// The four range arms carry an offset across, so C, two past A, becomes Key.A + 2. This needs
    /// the engine's letters, digits, keypad digits and function keys each to be consecutive and in
    /// the library's order.
    /// </summary>
    public static Key From(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.Keypad0 + (k - KeyboardKey.Kp0),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.Insert => Key.Insert,
        KeyboardKey.LeftShift => Key.LeftShift,
        KeyboardKey.RightShift => Key.RightShift,
        KeyboardKey.LeftControl => Key.LeftControl,
        KeyboardKey.RightControl => Key.RightControl,
        KeyboardKey.LeftAlt => Key.LeftAlt,
        KeyboardKey.RightAlt => Key.RightAlt,
        _ => Key.None,
    };

    /// <summary>
    /// Polled from the keyboard at the moment of the call, not taken from a key event; either
    /// side's key sets the flag.
    /// </summary>
    public static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    /// <summary>Every library key that maps to an engine key.</summary>
    public static readonly KeyboardKey[] Mapped = [.. Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null && From(k) != Key.None)];

    /// <summary>True while any library key of <paramref name="key"/> is down (Enter has two).</summary>
    public static bool IsDown(Key key)
    {
        // Key.None gives false, since Mapped leaves out keys that translate to it. Enter is
        // matched twice, by the main key and the keypad's.
        foreach (var k in Mapped)
            if (From(k) == key && Raylib.IsKeyDown(k)) return true;
        return false;
    }

    /// <summary>Keys whose auto-repeat the game sees (editing and moving).</summary>
    public static readonly KeyboardKey[] Repeating =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];
}
