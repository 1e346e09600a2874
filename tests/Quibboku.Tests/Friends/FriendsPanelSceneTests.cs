using Quibboku.Analytics;
using Quibboku.Engine.Input;
using Quibboku.Engine.UI;
using Quibboku.Game;
using Quibboku.Game.Board;
using Quibboku.Game.Friends;
using Quibboku.Persistence;
using Quibboku.Puzzles;
using Quibboku.Tests.Game;
using Quibboku.Ui;

namespace Quibboku.Tests.Friends;

public sealed class FriendsPanelSceneTests
{
    /// <summary>
    /// The name is written through the stored callback, as a preference the game starts with, and
    /// the co-op feature is switched on by replacing its check.
    /// </summary>
    private static GameWorld World(string coopName = "Ann")
    {
        var world = new GameWorld(stored: () => PlayerData.MultiPlayerName = coopName);
        world.Game.Coop.IsMultiPlayerEnabled = () => true;
        return world;
    }

    private static bool Shown(GameWorld w, string name) => w.Object(name).ActiveInHierarchy;

    [Fact]
    public void Without_a_coop_name_the_entry_borrows_the_high_score_panel_and_gives_it_back()
    {
        using var w = World(coopName: "");
        w.Game.OnMultiPlayerButtonPressed();
        w.Frames(20);
        Assert.False(w.Game.FriendsPanelIsShown);
        // The same two labels are checked again after Cancel, because the high-score entry would
        // otherwise show the wording for co-op names.
        Assert.Equal(("Enter Name", "Please enter your name"), (w.Label("HighScoreHeaderText"), w.Label("EnterNameText")));

        // Cancel gives the panel back its texts and hides it; nothing is stored.
        w.Tap("CancelButton");
        w.Frames(20);
        Assert.False(Shown(w, "EnterHighScorePanel"));
        Assert.Equal(("EXCELLENT SCORE!", "Enter your name, exalted one:"), (w.Label("HighScoreHeaderText"), w.Label("EnterNameText")));
        Assert.Equal("", PlayerData.MultiPlayerName);

        // OK (here Enter in the field) stores the name and opens the friends panel.
        w.Game.OnMultiPlayerButtonPressed();
        w.Frames(20);
        // The spaces around the name must be trimmed before it is stored.
        w.Object("HighScoreNameInput").GetComponent<TextInput>()!.Text = "  Zoë  ";
        w.Key(Key.Enter);
        w.Frames(20);
        Assert.Equal("Zoë", PlayerData.MultiPlayerName);
        Assert.True(w.Game.FriendsPanelIsShown);
        Assert.False(Shown(w, "EnterHighScorePanel"));
        Assert.Equal("EXCELLENT SCORE!", w.Label("HighScoreHeaderText"));
    }

    [Fact]
    public void The_panel_skips_Child_and_hides_the_high_scores_while_open()
    {
        using var w = World();
        // Child is not offered for co-op, so opening the panel has to move the level on to Easy.
        w.Game.currentDifficulty = DifficultyEnum.Child;
        w.Game.OnMultiPlayerButtonPressed();
        w.Frames(20);
        Assert.Equal(DifficultyEnum.Easy, w.Game.m_currentDifficulty);
        Assert.Equal("Easy", w.Label("MultiPlayerDiffText"));
        Assert.False(Shown(w, "HighestScoresPanel"));

        var levels = new List<DifficultyEnum>();
        // Four levels are in the cycle, so five clicks pass the wrap: after Evil comes Easy, not
        // Child, and the fifth click is back at Medium.
        for (int i = 0; i < 5; i++)
        {
            w.Game.FriendsPanel.OnMultiPlayerDiffClicked();
            levels.Add(w.Game.m_currentDifficulty);
        }
        Assert.Equal([DifficultyEnum.Medium, DifficultyEnum.Hard, DifficultyEnum.Evil, DifficultyEnum.Easy, DifficultyEnum.Medium], levels);

        w.Tap("FriendsCancelButton");
        w.Frames(20);
        Assert.False(w.Game.FriendsPanelIsShown);
        // Closing the panel must bring the high scores back, since opening it hid them.
        Assert.True(Shown(w, "HighestScoresPanel"));
    }

    [Fact]
    public void The_panel_is_used_by_keyboard_and_the_back_key_closes_it_before_asking_to_quit()
    {
        using var w = World();
        w.Game.OnMultiPlayerButtonPressed();
        w.Frames(20);
        // Without a server the panel waits in its loading form: the invite row and Cancel are the buttons.
        Assert.True(Shown(w, "MultiPlayerLoadingPanel"));
        Assert.False(Shown(w, "StartGamePanel"));
        // The first button is selected on opening, so the keyboard works at once; with two
        // buttons, Down and Up both wrap around.
        Assert.Equal("AddFriendsButton", w.Host.Input.Selected?.Name);
        w.Key(Key.Down);
        Assert.Equal("FriendsCancelButton", w.Host.Input.Selected?.Name);
        w.Key(Key.Down);
        Assert.Equal("AddFriendsButton", w.Host.Input.Selected?.Name);
        w.Key(Key.Up);
        Assert.Equal("FriendsCancelButton", w.Host.Input.Selected?.Name);

        // The main menu's keys do not reach under the panel.
        w.Key(Key.N);
        Assert.Equal(GameState.MainMenu, w.Game.CurrentState);

        // Cancel is the selected button here, so Enter closes the panel.
        w.Key(Key.Enter);
        w.Frames(20);
        Assert.False(w.Game.FriendsPanelIsShown);

        w.Game.OnMultiPlayerButtonPressed();
        w.Frames(20);
        // The first Escape is used up by the panel and raises no dialog; with the panel gone, the
        // second one reaches the menu and asks about quitting.
        w.Key(Key.Escape);
        w.Frames(20);
        Assert.False(w.Game.FriendsPanelIsShown);
        Assert.False(GameDialogs.IsShowing(w.Game));
        w.Key(Key.Escape);
        Assert.True(GameDialogs.IsShowing(w.Game));
    }

    [Fact]
    public void The_back_key_cancels_the_name_entry()
    {
        using var w = World(coopName: "");
        w.Game.OnMultiPlayerButtonPressed();
        w.Frames(20);
        // The text field gives up the keyboard first, so that Escape acts as the back key for the
        // panel and not as input to the field.
        w.Object("HighScoreNameInput").GetComponent<TextInput>()!.Blur();
        w.Key(Key.Escape);
        w.Frames(20);
        Assert.False(Shown(w, "EnterHighScorePanel"));
        Assert.False(GameDialogs.IsShowing(w.Game));
        Assert.Equal("EXCELLENT SCORE!", w.Label("HighScoreHeaderText"));
    }

    [Fact]
    public void Coming_back_to_the_panel_closes_a_paused_game_and_the_panels_over_it()
    {
        using var w = World();
        // Two cells are left empty so that the game is still running when it is paused.
        w.Play(GameWorld.Puzzle9((0, 0), (4, 4)));
        w.Game.PauseClicked();
        w.Game.PreferencesClicked(null);
        w.Frames(5);

        w.Game.SendUserToFriendPanel();
        w.Frames(20);
        // The whole list of states is compared, so a Paused or Playing state left behind would be
        // noticed.
        Assert.Equal([GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        Assert.True(w.Game.FriendsPanelIsShown);
        Assert.False(Shown(w, "PausePanel"));
        Assert.False(Shown(w, "PreferencesPanel"));
        // This cell is not one of the two empty ones; it stands for the tiles that a pause hides.
        Assert.True(w.Game.CurrentGrid[0, 1].Owner.ActiveInHierarchy, "the board's tiles are shown again");
    }

    [Fact]
    public void Coming_back_to_the_panel_from_the_bonus_panel_stops_its_reveal()
    {
        using var w = World();
        w.Play(GameWorld.Puzzle9((0, 0)));
        // Fills the last empty cell, which wins the game and starts the bonus reveal.
        w.Place(0, 0, GameWorld.Solved(0, 0));
        Assert.Equal(GameState.BeforeBonusPanel, w.Game.CurrentState);

        w.Game.SendUserToFriendPanel();
        // The reveal would end by turning the state into AfterBonusPanel.
        w.Advance(10);
        Assert.Equal([GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        Assert.False(Shown(w, "BonusPanel"));
        Assert.True(w.Game.FriendsPanelIsShown);
    }

    [Fact]
    public void The_coop_actions_are_logged_and_Add_Friends_says_when_it_cannot_share()
    {
        using var w = World(coopName: "");
        var events = AnalyticsComponent.Record();
        w.Game.OnMultiPlayerButtonPressed();
        w.Frames(20);
        w.Tap("CancelButton");
        w.Game.OnMultiPlayerButtonPressed();
        w.Frames(20);
        w.Object("HighScoreNameInput").GetComponent<TextInput>()!.Text = "Ann";
        w.Tap("OkButton");
        w.Frames(20);
        w.Tap("AddFriendsButton");
        w.Frames(20);
        Assert.Equal([Texts.Sharing.NotSignedIn], w.Host.World.FindAll<InfoPanel>().Select(p => p.description.Text));
        Assert.Equal(["multiplayer_button_pressed", "multiplayer_name_canceled", "multiplayer_button_pressed", "multiplayer_name_entered",
            "multiplayer_button_pressed", "add_friend_pressed"], events.Select(e => e.Name).Where(n => n.Contains("multiplayer") || n.Contains("friend")));
    }

    [Fact]
    public void A_shared_puzzle_closes_the_panel_so_its_board_can_be_played()
    {
        using var w = World();
        w.Game.OnMultiPlayerButtonPressed();
        w.Frames(20);
        Assert.True(w.Game.FriendsPanelIsShown);

        // Loads the puzzle directly, as a shared game would, while the panel is still open.
        new Quibboku.Game.Coop.PlayCoopBoard(w.Game).LoadSharedPuzzle(w.Game.Library.getRandomPuzzle(DifficultyEnum.Easy));
        w.Frames(20);
        Assert.False(w.Game.FriendsPanelIsShown);
        Assert.Equal(GameState.Playing, w.Game.CurrentState);
        // The tap reaches an empty cell: nothing of the panel is left over the board.
        var empty = w.Game.CurrentGrid.Cast<Tile>().First(t => t.Number < 0);
        w.TapCell(empty.indRow, empty.indCol);
        // Comparing the same tile object shows that the tap went to the board and was not caught
        // by something above it.
        Assert.Same(empty, w.Game.selectedTile);
    }
}
