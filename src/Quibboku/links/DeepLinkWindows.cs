using System.Text;

namespace Quibboku.Links;

/// <summary>The texts of the message windows links show, and how the congratulation window is put together.</summary>
public static class DeepLinkWindows
{
    public const string InvalidBonusTitle = "Invalid Bonus";
    public const string Expired = "Sorry this bonus has expired";
    public const string UsedOnce = "Sorry this bonus can only be used once";
    public const string Invalid = "Sorry this bonus is invalid";
    public const string SomethingWentWrong = "Sorry something went wrong";
    public const string UpdateTitle = "Time to update";
    public const string UpdateBody = "Please update your app to the latest version";
    public const string UpdateButton = "UPDATE";
    public const string CongratsTitle = "Congratulations";
    public const string CongratsBody = "Your bonus has been added to your account.";
    public const string PlayerIdFormat = "This is my Quibb Player ID: {0}";
    public const string ThanksForPlaying = "Thanks for Playing";
    public const string NoAdvertisingId = "There is no advertising ID on a desktop computer.";
    public const string StayUpToDate = "Stay up to date with Quibb";
    public const string StayUpToDateTokenFormat = "Stay up to date with Quibb:{0} ";
    public const string Ok = "OK";
    public const string Share = "share";
    public const string Yes = "YES";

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
