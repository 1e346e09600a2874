using Quibboku.Analytics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Input;
using Quibboku.Engine.UI;
using Quibboku.Online;
using Quibboku.Persistence;
using Quibboku.Puzzles;
using Quibboku.Ui;

namespace Quibboku.Game.Friends;

/// <summary>
/// The friends panel: shows the co-op rows the co-op manager keeps, in the form its state calls for, and turns
/// the panel's buttons into co-op actions. Made on first use and kept for the rest of the run.
/// </summary>
public sealed class FriendsPanelController : IFriendsPanelActions
{
    private readonly GameManager _game;
    private RealTimeDatabaseManager? _coop;
    private bool _leaderStarting;

    public FriendsPanelController(GameManager game)
    {
        _game = game;
        View = new FriendsPanelView(game.Scene.Root, this);
        View.FriendsPanelContainer.AddComponent(new EverySecond(Refresh));
        InviteSharer = game.Results?.Sharing;
    }

    public FriendsPanelView View { get; }

    /// <summary>Starts the shared game after the leader's Start; none yet means the start is only logged.</summary>
    public ICoopGameStarter? GameStarter { get; set; }

    /// <summary>Shares a friend invitation from the "Add Friends" row.</summary>
    public IFriendInviteSharer? InviteSharer { get; set; }

    /// <summary>The clock of the offline texts.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public bool IsShown => View.IsShown;

    /// <summary>The form on show: the loading form after the leader's Start, otherwise the one the co-op state calls for.</summary>
    public FriendPanelForm Form => _leaderStarting ? FriendPanelForm.Loading : Coop?.PanelForm ?? FriendPanelForm.Loading;

    private RealTimeDatabaseManager? Coop
    {
        get
        {
            // The manager comes up with the sign-in, after the panel may have been made.
            var current = RealTimeDatabaseManager.instance;
            if (current == _coop) return current;
            if (_coop is { } old)
            {
                old.Friends.Changed -= OnRowChanged;
                old.PanelFormChanged -= OnFormChanged;
            }
            _coop = current;
            if (current is not null)
            {
                current.Friends.Changed += OnRowChanged;
                current.PanelFormChanged += OnFormChanged;
            }
            return current;
        }
    }

    private IEnumerable<FriendRow> Rows => Coop?.Friends.FriendTiles.Values ?? Enumerable.Empty<FriendRow>();

    /// <summary>
    /// Shows or hides the panel; with <paramref name="showHighScorePanel"/> the high-score table shows exactly when
    /// the panel does not. Without a co-op name the name entry opens instead, and the panel stays as it was.
    /// </summary>
    public void ShowFriendsPanel(bool show, bool showHighScorePanel)
    {
        if (show)
        {
            if (PlayerData.MultiPlayerName.Length == 0)
            {
                _game.CoopName.getMultiPlayerName();
                return;
            }
            _leaderStarting = false;
            if (_game.m_currentDifficulty == DifficultyEnum.Child) SetLevel(DifficultyEnum.Easy);
        }
        Refresh();
        if (showHighScorePanel) _game.Scene.Results.HighestScoresPanel.SetActive(!show);
        View.SetShown(show);
        if (_game.Host is not { } host) return;
        // Enter and Space press the selected button: the panel's first one while it is open, none of its own once closed.
        if (show) host.Input.Selected = View.ReachableButtons()[0].Owner;
        else if (host.Input.Selected?.IsDescendantOf(View.FriendsPanelContainer) == true) host.Input.Selected = null;
    }

    /// <summary>The co-op form: friends to invite, the level and Start.</summary>
    public void EnableMultiPlayerMode()
    {
        _leaderStarting = false;
        Refresh();
    }

    /// <summary>The loading form (<paramref name="showLoading"/>) after the leader's Start, or the form the co-op state calls for.</summary>
    public void DisableMultiPlayerMode(bool showLoading)
    {
        _leaderStarting = showLoading;
        Refresh();
    }

    /// <summary>Draws the rows and the form as they are now.</summary>
    public void Refresh()
    {
        View.Refresh(Form, Rows, Now());
        View.MultiPlayerDiffText.Text = _game.m_currentDifficulty.ToString();
    }

    public void OnCancelButtonClick() => ShowFriendsPanel(false, true);

    /// <summary>The level of the shared game: the main menu's next level, passing over Child.</summary>
    public void OnMultiPlayerDiffClicked()
    {
        _game.DifficultyButtonHandler();
        if (_game.m_currentDifficulty == DifficultyEnum.Child) _game.DifficultyButtonHandler();
        View.MultiPlayerDiffText.Text = _game.m_currentDifficulty.ToString();
    }

    /// <summary>Start: refused without a guest or with every guest offline; otherwise the shared game starts.</summary>
    public void OnStartGameButtonClick()
    {
        if (Form != FriendPanelForm.Coop || Coop is not { } coop) return;
        if (FriendPanelRules.RefusalOfStart(Rows) is { } refusal)
        {
            InfoPanel.setMessageWithOKButton(refusal.Title, refusal.Text);
            return;
        }
        coop.MultiplayerLeaderID = PlayerData.AuthUserId;
        AnalyticsComponent.Multiplayer("multiplayer_start_game_pressed");
        if (_game.m_currentDifficulty == DifficultyEnum.Child) SetLevel(DifficultyEnum.Easy);
        DisableMultiPlayerMode(true);
        if (GameStarter is { } starter) starter.StartSharedGame(_game.m_currentDifficulty);
        else Log.Info($"Co-op: a shared game at {_game.m_currentDifficulty} was asked for, but this build cannot start one yet");
    }

    public void OnShowInviteFriendsPanelButtonClick()
    {
        AnalyticsComponent.Multiplayer("add_friend_pressed");
        if (InviteSharer is { } sharer) sharer.ShareFriendInvite();
        else InfoPanel.setMessageWithOKButton(Ui.Texts.Friends.AddFriends, Ui.Texts.Friends.NoFriendLinks);
    }

    /// <summary>A row's button: invite, answer an invitation, leave the party or remove a guest.</summary>
    public void OnRowButton(string userId, FriendTileButton button)
    {
        if (Coop is not { } coop) return;
        switch (button)
        {
            case FriendTileButton.Invite: coop.InviteFriendToGame(PlayerData.AuthUserId, userId); break;
            case FriendTileButton.Accept: Watch(coop.AcceptInvitation(userId), "joining the party"); break;
            case FriendTileButton.Decline: coop.DeclineInvitation(userId); break;
            case FriendTileButton.Leave: Watch(coop.LeaveCurrentParty(), "leaving the party"); break;
            case FriendTileButton.Kickout: Watch(coop.KickOutGuest(userId), "removing the guest"); break;
        }
    }

    /// <summary>The panel's keys while it is shown: arrows move between its buttons, L steps the level. True when used.</summary>
    public bool OnKey(KeyEvent e)
    {
        switch (e.Key)
        {
            case Key.Up or Key.Left: MoveSelection(-1); return true;
            case Key.Down or Key.Right: MoveSelection(1); return true;
            case Key.L when !e.IsRepeat && View.StartGamePanel.ActiveSelf: OnMultiPlayerDiffClicked(); return true;
            // Every other key is the panel's too, so nothing under it reacts.
            default: return true;
        }
    }

    private void MoveSelection(int step)
    {
        if (_game.Host is not { } host) return;
        var buttons = View.ReachableButtons();
        int at = -1;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Owner == host.Input.Selected) at = i;
        int next = at < 0 ? (step > 0 ? 0 : buttons.Count - 1) : (at + step + buttons.Count) % buttons.Count;
        host.Input.Selected = buttons[next].Owner;
    }

    private void SetLevel(DifficultyEnum level)
    {
        _game.currentDifficulty = level;
        PlayerData.CurrentDifficulty = level;
        _game.updateGuiDifficultyToCurrentDifficulty();
    }

    private void OnRowChanged(FriendRow row)
    {
        if (IsShown) Refresh();
    }

    private void OnFormChanged(FriendPanelForm form)
    {
        if (IsShown) Refresh();
    }

    private static void Watch(Task task, string what) =>
        task.ContinueWith(t => Log.Warning($"Co-op: {what} failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
