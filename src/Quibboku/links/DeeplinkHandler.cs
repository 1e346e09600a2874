using System.Globalization;
using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;
using Quibboku.Util;
using Params = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Quibboku.Links;

/// <summary>
/// Interprets a received link: its plain parameters (a shared puzzle, a friend invitation), then its encrypted
/// payload, which is checked for the app version, the player and the promotion before its command runs.
/// </summary>
/// <remarks>
/// A payload proves nothing about who made it (the format has no MAC and every client holds the passphrase),
/// so every command stays harmless whatever it holds: URLs go through the opener's policy, analytics names
/// through the collector's limits, user ids through <see cref="UserIds"/>. A promotion is recorded as used
/// only once its command has succeeded. Runs on the main thread.
/// </remarks>
public static partial class DeeplinkHandler
{
    private static GameLinks? Links => GameLinks.Current;

    /// <summary>One link: the plain parameters, then the encrypted ones.</summary>
    public static void handleDynamicLinkParams(Params targetUrlParams, ReceivedDynamicLink? record)
    {
        Log.Info($"DeeplinkHandler: link {(record?.Url ?? "fed directly")} with {targetUrlParams.Count} parameter(s)");
        handleNonEncryptedDeeplink(targetUrlParams);
        handleEncryptedDeeplink(targetUrlParams);
    }

    /// <summary>"gameid" loads the puzzle; "invitefriend" adds the friend through co-op. Failures are logged, not shown.</summary>
    public static void handleNonEncryptedDeeplink(Params targetUrlParams)
    {
        if (Links is not { } links) return;
        if (targetUrlParams.TryGetValue("gameid", out var gameId) && gameId.Length > 0)
        {
            try
            {
                links.LoadGameId(gameId);
            }
            catch (Exception e)
            {
                Log.Exception(e, "A linked game id could not be loaded");
            }
        }
        if (targetUrlParams.TryGetValue("invitefriend", out var friend))
        {
            if (!UserIds.IsWellFormed(friend)) Log.Warning($"A friend invitation with a malformed user id was ignored: \"{Shorten(friend)}\"");
            else
            {
                try
                {
                    links.Coop.AddFriendFromLink(friend);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "A friend invitation could not be started");
                }
            }
        }
    }

    /// <summary>Decrypts "v" and runs its payload; false when the link has none. A failure shows the expired window.</summary>
    public static bool handleEncryptedDeeplink(Params targetUrlParams)
    {
        if (!targetUrlParams.TryGetValue("v", out var encrypted)) return false;
        try
        {
            var passphrase = Links?.Passphrase ?? "";
            if (passphrase.Length == 0)
            {
                Log.Warning("An encrypted link was ignored: no link passphrase is set.");
                return true;
            }
            var payload = QuibbUtilities.KeyValueStringToDict(UrlCryptography.OpenSSLDecrypt(Uri.UnescapeDataString(encrypted), passphrase));
            HandleDeepLink(payload, IsPromotion(payload), payload.ContainsKey("userID"), showErrorMessage: true);
        }
        catch (Exception e)
        {
            Log.Exception(e, "An encrypted link failed");
            drawExpiredMessage(false, true);
        }
        return true;
    }

    /// <summary>Runs a decrypted payload; true when its command ran to success.</summary>
    public static bool HandleDeepLink(Params? parameters, bool checkIfPromoExpired, bool checkUserID, bool showErrorMessage)
    {
        if (parameters is null) return false;
        if (deepLinkVersionNotSupported(parameters))
        {
            drawUpdateAppMessage();
            return false;
        }
        handleNonEncryptedDeeplink(parameters);
        if (!parameters.TryGetValue("url_type", out var urlType) || urlType.Length == 0) return false;
        switch (urlType.Trim().ToLowerInvariant())
        {
            case "open_url": return handleOpenUrl(checkUserID, parameters, showErrorMessage, checkIfPromoExpired);
            case "set_user_property": return handleSetUserPropertyURLType(checkUserID, parameters, showErrorMessage, checkIfPromoExpired);
            case "refreshremoteconfig": return handleRefreshRemoteConfig(checkUserID, parameters, showErrorMessage, checkIfPromoExpired);
            case "test": return handleTest(checkUserID, parameters, showErrorMessage, checkIfPromoExpired);
            case "send_analytics_event": return handleSendAnalyticsEventURLType(checkUserID, parameters, showErrorMessage, checkIfPromoExpired);
            default:
                Log.Warning($"A link's command \"{Shorten(urlType)}\" is not known");
                drawExpiredMessage(false, showErrorMessage);
                return false;
        }
    }

    /// <summary>True when the payload's "min_version" is a version above the running app's.</summary>
    public static bool deepLinkVersionNotSupported(Params parameters) =>
        parameters.TryGetValue("min_version", out var minimum) && minimum.Length > 0
        && AppVersion.IsBelow(Links?.AppVersion, minimum);

    /// <summary>True when the payload's "userID" is this player's local or sign-in id (never when empty).</summary>
    public static bool IsCorrectUserID(Params parameters)
    {
        var id = parameters.GetValueOrDefault("userID", "");
        if (id.Length == 0) return false;
        return id == PlayerData.userId || id == PlayerData.AuthUserId;
    }

    /// <summary>
    /// True when the promotion cannot run: no code, past its expiration, or already used until a date not
    /// before today (<paramref name="promoHasBeenUsed"/>). With <paramref name="savePromoUsedIfNotExpired"/>,
    /// a valid promotion is recorded as used at once; the link commands record it only after they succeed.
    /// </summary>
    public static bool HasPromoExpired(Params parameters, bool savePromoUsedIfNotExpired, out bool promoHasBeenUsed)
    {
        promoHasBeenUsed = false;
        if (!parameters.TryGetValue("promocode", out var code)) return true;
        var expiration = ExpirationOf(parameters);
        int today = QuibbUtilities.GetTodaysDateAsDateID();
        if (expiration < today) return true;
        promoHasBeenUsed = PlayerData.GetLastUsedExpirationDateIDForPromoCode(code) >= today;
        if (!promoHasBeenUsed && savePromoUsedIfNotExpired) PlayerData.SaveLastUsedExpirationDateIDForPromoCode(code, expiration);
        return promoHasBeenUsed;
    }

    /// <summary>The checks before a command; true (with its window shown) when the command must not run.</summary>
    public static bool checkUserID_PromoExpired_ShowMessage_failed(bool checkUserID, Params parameters, bool showErrorMessage, bool checkIfPromoExpired)
    {
        if (checkUserID && !IsCorrectUserID(parameters))
        {
            drawInvalidMessage(showErrorMessage);
            return true;
        }
        if (checkIfPromoExpired && HasPromoExpired(parameters, false, out var used))
        {
            drawExpiredMessage(used, showErrorMessage);
            return true;
        }
        return false;
    }

    private static bool IsPromotion(Params payload) => payload.ContainsKey("expirationDate") && payload.ContainsKey("promocode");

    private static int ExpirationOf(Params parameters) =>
        int.TryParse(parameters.GetValueOrDefault("expirationDate", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var date) ? date : 0;

    // A command succeeded: its promotion (if it is one) is now used until its expiration.
    private static bool Succeeded(Params parameters, bool checkIfPromoExpired)
    {
        if (checkIfPromoExpired && parameters.TryGetValue("promocode", out var code))
            PlayerData.SaveLastUsedExpirationDateIDForPromoCode(code, ExpirationOf(parameters));
        return true;
    }

    private static bool WantsCongrats(Params parameters) => parameters.GetValueOrDefault("showMessage") == "1";

    // Outside text in the log is cut short: a link can be any length.
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
