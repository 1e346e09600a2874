using System.Text;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Online;

namespace Quibboku.Game.Friends;

/// <summary>The buttons a row can offer; their object names are the kind followed by "Button_" and the row's name.</summary>
public enum FriendTileButton
{
    Invite,
    Accept,
    Decline,
    Leave,
    Kickout,
}

/// <summary>
/// One row of the friends panel: a presence dot (green online, grey offline), the name, the presence text and
/// the buttons that fit the row. The invite row ("Add Friends") has a single button and no presence.
/// </summary>
public sealed class FriendTileView
{
    public const float Height = 96f;
    private static readonly Color OnlineDot = new(46, 170, 90);
    private static readonly Color OfflineDot = new(150, 156, 168);
    private static readonly Color RowBackground = new(255, 255, 255);
    private static readonly Color Amber = new(255, 176, 59);
    private static readonly Color CoolBlue = new(140, 190, 250);
    private const float ButtonWidth = 136f;
    private const float TextWidthLeft = 2 * ButtonWidth + 24 + 56;

    private readonly Image _dot;
    private readonly Label _name, _status;
    private readonly Dictionary<FriendTileButton, SceneObject> _buttons = [];

    private FriendTileView(SceneObject owner, Image dot, Label name, Label status)
    {
        Owner = owner;
        _dot = dot;
        _name = name;
        _status = status;
    }

    public SceneObject Owner { get; }

    /// <summary>The object name of a row for a friend called <paramref name="name"/>: letters and digits only, so a script can name it.</summary>
    public static string ObjectNameOf(string name)
    {
        var kept = new StringBuilder();
        foreach (var c in name)
            if (char.IsLetterOrDigit(c)) kept.Append(c);
        return kept.Length > 0 ? kept.ToString() : "Player";
    }

    /// <summary>Makes a friend's row under <paramref name="list"/>, its buttons running <paramref name="onButton"/>.</summary>
    public static FriendTileView Create(SceneObject list, float width, string rowName, Action<FriendTileButton> onButton)
    {
        var (row, dot, name, status) = Frame(list, width, "FriendTile_" + rowName);
        var view = new FriendTileView(row, dot, name, status);
        foreach (var kind in Enum.GetValues<FriendTileButton>())
        {
            var button = UiFactory.Button(row, $"{kind}Button_{rowName}", Slot(width, kind == FriendTileButton.Accept ? 1 : 0), Caption(kind),
                kind is FriendTileButton.Invite or FriendTileButton.Accept ? Amber : CoolBlue, UiFactory.Ink, 24f);
            var k = kind;
            button.GetComponent<Button>()!.OnClick.AddListener(() => onButton(k));
            button.SetActive(false);
            view._buttons[kind] = button;
        }
        return view;
    }

    /// <summary>Makes the invite row: "Add Friends" with its button named "AddFriendsButton".</summary>
    public static FriendTileView CreateInvite(SceneObject list, float width, Action onShare)
    {
        var (row, dot, name, status) = Frame(list, width, "FriendTile_invite");
        dot.Owner.SetActive(false);
        status.Owner.SetActive(false);
        name.Text = Ui.Texts.Friends.AddFriends;
        name.Owner.Rect = name.Owner.Rect with { Y = 0, Height = Height };
        var button = UiFactory.Button(row, "AddFriendsButton", Slot(width, 0), Ui.Texts.Friends.Share, Amber, UiFactory.Ink, 24f);
        button.GetComponent<Button>()!.OnClick.AddListener(onShare);
        return new FriendTileView(row, dot, name, status);
    }

    /// <summary>Gives the row and its buttons the object names for <paramref name="rowName"/>.</summary>
    public void Rename(string rowName)
    {
        Owner.Name = "FriendTile_" + rowName;
        foreach (var (kind, button) in _buttons) button.Name = $"{kind}Button_{rowName}";
    }

    /// <summary>Shows the row's name, presence and the buttons of its state.</summary>
    public void Show(FriendRow row, string presence)
    {
        _name.Text = row.Name;
        _status.Text = presence;
        _dot.Color = row.IsOnline ? OnlineDot : OfflineDot;
        var shown = ButtonsFor(row.Action);
        foreach (var (kind, button) in _buttons) button.SetActive(shown.Contains(kind));
    }

    /// <summary>The buttons a row in state <paramref name="action"/> offers.</summary>
    public static FriendTileButton[] ButtonsFor(FriendRowAction action) => action switch
    {
        FriendRowAction.Invite => [FriendTileButton.Invite],
        FriendRowAction.AcceptOrDecline => [FriendTileButton.Accept, FriendTileButton.Decline],
        FriendRowAction.KickOut => [FriendTileButton.Kickout],
        FriendRowAction.Leave => [FriendTileButton.Leave],
        _ => [],
    };

    private static string Caption(FriendTileButton kind) => kind switch
    {
        FriendTileButton.Invite => Ui.Texts.Friends.Invite,
        FriendTileButton.Accept => Ui.Texts.Friends.Accept,
        FriendTileButton.Decline => Ui.Texts.Friends.Decline,
        FriendTileButton.Leave => Ui.Texts.Friends.Leave,
        FriendTileButton.Kickout => Ui.Texts.Friends.Remove,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a row button without a caption"),
    };

    // Button places from the right: 0 the rightmost, 1 the one left of it.
    private static RectF Slot(float width, int fromRight) =>
        new(width - 16 - ButtonWidth - fromRight * (ButtonWidth + 8), 16, ButtonWidth, Height - 32);

    private static (SceneObject Row, Image Dot, Label Name, Label Status) Frame(SceneObject list, float width, string objectName)
    {
        var row = UiFactory.Image(list, objectName, new RectF(0, 0, width, Height), RowBackground, 16f);
        var dot = UiFactory.Image(row, "PresenceDot", new RectF(20, 38, 20, 20), OfflineDot, 10f).GetComponent<Image>()!;
        var name = UiFactory.Label(row, "Name", new RectF(56, 10, width - TextWidthLeft, 44), "", 28f, UiFactory.Ink, TextAnchor.Left, bold: true).GetComponent<Label>()!;
        var status = UiFactory.Label(row, "Presence", new RectF(56, 52, width - TextWidthLeft, 34), "", 20f, new Color(90, 100, 120), TextAnchor.Left).GetComponent<Label>()!;
        return (row, dot, name, status);
    }
}
