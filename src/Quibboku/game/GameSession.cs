using Quibboku.Engine.Scene;
using Quibboku.Game.Scene;

namespace Quibboku.Game;

/// <summary>Builds the main scene and brings the controller up to the main menu.</summary>
public static class GameSession
{
    /// <summary>
    /// Builds the scene under <paramref name="root"/>, loads the level files and initialises the controller.
    /// The player data's store must already be current.
    /// </summary>
    public static GameManager Start(SceneObject root)
    {
        var gm = MainScene.Build(root);
        gm.initPuzzleJsonFilesToDict();
        gm.initGameManager();
        return gm;
    }
}
