using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Game.Board;

/// <summary>A control strip: its holder, its b × b control tiles (digit b·r + c + 1) and the buttons over them.</summary>
public sealed record BoardStrip(SceneObject Holder, Tile[,] Tiles, Button[,] Buttons)
{
    /// <summary>Picture speed of control tiles and pencil marks.</summary>
    public const float ControlSpeed = 0.01f;

    /// <summary>Strip side w.</summary>
    public int Side => Tiles.GetLength(0);

    /// <summary>The control of digit d.</summary>
    public Tile ControlOf(int digit)
    {
        var p = BoardRegistration.StripPosition(digit, Side);
        return Tiles[p.Row, p.Col];
    }
}
