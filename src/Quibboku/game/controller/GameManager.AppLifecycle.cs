using Quibboku.Engine.Scene;
using Quibboku.Game.Startup;

namespace Quibboku.Game;

// The app going to the background (the window loses the focus), returning, and quitting (the window closes).
public sealed partial class GameManager : IApplicationLifecycle
{
    private AppLifecycle _lifecycle = new(new GameLifecycleServices());

    /// <summary>Focus lost is the app going to the background; regained, its return. The clock goes on either way.</summary>
    public void OnApplicationFocus(bool hasFocus) => _lifecycle.OnApplicationPause(!hasFocus);

    /// <summary>The window is closing, or the quit question was answered "Yes".</summary>
    public void OnApplicationQuit()
    {
        _lifecycle.OnApplicationQuit();
        unSubscribeToEvents();
    }
}
