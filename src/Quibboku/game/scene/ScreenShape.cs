using Quibboku.Engine.Scene;

namespace Quibboku.Game.Scene;

/// <summary>Follows the screen's shape each frame: the landscape layout while it is wider than tall, the portrait one otherwise.</summary>
public sealed class ScreenShape : Component, IUpdatable
{
    private LandscapeLayout? _layout;

    /// <summary>The layout this component switches (made on first use, for the scene's root).</summary>
    public LandscapeLayout Layout => _layout ??= new LandscapeLayout(Owner.World!.Root);

    public void Update()
    {
        if (Host is not { } host) return;
        Layout.Apply(LandscapeLayout.Wants(host.ScreenSize));
        Layout.PlaceNewParts();
    }
}
