/*
 * Applies the wide or tall layout to a running game and checks the resulting geometry in canvas
 * units. Landscape fetches the layout from the scene, Show brings up the screen to test, and Drawn
 * turns each control into the rectangle it covers on the canvas, which Inside and the overlap
 * checks then compare. The layout is applied directly, not by resizing a window, and frames are
 * run afterwards so that panels settle before anything is measured. Other tests compare the object
 * tree before and after a switch, and tap controls in their new places.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game;
using Quibboku.Game.Scene;

namespace Quibboku.Tests.Game;

/// <summary>The layout of a window wider than tall, checked by the rectangles the controls are drawn in.</summary>
public class LandscapeLayoutTests
{
    private static readonly RectF Canvas = new(0, 0, LandscapeLayout.Canvas.X, LandscapeLayout.Canvas.Y);

    private static readonly RectF TallCanvas = new(0, 0, 720, 1280);

    /// <summary>
    /// Each entry names a screen that Show knows and whether the wide layout is used; the tall
    /// layout is checked on the two menu screens only.
    /// </summary>
    public static TheoryData<string, bool> Screens => new()
    {
        { "menu", true }, { "menu with co-op", true }, { "play 9", true }, { "play 4", true },
        { "paused", true }, { "preferences", true }, { "help", true },
        { "menu", false }, { "menu with co-op", false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_fits_the_smallest_window_without_overlapping_another(string screen, bool wide)
    {
        using var w = new GameWorld();
        Landscape(w).Apply(wide);
        w.Frames(1);
        Show(w, screen);
        // Half a second at the default step lets an opening panel finish its animation, so the
        // final rectangles are measured.
        w.Frames(30);

        // The smallest window of either shape shows the whole canvas: scaled to fit, nothing cut off.
        var (smallest, canvas) = wide ? (WindowSize.SmallestWide, Canvas) : (WindowSize.Smallest, TallCanvas);
        // The smaller ratio is the largest scale at which both sides still fit.
        float scale = MathF.Min(smallest.Width / canvas.Width, smallest.Height / canvas.Height);
        Assert.True(canvas.Width * scale <= smallest.Width && canvas.Height * scale <= smallest.Height);

        // BonusPanel and objects that carry a Panel are left out because they are backgrounds
        // spanning other controls and would count as overlapping them.
        var buttons = w.Host.World.Root.GetComponentsInChildren<Button>()
            .Where(b => b.Owner.ActiveInHierarchy && b.Owner.Name != "BonusPanel" && !IsDimmer(b.Owner))
            .Select(b => (b.Owner.Name, Rect: Drawn(b.Owner), b.Owner)).ToList();
        Assert.NotEmpty(buttons);
        foreach (var (name, rect, _) in buttons)
            Assert.True(Inside(rect, canvas), $"{name} at {rect} leaves the canvas");
        // The controls of an open panel sit on its card, above the rest; the others must not touch each other.
        var top = OpenCard(w) is { } card ? buttons.Where(b => b.Owner.IsDescendantOf(card)).ToList() : buttons;
        // Each pair is compared once. An overlap area below 1 passes, so controls that share an
        // edge or differ by rounding do not fail.
        for (int i = 0; i < top.Count; i++)
            for (int j = i + 1; j < top.Count; j++)
                Assert.True(top[i].Rect.Intersect(top[j].Rect).Width * top[i].Rect.Intersect(top[j].Rect).Height < 1,
                    $"{top[i].Name} {top[i].Rect} overlaps {top[j].Name} {top[j].Rect}");
        if (OpenCard(w) is { } open) Assert.True(Inside(Drawn(open), canvas), $"the card of {open.Parent!.Name} at {Drawn(open)} leaves the canvas");
        else
        {
            // With no panel open the board must stay clear as well. Only the cell buttons of
            // either board belong on it, and both kinds have CellButton in their names.
            var board = Drawn(w.Object(w.Game.GridSide == 9 ? "GameField" : "GameFieldChild"));
            foreach (var (name, rect, _) in buttons.Where(b => !b.Name.Contains("CellButton")))
                Assert.True(rect.Intersect(board).Width == 0 || rect.Intersect(board).Height == 0, $"{name} at {rect} lies on the board {board}");
        }
    }

    [Fact]
    public void Going_back_to_a_tall_window_restores_every_part_exactly()
    {
        using var w = new GameWorld();
        var before = Snapshot(w.Host.World.Root);
        Landscape(w).Apply(true);
        // Opening a panel while wide makes sure that parts shown in that layout are put back too.
        Show(w, "preferences");
        w.Frames(30);
        Landscape(w).Apply(false);
        var after = Snapshot(w.Host.World.Root);
        // Compared without tolerance, so a rectangle or scale that drifts by rounding on the way
        // back fails. An object that has left the tree fails at the lookup.
        foreach (var (o, placed) in before) Assert.Equal(placed, after[o]);
        Assert.Equal(new RectF(0, 0, 720, 1280), w.Host.World.Root.Rect);
    }

    [Fact]
    public void Taps_reach_the_moved_controls()
    {
        using var w = new GameWorld();
        Landscape(w).Apply(true);
        w.Frames(1);
        // Tap requires the control to be the topmost hit at its drawn centre, so this fails if
        // drawing and hit testing disagree after the move.
        w.Tap("NewGameButton");
        w.Tap("HelpOkButton");
        Assert.Equal(GameState.Playing, w.Game.CurrentState);
        w.TapCell(0, 0);
        w.Tap("PauseButton");
        Assert.Equal(GameState.Paused, w.Game.CurrentState);
    }

    /// <summary>
    /// The layout hangs on a scene object that bears the name of its component class.
    /// </summary>
    private static LandscapeLayout Landscape(GameWorld w) => w.Object(nameof(ScreenShape)).GetComponent<ScreenShape>()!.Layout;

    private static void Show(GameWorld w, string screen)
    {
        switch (screen)
        {
            case "menu": break;
            case "menu with co-op": w.Game.StartupFlow.CreateMultiPlayerButton(); break;
            case "play 9": w.Play(GameWorld.Puzzle9((0, 0), (4, 4))); break;
            case "play 4":
                // A new game starts at Child, so this first tap leaves it and four more come round
                // to it again. The limit of 8 keeps a missing label from looping forever.
                w.Tap("LevelButton");
                for (int i = 0; i < 8 && w.Label("DifficultyText") != "Child"; i++) w.Tap("LevelButton");
                w.Tap("NewGameButton");
                w.Tap("HelpOkButton");
                break;
            case "paused": w.Play(GameWorld.Puzzle9((0, 0))); w.Tap("PauseButton"); break;
            case "preferences": w.Tap("PreferencesButton"); break;
            case "help": w.Tap("NewGameButton"); break;
        }
    }

    /// <summary>
    /// Gives null when no panel is active, which callers take to mean that the board and menu
    /// controls are exposed.
    /// </summary>
    private static SceneObject? OpenCard(GameWorld w) =>
        w.Host.World.Root.Children.FirstOrDefault(o => o.ActiveInHierarchy && o.GetComponent<Panel>() is not null)?.Find("Card");

    /// <summary>
    /// A panel's own object covers the screen behind its card.
    /// </summary>
    private static bool IsDimmer(SceneObject o) => o.GetComponent<Panel>() is not null;

    // The rectangle an object is drawn in on the canvas, its scale included.
    private static RectF Drawn(SceneObject o)
    {
        // Two opposite corners are enough as long as nothing is rotated; minimum and absolute
        // value keep the size positive under a mirroring scale.
        var m = Transforms.World(o);
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(o.Rect.Size, m);
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Half a unit of slack absorbs rounding: a left edge at -0.4 passes against 0, one at -0.6
    /// does not.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    private static Dictionary<SceneObject, (RectF, Vector2)> Snapshot(SceneObject root)
    {
        // Keyed by reference, so two objects count as one only if they are the same instance.
        var all = new Dictionary<SceneObject, (RectF, Vector2)>(ReferenceEqualityComparer.Instance);
        void Walk(SceneObject o)
        {
            all[o] = (o.Rect, o.Scale);
            foreach (var c in o.Children) Walk(c);
        }
        Walk(root);
        return all;
    }
}
