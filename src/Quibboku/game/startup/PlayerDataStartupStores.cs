using Quibboku.Persistence;

namespace Quibboku.Game.Startup;

/// <summary>The consent answer in the player data, under "consentAnswer".</summary>
public sealed class PlayerDataConsentStore : IConsentStore
{
    /// <summary>Preference key of the answer.</summary>
    public const string KEY_CONSENT_ANSWER = "consentAnswer";

    public ConsentAnswer Answer
    {
        get => PlayerPrefsEx.GetInt(KEY_CONSENT_ANSWER) switch
        {
            1 => ConsentAnswer.Granted,
            2 => ConsentAnswer.Denied,
            _ => ConsentAnswer.Unknown,
        };
        set => PlayerPrefsEx.SetInt(KEY_CONSENT_ANSWER, (int)value);
    }
}

/// <summary>The privacy policy acceptance in the player data.</summary>
public sealed class PlayerDataPrivacyAcceptance : IPrivacyAcceptanceStore
{
    public bool AcceptedPrivacyPolicy
    {
        get => PlayerData.AcceptedPrivacyPolicy;
        set => PlayerData.AcceptedPrivacyPolicy = value;
    }

    public DateTime LastPrivacyPolicyAcceptedDate
    {
        get => PlayerData.LastPrivacyPolicyAcceptedDate;
        set => PlayerData.LastPrivacyPolicyAcceptedDate = value;
    }
}
