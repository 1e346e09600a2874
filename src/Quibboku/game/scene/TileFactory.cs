using Quibboku.Engine.Animation;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Board;
using Quibboku.Game.Effects;
using Quibboku.Game.Pictures;

namespace Quibboku.Game.Scene;

/// <summary>Builds tile objects: a background, the "NumberedCell" with the picture, the numeral and (for set controls) the red X.</summary>
public static class TileFactory
{
    /// <summary>
    /// A tile object with its parts. <paramref name="background"/> null gives a tile without a background
    /// image of its own (its highlight then falls to the nearest ancestor's image).
    /// </summary>
    public static Tile Create(SceneObject parent, string name, string tag, RectF rect, Color? background,
        float cornerRadius, bool redX = false, bool dimWhenNotMarked = false, TileLook? look = null)
    {
        look ??= TileLook.Cell;
        var o = new SceneObject(name, parent) { Rect = rect, Tag = tag };
        if (background is { } bg)
        {
            var image = o.AddComponent<Image>();
            image.Color = bg;
            image.CornerRadius = cornerRadius;
        }
        var full = new RectF(0, 0, rect.Width, rect.Height);
        var cell = new SceneObject(BoardTags.NumberedCell, o) { Rect = full };
        cell.AddComponent<Image>().Color = Color.Transparent;
        CellAnimations.Register(cell.AddComponent<Animator>(), rect.Height);

        float inset = rect.Width * look.PictureInset;
        var picture = new SceneObject(BoardTags.QuibbImage, cell) { Rect = full.Inset(inset) };
        var pictureImage = picture.AddComponent<Image>();
        var pictureAnimator = QuibbAnimations.RegisterCharacters(picture.AddComponent<Animator>());
        pictureImage.Drawable = new QuibbDrawable(pictureAnimator);

        // The numeral sits in the lower right corner so that it reads beside the picture in the "both" mode.
        float size = rect.Height * 0.42f;
        var numeral = UiFactory.Label(cell, "Text", new RectF(rect.Width * 0.5f, rect.Height * 0.52f, rect.Width * 0.48f, rect.Height * 0.48f),
            "", size, TileStyleHolder.NumeralColor, TextAnchor.Right, bold: true);
        numeral.GetComponent<Label>()!.RichText = false;

        if (look.Underline)
        {
            // Under the lone numeral of the numerals-only mode, in the character's colour; the tile shows it.
            var line = UiFactory.Image(cell, BoardTags.NumeralUnderline,
                new RectF(rect.Width * 0.32f, rect.Height * 0.86f, rect.Width * 0.36f, MathF.Max(3f, rect.Height * 0.05f)), Color.Transparent, 2f);
            line.SetActive(false);
        }

        if (redX)
        {
            var x = new SceneObject(BoardTags.RedXImage, cell) { Rect = full };
            x.AddComponent<Image>().Drawable = new RedXDrawable();
        }

        var tile = o.AddComponent<Tile>();
        tile.dimTileWhenNotMarked = dimWhenNotMarked;
        tile.Look = look;
        return tile;
    }

    /// <summary>A transparent button over a tile, registered by its tag.</summary>
    public static Button TransparentButton(SceneObject parent, string name, string tag, RectF rect)
    {
        var o = new SceneObject(name, parent) { Rect = rect, Tag = tag };
        var image = o.AddComponent<Image>();
        image.Color = Color.Transparent;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        // Cells and pads are played with the arrows and digit keys; Tab walks the other controls.
        button.Focusable = false;
        return button;
    }
}
