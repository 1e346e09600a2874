namespace Quibboku.Game.Startup;

/// <summary>
/// The consent form service: whether the player must still answer, the consent form, and the
/// privacy options form through which the answer can be changed later.
/// </summary>
public interface IConsentFormService
{
    /// <summary>Brings the consent information up to date; <paramref name="onUpdated"/> gets an error text, or null on success.</summary>
    void RequestConsentInfoUpdate(Action<string?> onUpdated);

    /// <summary>Shows the consent form when an answer is still required; <paramref name="onDismissed"/> runs when it closes (at once when none was needed).</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed);

    /// <summary>True when the privacy options form is offered (an answer exists that may be changed).</summary>
    bool PrivacyOptionsRequired { get; }

    /// <summary>Shows the privacy options form; <paramref name="onDismissed"/> runs when it closes.</summary>
    void ShowPrivacyOptionsForm(Action<string?> onDismissed);
}
