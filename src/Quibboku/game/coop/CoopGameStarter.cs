using Quibboku.Engine.Diagnostics;
using Quibboku.Game.Friends;
using Quibboku.Online;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Game.Coop;

/// <summary>
/// The leader's Start on the friends panel: a puzzle of the chosen level is written as the party's shared game,
/// which every member then loads. A write that fails says so and gives the leader the co-op form back.
/// </summary>
internal sealed class CoopGameStarter(GameManager game, Func<int[,], string, Task<bool>> writeGame) : ICoopGameStarter
{
    /// <summary>Shown when the shared game could not be written.</summary>
    public const string WriteFailed = Ui.Texts.Friends.ShareFailed;

    public CoopGameStarter(GameManager game, RealTimeDatabaseManager manager) : this(game, manager.WriteQuibbokuPuzzleToDB)
    {
    }

    public void StartSharedGame(DifficultyEnum level)
    {
        var grid = game.Library.getRandomPuzzle(level);
        // The party key: the leader id, an underscore and a random number below 2^31.
        var key = $"{PlayerData.AuthUserId}_{RandomNumbers.NextNumber()}";
        writeGame(grid, key).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result) return;
            Log.Warning("The shared game was not written" + (t.Exception is { } e ? ": " + e.GetBaseException().Message : ""));
            game.Host?.MainThread.Enqueue(Failed);
        }, TaskScheduler.Default);
    }

    private void Failed()
    {
        if (game.m_oGameState.Top == GameState.Playing) game.m_oGameState.Pop();
        game.FriendsPanel.EnableMultiPlayerMode();
        GameDialogs.Tell(game, WriteFailed);
    }
}
