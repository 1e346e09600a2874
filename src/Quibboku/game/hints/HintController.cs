using Quibboku.Game.Audio;
using Quibboku.Game.Board;
using Quibboku.Persistence;

namespace Quibboku.Game.Hints;

/// <summary>
/// The hint (H and its button): selects a cell that logic can fill now and says why. Each new hint costs
/// <see cref="Cost"/> points; asking again before that cell is filled repeats it for free.
/// </summary>
public sealed class HintController(GameManager game)
{
    /// <summary>Points a new hint takes off the score.</summary>
    public const int Cost = 100;

    /// <summary>The last hint given, until its cell is filled or the game ends.</summary>
    public Hint? Last { get; private set; }

    /// <summary>What the last hint said.</summary>
    public string LastText { get; private set; } = "";

    /// <summary>Hints taken in this game.</summary>
    public int Used { get; private set; }

    /// <summary>A game was laid out with <paramref name="used"/> hints taken so far.</summary>
    public void Reset(int used)
    {
        Used = used;
        Last = null;
        LastText = "";
    }

    /// <summary>Gives a hint for the current board: selects its cell and shows its explanation.</summary>
    public void ShowHint()
    {
        // Not over a question or note still waiting for its answer.
        if (game.m_oGameState.Top != GameState.Playing || GameDialogs.IsShowing(game)) return;
        var view = game.Boards.Current;
        bool repeat = Last is { } last && !view.Model.IsFilled(last.Row, last.Col);
        var hint = repeat ? Last : LogicalHints.Next(view.Model);
        if (hint is not { } h) return;
        AudioManager.Instance.Pop.Play2D();
        if (!repeat)
        {
            Used++;
            using var batch = PreferenceStore.Current.BeginBatch();
            ScoreTracker.Instance.Score -= Cost;
            PlayerData.hintsUsed = Used;
        }
        Last = h;
        game.BoardInput.SelectTile(view.Cells[h.Row, h.Col], true, false);
        string name = HintText.NameOf(h.Digit, TileStyleHolder.Instance.quibbAnimatorTriggers[h.Digit - 1],
            PlayerData.QuibbOrNumber == (int)ShowQuibbState.ShowNumber);
        LastText = HintText.Explain(h, name);
        GameDialogs.Tell(game, LastText);
    }
}
