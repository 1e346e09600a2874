using System.Text;

namespace Quibboku.Links;

/// <summary>The texts of the message windows links show (from the texts table), and how the congratulation window is put together.</summary>
public static class DeepLinkWindows
{
    public const string InvalidBonusTitle = Ui.Texts.Links.InvalidBonusTitle;
    public const string Expired = Ui.Texts.Links.Expired;
    public const string UsedOnce = Ui.Texts.Links.UsedOnce;
    public const string Invalid = Ui.Texts.Links.Invalid;
    public const string SomethingWentWrong = Ui.Texts.Links.SomethingWentWrong;
    public const string UpdateTitle = Ui.Texts.Links.UpdateTitle;
    public const string UpdateBody = Ui.Texts.Links.UpdateBody;
    public const string UpdateButton = Ui.Texts.Links.UpdateButton;
    public const string CongratsTitle = Ui.Texts.Links.CongratsTitle;
    public const string CongratsBody = Ui.Texts.Links.CongratsBody;
    public const string PlayerIdFormat = Ui.Texts.Links.PlayerIdFormat;
    public const string ThanksForPlaying = Ui.Texts.Links.ThanksForPlaying;
    public const string NoAdvertisingId = Ui.Texts.Links.NoAdvertisingId;
    public const string StayUpToDate = Ui.Texts.Links.StayUpToDate;
    public const string StayUpToDateTokenFormat = Ui.Texts.Links.StayUpToDateTokenFormat;
    public const string Ok = Ui.Texts.Links.Ok;
    public const string Share = Ui.Texts.Links.Share;
    public const string Yes = Ui.Texts.Links.Yes;

    /// <summary>A title and a body as the windows join them: two line breaks between.</summary>
    public static string Join(string title, string body) => title + "\n\n" + body;

    /// <summary>
    /// The value of <paramref name="key"/> followed by those of key1, key2, … while the next numbered key is
    /// present; <paramref name="fallback"/> when the key is absent or empty.
    /// </summary>
    public static string Concatenated(IReadOnlyDictionary<string, string> parameters, string key, string fallback)
    {
        if (!parameters.TryGetValue(key, out var first) || first.Length == 0) return fallback;
        var text = new StringBuilder(first);
        for (int i = 1; parameters.TryGetValue(key + i, out var next); i++) text.Append(next);
        return text.ToString();
    }

    /// <summary>The congratulation window's text: the bold title, two line breaks, the body, two line breaks.</summary>
    public static string CongratsText(IReadOnlyDictionary<string, string> parameters) =>
        "<b>" + Concatenated(parameters, "messageTitleKey", CongratsTitle) + "</b>\n\n"
        + Concatenated(parameters, "messageDescription", CongratsBody) + "\n\n";
}
