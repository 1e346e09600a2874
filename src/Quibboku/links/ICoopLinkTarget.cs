namespace Quibboku.Links;

/// <summary>
/// What links and push messages ask of co-op play: adding the friend who sent an invitation link, and opening
/// the co-op panel. The co-op manager implements it; until one is set, <see cref="NoCoopLinkTarget"/> says
/// that co-op is not available.
/// </summary>
public interface ICoopLinkTarget
{
    /// <summary>Adds <paramref name="friendUserId"/> (already checked to be a well-formed user id) as a friend, once the sign-in is known.</summary>
    void AddFriendFromLink(string friendUserId);

    /// <summary>Opens the co-op panel, as its button does (only when co-op is enabled).</summary>
    void OpenCoopPanel();
}

/// <summary>The co-op target of a game without co-op: each request shows that co-op is not available.</summary>
public sealed class NoCoopLinkTarget(Action<string> tell) : ICoopLinkTarget
{
    /// <summary>The message shown instead.</summary>
    public const string NotAvailable = Ui.Texts.Friends.CoopNotAvailable;

    public void AddFriendFromLink(string friendUserId) => tell(NotAvailable);

    public void OpenCoopPanel() => tell(NotAvailable);
}
