using Quibboku.Links;
using Quibboku.Online;

namespace Quibboku.Game.Coop;

/// <summary>What links and push messages ask of co-op: a friend from an invitation link, and the friends panel.</summary>
public sealed class CoopLinkTarget(GameManager game, RealTimeDatabaseManager manager) : ICoopLinkTarget
{
    public void AddFriendFromLink(string friendUserId) => manager.addFriendFromDynamicLink(friendUserId);

    public void OpenCoopPanel() => game.OnMultiPlayerButtonPressed();
}
