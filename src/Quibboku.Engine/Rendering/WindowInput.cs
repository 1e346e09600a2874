using System.Numerics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Input;
using Raylib_cs;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Reads the window's mouse and keyboard once a frame into the host's input queue: presses and releases of
/// the left button become pointer events (every one of them, in order, when <see cref="GlfwMouseButtons"/>
/// records them; otherwise the button's state once a frame), the wheel scrolls, keys become key events with
/// their modifiers and repeats, and typed characters become text. F11 and Alt+Enter belong to the window
/// (fullscreen) and do not reach the game.
/// </summary>
internal sealed class WindowInput
{
    private readonly InputSystem _input;
    private readonly Action _toggleFullscreen;
    private readonly bool _buttonEvents;
    private readonly List<(bool Down, Vector2 Point)> _buttons = [];
    private Vector2 _lastMouse = new(float.NaN);

    public WindowInput(InputSystem input, Action toggleFullscreen)
    {
        _input = input;
        _toggleFullscreen = toggleFullscreen;
        _buttonEvents = GlfwMouseButtons.TryInstall();
        if (!_buttonEvents) Log.Info("Mouse buttons are read once a frame: a click shorter than a frame may be missed");
    }

    /// <summary>Queues what happened since the last call; window points map to the canvas by <paramref name="scale"/> and <paramref name="origin"/>.</summary>
    public void Read(float scale, Vector2 origin)
    {
        var mouse = (Raylib.GetMousePosition() - origin) / scale;
        ReadButton(mouse, scale, origin);
        _lastMouse = mouse;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) _input.Wheel(mouse, -wheel * 60f);
        ReadKeys();
    }

    /// <summary>Stops recording button events (the window is closing).</summary>
    public void Close() => GlfwMouseButtons.Uninstall();

    private void ReadButton(Vector2 mouse, float scale, Vector2 origin)
    {
        // Moves are sent with the button up too: widgets show a hover look.
        bool moved = mouse != _lastMouse && !float.IsNaN(_lastMouse.X);
        if (_buttonEvents)
        {
            GlfwMouseButtons.Drain(_buttons);
            foreach (var (down, point) in _buttons)
            {
                var at = (point - origin) / scale;
                if (down) _input.PointerDown(at);
                else _input.PointerUp(at);
            }
            _buttons.Clear();
            if (moved) _input.PointerMove(mouse);
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _input.PointerDown(mouse);
        else if (moved) _input.PointerMove(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _input.PointerUp(mouse);
    }

    private void ReadKeys()
    {
        var mods = KeyMap.Modifiers();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var key = KeyMap.From(k);
            if (k == KeyboardKey.F11 || key == Key.Enter && (mods & KeyModifiers.Alt) != 0) _toggleFullscreen();
            else if (key != Key.None) _input.PressKey(key, mods);
        }
        foreach (var k in KeyMap.Repeating)
            if (Raylib.IsKeyPressedRepeat(k)) _input.PressKey(KeyMap.From(k), mods, repeat: true);
        // A key up, not "released this frame": a tap shorter than a frame goes down and up in one poll.
        foreach (var k in KeyMap.Mapped)
            if (_input.IsKeyHeld(KeyMap.From(k)) && !KeyMap.IsDown(KeyMap.From(k))) _input.ReleaseKey(KeyMap.From(k));

        int cp = Raylib.GetCharPressed();
        if (cp != 0)
        {
            var sb = new System.Text.StringBuilder();
            for (; cp != 0; cp = Raylib.GetCharPressed()) sb.Append(char.ConvertFromUtf32(cp));
            // Ctrl+letter comes as a key, not as text.
            if ((mods & KeyModifiers.Control) == 0) _input.TypeText(sb.ToString());
        }
    }
}
