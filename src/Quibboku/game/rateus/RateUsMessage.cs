using Quibboku.Analytics;
using Quibboku.Config;
using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Audio;
using Quibboku.Persistence;
using Quibboku.Util;

namespace Quibboku.Game.RateUs;

/// <summary>
/// The rate-us panel: asks a player who has come back on enough days whether they enjoy the game, then
/// invites them to rate it or to write. Hidden → enjoying → rate or sorry → hidden; the close button (and
/// Escape) hides it from any screen. Tab and the arrows move between its buttons, Enter and Space press one.
/// </summary>
public sealed class RateUsMessage : Component
{
    public const string TITLE_ENJOYING_THE_APP = Ui.Texts.RateUs.EnjoyingTitle;
    public const string DESCRIPTION_ENJOYING_THE_APP = Ui.Texts.RateUs.EnjoyingText;
    public const string BUTTON_1_ENJOYING_THE_APP_YES = Ui.Texts.RateUs.Yes;
    public const string BUTTON_2_ENJOYING_THE_APP_NO = Ui.Texts.RateUs.No;
    public const string TITLE_SORRY_TO_HEAR = Ui.Texts.RateUs.SorryTitle;
    public const string DESCRIPTION_SORRY_TO_HEAR = Ui.Texts.RateUs.SorryText;
    public const string BUTTON_1_SORRY_TO_HEAR = Ui.Texts.RateUs.Email;
    public const string TITLE_RATE_US = Ui.Texts.RateUs.ThanksTitle;
    public const string DESCRIPTION_RATE_US = Ui.Texts.RateUs.ThanksText;
    public const string BUTTON_1_RATE_US = Ui.Texts.RateUs.Rate;

    private static readonly Color FocusRing = new(40, 90, 200);

    public SceneObject rateUsMessagePanel = null!;
    public Label rateUsMessageTitle = null!;
    public Label rateUsMessageDescription = null!;
    public Image rateUsMessageImage = null!;
    public IDrawable? EnjoyingTheAppSprite, SorryToHearSprite, RateUsSprite;
    public Button Button1 = null!;
    public Button Button2 = null!;
    public Button ButtonX = null!;

    /// <summary>Whether the panel is on screen.</summary>
    public bool IsShown => rateUsMessagePanel.GetComponent<Panel>()?.IsShown ?? rateUsMessagePanel.ActiveSelf;

    /// <summary>
    /// The main menu was entered: counts the day as active and, on a new day, shows the prompt when it is due.
    /// </summary>
    public static void OnMainMenuEntered(GameManager game)
    {
        if (!AnalyticsComponent.CheckActivity(GameClock.UtcNow)) return;
        if (game.Owner.World is not { } world) return;
        bool due;
        try { due = ShouldShowRateUsFlow(); }
        catch (InvalidOperationException e)
        {
            Log.Warning("The rate-us prompt is skipped: " + e.Message);
            return;
        }
        if (!due) return;
        var message = world.FindFirst<RateUsMessage>(includeInactive: true) ?? RateUsPanelBuilder.Build(world.Root);
        message.ShowRateUsFlow();
    }

    /// <summary>Whether the prompt is due, by the remote settings' limits.</summary>
    public static bool ShouldShowRateUsFlow()
    {
        var settings = RemoteConfigSettings.instance;
        return RateUsRules.IsDue(PlayerData.TotalActiveDaysSinceInstall, PlayerData.LastRateUsFlowDate, GameClock.UtcNow,
            settings.RateUsNumberOfActiveDaysBeforeShowing, settings.RateUsMinimumNumberOfDaysBetweenShowing);
    }

    /// <summary>Shows the first screen and records the impression (which counts as showing it, whatever follows).</summary>
    public void ShowRateUsFlow()
    {
        setEnjoyingTheAppMessage();
        showrateUsMessagePanel();
        PlayerData.LastRateUsFlowDate = GameClock.UtcNow;
        AnalyticsComponent.RateUs("rate_us_flow_impression", PlayerData.TotalActiveDaysSinceInstall);
    }

    public void setEnjoyingTheAppMessage() => SetScreen(TITLE_ENJOYING_THE_APP, DESCRIPTION_ENJOYING_THE_APP, EnjoyingTheAppSprite,
        (BUTTON_1_ENJOYING_THE_APP_YES, onEnjoyingTheAppYesClicked), (BUTTON_2_ENJOYING_THE_APP_NO, onEnjoyingTheAppNoClicked));

    public void setSorryToHearMessage() => SetScreen(TITLE_SORRY_TO_HEAR, DESCRIPTION_SORRY_TO_HEAR, SorryToHearSprite,
        (BUTTON_1_SORRY_TO_HEAR, onSorryToHearSendFeedbackClicked), null);

    // With no page of the game set, there is nothing to rate on: only the close button is offered.
    public void setRateUsMessage() => SetScreen(TITLE_RATE_US, DESCRIPTION_RATE_US, RateUsSprite,
        StorePage() is null ? null : (BUTTON_1_RATE_US, onRateUsClicked), null);

    /// <summary>Sets and shows the title, or hides it when empty.</summary>
    public void setMessageTitle(string? text) => SetLabel(rateUsMessageTitle, text);

    /// <summary>Sets and shows the description, or hides it when empty.</summary>
    public void setMessageDescription(string? text) => SetLabel(rateUsMessageDescription, text);

    /// <summary>Sets and shows the picture, or hides it when there is none.</summary>
    public void setMessageImage(IDrawable? picture)
    {
        rateUsMessageImage.Drawable = picture;
        rateUsMessageImage.Owner.SetActive(picture is not null);
    }

    /// <summary>Sets the caption, replaces the click listeners by <paramref name="action"/> and shows the button.</summary>
    public static void setButtonOnClick(string? caption, Button button, Action action)
    {
        if (button.Owner.Find("Text")?.GetComponent<Label>() is { } label) label.Text = caption ?? "";
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
        button.Owner.SetActive(true);
    }

    public void showrateUsMessagePanel()
    {
        if (rateUsMessagePanel.GetComponent<Panel>() is { } panel) panel.Show();
        else rateUsMessagePanel.SetActive(true);
        if (Host is { } host) host.Input.KeyDown += OnKey;
        Select(FirstShownButton());
    }

    public void hiderateUsMessagePanel()
    {
        if (Host is { } host)
        {
            host.Input.KeyDown -= OnKey;
            if (IsInside(host.Input.Selected, rateUsMessagePanel)) host.Input.Selected = null;
        }
        if (rateUsMessagePanel.GetComponent<Panel>() is { } panel) panel.Hide();
        else rateUsMessagePanel.SetActive(false);
    }

    public void onEnjoyingTheAppYesClicked()
    {
        Answered("rate_us_enjoy_yes_clicked");
        setRateUsMessage();
        Select(FirstShownButton());
    }

    public void onEnjoyingTheAppNoClicked()
    {
        Answered("rate_us_enjoy_no_clicked");
        setSorryToHearMessage();
        Select(FirstShownButton());
    }

    public void onSorryToHearSendFeedbackClicked()
    {
        Answered("rate_us_sorry_email_clicked");
        if (Host is { } host)
        {
            var d = host.Platform.Device;
            var details = new FeedbackDetails(d.AppVersion, d.DeviceModel, d.DeviceType.ToString(), PlayerData.userId,
                d.OperatingSystem, PlayerData.AuthUserId);
            host.Platform.OpenUrl(RateUsRules.FeedbackMailLink(RemoteConfigSettings.instance.EmailContactAndroid, details));
        }
        hiderateUsMessagePanel();
    }

    public void onRateUsClicked()
    {
        Answered("rate_us_thank_you_rate_clicked");
        if (StorePage() is { } page) Host?.Platform.OpenUrl(page);
        hiderateUsMessagePanel();
    }

    public void OnDismissClicked()
    {
        Answered("rate_us_dismiss");
        hiderateUsMessagePanel();
    }

    /// <summary>
    /// The game's page on the desktop store: "MacosSchemeUrl" followed by "MacosGameId"; null while either is
    /// empty or the result is not a web address.
    /// </summary>
    public static string? StorePage()
    {
        var settings = RemoteConfigSettings.instance;
        if (settings.MacosSchemeUrl.Length == 0 || settings.MacosGameId.Length == 0) return null;
        var page = settings.MacosSchemeUrl + settings.MacosGameId;
        if (Engine.Platform.UrlPolicy.IsAllowed(page) && !page.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return page;
        Log.Warning($"The rate button is hidden: '{page}' (MacosSchemeUrl and MacosGameId) is not a web address.");
        return null;
    }

    protected override void OnDestroy()
    {
        if (Host is { } host) host.Input.KeyDown -= OnKey;
    }

    private static void Answered(string eventName)
    {
        AnalyticsComponent.RateUs(eventName, PlayerData.TotalActiveDaysSinceInstall);
        AudioManager.Instance.Pop.Play2D();
    }

    private void SetScreen(string title, string description, IDrawable? picture, (string Caption, Action Action)? first, (string Caption, Action Action)? second)
    {
        setMessageTitle(title);
        setMessageDescription(description);
        setMessageImage(picture);
        SetButton(Button1, first);
        SetButton(Button2, second);
        // One answer sits in the middle; two share the row.
        Button1.Owner.Rect = Button1.Owner.Rect with { X = second is null ? RateUsPanelBuilder.CentreButtonX : RateUsPanelBuilder.RightButtonX };
        ButtonX.OnClick.RemoveAllListeners();
        ButtonX.OnClick.AddListener(OnDismissClicked);
    }

    private static void SetButton(Button button, (string Caption, Action Action)? use)
    {
        if (use is { } u) setButtonOnClick(u.Caption, button, u.Action);
        else button.Owner.SetActive(false);
    }

    private static void SetLabel(Label label, string? text)
    {
        label.Text = text ?? "";
        label.Owner.SetActive(!string.IsNullOrEmpty(text));
    }

    // Keys while the panel is up. The game's own keys (the back key's quit question among them) wait until it is closed.
    private void OnKey(KeyEvent e)
    {
        if (!IsShown || e.IsRepeat) return;
        var buttons = ShownButtons();
        var at = Array.FindIndex(buttons, b => Host?.Input.Selected == b.Owner);
        switch (e.Key)
        {
            case Key.Escape: OnDismissClicked(); break;
            case Key.Tab when (e.Modifiers & KeyModifiers.Shift) != 0:
            case Key.Left or Key.Up:
                Select(buttons[(at - 1 + buttons.Length) % buttons.Length]);
                break;
            case Key.Tab or Key.Right or Key.Down:
                Select(buttons[(at + 1) % buttons.Length]);
                break;
        }
    }

    /// <summary>True while the panel takes the keyboard: the game's own keys are then left alone.</summary>
    public static bool TakesKeys(GameManager game) =>
        game.Owner.World?.FindFirst<RateUsMessage>(includeInactive: true) is { IsShown: true };

    // Reading order: the answers, then the close button.
    private Button[] ShownButtons() => new[] { Button2, Button1, ButtonX }.Where(b => b.Owner.ActiveSelf).ToArray();

    private static bool IsInside(SceneObject? o, SceneObject ancestor)
    {
        for (; o is not null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    private Button? FirstShownButton() => ShownButtons().FirstOrDefault();

    private void Select(Button? button)
    {
        foreach (var b in new[] { Button1, Button2, ButtonX })
            if (b.Owner.GetComponent<Image>() is { } image)
            {
                image.OutlineColor = b == button ? FocusRing : Color.Transparent;
                image.OutlineThickness = 4f;
            }
        if (Host is { } host) host.Input.Selected = button?.Owner;
    }
}
