using Quibboku.Analytics;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Game.Startup;

/// <summary>
/// The consent form service of the desktop game. The consent information is the answer kept in the
/// player data: the form is required until the player has answered once, after which the privacy
/// options form lets the answer be changed. The forms are dialogs the game draws.
/// </summary>
public sealed class ConsentFormService : IConsentFormService
{
    private readonly IConsentStore _store;
    private readonly IConsentDialog _dialog;
    private ConsentAnswer _answer;

    public ConsentFormService(IConsentStore store, IConsentDialog dialog)
    {
        _store = store;
        _dialog = dialog;
    }

    /// <summary>The answer in force, as read by the last update or set by a form.</summary>
    public ConsentAnswer Answer => _answer;

    /// <summary>True when usage events and personalised house ads are allowed.</summary>
    public bool ConsentGranted => _answer == ConsentAnswer.Granted;

    /// <summary>True while the player has not answered.</summary>
    public bool ConsentFormRequired => _answer == ConsentAnswer.Unknown;

    public bool PrivacyOptionsRequired => !ConsentFormRequired;

    public void RequestConsentInfoUpdate(Action<string?> onUpdated)
    {
        try
        {
            _answer = _store.Answer;
            TellAnalytics();
        }
        catch (Exception e)
        {
            // Without the stored answer the player is asked again; nothing is assumed granted.
            _answer = ConsentAnswer.Unknown;
            onUpdated("the stored consent answer could not be read: " + e.Message);
            return;
        }
        onUpdated(null);
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed)
    {
        if (!ConsentFormRequired)
        {
            onDismissed(null);
            return;
        }
        Show(ConsentDialogKind.ConsentForm, onDismissed);
    }

    public void ShowPrivacyOptionsForm(Action<string?> onDismissed) => Show(ConsentDialogKind.PrivacyOptions, onDismissed);

    private void Show(ConsentDialogKind kind, Action<string?> onDismissed) =>
        _dialog.Show(kind, _answer, answer =>
        {
            _answer = answer;
            TellAnalytics();
            try
            {
                _store.Answer = answer;
                onDismissed(null);
            }
            catch (Exception e)
            {
                Log.Exception(e, "The consent answer could not be saved; it holds for this run only");
                onDismissed("the consent answer could not be saved: " + e.Message);
            }
        });

    // Usage events leave the machine only with the player's consent; a refusal drops what was queued.
    private void TellAnalytics()
    {
        if (_answer != ConsentAnswer.Unknown) AnalyticsSink.Current?.SetConsent(_answer == ConsentAnswer.Granted);
    }
}
