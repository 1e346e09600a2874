using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;

namespace Quibboku.Game.Scene;

/// <summary>
/// Rearranges the scene for a window wider than tall: the canvas becomes <see cref="Canvas"/>, the board
/// (and what shares its place, such as the high scores) goes to the left, the top bar and everything laid out
/// below the board (pads, menu and play buttons) go to the right, drawn smaller to fit the column beside the
/// board, and panels made for the tall canvas are centred, shrunk where they would not fit. It works on the scene's top-level parts, so a button added
/// inside them moves with them. Going back restores every moved part exactly.
/// </summary>
public sealed class LandscapeLayout(SceneObject root)
{
    /// <summary>The canvas of the landscape layout, in layout units.</summary>
    public static readonly Vector2 Canvas = new(1280, 720);

    private static readonly Vector2 Portrait = new(720, 1280);
    private static readonly Vector2 BoardAt = new(28, 28);
    // The column right of the board holds the tall canvas's width, drawn at SideScale; what lay below the
    // board moves up to just under the top bar.
    private const float SideLeft = 720;
    private static readonly float SideScale = (Canvas.X - SideLeft) / Portrait.X;
    private const float BelowBoardRise = 700;
    // A panel's centre moves from the tall canvas's centre to the wide one's.
    private static readonly Vector2 PanelShift = (Canvas - Portrait) / 2;
    private const float PanelMargin = 16;

    private readonly Dictionary<SceneObject, (RectF Rect, Vector2 Scale)> _moved = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>True while the landscape layout is in place.</summary>
    public bool IsLandscape { get; private set; }

    /// <summary>True when a screen of this size wants the landscape layout.</summary>
    public static bool Wants(Vector2 screen) => screen.X > screen.Y;

    /// <summary>Puts the landscape or the portrait layout in place (nothing happens when it already is).</summary>
    public void Apply(bool landscape)
    {
        if (landscape == IsLandscape) return;
        IsLandscape = landscape;
        if (landscape)
        {
            root.World?.Resize(Canvas.X, Canvas.Y);
            PlaceNewParts();
            return;
        }
        foreach (var (o, (rect, scale)) in _moved)
        {
            o.Rect = rect;
            o.Scale = scale;
        }
        _moved.Clear();
        _seen.Clear();
        root.World?.Resize(Portrait.X, Portrait.Y);
    }

    /// <summary>Places the top-level parts added since the last call (a dialog opened later) while in landscape.</summary>
    public void PlaceNewParts()
    {
        if (!IsLandscape) return;
        foreach (var o in root.Children)
            if (_seen.Add(o)) Place(o);
    }

    private void Place(SceneObject o)
    {
        var r = o.Rect;
        if (r == BoardLayout.Board) Move(o, BoardAt - r.Position);
        else if (r.Height > 0 && r.Bottom <= BoardLayout.Board.Y) PlaceBeside(o, 0);
        else if (r.Y >= BoardLayout.Board.Bottom) PlaceBeside(o, BelowBoardRise);
        else if (r.Position == Vector2.Zero && (r.Size == Portrait || r.Size == Canvas && o.Find("Card") is not null)) PlacePanel(o);
    }

    // A part spanning the tall canvas: its own rectangle spans the wide one, what it holds is centred and fitted.
    private void PlacePanel(SceneObject o)
    {
        bool madeForPortrait = o.Rect.Size == Portrait;
        Remember(o);
        o.Rect = new RectF(0, 0, Canvas.X, Canvas.Y);
        foreach (var child in o.Children)
        {
            if (!madeForPortrait && child.Name != "Card") continue;
            Move(child, PanelShift);
            float fit = (Canvas.Y - 2 * PanelMargin) / child.Rect.Height;
            if (fit < 1) child.Scale *= fit;
        }
    }

    // Into the column beside the board, scaled about the part's centre so that it is drawn where its
    // tall-canvas place, raised by rise and scaled from the column's top-left corner, says.
    private void PlaceBeside(SceneObject o, float rise)
    {
        Remember(o);
        var r = o.Rect;
        var drawnCentre = new Vector2(SideLeft, 0) + SideScale * (r.Center - new Vector2(0, rise));
        o.Rect = RectF.FromCenter(drawnCentre, r.Width, r.Height);
        o.Scale *= SideScale;
    }

    private void Move(SceneObject o, Vector2 by)
    {
        Remember(o);
        o.Rect = o.Rect.Offset(by);
    }

    private void Remember(SceneObject o) => _moved.TryAdd(o, (o.Rect, o.Scale));
}
