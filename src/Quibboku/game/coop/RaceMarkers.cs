using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Scene;

namespace Quibboku.Game.Coop;

/// <summary>
/// The race drawn above the board: one small badge per player in that player's colour, carrying its
/// "name:score" line and moved along the board's width by its share of the points.
/// </summary>
public sealed class RaceMarkers(SceneObject board)
{
    private const float BadgeWidth = 150f;
    private const float BadgeHeight = 17f;

    private readonly Dictionary<string, (SceneObject Badge, Label Text)> UserToGO = new(StringComparer.Ordinal);

    /// <summary>Width the badges move along.</summary>
    public float Width => board.Rect.Width;

    /// <summary>Shows each player at its place (0 to <see cref="Width"/>), with its line of <paramref name="lines"/>.</summary>
    public void Show(IReadOnlyList<(string User, float X)> positions, IReadOnlyList<string> lines, Func<string, Color> colourOf)
    {
        for (int i = 0; i < positions.Count; i++)
        {
            var (user, x) = positions[i];
            if (!UserToGO.TryGetValue(user, out var marker))
            {
                int row = UserToGO.Count + 1;
                var badge = UiFactory.Image(board, "Player_" + row, new RectF(0, -row * (BadgeHeight + 1f), BadgeWidth, BadgeHeight), colourOf(user), BadgeHeight / 2f);
                var text = UiFactory.Label(badge, "PlayerText", new RectF(6, 0, BadgeWidth - 12, BadgeHeight), "", 13f, SceneParts.Ink, TextAnchor.Left, bold: true).GetComponent<Label>()!;
                // Names come from other players: shown as they are, never as markup.
                text.RichText = false;
                UserToGO[user] = marker = (badge, text);
            }
            marker.Text.Text = i < lines.Count ? Fit(lines[i]) : "";
            var rect = marker.Badge.Rect;
            float left = Width <= 0 ? 0 : x / Width * Math.Max(0, Width - BadgeWidth);
            marker.Badge.Rect = new RectF(left, rect.Y, rect.Width, rect.Height);
        }
    }

    /// <summary>A "name:score" line short enough for a badge: the name is cut, the score never.</summary>
    public static string Fit(string line, int longest = 20)
    {
        int colon = line.LastIndexOf(':');
        if (line.Length <= longest || colon < 1) return line;
        var score = line[colon..];
        int keep = Math.Max(1, longest - score.Length - 1);
        return line[..Math.Min(keep, colon)].TrimEnd() + "…" + score;
    }

    /// <summary>Removes every badge (a new shared game, or a single-player one).</summary>
    public void Clear()
    {
        foreach (var (badge, _) in UserToGO.Values) badge.Destroy();
        UserToGO.Clear();
    }
}
