/*
 * Checks that only one copy of the game holds a data folder and that later starts pass their link
 * to it. The first tests use SingleInstance and HandOverProtocol directly in this process; the
 * last two start real game processes. Those are kept in step by files: a script touches one file
 * to show that it runs and waits for another before quitting.
 */
using Quibboku.Game.Instance;
using Quibboku.Tests.Persistence;

namespace Quibboku.Tests.Instance;

public sealed class SingleInstanceTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Both copies in a test must be given this same path, because the folder is what they compete
    /// for.
    /// </summary>
    private string DataDir => _folder.File("data");

    private string StateHome => _folder.File("state");

    [Fact]
    public async Task A_second_start_hands_its_link_to_the_copy_that_holds_the_folder_including_one_sent_before_it_was_ready()
    {
        using var running = SingleInstance.TryAcquire(DataDir)!;
        Assert.True(running.Listening);
        Assert.Null(SingleInstance.TryAcquire(DataDir));

        // A null result from Send means the item was accepted. Deliver has not been called yet, so
        // the running copy has to keep this link until it is.
        Assert.Null(await HandOverProtocol.Send(DataDir, new HandOver("quibboku://join?gameid=12")));
        var received = new List<HandOver>();
        // The queue plays the part of the main thread: Deliver gets Enqueue as its way to post
        // work, and nothing runs until the test empties the queue.
        var mainThread = new Queue<Action>();
        running.Deliver(mainThread.Enqueue, received.Add);
        Assert.Null(await HandOverProtocol.Send(DataDir, new HandOver(null)));

        // Nothing is handled off the main thread: only what it runs from its queue.
        Assert.Empty(received);
        while (mainThread.TryDequeue(out var action)) action();
        // The early link comes first, so order is kept; the null link is a second start that
        // carried none.
        Assert.Equal([new HandOver("quibboku://join?gameid=12"), new HandOver(null)], received);
    }

    [Fact]
    public void The_folder_is_free_again_once_the_copy_is_done_and_a_stale_socket_does_not_stop_the_next()
    {
        SingleInstance.TryAcquire(DataDir)!.Dispose();
        // An ordinary file now occupies the socket's path. The next copy must get past it, since
        // the test demands that it is listening and not merely holding the folder.
        File.WriteAllText(Path.Combine(DataDir, SingleInstance.SocketFileName), "left by a killed copy");
        using var next = SingleInstance.TryAcquire(DataDir);
        Assert.NotNull(next);
        Assert.True(next.Listening);
    }

    [Theory]
    [InlineData("link quibboku://x", "quibboku://x")]
    [InlineData("front", null)]
    public void Hand_over_lines_read_back(string line, string? link)
    {
        // Each line is read and written back, so TryRead and Write must agree on the same text.
        Assert.True(HandOverProtocol.TryRead(line, out var item));
        Assert.Equal(link, item.Link);
        Assert.Equal(line, HandOverProtocol.Write(item));
    }

    /// <summary>
    /// The word link with nothing after it is refused, so a hand-over without a link has to be
    /// written as front.
    /// </summary>
    [Theory]
    [InlineData("link ")]
    [InlineData("GET / HTTP/1.1")]
    [InlineData("")]
    public void Other_lines_are_refused(string line) => Assert.False(HandOverProtocol.TryRead(line, out _));

    [Fact]
    public async Task A_second_game_process_hands_over_its_link_and_exits_0_while_the_first_plays_on()
    {
        string started = _folder.File("started"), stop = _folder.File("stop");
        using var first = StartWaitingCopy(started, stop);
        // Without this wait the second process could take the folder first, and the roles would be
        // swapped.
        await GameProcess.WaitForFile(started);

        using var second = GameProcess.Start(StateHome, "--data-dir", DataDir, "quibboku://join?gameid=12");
        var (code, output, error) = await second.Exit();
        Assert.True(code == 0, error);
        Assert.Contains("already running on the data folder", output);

        // Creating the stop file lets the first copy's wait-file finish and its script reach quit;
        // its exit code 0 shows that the hand-over did not disturb it.
        File.WriteAllText(stop, "");
        var firstRun = await first.Exit();
        Assert.True(firstRun.Code == 0, firstRun.Error);
        // The log line is expected on standard error because the waiting copy is started with
        // --verbose.
        Assert.Contains("Link handed over by a second start: quibboku://join?gameid=12", firstRun.Error);
    }

    [Fact]
    public async Task A_copy_killed_while_it_held_the_folder_does_not_block_the_next_start()
    {
        string started = _folder.File("started");
        // Nothing creates the file named never, so the copy is still waiting, and still holds the
        // folder, when it is killed.
        using (var killed = StartWaitingCopy(started, _folder.File("never")))
        {
            await GameProcess.WaitForFile(started);
            // Kill also waits for the process to end, so the next start does not race with a dying
            // one.
            killed.Kill();
        }

        string script = _folder.File("menu.txt");
        File.WriteAllText(script, "expect-state MainMenu\nquit\n");
        using var next = GameProcess.Start(StateHome, "--headless", "--script", script, "--data-dir", DataDir);
        var (code, output, error) = await next.Exit();
        Assert.True(code == 0, error);
        Assert.DoesNotContain("already running", output);
    }

    // A copy that plays a script which marks that it runs and then waits for a file.
    private GameProcess StartWaitingCopy(string started, string stop)
    {
        string script = _folder.File("wait.txt");
        // touch comes before wait-file, so the started file appears while the copy is running and
        // about to wait.
        File.WriteAllText(script, $"touch {started}\nwait-file 60 {stop}\nquit\n");
        return GameProcess.Start(StateHome, "--headless", "--verbose", "--script", script, "--data-dir", DataDir);
    }
}
