/*
 * Starts the game as a separate headless process with a script that goes through the first start,
 * then follows its progress through files. The script writes the signed-in id to one file and
 * blocks until a second one appears; the test reads the id, creates that second file and waits for
 * the exit. Only then does it open the game's data folder to compare what was stored.
 */
using Quibboku.Persistence;
using Quibboku.Tests.Instance;
using Quibboku.Tests.Persistence;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Game;

/// <summary>A script with online services named runs the full start-up against the real server, in real time.</summary>
public sealed class OnlineScriptTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_first_start_answers_consent_and_the_opt_in_on_the_set_clock_signs_in_writes_its_id_and_waits_for_another_process()
    {
        string dataDir = _folder.File("data"), idFile = _folder.File("barrier/id"), go = _folder.File("go"), script = _folder.File("online.txt");
        File.WriteAllText(script, $"""
            wait-for 15 AllowButton
            tap AllowButton
            wait-for 15 PlayButton
            expect-label ShortPrivacyTitleText First Things First!
            tap PlayButton
            wait-state 15 MainMenu
            write-id {idFile}
            wait-file 30 {go}
            expect-state MainMenu
            """);
        using var game = GameProcess.Start(_folder.File("state"), "--headless", "--cloud", server.Server.BaseUri.AbsoluteUri,
            "--script", script, "--data-dir", dataDir, "--utc-now", "2030-01-02T03:04:05Z");

        await GameProcess.WaitForFile(idFile);
        string id = File.ReadAllText(idFile);
        Assert.NotEqual("", id);
        // Still running here means that the script is held at its wait-file line.
        Assert.False(game.HasExited);
        // The file is empty because its existence alone is the signal.
        File.WriteAllText(go, "");
        var (code, _, error) = await game.Exit();
        Assert.True(code == 0, error);

        // Points PlayerData at the store the finished process left behind.
        using var prefs = PreferenceStore.Use(SqlitePreferenceStore.OpenFolder(dataDir));
        Assert.Equal(id, PlayerData.AuthUserId);
        Assert.True(PlayerData.AcceptedPrivacyPolicy);
        // Read from the game's clock, which started at the given time.
        Assert.Equal(new DateTime(2030, 1, 2), PlayerData.LastPrivacyPolicyAcceptedDate.Date);
    }
}
