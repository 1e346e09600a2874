/*
 * Fills a scene with a fixed, game-sized load for the frame benchmarks. Build creates the objects
 * under the given root, passes them through a local counter and returns the total, while one
 * stateless Creature serves as the picture for cells, marks, strips and the hidden board.
 * Visibility, digits and idle loops come from arithmetic on row and column, with no random source,
 * so each run gets the same scene.
 */
using System.Numerics;
using Quibboku.Engine.Animation;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Benchmarks.Engine;

/// <summary>
/// A scene the size of the game's play screen: 81 cells (cell, frame, picture with an idle loop, numeral),
/// 729 pencil-mark pictures, two 3 × 3 strips, a top bar and buttons — about 1200 objects.
/// </summary>
internal static class BoardScene
{
    public static int Build(SceneObject root)
    {
        int count = 0;
        // Hands its argument back, so a creation can be counted and used in one expression; an
        // object that a factory adds inside itself is not in the total.
        SceneObject Count(SceneObject o) { count++; return o; }

        Count(UiFactory.Image(root, "Background", new RectF(0, 0, 720, 1280), Color.FromHex("#1B2A4A")));
        var bar = Count(UiFactory.Image(root, "TopBar", new RectF(0, 0, 720, 120), Color.FromHex("#24386A")));
        Count(UiFactory.Label(bar, "Level", new RectF(20, 20, 200, 80), "Medium", 32, Color.White, bold: true));
        Count(UiFactory.Label(bar, "Score", new RectF(260, 20, 200, 80), "Score 1200", 32, Color.White));
        Count(UiFactory.Label(bar, "Clock", new RectF(500, 20, 200, 80), "03:21", 32, Color.White));
        var field = Count(new SceneObject("GameField", root) { Rect = new RectF(30, 160, 660, 660) });
        var picture = new Creature();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
            {
                // The integer division c / 3 * 4 widens the gap at box borders: column 2 ends at
                // 146 + 70 = 216 and column 3 starts at 219 + 4 = 223, against 3 units between
                // other columns.
                float x = c * 73 + c / 3 * 4, y = r * 73 + r / 3 * 4;
                var tile = Count(UiFactory.Image(field, $"Tile {r},{c}", new RectF(x, y, 70, 70), (r / 3 + c / 3) % 2 == 0 ? Color.FromHex("#DCE6F7") : Color.FromHex("#C3D2EE"), 10));
                tile.Tag = "Tile";
                var cell = Count(UiFactory.Image(tile, "NumberedCell", new RectF(0, 0, 70, 70), Color.Transparent));
                cell.AddComponent<Animator>().Register(Animations.Jump("NumberedCellJump"));
                // As 9r is divisible by 3, this holds for columns 0, 3 and 6: 27 cells show
                // picture and numeral, the other 54 only marks.
                bool given = (r * 9 + c) % 3 == 0;
                var quibb = Count(UiFactory.Image(cell, "QuibbImage", new RectF(8, 8, 54, 54), Color.White, 0, picture));
                quibb.SetActive(given);
                var anim = quibb.AddComponent<Animator>();
                // The last argument steps from 1.5 to 2.3 with (r + c) % 5, so side-by-side cells
                // get different loops.
                anim.Register(Animations.Bob("BlueOldQuibb", 3, 1.5f + (r + c) % 5 * 0.2f));
                // Must match the name registered above.
                anim.DefaultState = "BlueOldQuibb";
                Count(UiFactory.Label(cell, "Text", new RectF(0, 0, 70, 70), ((r + c) % 9 + 1).ToString(), 20, Color.FromHex("#83A4D2"))).SetActive(given);
                for (int i = 0; i < 9; i++)
                {
                    var mark = Count(UiFactory.Image(tile, $"Marker {i}", new RectF(2 + i % 3 * 22, 2 + i / 3 * 22, 22, 22), Color.White, 0, picture));
                    mark.Tag = "Marker";
                    // Shows two or three marks in each cell that is not given: at r = 0, c = 1
                    // those with i = 3 and 7.
                    mark.SetActive(!given && (r + c + i) % 4 == 0);
                }
            }
        foreach (var (name, top) in new[] { ("SetQuibbsControl", 850f), ("MarkQuibbsControl", 850f) })
        {
            var strip = Count(new SceneObject(name, root) { Rect = new RectF(name.StartsWith("Set") ? 30 : 380, top, 310, 310) });
            for (int i = 0; i < 9; i++)
            {
                var b = Count(UiFactory.Image(strip, $"Control {i + 1}", new RectF(i % 3 * 104, i / 3 * 104, 98, 98), Color.FromHex("#F5F7FC"), 14));
                b.AddComponent<Button>();
                Count(UiFactory.Image(b, "QuibbImage", new RectF(10, 10, 78, 78), Color.White, 0, picture));
                Count(UiFactory.Image(b, "RedXImage", new RectF(0, 0, 98, 98), Color.Red, 0, picture)).SetActive(i == 4);
            }
        }
        Count(UiFactory.Button(root, "EndGame", new RectF(200, 1180, 320, 80), "End Game"));
        // The Child board exists beside the 9 × 9 one and is hidden while the other is shown.
        var child = Count(new SceneObject("GameFieldChild", root) { Rect = new RectF(30, 160, 660, 660) });
        // Hiding the parent leaves its 96 descendants to be created and counted all the same.
        child.SetActive(false);
        for (int i = 0; i < 16; i++)
        {
            var tile = Count(UiFactory.Image(child, $"Tile {i}", new RectF(i % 4 * 165, i / 4 * 165, 160, 160), Color.FromHex("#DCE6F7"), 14));
            tile.Tag = "TileChild";
            Count(UiFactory.Image(tile, "QuibbImage", new RectF(20, 20, 120, 120), Color.White, 0, picture));
            for (int m = 0; m < 4; m++) Count(UiFactory.Image(tile, $"Marker {m}", new RectF(m % 2 * 80, m / 2 * 80, 80, 80), Color.White, 0, picture));
        }
        // 6 + 81 × 13 + 2 × 28 + 1 + 97 = 1213, hidden objects included.
        return count;
    }

    /// <summary>A small creature like the game's pictures: body, two eyes with pupils, a smile.</summary>
    private sealed class Creature : IDrawable
    {
        private static readonly Color Body = Color.FromHex("#3D7BE0");

        public void Draw(ICanvas c, RectF a, in DrawContext ctx)
        {
            // Every size scales with the width alone, so one instance suits a 22-unit mark and a
            // 120-unit tile picture. The order matters: body, whites, then pupils, each painted
            // over the last.
            var centre = a.Center;
            float r = a.Width * 0.42f;
            c.FillCircle(centre, r, Body);
            c.FillEllipse(centre + new Vector2(-r * 0.35f, -r * 0.2f), r * 0.22f, r * 0.26f, Color.White);
            c.FillEllipse(centre + new Vector2(r * 0.35f, -r * 0.2f), r * 0.22f, r * 0.26f, Color.White);
            c.FillCircle(centre + new Vector2(-r * 0.32f, -r * 0.15f), r * 0.1f, Color.Black);
            c.FillCircle(centre + new Vector2(r * 0.38f, -r * 0.15f), r * 0.1f, Color.Black);
            c.StrokeArc(centre + new Vector2(0, r * 0.1f), r * 0.45f, 20, 140, r * 0.08f, Color.Black);
        }
    }
}
