using Quibboku.Analytics;
using Quibboku.Cloud.Analytics;
using Quibboku.Config;
using Quibboku.Game;
using Quibboku.Game.Startup;
using Quibboku.Persistence;
using Quibboku.Tests.Shared;
using Quibboku.Tests.Startup;

namespace Quibboku.Tests.Analytics;

/// <summary>What the game's analytics send to the real collector, by the player's consent.</summary>
public sealed class AnalyticsConsentTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quibboku-player-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Theory]
    [InlineData(ConsentAnswer.Granted)]
    [InlineData(ConsentAnswer.Denied)]
    public void Usage_events_reach_the_collector_only_with_consent(ConsentAnswer answer)
    {
        string installId;
        using (var scene = new HeadlessScene(SqlitePreferenceStore.OpenFolder(_dataDir)))
        {
            scene.AsAnOrdinaryLaunch();
            PlayerPrefsEx.SetInt(PlayerDataConsentStore.KEY_CONSENT_ANSWER, (int)answer);
            var game = scene.LaunchGame(fixture.Server.BaseUri, _dataDir);
            Assert.True(scene.StepInRealTime(() => game.CurrentState == GameState.MainMenu, 20), "the start-up did not reach the main menu");
            installId = InstallId.Get();
            AnalyticsComponent.ShowAbout();
            // Sent here rather than by the quit, whose wait is bounded and may run out on a busy machine.
            var sending = AnalyticsSink.Current!.SendQueuedAsync();
            Assert.True(scene.StepInRealTime(() => sending.IsCompleted, 30), "the queued records were not sent");
        }

        var names = SqliteRows.Query(Path.Combine(fixture.Server.DataDir, "analytics.db"),
            $"SELECT name FROM events WHERE install_id = '{installId}' ORDER BY seq").Select(r => (string?)r[0]).ToList();
        if (answer == ConsentAnswer.Granted)
            Assert.Contains("show_about", names);
        else
        {
            Assert.Empty(names);
            Assert.False(File.Exists(Path.Combine(_dataDir, FileAnalyticsQueueStore.FileName)));
        }
    }
}
