using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Online;

namespace Quibboku.Game.Friends;

/// <summary>What the friends panel's buttons call.</summary>
public interface IFriendsPanelActions
{
    void OnStartGameButtonClick();
    void OnMultiPlayerDiffClicked();
    void OnCancelButtonClick();
    void OnShowInviteFriendsPanelButtonClick();
    void OnRowButton(string userId, FriendTileButton button);
}

/// <summary>
/// The friends panel as drawn: a card over a dimmed backdrop with the list of rows, and below it either the
/// level choice and Start (co-op form), a loading notice, or a notice to wait for the leader; Cancel at the foot.
/// </summary>
public sealed class FriendsPanelView
{
    private static readonly Color Amber = new(255, 176, 59);
    private static readonly Color CoolBlue = new(140, 190, 250);
    private static readonly RectF CardRect = new(40, 140, 640, 1000);
    private const float ListWidth = 592;

    private readonly IFriendsPanelActions _actions;
    private readonly SceneObject _rows;
    private readonly Dictionary<string, FriendTileView> _tiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rowNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _objectNames = new(StringComparer.Ordinal);

    public FriendsPanelView(SceneObject parent, IFriendsPanelActions actions)
    {
        _actions = actions;
        FriendsPanelContainer = UiFactory.Panel(parent, "FriendsPanel", CardRect, Ui.Texts.Menu.PlayWithFriends);
        var card = FriendsPanelContainer.Find("Card")!;
        var list = UiFactory.ScrollList(card, "FriendsScrollViewContent", new RectF(24, 96, ListWidth, 596), new Color(27, 42, 74, 18));
        // The list takes up its "Content" when it first runs; the panel starts hidden, so it is made here.
        _rows = new SceneObject("Content", list);
        InviteTile = FriendTileView.CreateInvite(_rows, ListWidth - 16, actions.OnShowInviteFriendsPanelButtonClick);
        // A friend called "invite" must not share the invite row's name.
        _rowNames.Add("invite");

        StartGamePanel = new SceneObject("StartGamePanel", card) { Rect = new RectF(24, 712, ListWidth, 180) };
        MultiPlayerDiffPanel = new SceneObject("MultiPlayerDiffPanel", StartGamePanel) { Rect = new RectF(0, 0, ListWidth, 80) };
        UiFactory.Label(MultiPlayerDiffPanel, "MultiPlayerDiffCaption", new RectF(0, 0, 200, 80), Ui.Texts.Friends.Level, 30f, UiFactory.Ink, TextAnchor.Left, bold: true);
        var level = UiFactory.Button(MultiPlayerDiffPanel, "MultiPlayerDiffButton", new RectF(200, 0, ListWidth - 200, 80), "Easy", CoolBlue, UiFactory.Ink, 32f);
        level.Find("Text")!.Name = "MultiPlayerDiffText";
        MultiPlayerDiffText = level.Find("MultiPlayerDiffText")!.GetComponent<Label>()!;
        level.GetComponent<Button>()!.OnClick.AddListener(actions.OnMultiPlayerDiffClicked);
        StartGameButton = UiFactory.Button(StartGamePanel, "StartGameButton", new RectF(0, 96, ListWidth, 84), Ui.Texts.Friends.Start, Amber, UiFactory.Ink, 36f)
            .GetComponent<Button>()!;
        StartGameButton.OnClick.AddListener(actions.OnStartGameButtonClick);

        MultiPlayerLoadingPanel = Notice(card, "MultiPlayerLoadingPanel", Ui.Texts.Friends.Loading);
        WaitForLeaderPanel = Notice(card, "WaitForLeaderPanel", Ui.Texts.Friends.WaitForLeader);

        CancelButton = UiFactory.Button(card, "FriendsCancelButton", new RectF(24, 908, ListWidth, 72), Ui.Texts.Friends.Cancel, CoolBlue, UiFactory.Ink, 32f)
            .GetComponent<Button>()!;
        CancelButton.OnClick.AddListener(actions.OnCancelButtonClick);
    }

    /// <summary>The whole panel, shown and hidden as one.</summary>
    public SceneObject FriendsPanelContainer { get; }
    public SceneObject StartGamePanel { get; }
    public SceneObject MultiPlayerDiffPanel { get; }
    public Label MultiPlayerDiffText { get; }
    public Button StartGameButton { get; }
    public Button CancelButton { get; }
    public SceneObject MultiPlayerLoadingPanel { get; }
    public SceneObject WaitForLeaderPanel { get; }

    /// <summary>The "Add Friends" row.</summary>
    public FriendTileView InviteTile { get; }

    /// <summary>The rows by user id.</summary>
    public IReadOnlyDictionary<string, FriendTileView> FriendTiles => _tiles;

    public bool IsShown => FriendsPanelContainer.GetComponent<Panel>()!.IsShown;

    public void SetShown(bool show) => FriendsPanelContainer.GetComponent<Panel>()!.SetShown(show);

    /// <summary>Brings the panel up to date: the form's parts, every row's content and which rows show.</summary>
    public void Refresh(FriendPanelForm form, IEnumerable<FriendRow> rows, DateTimeOffset now)
    {
        StartGamePanel.SetActive(form == FriendPanelForm.Coop);
        MultiPlayerLoadingPanel.SetActive(form == FriendPanelForm.Loading);
        WaitForLeaderPanel.SetActive(form == FriendPanelForm.WaitingForLeader);
        foreach (var row in rows)
        {
            var tile = TileOf(row);
            tile.Show(row, OfflineText.For(row.IsOnline, row.LastChanged, now));
            tile.Owner.SetActive(FriendPanelRules.Shows(row, form));
        }
        // Invitations to answer come first; the invite row stays last.
        foreach (var row in rows)
            if (row.Action == FriendRowAction.AcceptOrDecline) _tiles[row.UserID].Owner.SetAsFirstSibling();
        InviteTile.Owner.SetAsLastSibling();
    }

    /// <summary>The buttons a player can reach now, top to bottom and left to right.</summary>
    public IReadOnlyList<Button> ReachableButtons()
    {
        var buttons = new List<Button>();
        foreach (var row in _rows.Children.Where(r => r.ActiveSelf))
            buttons.AddRange(row.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Button>()).OfType<Button>().OrderBy(b => b.Owner.Rect.X));
        if (StartGamePanel.ActiveSelf) buttons.AddRange([MultiPlayerDiffPanel.Find("MultiPlayerDiffButton")!.GetComponent<Button>()!, StartGameButton]);
        buttons.Add(CancelButton);
        return buttons;
    }

    private FriendTileView TileOf(FriendRow row)
    {
        if (!_tiles.TryGetValue(row.UserID, out var tile))
        {
            var id = row.UserID;
            tile = FriendTileView.Create(_rows, ListWidth - 16, "", b => _actions.OnRowButton(id, b));
            _tiles[id] = tile;
        }
        var wanted = FriendTileView.ObjectNameOf(row.Name);
        if (_objectNames.TryGetValue(row.UserID, out var current) && current.StartsWith(wanted, StringComparison.Ordinal)
            && current.AsSpan(wanted.Length).IndexOfAnyExcept("0123456789") < 0)
            return tile;
        // A row is named after its friend; two friends of one name get distinct names (Bob, Bob2).
        if (current is not null) _rowNames.Remove(current);
        var name = wanted;
        for (int n = 2; !_rowNames.Add(name); n++) name = wanted + n;
        _objectNames[row.UserID] = name;
        tile.Rename(name);
        return tile;
    }

    private static SceneObject Notice(SceneObject card, string name, string text)
    {
        var notice = new SceneObject(name, card) { Rect = new RectF(24, 712, ListWidth, 180) };
        var label = UiFactory.Label(notice, name.Replace("Panel", "Text", StringComparison.Ordinal), new RectF(0, 0, ListWidth, 180), text, 30f, UiFactory.Ink);
        label.GetComponent<Label>()!.WordWrap = true;
        notice.SetActive(false);
        return notice;
    }
}
