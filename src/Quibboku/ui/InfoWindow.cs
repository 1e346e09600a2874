using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;

namespace Quibboku.Ui;

/// <summary>Listener of the message window's first (OK / Yes) button.</summary>
public delegate void onInfoYesClickedDelegate();

/// <summary>Listener of the message window's second (No) button.</summary>
public delegate void onInfoNoClickedDelegate();

/// <summary>
/// The one message window of the scene: a message with an OK button, or a question with Yes and No.
/// Its two button events are shared by the class (one set of listeners per game), and each new message
/// replaces the listeners of the buttons it uses, so an old answer never runs for a new message.
/// While shown it takes all input (<see cref="Modal"/>): the back key means No (OK for a message), Enter
/// presses the selected button, and Space does nothing.
/// </summary>
public sealed class InfoWindow : Component
{
    private static readonly HostLocal<SharedListeners> YesListeners = new();
    private static readonly HostLocal<SharedListeners> NoListeners = new();

    public SceneObject InfoContainerRichText = null!;
    public Label InfoLabelRichText = null!;
    public Button InfoOKButtonRichText = null!;
    public Label InfoOkButtonTextRichText = null!;
    public Button InfoNoButtonRichText = null!;
    public Label InfoNoButtonTextRichText = null!;

    private static SharedListeners Yes => YesListeners.Value ??= new SharedListeners();
    private static SharedListeners No => NoListeners.Value ??= new SharedListeners();

    /// <summary>Actions run when the first button is pressed.</summary>
    public static event onInfoYesClickedDelegate OnInfoYesClickedEventRichText
    {
        add => Yes.Subscribe(AsAction(value));
        remove => Yes.Unsubscribe(AsAction(value));
    }

    /// <summary>Actions run when the second button is pressed.</summary>
    public static event onInfoNoClickedDelegate OnInfoNoClickedEventRichText
    {
        add => No.Subscribe(AsAction(value));
        remove => No.Unsubscribe(AsAction(value));
    }

    // The same target and method give an equal action, so a later "-=" removes what "+=" added.
    private static Action AsAction(Delegate d) => (Action)Delegate.CreateDelegate(typeof(Action), d.Target, d.Method);

    /// <summary>Whether the window is on screen.</summary>
    public bool IsShown => InfoContainerRichText.ActiveSelf;

    /// <summary>Builds the hidden window (a card over a dimmed backdrop) under <paramref name="parent"/>.</summary>
    public static InfoWindow Build(SceneObject parent)
    {
        var container = UiFactory.Panel(parent, "InfoWindow", new RectF(60, 430, 600, 420));
        var card = container.Find("Card")!;
        var label = UiFactory.Label(card, "InfoLabel", new RectF(40, 36, 520, 236), "", 30f);
        label.GetComponent<Label>()!.WordWrap = true;
        label.GetComponent<Label>()!.RichText = true;
        var yes = UiFactory.Button(card, "InfoOKButton", new RectF(320, 300, 240, 84), Texts.Messages.Ok);
        var no = UiFactory.Button(card, "InfoNoButton", new RectF(40, 300, 240, 84), Texts.Messages.No, new Color(120, 170, 230));
        var window = container.AddComponent<InfoWindow>();
        window.InfoContainerRichText = container;
        window.InfoLabelRichText = label.GetComponent<Label>()!;
        window.InfoOKButtonRichText = yes.GetComponent<Button>()!;
        window.InfoOkButtonTextRichText = yes.Find("Text")!.GetComponent<Label>()!;
        window.InfoNoButtonRichText = no.GetComponent<Button>()!;
        window.InfoNoButtonTextRichText = no.Find("Text")!.GetComponent<Label>()!;
        window.InfoOKButtonRichText.OnClick.AddListener(window.OnInfoRichTextButtonClick);
        window.InfoNoButtonRichText.OnClick.AddListener(window.OnInfoNoButtonRichTextClick);
        container.AddComponent(new Modal { Back = window.OnBackKey });
        return window;
    }

    /// <summary>Shows a message with one button; <paramref name="okAction"/> (may be none) runs when it is pressed.</summary>
    public void ShowInfoWindowRichText(string message, Action? okAction, string okCaption = Texts.Messages.Ok)
    {
        AddListenersToInfoYesButtonRichText(okAction);
        InfoLabelRichText.Text = message;
        InfoOkButtonTextRichText.Text = okCaption;
        InfoNoButtonRichText.Owner.SetActive(false);
        InfoOKButtonRichText.Owner.Rect = InfoOKButtonRichText.Owner.Rect with { X = 180 };
        InfoOKButtonRichText.Owner.SetActive(true);
        setSelectedElement(InfoOKButtonRichText.Owner);
        ShowContainer(bringToFront: false);
    }

    /// <summary>Asks a yes/no question; either action may be none, in which case that button only closes the window.</summary>
    public void ShowInfoWindowWithYesNoButtonsRichText(string message, Action? yesAction, Action? noAction, string noCaption, string yesCaption)
    {
        InfoNoButtonTextRichText.Text = noCaption;
        InfoOkButtonTextRichText.Text = yesCaption;
        AddListenersToInfoYesButtonRichText(yesAction);
        AddListenersToInfoNoButtonRichText(noAction);
        InfoLabelRichText.Text = message;
        InfoOKButtonRichText.Owner.Rect = InfoOKButtonRichText.Owner.Rect with { X = 320 };
        InfoNoButtonRichText.Owner.SetActive(true);
        InfoOKButtonRichText.Owner.SetActive(true);
        setSelectedElement(InfoOKButtonRichText.Owner);
        ShowContainer(bringToFront: true);
    }

    /// <summary>The first button: runs the Yes listeners, then hides the window.</summary>
    public void OnInfoRichTextButtonClick()
    {
        Yes.Invoke();
        Hide();
    }

    /// <summary>The second button: runs the No listeners, then hides the window.</summary>
    public void OnInfoNoButtonRichTextClick()
    {
        No.Invoke();
        Hide();
    }

    // While the window is shown it has the keyboard: the back key answers No to a question and OK to a message.
    private void OnBackKey()
    {
        if (InfoNoButtonRichText.Owner.ActiveSelf) OnInfoNoButtonRichTextClick();
        else OnInfoRichTextButtonClick();
    }

    /// <summary>Replaces every listener of the first button by <paramref name="action"/>.</summary>
    public static void AddListenersToInfoYesButtonRichText(Action? action) => Yes.ReplaceWith(action);

    /// <summary>Replaces every listener of the second button by <paramref name="action"/>.</summary>
    public static void AddListenersToInfoNoButtonRichText(Action? action) => No.ReplaceWith(action);

    /// <summary>Removes every listener of the first button.</summary>
    public static void RemoveListenersFromInfoYesButtonRichText() => Yes.Clear();

    /// <summary>Removes every listener of the second button.</summary>
    public static void RemoveListenersFromInfoNoButtonRichText() => No.Clear();

    /// <summary>Makes <paramref name="element"/> the one Enter and Space press, when input is running.</summary>
    public void setSelectedElement(SceneObject element)
    {
        if (Host is { } host) host.Input.Selected = element;
    }

    private void ShowContainer(bool bringToFront)
    {
        var panel = InfoContainerRichText.GetComponent<Panel>();
        if (panel is not null) panel.Show(bringToFront);
        else InfoContainerRichText.SetActive(true);
    }

    private void Hide()
    {
        var panel = InfoContainerRichText.GetComponent<Panel>();
        if (panel is not null) panel.Hide();
        else InfoContainerRichText.SetActive(false);
        if (Host is { } host && host.Input.Selected is { } sel && sel.Parent?.Parent == InfoContainerRichText) host.Input.Selected = null;
    }
}
