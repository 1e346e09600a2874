namespace Quibboku.Config;

// One read-only accessor per remote key; the keys are the contract with the operators.
public sealed partial class RemoteConfigSettings
{
    /// <summary>Passphrase of encrypted links.</summary>
    public string EncryptionKey => getValueString("encryptionKey_string");

    /// <summary>Title of the privacy opt-in screen.</summary>
    public string ShortPrivacyTitleText => getValueString("ShortPrivacyTitleText");

    /// <summary>Rich-text body of the privacy opt-in screen, with the policy link.</summary>
    public string ShortPrivacyContentText => getValueString("ShortPrivacyContentText");

    /// <summary>Support e-mail address shown in the about panel and used for feedback mail.</summary>
    public string EmailContact => getValueString("emailContactAndroid");

    /// <summary>Support e-mail address (same key as <see cref="EmailContact"/>).</summary>
    public string EmailContactAndroid => getValueString("emailContactAndroid");

    /// <summary>The game's web site shown in the about panel ("" when none is set: the link is hidden).</summary>
    public string WebSiteUrl => getValueString("WebSiteUrl");

    /// <summary>Whether co-op play is offered.</summary>
    public bool IsMultiPlayerEnabled => getValueBoolean("IsMultiPlayerEnabled");

    /// <summary>Whether the realtime database and the user record are used.</summary>
    public bool IsCloudDatabaseEnabled => getValueBoolean("IsCloudDatabaseEnabled");

    /// <summary>Whether a new co-op game sends its push request.</summary>
    public bool SendMultiPlayerPushTopic => getValueBoolean("SendMultiPlayerPushTopic");

    /// <summary>Whether interstitials are switched off.</summary>
    public bool DisableAds => getValueBoolean("disableAds");

    /// <summary>Active days before the rate-us prompt is first offered.</summary>
    public long RateUsNumberOfActiveDaysBeforeShowing => getValueLong("RateUsNumberOfActiveDaysBeforeShowing");

    /// <summary>Least days between two rate-us prompts.</summary>
    public long RateUsMinimumNumberOfDaysBetweenShowing => getValueLong("RateUsMinimumNumberOfDaysBetweenShowing");

    /// <summary>The game's id in the iOS app store, for share links.</summary>
    public string IosGameId => getValueString("IosGameId");

    /// <summary>The game's Android package id, for share links.</summary>
    public string QuibbokuApn => getValueString("QuibbokuApn");

    /// <summary>The game's iOS bundle id, for share links.</summary>
    public string IosBundleId => getValueString("QuibbokuIosBundleId");

    /// <summary>Host of the game's deep-link domain.</summary>
    public string DynamicLinkDomain => getValueString("DynamicLinkDomain");

    /// <summary>Image shown with shared links.</summary>
    public string SocialImage => getValueString("SocialImage");

    /// <summary>Title shown with shared links.</summary>
    public string SocialTitle => getValueString("SocialTitle");

    /// <summary>Whether the ninth character is the robot.</summary>
    public bool UseZarvoTheRobot => getValueBoolean("UseZarvoTheRobot");

    /// <summary>Support e-mail address of the iOS build.</summary>
    public string emailContactIos => getValueString("emailContactIos");

    /// <summary>Merchandise page.</summary>
    public string QuibbGearUrl => getValueString("QuibbGearUrl");

    /// <summary>The game's own download page, which the update window opens; empty (no button) when none is set.</summary>
    public string GamePageUrl => getValueString("GamePageUrl");

    /// <summary>Merchandise items as a JSON object with "ItemAttributesArray".</summary>
    public string StoreItems => getValueString("StoreItems");

    /// <summary>Short link to the game.</summary>
    public string ShareUrl => getValueString("ShareUrl");

    /// <summary>Long consent statement (iOS).</summary>
    public string AcceptanceTermsTextIos => getValueString("AcceptanceTermsTextIos");

    /// <summary>Long consent statement (Android).</summary>
    public string AcceptanceTermsTextAndroid => getValueString("AcceptanceTermsTextAndroid");

    /// <summary>Age and policy small print (iOS); the link id is "{1}".</summary>
    public string SmallPrintTextIos => getValueString("SmallPrintTextIos");

    /// <summary>Age and policy small print (Android); the link id is "{1}".</summary>
    public string SmallPrintTextAndroid => getValueString("SmallPrintTextAndroid");

    /// <summary>What to do when not agreeing (iOS).</summary>
    public string IfYouDoNotAgreeTextIos => getValueString("IfYouDoNotAgreeTextIos");

    /// <summary>What to do when not agreeing (Android).</summary>
    public string IfYouDoNotAgreeTextAndroid => getValueString("IfYouDoNotAgreeTextAndroid");

    /// <summary>Licence page (iOS).</summary>
    public string IosEulaUrl => getValueString("IosEulaUrl");

    /// <summary>Licence page (Android).</summary>
    public string AndroidEulaUrl => getValueString("AndroidEulaUrl");

    /// <summary>The game's id in the macOS store.</summary>
    public string MacosGameId => getValueString("MacosGameId");

    /// <summary>Privacy policy page (iOS).</summary>
    public string IosPrivacyPolicyUrl => getValueString("IosPrivacyPolicyUrl");

    /// <summary>Privacy policy page (Android).</summary>
    public string AndroidPrivacyPolicyUrl => getValueString("AndroidPrivacyPolicyUrl");

    /// <summary>Bug report form; placeholders {0} to {3}.</summary>
    public string ReportBugURL => getValueString("ReportBugURL");

    /// <summary>Feature request form; placeholders {0} to {3}.</summary>
    public string FeatureRequestURL => getValueString("FeatureRequestURL");

    /// <summary>General feedback form; placeholders {0} to {3}.</summary>
    public string SendGeneralInputURL => getValueString("SendGeneralInputURL");

    /// <summary>The makers' social page.</summary>
    public string SocialPageUrl => getValueString("SocialPageUrl");

    /// <summary>The makers' social feed.</summary>
    public string SocialFeedUrl => getValueString("SocialFeedUrl");

    /// <summary>How picture sets are loaded.</summary>
    public string QuibbSetLoadingType => getValueString("QuibbSetLoadingType");

    /// <summary>Name of the picture set.</summary>
    public string QuibbSetName => getValueString("QuibbSetName");

    /// <summary>Base address of picture sets.</summary>
    public string QuibbSetBaseurl => getValueString("QuibbSetBaseurl");

    /// <summary>Store address prefix (macOS).</summary>
    public string MacosSchemeUrl => getValueString("MacosSchemeUrl");

    /// <summary>Text of the new co-op game push.</summary>
    public string MultiPlayerPushMessage => getValueString("MultiPlayerPushMessage");

    /// <summary>Whether the merchandise banner is shown.</summary>
    public bool enableQuibbGearBanner => getValueBoolean("enableQuibbGearBanner");

    /// <summary>Whether an update is forced.</summary>
    public bool ForceAppUpdate => getValueBoolean("ForceAppUpdate");

    /// <summary>Whether the picture-set mode is reported.</summary>
    public bool reportSetModeToAnalytics => getValueBoolean("reportSetModeToAnalytics");

    /// <summary>Whether an invalid picture-set mode is reported.</summary>
    public bool reportInvalidSetModeToAnalytics => getValueBoolean("reportInvalidSetModeToAnalytics");

    /// <summary>Whether interstitials run between puzzles.</summary>
    public bool InterstitialsBetweenPuzzlesOn => getValueBoolean("InterstitialBetweenPuzzlesOn");

    /// <summary>Whether the short acceptance terms are used.</summary>
    public bool ShortAcceptanceTermsOn => getValueBoolean("ShortAcceptanceTermsOn");

    /// <summary>Whether goodies are granted from the database.</summary>
    public bool IsGrantGoodiesFromRTDBEnabled => getValueBoolean("IsGrantGoodiesFromRTDBEnabled");

    /// <summary>Whether picture sets from links are refused.</summary>
    public bool DisableAllDynamicLinkQuibbSets => getValueBoolean("DisableAllDynamicLinkQuibbSets");

    /// <summary>Whether game services bypass their cache.</summary>
    public bool GameServicesNoCache => getValueBoolean("GameServicesNoCache");

    /// <summary>Whether rewarded videos are offered.</summary>
    public bool RewardedVideoOfferOn => getValueBoolean("RewardedVideoOfferOn");

    /// <summary>Games before the push opt-in is asked.</summary>
    public long PushIOSOptInAfterXGames => getValueLong("PushIOSOptInAfterXGames");

    /// <summary>Seconds between two interstitials.</summary>
    public long InterstitialSecondsFromNowToResetConstraintsAfterInterstitialIsShown => getValueLong("TimeBetweenInterstitial");

    /// <summary>Seconds between two rewarded videos.</summary>
    public long RewardedVideoSecondsFromNowToResetConstraintsAfterRewardedVideoIsShown => getValueLong("TimeBetweenTokenRV");

    /// <summary>Seconds between two grants of free tokens.</summary>
    public long FreeTokensSecondsFromNowToResetConstraintsAfterTokensAreGranted => getValueLong("TimeBetweenFreeTokens");

    /// <summary>Date id when the picture set expires.</summary>
    public int QuibbSetExpirationDateID => (int)getValueLong("QuibbSetExpirationDateID");

    /// <summary>Date id before which picture sets are refreshed.</summary>
    public int QuibbSetAbsoluteDateIDRefresh => (int)getValueLong("QuibbSetAbsoluteDateIDRefresh");

    /// <summary>Most merchandise files kept in the cache.</summary>
    public long MaxQuibbGearCacheFiles => getValueLong("MaxQuibbGearCacheFiles");

    /// <summary>Most scores shown on the leaderboard.</summary>
    public long LeaderBoardMaxScoresToShow => getValueLong("leaderBoardMaxScoresToShow");

    /// <summary>Seconds to wait for a rewarded video's event.</summary>
    public long RewardedVideoEventFiredTimeoutInSeconds => getValueLong("RewardedVideoEventFiredTimeoutInSeconds");

    /// <summary>Seconds to wait for a rewarded video to load.</summary>
    public float RewardVideoLoadTimeoutInSeconds => (float)getValueDouble("RewardVideoLoadTimeoutInSeconds");
}
