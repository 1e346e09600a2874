using Quibboku.Cloud.Http;
using Quibboku.Cloud.Links;
using Quibboku.Config;
using Quibboku.Engine.Diagnostics;
using Quibboku.Game.Audio;
using Quibboku.Game.Friends;
using Quibboku.Game.Scoring;
using Quibboku.Links;
using Quibboku.Persistence;
using Quibboku.Ui;

namespace Quibboku.Game.Results;

/// <summary>
/// Sharing a score, a challenge or a friend invitation as the desktop can: the text with its link goes onto the
/// clipboard and shows in the share window. The link is a short link from our server leading to the
/// <c>quibboku://</c> link, or that long link itself when no server is named or it cannot make one.
/// </summary>
public sealed class GameSharing(GameManager game) : IFriendInviteSharer
{
    /// <summary>How long the server may take to make a short link before the long link is shared.</summary>
    public static readonly TimeSpan ShortLinkPatience = TimeSpan.FromSeconds(5);

    /// <summary>The server that makes short links; none shares the long link.</summary>
    public Func<Uri?> Server { get; set; } = () => game.Startup?.Services.Cloud.ServerUri;

    /// <summary>The last short-link request; done once its answer is queued for the main thread.</summary>
    internal Task? LinkRequest { get; private set; }

    /// <summary>The share-score button.</summary>
    public void ShareScoreGameButtonHandler()
    {
        AudioManager.Current?.Pop.Play2D();
        openShareSheet(ShareKind.GAME_ID);
    }

    /// <summary>The challenge button: the same share, the puzzle for a friend to beat.</summary>
    public void ChallengeGameButtonHandler()
    {
        AudioManager.Current?.Pop.Play2D();
        openShareSheet(ShareKind.GAME_ID);
    }

    public void ShareFriendInvite() => openShareSheet(ShareKind.FRIEND_INVITE);

    /// <summary>Makes the link for <paramref name="kind"/>, then puts the text on the clipboard and shows it.</summary>
    public void openShareSheet(ShareKind kind)
    {
        if (game.Owner.World is not { } world || game.Host is not { } host) return;
        var window = ShareWindow.Of(world.Root);
        var subject = ShareMessage.Subject(kind);
        string value = kind == ShareKind.FRIEND_INVITE ? PlayerData.AuthUserId : game.Play.currentGameId;
        if (value.Length == 0)
        {
            InfoPanel.setMessageWithOKButton(Texts.Sharing.Title, kind == ShareKind.FRIEND_INVITE
                ? Texts.Sharing.NotSignedIn : Texts.Sharing.NoPuzzle);
            return;
        }
        var longLink = ShareMessage.LongLink(kind, value);
        // The score, level and clock are those of the moment of the share, not of the link's arrival.
        Func<string, string> textOf = kind == ShareKind.FRIEND_INVITE
            ? ShareMessage.InviteText
            : ScoreTextOf(ScoreTracker.Instance.ScoreAsInt, game.m_currentDifficulty.ToString(),
                Timer.FloatToTime(Timer.Instance.CurTimerSeconds, Timer.Instance.format));
        if (Server() is not { } server)
        {
            Shared(window, subject, textOf(longLink), longLink, Texts.Sharing.OnClipboard);
            return;
        }
        int ticket = window.ShowBusy(subject);
        LinkRequest = MakeShortLink(server, longLink).ContinueWith(t => host.MainThread.Enqueue(() =>
        {
            // Closed while the link was being made, or another share took the window: nothing is copied.
            if (!window.IsWaitingFor(ticket)) return;
            var (link, note) = t.IsCompletedSuccessfully && t.Result is { } shortLink
                ? (shortLink, Texts.Sharing.OnClipboard)
                : (longLink, Texts.Sharing.LongLinkNote + " " + Texts.Sharing.OnClipboard);
            Shared(window, subject, textOf(link), link, note);
        }), TaskScheduler.Default);
    }

    private static Func<string, string> ScoreTextOf(int score, string level, string clock) =>
        link => ShareMessage.ScoreText(score, level, clock, link);

    private void Shared(ShareWindow window, string subject, string text, string link, string note)
    {
        game.Host?.Platform.SetClipboardText(text);
        window.ShowShared(subject, text, link, note);
    }

    // Null when the server cannot make one; why is logged.
    private static async Task<string?> MakeShortLink(Uri server, string longLink)
    {
        try
        {
            using var client = new ShortLinkClient(new CloudEndpoint { ServerUri = server, InstallId = InstallId.Get(), Timeout = ShortLinkPatience });
            return (await client.CreateAsync(longLink).ConfigureAwait(false)).AbsoluteUri;
        }
        catch (Exception e) when (e is CloudServiceException or HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            Log.Warning($"No short link could be made at {server} ({e.Message}); the full link is shared instead.");
            return null;
        }
    }
}
