using Quibboku.Util;
using Params = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Quibboku.Links;

public static partial class DeeplinkHandler
{
    /// <summary>The congratulation window; its button opens a page or runs a further payload when the payload says so.</summary>
    public static void drawCongratsMessage(Params parameters)
    {
        if (Links is not { } links) return;
        var caption = parameters.GetValueOrDefault("messageButtonText", "");
        links.ShowWindow(DeepLinkWindows.CongratsText(parameters), CongratsButtonAction(parameters), caption.Length > 0 ? caption : DeepLinkWindows.Ok);
    }

    /// <summary>The expired window, or its used variant; only when <paramref name="showErrorMessage"/> is set.</summary>
    public static void drawExpiredMessage(bool promoHasBeenUsed, bool showErrorMessage)
    {
        if (showErrorMessage) ShowInvalidBonus(promoHasBeenUsed ? DeepLinkWindows.UsedOnce : DeepLinkWindows.Expired);
    }

    /// <summary>The invalid window; only when <paramref name="showErrorMessage"/> is set.</summary>
    public static void drawInvalidMessage(bool showErrorMessage)
    {
        if (showErrorMessage) ShowInvalidBonus(DeepLinkWindows.Invalid);
    }

    /// <summary>The something-went-wrong window; only when <paramref name="showErrorMessage"/> is set.</summary>
    public static void drawSomethingWentWrongMessage(bool showErrorMessage)
    {
        if (showErrorMessage) ShowInvalidBonus(DeepLinkWindows.SomethingWentWrong);
    }

    /// <summary>The update window: "UPDATE" opens the game's page, or "OK" alone when no page is set.</summary>
    public static void drawUpdateAppMessage()
    {
        if (Links is not { } links) return;
        var page = links.GamePage;
        var text = DeepLinkWindows.Join(DeepLinkWindows.UpdateTitle, DeepLinkWindows.UpdateBody);
        if (page.Length == 0) links.ShowWindow(text, null, DeepLinkWindows.Ok);
        else links.ShowWindow(text, () =>
        {
            GameLinks.Pop();
            links.OpenUrl(page);
        }, DeepLinkWindows.UpdateButton);
    }

    private static void ShowInvalidBonus(string body) =>
        Links?.ShowWindow(DeepLinkWindows.Join(DeepLinkWindows.InvalidBonusTitle, body), null, DeepLinkWindows.Ok);

    private static Action? CongratsButtonAction(Params parameters)
    {
        if (!parameters.TryGetValue("messageButtonActionValue", out var value)) return null;
        var decoded = Uri.UnescapeDataString(value);
        return parameters.GetValueOrDefault("messageButtonActionType") switch
        {
            "openurl" => () => Links?.OpenUrl(decoded),
            "deeplink" => () =>
            {
                var payload = QuibbUtilities.KeyValueStringToDict(decoded);
                HandleDeepLink(payload, IsPromotion(payload), payload.ContainsKey("userID"), showErrorMessage: true);
            }
            ,
            _ => null,
        };
    }
}
