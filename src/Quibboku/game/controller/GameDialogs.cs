using Quibboku.Ui;

namespace Quibboku.Game;

/// <summary>The scene's one message window, made on first use, for the game's questions and notes.</summary>
public static class GameDialogs
{
    /// <summary>The message window of the game's scene, or null outside a scene.</summary>
    public static InfoWindow? Window(GameManager game)
    {
        var world = game.Owner.World;
        if (world is null) return null;
        return world.Find("InfoWindow")?.GetComponent<InfoWindow>() ?? InfoWindow.Build(world.Root);
    }

    /// <summary>The message window is open (a question or a note waits for its answer).</summary>
    public static bool IsShowing(GameManager game) => game.Owner.World?.Find("InfoWindow")?.GetComponent<InfoWindow>() is { IsShown: true };

    /// <summary>Asks a yes/no question unless the window is already showing one; "Yes" runs <paramref name="yes"/>.</summary>
    public static void Ask(GameManager game, string question, Action yes, string yesCaption = "Yes", string noCaption = "No")
    {
        if (Window(game) is not { IsShown: false } window) return;
        window.ShowInfoWindowWithYesNoButtonsRichText(question, yes, null, noCaption, yesCaption);
    }

    /// <summary>Shows a note with an OK button.</summary>
    public static void Tell(GameManager game, string message)
    {
        if (Window(game) is not { } window) return;
        window.ShowInfoWindowRichText(message, null);
    }
}
