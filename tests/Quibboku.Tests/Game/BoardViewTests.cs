/*
 * Builds the main scene on a headless host by hand and drives its 4×4 view with a BoardModel, with
 * no play controller steps in between. The in-memory preferences go in before PlayerData.Awake,
 * and the game manager is initialised before the view is used.
 */
using Quibboku.Engine.Hosting;
using Quibboku.Game;
using Quibboku.Game.Model;
using Quibboku.Game.Scene;
using Quibboku.Persistence;

namespace Quibboku.Tests.Game;

/// <summary>A board view follows the model it shows: nothing but the model's changes redraws its tiles.</summary>
public class BoardViewTests
{
    [Fact]
    public void TheTilesShowTheModelAndFollowItsMovesAndMarks()
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        PlayerData.Awake();
        using var host = new HeadlessHost { DrawFrames = false };
        RemoteSettingsSetup.UseOffline(host);
        var scene = MainScene.BuildParts(host.World.Root);
        scene.Game.initGameManager();
        var view = scene.Board4;
        // A negative entry is an empty cell with its solution, so 2 is the right digit for (0,1).
        var model = BoardModel.FromGrid(new int[4, 4] { { 1, -2, 3, 4 }, { 3, 4, -1, 2 }, { 2, 1, 4, 3 }, { 4, 3, 2, -1 } });

        view.Show(model);
        Assert.Equal(-2, view.Cells[0, 1].Number);
        Assert.False(view.Cells[0, 1].IsPictureShown);
        Assert.True(view.Cells[0, 0].IsPictureShown);

        model.ToggleMark(0, 1, 3);
        Assert.Equal(3, view.MarkOf(0, 1, 3).Number);
        model.Place(0, 1, 2);
        Assert.Equal(2, view.Cells[0, 1].Number);
        Assert.True(view.Cells[0, 1].IsPictureShown);
        // Placing the digit also clears the cell's marks.
        Assert.Equal(0, view.MarkOf(0, 1, 3).Number);

        // A model no longer shown is no longer followed.
        view.Show(BoardModel.Blank(4));
        // 1 is the right digit here in the old model, so a view still listening would show it.
        model.Place(1, 2, 1);
        Assert.Equal(0, view.Cells[1, 2].Number);
    }
}
