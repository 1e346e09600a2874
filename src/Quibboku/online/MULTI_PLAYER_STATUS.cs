namespace Quibboku.Online;

/// <summary>The co-op role, held in memory only and worked out again at every start.</summary>
public enum MULTI_PLAYER_STATUS
{
    UNKNOWN = 0,
    NONE = 1,
    LEADER = 2,
    GUEST = 3,
}
