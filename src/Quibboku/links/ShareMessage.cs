using System.Globalization;
using Quibboku.Cloud.Links;

namespace Quibboku.Links;

/// <summary>
/// What a share says: its subject, the long link (a <c>quibboku://</c> link carrying the game id or the
/// inviting player's id) and the text around the link that is finally shared.
/// </summary>
public static class ShareMessage
{
    /// <summary>The subject of a share of <paramref name="kind"/>.</summary>
    public static string Subject(ShareKind kind) =>
        kind == ShareKind.FRIEND_INVITE ? Ui.Texts.Sharing.InviteSubject : Ui.Texts.Sharing.ScoreSubject;

    /// <summary>The link the game opens: "gameid" with a puzzle's id, or "invitefriend" with the inviting player's user id.</summary>
    public static string LongLink(ShareKind kind, string value) =>
        ShareLinks.WithParameter(LinkTools.LinkTarget, kind == ShareKind.FRIEND_INVITE ? ShareLinks.InviteFriendKey : ShareLinks.GameIdKey, value);

    /// <summary>The score share's text: the score, the level's name, the clock as shown, and the link.</summary>
    public static string ScoreText(int score, string level, string clock, string link) =>
        string.Format(CultureInfo.InvariantCulture, Ui.Texts.Sharing.ScoreFormat, score, level, clock, link);

    /// <summary>The friend invitation's text with its link.</summary>
    public static string InviteText(string link) =>
        string.Format(CultureInfo.InvariantCulture, Ui.Texts.Sharing.InviteFormat, link);
}
