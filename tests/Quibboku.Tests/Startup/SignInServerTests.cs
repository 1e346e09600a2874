/*
 * Starts the whole game against a real server process, or against none, and checks when the
 * sign-in lands and what it leaves in the player data. The data lives in an SQLite folder, so
 * Restart can end one run and begin another over the same user and token. Each test writes its
 * player data first, launches, then steps frames in real time, because the network answers on the
 * wall clock. Every user id announced by the static event is collected in _announced.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Game;
using Quibboku.Game.Startup;
using Quibboku.Game.Startup.Online;
using Quibboku.Persistence;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Startup;

/// <summary>The anonymous sign-in of the game's start-up, against the real server on a loopback port, over a player data file.</summary>
public sealed class SignInServerTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quibboku-player-").FullName;
    private readonly HeadlessScene _scene;
    private readonly List<string> _announced = [];

    public SignInServerTests()
    {
        _scene = new HeadlessScene(SqlitePreferenceStore.OpenFolder(_dataDir));
        // The event is static and outlives this object, so Dispose has to remove the same handler
        // or later tests would still add to this list.
        PlayerData.onAuthUserIdChangedEvent += _announced.Add;
    }

    public void Dispose()
    {
        PlayerData.onAuthUserIdChangedEvent -= _announced.Add;
        _scene.Dispose();
        // Comes after the scene is disposed, which ends the use of the player data in this folder.
        Directory.Delete(_dataDir, recursive: true);
    }

    private GameManager Launch(Uri? server) => _scene.LaunchGame(server);

    /// <summary>Policy accepted and consent answered by an earlier version: this start is the first after an update.</summary>
    private static void AfterAnUpdate()
    {
        // A stored version that differs from the running one makes this a first start that waits
        // for the sign-in.
        PlayerData.Version = "0.0.1";
        PlayerData.AcceptedPrivacyPolicy = true;
        PlayerPrefsEx.SetInt(PlayerDataConsentStore.KEY_CONSENT_ANSWER, (int)ConsentAnswer.Granted);
    }

    private static string StoredToken => PlayerPrefsEx.HasKey(PreferenceCredentialStore.KEY_REFRESH_TOKEN)
        ? PlayerPrefsEx.GetString(PreferenceCredentialStore.KEY_REFRESH_TOKEN) : "";

    [Fact]
    public async Task The_first_start_signs_in_before_the_menu_and_the_next_start_is_the_same_user()
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var log = Log.Capture();
        AfterAnUpdate();

        var first = Launch(server.BaseUri);
        Assert.True(_scene.StepInRealTime(() => first.StartupFlow.bStartWasCalled, 15));
        var id = PlayerData.AuthUserId;
        Assert.NotEqual("", id);
        Assert.Equal([id], _announced);
        Assert.Equal(id, first.Startup!.Services.Auth!.UserId);

        var token = StoredToken;
        Assert.NotEqual("", token);
        // The refresh token is a credential, so no log message may contain it.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
        // Unix file modes cannot be read on Windows. The "-wal" file is checked too because SQLite
        // puts recent writes there, the token possibly among them.
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { SqlitePreferenceStore.FileName, SqlitePreferenceStore.FileName + "-wal" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dataDir, file)));

        // An ordinary start goes to the menu at once; the sign-in lands afterwards, as the same user.
        _scene.Restart();
        var second = Launch(server.BaseUri);
        _scene.Host.Step(2);
        Assert.True(second.StartupFlow.bStartWasCalled);
        // The second announcement marks the end of this run's sign-in; the first came from the
        // earlier run.
        Assert.True(_scene.StepInRealTime(() => _announced.Count == 2, 15));
        Assert.Equal([id, id], _announced);
        Assert.Equal(id, second.Startup!.Services.Auth!.UserId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_answering_services_the_first_start_reaches_the_menu_without_waiting_and_without_a_user(bool serverNamed)
    {
        using var log = Log.Capture();
        AfterAnUpdate();
        // A free port has no listener, so the connection is refused quickly, unlike a silent
        // server that would use up the waits.
        var gm = Launch(serverNamed ? new Uri($"http://127.0.0.1:{SlowServer.FreePort()}/") : null);

        // Well inside the 10 s the first start would give the settings and the sign-in.
        Assert.True(_scene.StepInRealTime(() => gm.CurrentState == GameState.MainMenu, 5));
        Assert.Equal("", PlayerData.AuthUserId);
        Assert.Empty(_announced);
        Assert.Equal("", StoredToken);
        Assert.Null(gm.Startup!.Services.Auth?.UserId);
        if (serverNamed) Assert.True(log.Contains(LogLevel.Warning, "Not signing in to the online services this run"));
    }
}
