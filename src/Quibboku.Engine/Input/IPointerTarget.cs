using System.Numerics;

namespace Quibboku.Engine.Input;

/// <summary>
/// A component that takes part in tap hit-testing. The topmost target under the pointer (the one drawn last)
/// receives the press and release; a target that accepts but ignores them blocks taps to what lies beneath.
/// Points are in the object's own units (0,0 = its rectangle's top-left).
/// </summary>
public interface IPointerTarget
{
    /// <summary>Whether the target currently catches the pointer.</summary>
    bool AcceptsPointer { get; }

    /// <summary>The pointer went down on the target.</summary>
    void OnPointerDown(Vector2 local) { }

    /// <summary>The pointer was released; <paramref name="inside"/> tells whether it was still over the target (a tap).</summary>
    void OnPointerUp(Vector2 local, bool inside) { }

    /// <summary>The press was taken over by a scroll gesture and will not end in a tap.</summary>
    void OnPointerCancel() { }
}

/// <summary>A component that scrolls when the pointer drags across it or the wheel turns over it.</summary>
public interface IScrollTarget
{
    /// <summary>Scrolls by <paramref name="delta"/> layout units (positive moves the content up).</summary>
    void ScrollBy(float delta);
}

/// <summary>A pointer target that follows the pointer while it is held on it (a slider's knob), instead of scrolling.</summary>
public interface IDragTarget
{
    /// <summary>The held pointer moved to <paramref name="local"/>.</summary>
    void OnPointerDrag(Vector2 local);
}

/// <summary>A focused widget that the Left and Right keys change (a slider), instead of moving the focus.</summary>
public interface IKeyAdjustable
{
    /// <summary>One step down (-1) or up (+1).</summary>
    void Adjust(int direction);
}

/// <summary>A component whose object clips its descendants to its rectangle (drawing and hit-testing).</summary>
public interface IClipsChildren;

/// <summary>A component that takes typed text and key presses while it has the keyboard focus.</summary>
public interface IKeyboardTarget
{
    /// <summary>Characters typed.</summary>
    void OnText(string text);

    /// <summary>A key went down while focused.</summary>
    void OnKey(KeyEvent e);

    /// <summary>The focus moved elsewhere.</summary>
    void OnFocusLost();
}
