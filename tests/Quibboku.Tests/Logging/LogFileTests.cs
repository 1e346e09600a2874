/*
 * Checks the log file's rotation at its size limit, the choice of its default folder and the
 * answer when that folder cannot be made. TryOpen returns null on failure and gives the reason
 * through its out parameter. Each test works in its own temporary folder, removed by Dispose.
 */
using Quibboku.Logging;
using Quibboku.Tests.Persistence;

namespace Quibboku.Tests.Logging;

public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_full_log_is_rotated_keeping_the_newest_lines_and_three_older_files()
    {
        // Each line has at least 48 characters, so 40 of them need 1,920 bytes or more against a
        // limit of 200. That rotates well past three older files, and the block closes the log
        // before they are read.
        using (var log = LogFile.TryOpen(_folder.Path, out _, maxBytes: 200)!)
            for (int i = 0; i < 40; i++) log.Write($"line {i:D2} " + new string('x', 40));

        string current = File.ReadAllText(_folder.File(LogFile.FileName));
        Assert.Contains("line 39", current);
        Assert.All(new[] { 1, 2, 3 }, n => Assert.True(File.Exists(_folder.File($"{LogFile.FileName}.{n}"))));
        Assert.False(File.Exists(_folder.File($"{LogFile.FileName}.4")));
        Assert.All(Directory.GetFiles(_folder.Path), f => Assert.InRange(new FileInfo(f).Length, 1, 200));
        // Newest first: each older file holds earlier lines.
        Assert.True(string.CompareOrdinal(File.ReadAllText(_folder.File($"{LogFile.FileName}.1")), current) < 0);
    }

    /// <summary>
    /// A null expectation stands for the fallback under the home folder, used when the variable is
    /// unset or holds a relative path.
    /// </summary>
    [Theory]
    [InlineData("/srv/state", "/srv/state/Quibboku")]
    [InlineData(null, null)]
    [InlineData("relative/state", null)]
    public void The_log_lives_in_the_state_folder(string? stateHome, string? expected)
    {
        if (OperatingSystem.IsWindows()) return;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected ?? Path.Combine(home, ".local", "state", "Quibboku"),
            LogFile.DefaultFolder(name => name == "XDG_STATE_HOME" ? stateHome : null));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_log_and_says_why()
    {
        // A plain file already has the folder's name, so the folder cannot be created.
        File.WriteAllText(_folder.File("taken"), "");
        Assert.Null(LogFile.TryOpen(_folder.File("taken"), out string? problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}
