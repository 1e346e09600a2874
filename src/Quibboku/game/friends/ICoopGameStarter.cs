using Quibboku.Puzzles;

namespace Quibboku.Game.Friends;

/// <summary>
/// Starts the shared game once the leader's Start went through: by then the panel shows its loading form,
/// the leader id is the own id and the start is logged. The starter draws and writes the puzzle.
/// </summary>
public interface ICoopGameStarter
{
    /// <summary>Starts a shared game at <paramref name="level"/> (never Child).</summary>
    void StartSharedGame(DifficultyEnum level);
}

/// <summary>Shares a friend invitation (the panel's "Add Friends" row).</summary>
public interface IFriendInviteSharer
{
    void ShareFriendInvite();
}
