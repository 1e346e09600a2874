/*
 * Carries out the commands a link can name: opening a page, analytics calls, refetching the
 * settings and diagnostics. Each handler first passes the shared user and promotion check and
 * returns false, with nothing done, when that check fails. It then picks its work from the
 * payload's keys and finishes through Succeeded, which a failed command never reaches. The two
 * analytics handlers only choose an action and leave running it to RunAnalytics. The settings
 * refetch differs in that it finishes inside a callback, so its return value does not tell how the
 * fetch ended.
 */
using Quibboku.Analytics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;
using Quibboku.Util;
using Params = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Quibboku.Links;

public static partial class DeeplinkHandler
{
    /// <summary>"open_url": opens "url" (decoded once more) when the opener's policy allows it.</summary>
    public static bool handleOpenUrl(bool checkUserID, Params parameters, bool showErrorMessage, bool checkIfPromoExpired)
    {
        if (checkUserID_PromoExpired_ShowMessage_failed(checkUserID, parameters, showErrorMessage, checkIfPromoExpired)) return false;
        // The order of the tests matters: a missing "url" stops before the decoding. A null Links
        // gives null, which is not true, so it counts as not opened. The extra decoding turns
        // "a%20b" into "a b", and "%2520" into "%20".
        if (!parameters.TryGetValue("url", out var url) || Links?.OpenUrl(Uri.UnescapeDataString(url)) != true)
        {
            // Logs the value as it came in the payload, before the extra decoding; a link without
            // "url" shows the window but logs nothing.
            if (url is not null) Log.Warning($"A link's page \"{Shorten(url)}\" was not opened: only http, https and mailto pages are");
            drawSomethingWentWrongMessage(true);
            return false;
        }
        if (WantsCongrats(parameters)) drawCongratsMessage(parameters);
        return Succeeded(parameters, checkIfPromoExpired);
    }

    /// <summary>"set_user_property": the tester flag, or a named property set or removed.</summary>
    public static bool handleSetUserPropertyURLType(bool checkUserID, Params parameters, bool showErrorMessage, bool checkIfPromoExpired)
    {
        if (checkUserID_PromoExpired_ShowMessage_failed(checkUserID, parameters, showErrorMessage, checkIfPromoExpired)) return false;
        // Missing keys become empty strings, so an absent argument and an empty one take the same
        // path below.
        string name = parameters.GetValueOrDefault("propertyName", ""), value = parameters.GetValueOrDefault("propertyValue", "");
        // The first match below wins: the tester keys, whose values are not read, then a name with
        // a value, then a removal. A name with an empty value falls through to the removal, but a
        // refused pair gives null even when "RemoveUserProperty" holds a good name.
        string removed = parameters.GetValueOrDefault("RemoveUserProperty", "");
        // A name the collector would refuse counts as no argument at all.
        Action? action =
            parameters.ContainsKey("setUserPropertyAsTester") ? AnalyticsComponent.SetUserPropertyTester
            : parameters.ContainsKey("removeUserPropertyAsTester") ? AnalyticsComponent.RemoveUserPropertyTester
            : name.Length > 0 && value.Length > 0
                ? (AnalyticsNames.IsAcceptableName(name) && AnalyticsNames.IsAcceptableValue(value) ? () => AnalyticsComponent.SetUserProperty(name, value) : null)
            : AnalyticsNames.IsAcceptableName(removed) ? () => AnalyticsComponent.RemoveUserProperty(removed)
            : null;
        return RunAnalytics(action, parameters, checkIfPromoExpired);
    }

    /// <summary>"send_analytics_event": "tester", "not_tester", or the event named by "eventName".</summary>
    public static bool handleSendAnalyticsEventURLType(bool checkUserID, Params parameters, bool showErrorMessage, bool checkIfPromoExpired)
    {
        if (checkUserID_PromoExpired_ShowMessage_failed(checkUserID, parameters, showErrorMessage, checkIfPromoExpired)) return false;
        var eventName = parameters.GetValueOrDefault("eventName", "");
        // An absent "eventName" is empty and so not acceptable, which leaves null, as does a name
        // like "level-up" because of its hyphen.
        Action? action =
            parameters.ContainsKey("sendTester") ? AnalyticsComponent.LogTester
            : parameters.ContainsKey("sendNotTester") ? AnalyticsComponent.LogNotTester
            : AnalyticsNames.IsAcceptableName(eventName) ? () => AnalyticsComponent.LogEventFromDeepLink(eventName)
            : null;
        return RunAnalytics(action, parameters, checkIfPromoExpired);
    }

    /// <summary>"refreshremoteconfig": refetches the settings and says whether fresh ones arrived.</summary>
    public static bool handleRefreshRemoteConfig(bool checkUserID, Params parameters, bool showErrorMessage, bool checkIfPromoExpired)
    {
        if (checkUserID_PromoExpired_ShowMessage_failed(checkUserID, parameters, showErrorMessage, checkIfPromoExpired)) return false;
        if (Links is not { } links) return false;
        bool congrats = WantsCongrats(parameters);
        // The callback decides the outcome: only a successful fetch reaches Succeeded, whose
        // result is dropped because the callback cannot return it.
        links.RefreshRemoteConfig(succeeded =>
        {
            if (!succeeded)
            {
                // A failed or throttled fetch is no success: the promotion stays unused.
                if (congrats) drawSomethingWentWrongMessage(true);
                return;
            }
            Succeeded(parameters, checkIfPromoExpired);
            if (congrats) drawCongratsMessage(parameters);
        });
        // Means that the refetch was asked for, not that fresh settings arrived.
        return true;
    }

    /// <summary>"test": the diagnostic named by the first sub-command present.</summary>
    public static bool handleTest(bool checkUserID, Params parameters, bool showErrorMessage, bool checkIfPromoExpired)
    {
        if (checkUserID_PromoExpired_ShowMessage_failed(checkUserID, parameters, showErrorMessage, checkIfPromoExpired)) return false;
        if (Links is not { } links) return false;
        // Only the first two sub-commands below use this; the others show no congratulation.
        bool congrats = WantsCongrats(parameters);
        if (parameters.ContainsKey("sendPlayerID"))
        {
            var text = string.Format(DeepLinkWindows.PlayerIdFormat, PlayerData.AuthUserId);
            // One window at a time: the congratulation follows once the id has been shared.
            links.ShowWindow(text, () =>
            {
                links.Share("user ID", text);
                if (congrats) drawCongratsMessage(parameters);
            }, DeepLinkWindows.Share);
        }
        else if (parameters.ContainsKey("sendPlayerIDToDB"))
        {
            if (congrats) drawCongratsMessage(parameters);
        }
        else if (parameters.ContainsKey("showAd"))
        {
            // The window stands in when no ad was shown; the command goes on to Succeeded either
            // way.
            if (!GameLinks.ShowInterstitial()) links.ShowWindow(DeepLinkWindows.ThanksForPlaying, null, DeepLinkWindows.Ok);
        }
        else if (parameters.ContainsKey("getIDFA"))
        {
            links.ShowWindow(DeepLinkWindows.NoAdvertisingId, null, DeepLinkWindows.Ok);
        }
        else if (parameters.ContainsKey("getPushTokenPopup"))
        {
            links.ShowWindow(DeepLinkWindows.StayUpToDate, links.SubscribeToPush, DeepLinkWindows.Yes);
        }
        else if (parameters.ContainsKey("sharePushTokenPopup"))
        {
            // Read once, so the token shown and the token shared are the same.
            var token = PlayerData.PushToken;
            links.ShowWindow(string.Format(DeepLinkWindows.StayUpToDateTokenFormat, token), () => links.Share("push token", token), DeepLinkWindows.Yes);
        }
        else
        {
            // An unknown sub-command ends without a window and without reaching Succeeded.
            return false;
        }
        // Reached whether or not the player has tapped a window's button, so sharing or
        // subscribing is no condition for success.
        return Succeeded(parameters, checkIfPromoExpired);
    }

    // An analytics call named by a payload: none (or one the collector would refuse) shows what went wrong.
    private static bool RunAnalytics(Action? action, Params parameters, bool checkIfPromoExpired)
    {
        if (action is null)
        {
            drawSomethingWentWrongMessage(true);
            return false;
        }
        try
        {
            // Only an ArgumentException is turned into a window and false; any other exception
            // passes to the caller, and Succeeded is skipped in both cases.
            action();
        }
        catch (ArgumentException e)
        {
            Log.Warning("A link's analytics call was refused: " + e.Message);
            drawSomethingWentWrongMessage(true);
            return false;
        }
        return Succeeded(parameters, checkIfPromoExpired);
    }
}
