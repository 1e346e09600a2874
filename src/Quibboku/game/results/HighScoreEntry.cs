using System.Globalization;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Game.Results;

/// <summary>One row of the high-score table: the entry of rank <see cref="HighScoreNumber"/> of the current level.</summary>
public sealed class HighScoreEntry : Component
{
    public Label? NameText, ScoreText, TimeText;
    /// <summary>The rank 0 to 9 this row shows.</summary>
    public int HighScoreNumber;
    public string timeFormat = "#00:00";

    public void SetName(string name)
    {
        if (NameText is not null) NameText.Text = name;
    }

    public void SetScore(int score)
    {
        if (ScoreText is not null) ScoreText.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    public void SetTime(float seconds)
    {
        if (TimeText is not null) TimeText.Text = Timer.FloatToTime(seconds, timeFormat);
    }
}
