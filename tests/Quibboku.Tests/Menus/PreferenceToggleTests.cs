/*
 * Checks that a tap on the preferences panel reaches the stored PlayerData, the control on screen
 * and the running game together. A test builds a GameWorld, usually through AtPreferences, whose
 * optional action seeds PlayerData before the panel is opened. It then taps controls by name and
 * reads back storage, widget state, tiles or audio. PlayerData is static, so tests that depend on
 * a starting value set it through that action instead of relying on what an earlier test left. The
 * GameWorld is disposable, and the test that asked for it disposes it.
 */
using Quibboku.Game;
using Quibboku.Game.Board;
using Quibboku.Persistence;
using Quibboku.Puzzles;
using Quibboku.Tests.Game;

namespace Quibboku.Tests.Menus;

public class PreferenceToggleTests
{
    /// <summary>
    /// The list of played clips keeps growing, so callers take a count before a tap and compare the
    /// difference, never the bare total.
    /// </summary>
    private static int Pops(GameWorld s) => s.Headless.Sounds.Played.Count(p => p.Clip == "Pop");

    private static GameWorld AtPreferences(Action? stored = null)
    {
        var s = new GameWorld(stored: stored);
        s.Tap("PreferencesButton");
        s.Advance(0.3);
        return s;
    }

    /// <summary>
    /// The second item is a delegate because the value must be read again after each tap; a plain
    /// bool would be fixed when the table is built.
    /// </summary>
    public static TheoryData<string, Func<bool>> Toggles => new()
    {
        { "SoundToggle", () => PlayerData.SoundOn },
        { "StartAllSquaresSelectedToggle", () => PlayerData.StartMarked },
        { "StartHelpAtBeginingToggle", () => PlayerData.ShowHelp },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_tap_on_a_toggle_flips_it_and_stores_the_preference_at_once(string name, Func<bool> stored)
    {
        using var s = AtPreferences();
        bool before = stored();
        Assert.Equal(before, s.Toggle(name).IsOn);

        s.Tap(name);
        Assert.Equal(!before, stored());
        Assert.Equal(!before, s.Toggle(name).IsOn);

        // The second tap covers the opposite direction, so both on-to-off and off-to-on are tested
        // whatever value the preference started with.
        s.Tap(name);
        Assert.Equal(before, stored());
    }

    [Fact]
    public void Turning_sound_off_plays_the_tap_and_turning_it_on_plays_nothing()
    {
        using var s = AtPreferences(() => PlayerData.SoundOn = true);
        // Counted after the panel is open, so a Pop from the tap that opened it is not mistaken
        // for one from the toggle.
        int pops = Pops(s);

        s.Tap("SoundToggle");
        Assert.False(PlayerData.SoundOn);
        Assert.Equal(pops + 1, Pops(s));

        s.Tap("SoundToggle");
        Assert.True(PlayerData.SoundOn);
        // Still one more than at the start: the tap that turned sound off added a Pop, the tap
        // that turned it on added none.
        Assert.Equal(pops + 1, Pops(s));
    }

    public static TheoryData<string, int> Modes => new()
    {
        { "UseQuibbsToggle", 1 },
        { "UseNumbersToggle", 2 },
        { "UseQuibbsAndNumbersToggle", 3 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_three_display_toggles_act_as_one_choice_over_every_tile(string name, int mode)
    {
        // The starting mode must differ from the tapped one, or the first tap would change
        // nothing. Mode 1 starts from 2; modes 2 and 3 start from 1.
        using var s = AtPreferences(() => PlayerData.QuibbOrNumber = mode == 1 ? 2 : 1);
        s.Tap(name);
        AssertMode(s, mode);

        // A tap on the toggle already on keeps its mode (and still answers with a Pop).
        int pops = Pops(s);
        s.Tap(name);
        AssertMode(s, mode);
        Assert.True(Pops(s) > pops);
        Assert.True(s.Game.Preferences.EnableQuibbOrNumberToggleEvent);
    }

    /// <summary>
    /// Valid modes are 1 to 3. The rows take the neighbours on both sides, 0 and 4, plus a negative
    /// and the largest int.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void A_damaged_stored_mode_turns_every_toggle_off_and_hides_the_numerals(int damaged)
    {
        using var s = AtPreferences(() => PlayerData.QuibbOrNumber = damaged);
        Assert.False(s.Toggle("UseQuibbsToggle").IsOn);
        Assert.False(s.Toggle("UseNumbersToggle").IsOn);
        Assert.False(s.Toggle("UseQuibbsAndNumbersToggle").IsOn);
        Assert.All(s.Game.Boards.AllTilesOneDim, t => Assert.False(t.setTileTextVisible));

        // A damaged value must not lock the choice: one tap stores a valid mode again and brings
        // tiles and toggles back in step.
        s.Tap("UseNumbersToggle");
        AssertMode(s, 2);
    }

    [Fact]
    public void Switching_from_numerals_to_pictures_hides_the_numerals_on_board_marks_and_strips()
    {
        using var s = new GameWorld(stored: () => PlayerData.QuibbOrNumber = 2);
        s.Open(GameWorld.SolvedWithout((0, 0), (4, 4)));
        // Only (0, 0) and (4, 4) are empty, so (0, 1) shows a digit and its numeral must be
        // visible in mode 2.
        var cell = s.Game.Boards.AllTiles[0, 1];
        var control = s.Game.GetControlerSetQuibbTile(1);
        Assert.True(cell.TileText!.Enabled);
        Assert.Equal(GameWorld.Solved(0, 1).ToString(), cell.TileText.Text);
        Assert.True(control.TileText!.Enabled);

        s.Key(Quibboku.Engine.Input.Key.Escape); // pause
        s.Tap("PausePreferencesButton");
        s.Advance(0.3);
        s.Tap("UseQuibbsToggle");

        // These tiles were fetched before the pause, so the check proves that the open game's own
        // tiles change in place.
        Assert.False(cell.TileText.Enabled);
        Assert.False(control.TileText.Enabled);
        Assert.All(s.Game.Boards.AllTilesOneDim, t => Assert.False(t.setTileTextVisible));
    }

    /// <summary>
    /// Compares the stored mode, the three toggles and the tiles in one go. Numerals are hidden in
    /// mode 1 alone: for mode 3 the third toggle is on, the other two are off and the tile text is
    /// visible.
    /// </summary>
    private static void AssertMode(GameWorld s, int mode)
    {
        Assert.Equal(mode, PlayerData.QuibbOrNumber);
        Assert.Equal(mode == 1, s.Toggle("UseQuibbsToggle").IsOn);
        Assert.Equal(mode == 2, s.Toggle("UseNumbersToggle").IsOn);
        Assert.Equal(mode == 3, s.Toggle("UseQuibbsAndNumbersToggle").IsOn);
        Assert.All(s.Game.Boards.AllTilesOneDim, t => Assert.Equal(mode != 1, t.setTileTextVisible));
    }

    /// <summary>
    /// The order is Child, Easy, Medium, Hard, Evil, and Evil wraps round to Child. Only Child
    /// plays on Board4, the other levels on Board9, so the wrap and the step from Child to Easy are
    /// the ones that swap boards and strips.
    /// </summary>
    [Theory]
    [InlineData(DifficultyEnum.Evil, DifficultyEnum.Child, true)]
    [InlineData(DifficultyEnum.Child, DifficultyEnum.Easy, false)]
    [InlineData(DifficultyEnum.Easy, DifficultyEnum.Medium, false)]
    [InlineData(DifficultyEnum.Hard, DifficultyEnum.Evil, false)]
    public void The_level_button_goes_to_the_next_level_and_shows_its_board(DifficultyEnum from, DifficultyEnum to, bool childBoard)
    {
        using var s = new GameWorld(stored: () => PlayerData.CurrentDifficulty = from);
        Assert.Equal(from == DifficultyEnum.Child, s.Game.Boards.Board4.Field!.ActiveSelf);

        s.Tap("LevelButton");

        Assert.Equal(to, s.Game.m_currentDifficulty);
        Assert.Equal(to, PlayerData.CurrentDifficulty);
        Assert.Equal(to.ToString(), s.Game.Scene.Play.LevelButtonText!.Text);
        Assert.Equal(childBoard, s.Game.Boards.Board4.Field.ActiveSelf);
        Assert.Equal(!childBoard, s.Game.Boards.Board9.Field!.ActiveSelf);
        Assert.Equal(childBoard, s.Game.Boards.Board4.SetStrip.Holder!.ActiveSelf);
        Assert.Equal(!childBoard, s.Game.Boards.Board9.SetStrip.Holder!.ActiveSelf);
    }

    [Fact]
    public void The_level_handler_ignores_exactly_one_event_after_the_program_set_the_control()
    {
        using var s = new GameWorld(stored: () => PlayerData.CurrentDifficulty = DifficultyEnum.Easy);
        // The flag is used up by the next event: the first tap leaves the level at Easy, the
        // second moves it to Medium.
        s.Game.Preferences.bDisableGameDifficultyDropDownHandlerOnce = true;
        s.Tap("LevelButton");
        Assert.Equal(DifficultyEnum.Easy, s.Game.m_currentDifficulty);
        s.Tap("LevelButton");
        Assert.Equal(DifficultyEnum.Medium, s.Game.m_currentDifficulty);

        // Showing the level from the program never swallows the player's next press.
        s.Game.updateGuiDifficultyToCurrentDifficulty();
        s.Tap("LevelButton");
        Assert.Equal(DifficultyEnum.Hard, s.Game.m_currentDifficulty);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 1f)]        // an unreadable stored volume is full volume
    [InlineData(7f, 1f)]
    public void The_stored_volume_is_shown_on_the_slider_and_given_to_the_audio(float stored, float expected)
    {
        // Stored by key rather than through PlayerData.SoundVolume, so the rows exercise how a bad
        // value is read: NaN becomes 1, 7 is capped at 1, and 0 stays 0 as a valid silent setting.
        using var s = AtPreferences(() => PlayerPrefsEx.SetFloat(PlayerData.KEY_SOUND_VOLUME, stored));
        var slider = s.Object("SoundVolumeSlider").GetComponent<Engine.UI.Slider>()!;
        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, s.Host.Audio.MasterVolume, 3);
    }

    [Fact]
    public void The_slider_set_by_mouse_or_keys_applies_and_stores_the_volume()
    {
        using var s = AtPreferences(() => PlayerData.SoundVolume = 1f);
        var slider = s.Object("SoundVolumeSlider");
        var origin = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, Engine.Scene.Transforms.World(slider));
        // The knob's centre travels from knob / 2 to Width - knob / 2, not over the full width.
        // With a width of 300 and a height of 50 the knob is 40, and half of the 260 left gives x
        // = 20 + 130 = 150, which is volume 0.5.
        float knob = slider.Rect.Height * 0.8f;
        s.Host.Input.Tap(origin + new System.Numerics.Vector2(knob / 2 + (slider.Rect.Width - knob) * 0.5f, slider.Rect.Height / 2));
        s.Frames(1);
        Assert.Equal(0.5f, PlayerData.SoundVolume, 2);
        Assert.Equal(0.5f, s.Host.Audio.MasterVolume, 2);

        // Tab is pressed until the focus ring reaches the slider. The limit of 20 keeps a slider
        // that cannot be reached from looping forever; the last assertion then fails instead.
        for (int i = 0; i < 20 && s.Host.Input.Navigation.RingTarget != slider; i++) s.Key(Engine.Input.Key.Tab);
        s.Key(Engine.Input.Key.Left);
        s.Key(Engine.Input.Key.Left);
        // Each Left takes off 0.1, so two presses bring 0.5 down to 0.3.
        Assert.Equal(0.3f, PlayerData.SoundVolume, 2);
        Assert.Equal(0.3f, s.Host.Audio.MasterVolume, 2);
        Assert.Same(slider, s.Host.Input.Navigation.RingTarget);   // Left and Right change it, they do not leave it
    }
}
