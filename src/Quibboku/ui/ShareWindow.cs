using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Ui;

/// <summary>
/// The desktop's share sheet: a card showing what was shared (the subject, the text and its link) with Copy,
/// which puts the text on the clipboard again, and OK. While the link is being made it shows a busy line.
/// The back key closes it.
/// </summary>
public sealed class ShareWindow : Component
{
    public const string ObjectName = "ShareWindow";

    /// <summary>Characters of the link per shown line: links have no spaces to wrap at.</summary>
    private const int LinkLineLength = 38;

    private static readonly Color CoolBlue = new(140, 190, 250);

    private Label _subject = null!, _body = null!, _link = null!, _note = null!;
    private SceneObject _copy = null!;
    private int _shares, _waitingFor = -1;

    /// <summary>The text shared, as it went onto the clipboard; empty while the link is being made.</summary>
    public string SharedText { get; private set; } = "";

    public bool IsShown => Owner.GetComponent<Panel>()!.IsShown;

    /// <summary>The window of <paramref name="root"/>'s world, made hidden on first use.</summary>
    public static ShareWindow Of(SceneObject root) =>
        root.World?.Find(ObjectName)?.GetComponent<ShareWindow>() ?? Build(root);

    private static ShareWindow Build(SceneObject root)
    {
        var panel = UiFactory.Panel(root, ObjectName, new RectF(60, 360, 600, 560));
        var card = panel.Find("Card")!;
        var window = panel.AddComponent<ShareWindow>();
        window._subject = Text(card, "ShareSubject", new RectF(32, 24, 536, 96), 30f, bold: true);
        window._body = Text(card, "ShareText", new RectF(32, 128, 536, 120), 26f);
        window._link = Text(card, "ShareLink", new RectF(32, 256, 536, 120), 22f, color: new Color(40, 90, 170));
        window._link.WordWrap = false;
        window._note = Text(card, "ShareNote", new RectF(32, 384, 536, 56), 20f, color: new Color(90, 100, 120));
        window._copy = UiFactory.Button(card, "ShareCopyButton", new RectF(40, 452, 240, 80), Texts.Sharing.Copy, CoolBlue);
        window._copy.GetComponent<Button>()!.OnClick.AddListener(window.CopyAgain);
        var ok = UiFactory.Button(card, "ShareOkButton", new RectF(320, 452, 240, 80), Texts.Sharing.Done);
        ok.GetComponent<Button>()!.OnClick.AddListener(window.Close);
        panel.AddComponent(new Modal { Back = window.Close });
        return window;
    }

    private static Label Text(SceneObject card, string name, RectF rect, float size, bool bold = false, Color? color = null)
    {
        var label = UiFactory.Label(card, name, rect, "", size, color, TextAnchor.Center, bold).GetComponent<Label>()!;
        label.WordWrap = true;
        // Shared texts carry names and links from outside: shown as they are, never as markup.
        label.RichText = false;
        return label;
    }

    /// <summary>
    /// Opens the window for a share whose link is still being made; the ticket returned says, when the link
    /// comes, whether the player still waits for this share (see <see cref="IsWaitingFor"/>).
    /// </summary>
    public int ShowBusy(string subject)
    {
        SharedText = "";
        _subject.Text = subject;
        _body.Text = Texts.Sharing.MakingLink;
        _link.Text = "";
        _note.Text = "";
        _copy.SetActive(false);
        Open(select: Owner.FindDeep("ShareOkButton")!);
        return _waitingFor = ++_shares;
    }

    /// <summary>The share of <paramref name="ticket"/> is the one on show, and the window was not closed meanwhile.</summary>
    public bool IsWaitingFor(int ticket) => ticket == _waitingFor && IsShown;

    /// <summary>Shows what was shared: <paramref name="text"/> ends with <paramref name="link"/>, which is shown on its own lines.</summary>
    public void ShowShared(string subject, string text, string link, string note)
    {
        _waitingFor = -1;
        SharedText = text;
        _subject.Text = subject;
        var body = text.EndsWith(link, StringComparison.Ordinal) ? text[..^link.Length].TrimEnd() : text;
        // A text that only repeats the subject (the friend invitation) is not shown twice.
        _body.Text = body == subject ? "" : body;
        _link.Text = string.Join('\n', link.Chunk(LinkLineLength).Select(part => new string(part)));
        // Without a text of its own the link takes the text's room too.
        _link.Owner.Rect = _body.Text.Length == 0 ? new RectF(32, 128, 536, 248) : new RectF(32, 256, 536, 120);
        _note.Text = note;
        _copy.SetActive(true);
        Open(select: _copy);
    }

    private void Open(SceneObject select)
    {
        var panel = Owner.GetComponent<Panel>()!;
        if (!panel.IsShown) panel.Show();
        Owner.SetAsLastSibling();
        if (Host is { } host) host.Input.Selected = select;
    }

    /// <summary>Copy: the shared text onto the clipboard once more.</summary>
    public void CopyAgain()
    {
        if (SharedText.Length == 0 || Host is not { } host) return;
        host.Platform.SetClipboardText(SharedText);
        _note.Text = Texts.Sharing.CopiedAgain;
    }

    public void Close()
    {
        // A share still waiting for its link is dropped.
        _waitingFor = -1;
        Owner.GetComponent<Panel>()!.Hide();
        if (Host is { } host && host.Input.Selected?.IsDescendantOf(Owner) == true) host.Input.Selected = null;
    }
}
