using Quibboku.Engine.Diagnostics;

namespace Quibboku.Game.Startup;

/// <summary>The privacy opt-in panel as the start-up drives it: two labels, shown or hidden.</summary>
public interface IPrivacyOptInView
{
    /// <summary>Fills the title and the rich-text content (with its policy link) and shows the panel.</summary>
    void Show(string title, string richContent);

    /// <summary>Hides the panel.</summary>
    void Hide();
}

/// <summary>Where the acceptance of the privacy policy is kept (the player data).</summary>
public interface IPrivacyAcceptanceStore
{
    /// <summary>Whether the policy was accepted.</summary>
    bool AcceptedPrivacyPolicy { get; set; }

    /// <summary>When it was accepted, in UTC.</summary>
    DateTime LastPrivacyPolicyAcceptedDate { get; set; }
}

/// <summary>
/// The first run's privacy opt-in: the texts come from the remote settings, a tap on the policy
/// link opens it in the desktop's browser, and Play records the acceptance and starts the game.
/// </summary>
public sealed class PrivacyOptIn
{
    private readonly IPrivacyOptInView _view;
    private readonly IPrivacyAcceptanceStore _store;
    private readonly Action<string> _openUrl;
    private readonly Func<DateTime> _utcNow;
    private readonly Action _initGameManager;

    public PrivacyOptIn(IPrivacyOptInView view, IPrivacyAcceptanceStore store, Action<string> openUrl,
        Func<DateTime> utcNow, Action initGameManager)
    {
        _view = view;
        _store = store;
        _openUrl = openUrl;
        _utcNow = utcNow;
        _initGameManager = initGameManager;
    }

    /// <summary>Shows the panel with <paramref name="title"/> and <paramref name="richContent"/>.</summary>
    public void showPrivacyPolicyOptIn(string title, string richContent) => _view.Show(title, richContent);

    /// <summary>A tap on the content label: opens the link under it, if any. Only web and mail links are opened.</summary>
    public void OnContentLinkTapped(string? linkId)
    {
        if (string.IsNullOrEmpty(linkId)) return;
        if (!OpenableUrl.IsOpenable(linkId))
        {
            Log.Warning($"The privacy text links to \"{linkId}\", which is not a web or mail address; it was not opened.");
            return;
        }
        _openUrl(linkId);
    }

    /// <summary>The panel's Play button: records the acceptance, hides the panel and starts the game.</summary>
    public void OnPrivacyPolicyPlayButtonPressed()
    {
        StartupSequence.Guard("recording the privacy acceptance", () =>
        {
            _store.AcceptedPrivacyPolicy = true;
            _store.LastPrivacyPolicyAcceptedDate = _utcNow();
        });
        _view.Hide();
        StartupSequence.Guard("initialising the game", _initGameManager);
    }
}

/// <summary>Which addresses the game hands to the desktop's opener: absolute http, https and mailto only.</summary>
public static class OpenableUrl
{
    /// <summary>True for an absolute http, https or mailto address.</summary>
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);
}
