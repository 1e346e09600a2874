/*
 * Checks two things about bringing the game up: that a stored level outside the known range falls
 * back to Child, and that message panels attach beside the board. The first test builds a whole
 * GameWorld over a damaged preference, the second assembles the scene by hand.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Game;
using Quibboku.Game.Scene;
using Quibboku.Persistence;
using Quibboku.Puzzles;
using Quibboku.Ui;

namespace Quibboku.Tests.Game;

public class StartupFaultsTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void ADamagedStoredLevelReadsAsChildWithAWarningAndNewGameStillPlays(int stored)
    {
        // Capture starts before the world is built, because the level is read, and the warning
        // logged, during construction.
        using var log = Log.Capture();
        using var w = new GameWorld(stored: () => PlayerPrefsEx.SetInt(PlayerData.KEY_DIFICULTY, stored));
        Assert.Equal(DifficultyEnum.Child, w.Game.m_currentDifficulty);
        Assert.True(log.Contains(LogLevel.Warning, $"The stored level {stored} is not a level"));

        w.Tap("NewGameButton");
        Assert.Contains(GameState.Playing, w.Game.m_oGameState.States);
        Assert.Equal(4, w.Game.GridSide);
        Assert.Equal(1, PlayerData.GetNumOfGames(DifficultyEnum.Child));
        // The game was counted under Child, and no counter may appear under the damaged number,
        // for example NumOf7Games.
        Assert.False(PreferenceStore.Current.HasKey($"NumOf{stored}Games"));
    }

    [Fact]
    public void MessagePanelsOpenInsideTheObjectThatHoldsTheBoard()
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        PlayerData.Awake();
        using var host = new HeadlessHost { DrawFrames = false };
        RemoteSettingsSetup.UseOffline(host);
        // The scene is built under a child of the root, so a panel wrongly attached to the root
        // itself would be noticed.
        var ui = new SceneObject("Ui", host.World.Root);
        var scene = MainScene.BuildParts(ui);
        scene.Game.initGameManager();
        host.Step();

        var panel = InfoPanel.setMessageWithOKButton("Saving", "Progress is kept.");
        Assert.Same(ui, panel.Owner.Parent);
        Assert.Same(ui, scene.Board9.Field.Parent);
    }
}
