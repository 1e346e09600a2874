using Quibboku.Engine.Hosting;
using Quibboku.Game;
using Quibboku.Game.Scripting;
using Quibboku.Persistence;
using Quibboku.Tests.Persistence;
using Quibboku.Util;

namespace Quibboku.Tests.Game;

/// <summary>The script commands that wait, check what the game did, and set barriers or the clock.</summary>
public sealed class ScriptCommandTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Adds "quit" so that a script without one still finishes. The limit of 60 * 120 = 7200 steps
    /// keeps a script that never finishes from hanging the test; Finished is then still false.
    /// </summary>
    private static (ScriptRunner Runner, HeadlessHost Host) Play(string script, HeadlessHost host)
    {
        var runner = GameLauncher.StartScript(host, ScriptParser.Parse(script + "\nquit"));
        for (int i = 0; i < 60 * 120 && !runner.Finished; i++) host.Step();
        return (runner, host);
    }

    [Fact]
    public void A_child_game_waited_for_and_checked_through_to_the_high_score_table()
    {
        string mark = _folder.File("barrier/played");
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        // The operators' web site, as the remote settings keep it between runs.
        PlayerPrefsEx.SetString("RemoteConfig.active", "{\"WebSiteUrl\":\"https://quibboku.test/\"}");
        using var host = new HeadlessHost { DrawFrames = false };
        // Must be read before the script runs, since its last command moves the game's date.
        int today = QuibbUtilities.GetTodaysDateAsDateID();
        // The number after a wait command is its limit in seconds. The order matters: help must be
        // closed before the state becomes Playing, and the level_end event is looked for only once
        // the bonus panel is done. The touch line comes before wait-file, which would otherwise
        // run out of time on the same path.
        var (runner, _) = Play($"""
            new-game Child
            wait-for 2 HelpOkButton
            tap HelpOkButton
            wait-state 1 Playing
            expect-event level_start level_name=Child
            solve-all
            wait-state 30 AfterBonusPanel
            expect-event level_end level_name=Child success=1
            tap BonusPanel
            wait-state 5 EnterHighScore
            type Ada
            expect-label HighScoreNameInput Ada
            key Enter
            wait-state 5 MainMenu
            touch {mark}
            wait-file 1 {mark}
            tap AboutButton
            wait 0.5
            tap UrlButton
            expect-opened-url https://
            expect-clipboard
            clock-days 3
            """, host);
        // Failure holds the message of a command that failed, so null means that the script got
        // through.
        Assert.Null(runner.Failure);
        Assert.True(File.Exists(mark));
        Assert.Equal("Ada", PlayerData.GetBestScoresNames(Quibboku.Puzzles.DifficultyEnum.Child, 0));
        // The shift of three days is still in force after the script has ended.
        Assert.Equal(QuibbUtilities.GetDateAsDateID(DateTime.UtcNow.AddDays(3)), QuibbUtilities.GetTodaysDateAsDateID());
        Assert.NotEqual(today, QuibbUtilities.GetTodaysDateAsDateID());
    }

    [Theory]
    [InlineData("wait-state 0.5 Playing", "line 1: wait-state: waited 0.5 s: expected state Playing, the game is in MainMenu")]
    [InlineData("wait-label 0.2 NewGameButton Play", "line 1: wait-label: waited 0.2 s: 'NewGameButton' shows \"New Game\", expected \"Play\"")]
    [InlineData("wait-for 0.25 HelpOkButton", "line 1: wait-for: waited 0.25 s: 'HelpOkButton' is not shown")]
    [InlineData("wait-for 0 NoSuchThing", "line 1: wait-for: waited 0 s: there is no object named 'NoSuchThing'")]
    [InlineData("expect-toast Saved", "line 1: expect-toast: no toast was shown, expected \"Saved\"")]
    [InlineData("new-game Easy\nexpect-event level_start level_name=Evil", "line 2: expect-event: 'level_start' was logged only as: level_start level_name=Easy game_number_seed=")]
    [InlineData("expect-event level_start level", "line 1: expect-event: 'level' is not key=value")]
    [InlineData("expect-opened-url https://", "line 1: expect-opened-url: no URL was opened, expected one starting with \"https://\"")]
    [InlineData("expect-clipboard two\\nlines", "line 1: expect-clipboard: the clipboard holds \"\", expected \"two\\nlines\"")]
    [InlineData("expect-label NewGameButton New\\nGame", "line 1: expect-label: 'NewGameButton' shows \"New Game\", expected \"New\\nGame\"")]
    [InlineData("write-id id.txt", "line 1: write-id: no online services are named (--cloud URL), so nobody signs in")]
    [InlineData("wait-file 0.1 no-such-file", "line 1: wait-file: waited 0.1 s: 'no-such-file' does not exist")]
    [InlineData("clock-days soon", "line 1: clock-days: 'soon' is not a whole number of days")]
    [InlineData("wait-state soon Playing", "line 1: wait-state: 'soon' is not a number of seconds")]
    [InlineData("wait-clipboard 0.1 I Challenge", "line 1: wait-clipboard: waited 0.1 s: the clipboard holds \"\", expected it to start with \"I Challenge\"")]
    [InlineData("wait-party-key 0 -1", "line 1: wait-party-key: co-op is not running")]
    public void A_wait_or_check_that_fails_says_what_it_saw(string script, string message)
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        using var host = new HeadlessHost { DrawFrames = false };
        var (runner, _) = Play(script, host);
        Assert.Equal(1, runner.ExitCode);
        // Only the start is compared, so the expected event text can stop at "game_number_seed="
        // and leave the changing seed open.
        Assert.StartsWith(message, runner.Failure);
    }

    /// <summary>
    /// A doubled backslash stands for one plain backslash and is read as a pair: in a\\nb the n
    /// that follows stays a letter, whereas a\nb becomes two lines.
    /// </summary>
    [Theory]
    [InlineData(@"a\nb", "a\nb")]
    [InlineData(@"a\\nb", @"a\nb")]
    [InlineData(@"C:\\games", @"C:\games")]
    [InlineData("plain", "plain")]
    public void Expected_texts_read_backslash_n_as_a_line_break(string written, string meant) =>
        Assert.Equal(meant, ScriptChecks.Unescape(written));
}
