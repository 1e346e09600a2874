/*
 * Starts the game as two real processes with the same data and state folders and checks that a
 * link on the second one's command line shows its window in the first. The first runs a script
 * that touches a marker file, waits for the window and quits; the second must exit with code 0.
 */
using Quibboku.Links;
using Quibboku.Tests.Instance;
using Quibboku.Tests.Persistence;

namespace Quibboku.Tests.Links;

public sealed class HandOverLinkTests : IDisposable
{
    private const string Passphrase = "hand-over passphrase";
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_link_handed_over_by_a_second_start_reaches_the_running_game()
    {
        var environment = new Dictionary<string, string?> { ["QUIBBOKU_LINK_PASSPHRASE"] = Passphrase };
        string started = _folder.File("started"), script = _folder.File("script.txt"), data = _folder.File("data"), state = _folder.File("state");
        File.WriteAllText(script, $"touch {started}\nwait-window 60 <b>Handed over</b>\nquit\n");
        using var first = GameProcess.Start(state, environment, "--headless", "--script", script, "--data-dir", data);
        // Without this wait the second process could start before the first is running and find no
        // game to hand its link to.
        await GameProcess.WaitForFile(started);

        var link = LinkTools.MakeLink(LinkTools.Payload(["url_type=test", "sendPlayerIDToDB=1", "showMessage=1", "messageTitleKey=Handed over"]), Passphrase);
        using var second = GameProcess.Start(state, environment, "--data-dir", data, link);
        Assert.Equal(0, (await second.Exit()).Code);

        var (code, _, error) = await first.Exit();
        Assert.True(code == 0, error);
    }
}
