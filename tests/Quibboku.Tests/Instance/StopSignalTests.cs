using Quibboku.Game.Window;
using Quibboku.Tests.Game;
using Quibboku.Tests.Persistence;

namespace Quibboku.Tests.Instance;

/// <summary>A game asked to stop by its system (logout, <c>kill</c>, a closing terminal, Ctrl-C) quits as the player would.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class StopSignalTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string DataDir => _folder.File("data");

    private string StateHome => _folder.File("state");

    [GameWindowFact]
    public async Task A_game_asked_to_stop_quits_as_if_its_window_were_closed_and_keeps_what_a_quit_saves()
    {
        using var game = GameProcess.Start(StateHome, "--data-dir", DataDir);
        await WaitForLog("No online services named");
        game.Signal("TERM");
        var (code, _, error) = await game.Exit();
        Assert.True(code == 0, $"exit code {code}: {error}");
        Assert.True(File.Exists(Path.Combine(DataDir, WindowMemory.FileName)), "the window's place was not saved");
        Assert.Contains("Quitting: the process was asked to stop (SIGTERM)", File.ReadAllText(LogPath));
    }

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("HUP", "SIGHUP")]
    [InlineData("INT", "SIGINT")]
    public async Task A_script_stopped_before_its_end_says_so_and_fails(string signal, string name)
    {
        string started = _folder.File("started"), script = _folder.File("wait.txt");
        File.WriteAllText(script, $"touch {started}\nwait-file 60 {_folder.File("never")}\nquit\n");
        using var game = GameProcess.Start(StateHome, "--headless", "--script", script, "--data-dir", DataDir);
        await GameProcess.WaitForFile(started);
        game.Signal(signal);
        var (code, _, error) = await game.Exit();
        Assert.Equal(1, code);
        Assert.Contains($"The script was stopped by {name} before its end.", error);
    }

    [Fact]
    public async Task A_script_whose_game_quits_before_its_end_fails_and_says_so()
    {
        string script = _folder.File("quit-question.txt");
        File.WriteAllText(script, "expect-state MainMenu\nkey Escape\nkey Enter\nwait 1\nexpect-state MainMenu\nquit\n");
        using var game = GameProcess.Start(StateHome, "--headless", "--script", script, "--data-dir", DataDir);
        var (code, _, error) = await game.Exit();
        Assert.Equal(1, code);
        Assert.Contains("The game quit before the script's end.", error);
    }

    private string LogPath => Path.Combine(StateHome, "Quibboku", "quibboku.log");

    private async Task WaitForLog(string text, double seconds = 60)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (!File.Exists(LogPath) || !File.ReadAllText(LogPath).Contains(text, StringComparison.Ordinal))
            await Task.Delay(50, timeout.Token);
    }
}
