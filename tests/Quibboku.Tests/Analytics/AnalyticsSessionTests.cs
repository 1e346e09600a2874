/*
 * Plays a scripted first session in a separate game process against a real server, then compares
 * the event names in the server's database with the expected sequence. The game must have exited
 * before anything is read, because quitting adds the last event and the install id comes from the
 * game's own data folder.
 */
using Quibboku.Config;
using Quibboku.Persistence;
using Quibboku.Tests.Game;
using Quibboku.Tests.Instance;
using Quibboku.Tests.Persistence;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Analytics;

/// <summary>What a scripted first session leaves in the real server's analytics store.</summary>
public sealed class AnalyticsSessionTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("AllowButton")]
    [InlineData("DenyButton")]
    public async Task A_session_through_the_menus_and_one_game_leaves_the_catalogue_names_in_order_only_with_consent(string answer)
    {
        // The answer is the name of the button the script taps, and it also names the files and
        // folders of the run.
        string dataDir = _folder.File("data-" + answer), script = _folder.File(answer + ".txt");
        File.WriteAllText(script, $"""
            wait-for 15 {answer}
            tap {answer}
            wait-for 15 PlayButton
            tap PlayButton
            wait-state 15 MainMenu
            tap AboutButton
            wait 0.5
            tap AboutOkButton
            wait 0.5
            new-game Child
            wait 0.5
            tap HelpOkButton
            solve-all
            wait-state 20 AfterBonusPanel
            tap BonusPanel
            wait 1
            quit
            """);
        using var game = GameProcess.Start(_folder.File("state-" + answer), "--headless", "--cloud", server.Server.BaseUri.AbsoluteUri,
            "--script", script, "--data-dir", dataDir);
        // The error output serves as the failure message, so a script that stops early explains
        // itself.
        var (code, _, error) = await game.Exit();
        Assert.True(code == 0, error);

        string installId;
        // The store is opened just long enough to read the id and closed again at once, so that it
        // does not hold the file when the folder is disposed.
        using (PreferenceStore.Use(SqlitePreferenceStore.OpenFolder(dataDir))) installId = PlayerPrefsEx.GetString(InstallId.KEY_INSTALL_ID);
        // Other runs may have written to the same database, so the rows are limited to this
        // install, and seq puts them in order.
        var names = SqliteRows.Query(Path.Combine(server.Server.DataDir, "analytics.db"),
            $"SELECT name FROM events WHERE install_id = '{installId}' ORDER BY seq").Select(r => (string?)r[0]).ToList();
        if (answer == "DenyButton")
        {
            // The session was the same, but after a refusal not even the push token or the quit
            // event may be stored.
            Assert.Empty(names);
            return;
        }
        // The push token arrives from the server whenever its registration answers, so only its count is fixed.
        Assert.Single(names, n => n == "newPushToken");
        // Comparing one joined string makes a missing, repeated, extra or misplaced event fail the
        // test.
        Assert.Equal(
            "RC_fetch_status RC_succeeded_first_run ActiveOnDay0 show_about hide_about level_start help_ok_clicked level_end on_application_quit",
            string.Join(' ', names.Where(n => n != "newPushToken")));
    }
}
