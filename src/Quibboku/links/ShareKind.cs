namespace Quibboku.Links;

/// <summary>What a shared link carries: the current puzzle's id with the score, or a friend invitation.</summary>
public enum ShareKind
{
    GAME_ID = 0,
    FRIEND_INVITE = 1,
}
