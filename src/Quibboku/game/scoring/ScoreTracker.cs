using System.Globalization;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Persistence;

namespace Quibboku.Game;

/// <summary>The score counter: every write is shown with at least five digits and saved.</summary>
public sealed class ScoreTracker : Component
{
    private static readonly HostLocal<ScoreTracker> Slot = new();

    /// <summary>The score counter, set when it is initialised.</summary>
    public static ScoreTracker Instance => Slot.Value ?? throw new InvalidOperationException("The score counter is not initialised yet");

    public int score;
    public Label? ScoreText;

    protected override void Awake() => Slot.Value = this;

    /// <summary>The score; writing shows it ("D5", so −500 reads -00500) and saves it.</summary>
    public int Score
    {
        get => score;
        set
        {
            score = value;
            PlayerData.currentScore = value;
            if (ScoreText is not null) ScoreText.Text = value.ToString("D5", CultureInfo.InvariantCulture);
            Changed?.Invoke(value);
        }
    }

    /// <summary>Raised after every write of <see cref="Score"/>, with the new score.</summary>
    public event Action<int>? Changed;

    public int ScoreAsInt => score;

    public void ResetScore() => Score = 0;
}
