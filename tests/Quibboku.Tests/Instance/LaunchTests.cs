using Quibboku.Tests.Game;
using Quibboku.Tests.Persistence;

namespace Quibboku.Tests.Instance;

/// <summary>Whole game starts as a player's desktop makes them.</summary>
public sealed class LaunchTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(":987")]
    [InlineData("")]
    public async Task Without_a_display_that_answers_the_player_is_told_and_the_exit_code_is_1(string display)
    {
        // The null removes WAYLAND_DISPLAY from the child's environment, so a developer's own
        // Wayland session cannot supply a display and spoil the case.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        using var game = GameProcess.Start(_folder.File("state"), environment, "--data-dir", _folder.File("data"));
        var (code, output, error) = await game.Exit();
        Assert.Equal(1, code);
        Assert.StartsWith("No display to open the game window on", error);
        Assert.Equal("", output);
    }

    [Fact]
    public async Task An_ordinary_start_keeps_the_console_free_of_diagnostic_lines_and_writes_them_to_the_log_file()
    {
        string script = _folder.File("menu.txt"), state = _folder.File("state");
        File.WriteAllText(script, "expect-state MainMenu\nquit\n");
        var quiet = new Dictionary<string, string?> { ["QUIBBOKU_LINK_PASSPHRASE"] = "test-passphrase" };
        using var game = GameProcess.Start(state, quiet, "--headless", "--script", script, "--data-dir", _folder.File("data"));
        var (code, output, error) = await game.Exit();
        // Passing the error text as the message shows what the child wrote when the exit code is
        // wrong.
        Assert.True(code == 0, error);
        Assert.Equal("", output + error);
        // GameProcess.Start points XDG_STATE_HOME at this folder, which is why the log is found
        // below it.
        string log = File.ReadAllText(Path.Combine(state, "Quibboku", "quibboku.log"));
        Assert.Contains("[Info] PlayerData Awake", log);
        Assert.Contains("[Info] script: line 1: expect-state MainMenu", log);
    }

    // The player data are opened while the window opens; a failure still ends the start with its reason.
    [Fact]
    public Task Player_data_that_cannot_be_opened_are_named_and_the_exit_code_is_1_without_a_window() => AssertUnreadablePlayerData(headless: true);

    [GameWindowFact]
    public Task Player_data_that_cannot_be_opened_are_named_and_the_exit_code_is_1_with_a_window() => AssertUnreadablePlayerData(headless: false);

    private async Task AssertUnreadablePlayerData(bool headless)
    {
        string data = _folder.File("data"), script = _folder.File("quit.txt");
        Directory.CreateDirectory(Path.Combine(data, "playerdata.db"));
        File.WriteAllText(script, "quit\n");
        string[] args = headless ? ["--headless", "--script", script, "--data-dir", data] : ["--data-dir", data];
        using var game = GameProcess.Start(_folder.File("state"), args);
        var (code, output, error) = await game.Exit();
        Assert.Equal(1, code);
        Assert.Contains($"The player data in {data} cannot be used: The player data file", error);
        Assert.Equal("", output);
    }
}
