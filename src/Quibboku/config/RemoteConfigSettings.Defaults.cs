/*
 * Supplies the built-in value of each remote setting, which the other parts of the class hand to
 * the configuration service and fall back on when a read throws. The table is built on first need
 * and then kept by the settings object, so registration, refetch and fallback share the same
 * values. Its keys must match, letter for letter, the strings the accessors pass. The type of a
 * value matters as well: the int 600 under "TimeBetweenInterstitial" is widened to long by
 * getValueLong, while text there would match no case and the read's exception would be rethrown.
 */
namespace Quibboku.Config;

public sealed partial class RemoteConfigSettings
{
    /// <summary>
    /// Serves both as the link id inside the privacy texts and as the default of the two policy
    /// page keys, so a change here moves them together. The small print is the exception: it
    /// carries "{1}" as its link id.
    /// </summary>
    private const string PrivacyPolicyUrl = "https://quibboku.example/privacy";
    // No address is built in: the operators set the support address and the web site, and until they do the
    // about panel shows no link rather than one that leads nowhere.
    private const string SupportEmail = "";
    /// <summary>
    /// The placeholders stay literal, because this is a plain constant and not an interpolated
    /// string; whoever opens the form fills them in the order kind, version, device, user. Three
    /// keys share this default, so only the kind argument tells their forms apart.
    /// </summary>
    private const string WebFormUrl = "https://quibboku.example/feedback?kind={0}&version={1}&device={2}&user={3}";

    /// <summary>The privacy policy link as the rich-text labels mark it up.</summary>
    private static string PolicyLink(string linkId) =>
        $"<color=#3C78FFFF><u><link={linkId}>Privacy Policy</link></u></color>";

    /// <summary>
    /// Not a const, because PolicyLink has to run when the type is initialised. It depends only on
    /// constants and a static method, so the order in which static fields are initialised across
    /// the partial class does not matter.
    /// </summary>
    private static readonly string AcceptanceTerms =
        "<b>Your privacy matters to us.</b>\n" +
        "Quibboku keeps your games, scores and settings on this computer. When you play online it " +
        "stores an anonymous player id, your co-op games and the names you choose on Quibboku's servers, " +
        "and it sends anonymous usage events that help us improve the game.\n" +
        "You can change your choice at any time under Settings > Privacy.\n" +
        "Read the details in our " + PolicyLink(PrivacyPolicyUrl) + ".";

    /// <summary>
    /// The trailing space is needed, since the table appends PolicyLink("{1}") directly. The braces
    /// survive that interpolation because they arrive as an argument, so the stored text contains
    /// "&lt;link={1}&gt;" for a later substitution.
    /// </summary>
    private const string SmallPrint =
        "By pressing the “PLAY” button below, I confirm I am 16 years old or older. I have read and agree to QUIBB’s ";

    /// <summary>
    /// Names the same age limit as SmallPrint, so the two texts must change together.
    /// </summary>
    private const string IfYouDoNotAgree = "If you do not agree or are under age 16, please exit this application";

    /// <summary>Builds the built-in table of every remote key with its default (text, bool, int, long or float).</summary>
    public Dictionary<string, object> getRemoteConfigDefaultsDict() => new()
    {
        // Read by the game.
        ["encryptionKey_string"] = LinkPassphrase.Value,
        ["ShortPrivacyTitleText"] = "First Things First!",
        ["ShortPrivacyContentText"] =
            "To start solving Quibboku puzzles you must read and accept our " + PolicyLink(PrivacyPolicyUrl),
        ["emailContactAndroid"] = SupportEmail,
        ["WebSiteUrl"] = "",
        ["IsMultiPlayerEnabled"] = false,
        ["IsCloudDatabaseEnabled"] = true,
        ["SendMultiPlayerPushTopic"] = true,
        ["disableAds"] = true,
        ["RateUsNumberOfActiveDaysBeforeShowing"] = 3,
        ["RateUsMinimumNumberOfDaysBetweenShowing"] = 180,
        ["IosGameId"] = "1700000042",
        ["QuibbokuApn"] = "example.quibboku.game",
        ["QuibbokuIosBundleId"] = "example.quibboku.game",
        ["DynamicLinkDomain"] = "links.quibboku.example",
        ["SocialImage"] = "https://quibboku.example/images/share.png",
        ["SocialTitle"] = "Quibboku",
        ["UseZarvoTheRobot"] = true,

        // Registered for the operators; nothing else reads them.
        ["emailContactIos"] = SupportEmail,
        ["QuibbGearUrl"] = "https://quibboku.example/gear",
        ["GamePageUrl"] = "",
        ["StoreItems"] =
            """{"ItemAttributesArray":[{"order":"0","imageURL":"https://quibboku.example/gear/items/0.png","itemURL":"https://quibboku.example/gear/items/0"},{"order":"1","imageURL":"https://quibboku.example/gear/items/1.png","itemURL":"https://quibboku.example/gear/items/1"}]}""",
        ["ShareUrl"] = "https://links.quibboku.example/play",
        ["AcceptanceTermsTextIos"] = AcceptanceTerms,
        ["AcceptanceTermsTextAndroid"] = AcceptanceTerms,
        ["SmallPrintTextIos"] = SmallPrint + PolicyLink("{1}"),
        ["SmallPrintTextAndroid"] = SmallPrint + PolicyLink("{1}"),
        ["IfYouDoNotAgreeTextIos"] = IfYouDoNotAgree,
        ["IfYouDoNotAgreeTextAndroid"] = IfYouDoNotAgree,
        ["IosEulaUrl"] = "",
        ["AndroidEulaUrl"] = "",
        ["MacosGameId"] = "",
        ["IosPrivacyPolicyUrl"] = PrivacyPolicyUrl,
        ["AndroidPrivacyPolicyUrl"] = PrivacyPolicyUrl,
        ["ReportBugURL"] = WebFormUrl,
        ["FeatureRequestURL"] = WebFormUrl,
        ["SendGeneralInputURL"] = WebFormUrl,
        ["SocialPageUrl"] = "https://social.quibboku.example/quibboku",
        ["SocialFeedUrl"] = "https://social.quibboku.example/quibboku/feed",
        ["QuibbSetLoadingType"] = "none",
        ["QuibbSetName"] = "halloweennewwithoutsome",
        ["QuibbSetBaseurl"] = "https://quibboku.example/sets/",
        ["MacosSchemeUrl"] = "https://store.quibboku.example/app/",
        ["MultiPlayerPushMessage"] = "A new multi player game has started",

        ["enableQuibbGearBanner"] = true,
        ["ForceAppUpdate"] = false,
        ["reportSetModeToAnalytics"] = true,
        ["reportInvalidSetModeToAnalytics"] = true,
        ["InterstitialBetweenPuzzlesOn"] = true,
        ["ShortAcceptanceTermsOn"] = true,
        ["IsGrantGoodiesFromRTDBEnabled"] = true,
        ["DisableAllDynamicLinkQuibbSets"] = false,
        ["GameServicesNoCache"] = true,
        ["RewardedVideoOfferOn"] = true,

        ["PushIOSOptInAfterXGames"] = 2,
        ["TimeBetweenInterstitial"] = 600,
        ["TimeBetweenTokenRV"] = 600,
        ["TimeBetweenFreeTokens"] = 86400,
        ["QuibbSetExpirationDateID"] = int.MaxValue,
        ["QuibbSetAbsoluteDateIDRefresh"] = int.MinValue,

        ["MaxQuibbGearCacheFiles"] = 20L,
        ["leaderBoardMaxScoresToShow"] = 20L,
        ["RewardedVideoEventFiredTimeoutInSeconds"] = 1L,

        ["RewardVideoLoadTimeoutInSeconds"] = 7.0f,
    };
}
