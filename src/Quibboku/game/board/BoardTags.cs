/*
 * Ties scene objects to board code by exact text: BoardRegistration maps a tag to a grid side,
 * giving unknown tags no position, and Tile finds its parts by object name.
 */
namespace Quibboku.Game.Board;

/// <summary>Tags and object names the board's registration reads from the scene.</summary>
public static class BoardTags
{
    public const string Tile = "Tile";
    public const string TileChild = "TileChild";
    public const string QuibbMark = "QuibbMark";
    public const string QuibbMarkChild = "QuibbMarkChild";
    public const string QuibbMarkTileControl = "QuibbMarkTileControl";
    public const string QuibbMarkTileControlChild = "QuibbMarkTileControlChild";
    public const string QuibbSetTileControl = "QuibbSetTileControl";
    public const string QuibbSetTileControlChild = "QuibbSetTileControlChild";

    /// <summary>
    /// Buttons count forwards, so index 0 is cell (0, 0), where a Tile's is (8, 8).
    /// </summary>
    public const string TileTransparentButton = "TileTransparentButton";
    public const string TileTransparentButtonChild = "TileTransparentButtonChild";
    public const string MarkTileControlTransBtn = "MarkTileControlTransBtn";
    public const string MarkTileControlTransBtnChild = "MarkTileControlTransBtnChild";
    public const string SetTileControlTransBtn = "SetTileControlTransBtn";
    public const string SetTileControlTransBtnChild = "SetTileControlTransBtnChild";

    /// <summary>
    /// Names both a child object and an animator; without the child, the red X and underline aren't
    /// found either.
    /// </summary>
    public const string NumberedCell = "NumberedCell";
    public const string RedXImage = "RedXImage";
    public const string QuibbImage = "QuibbImage";
    public const string NumeralUnderline = "NumeralUnderline";
}
