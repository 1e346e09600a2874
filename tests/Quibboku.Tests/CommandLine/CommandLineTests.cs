/*
 * Passes argument arrays through the same parsing and Program.Run that a command line takes, and
 * checks the exit code and the text on both output streams. Help and version requests must exit
 * with 0, and a command line that cannot be understood with 2. The last tests skip Program.Run and
 * look straight at the LaunchOptions that parsing yields.
 */
using Quibboku.CommandLine;
using Quibboku.Game;

namespace Quibboku.Tests.CommandLine;

public sealed class CommandLineTests
{
    /// <summary>
    /// Text writers take the place of the console, so each test sees its own output and no process
    /// is started. Parse must not throw on bad arguments, since the faults are expected to come
    /// back as an exit code and error text.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(QuibbokuCommandLine.Parse(args), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Help wins even after another option, and each level of the puzzles command answers with its
    /// own text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, "--data-dir <DIR>")]
    [InlineData(new[] { "-h" }, "--cloud <URL>")]
    [InlineData(new[] { "--script", "a.txt", "--help" }, "--utc-now <ISO-TIME>")]
    [InlineData(new[] { "puzzles", "--help" }, "generate")]
    [InlineData(new[] { "puzzles", "generate", "-h" }, "--level <child|easy|medium|hard|evil>")]
    public void Help_goes_to_standard_output_and_exits_0(string[] args, string shown)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(0, code);
        Assert.Contains("Usage:", output);
        Assert.Contains(shown, output);
        Assert.Equal("", error);
    }

    [Fact]
    public void The_version_is_the_builds()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        // Three fields leave out the revision number, and Trim removes the line end.
        Assert.Equal(typeof(Program).Assembly.GetName().Version!.ToString(3), output.Trim());
    }

    /// <summary>
    /// An option followed by another option counts as missing its value, so "--verbose" is not
    /// taken as the cloud address. Faults inside a puzzle command show the usage of those commands
    /// instead of the game's.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "unknown argument '--fast'", "usage: Quibboku")]
    [InlineData(new[] { "level.txt" }, "unknown argument 'level.txt'", "usage: Quibboku")]
    [InlineData(new[] { "--link", "quibboku://a", "quibboku://b" }, "two links given", "usage: Quibboku")]
    [InlineData(new[] { "--utc-now", "yesterday" }, "--utc-now wants a date and time", "usage: Quibboku")]
    [InlineData(new[] { "--cloud", "--verbose" }, "--cloud needs a value", "usage: Quibboku")]
    [InlineData(new[] { "puzzles", "solve", "--level", "easy" }, "unknown argument '--level'; this command takes --threads", "usage:\n  puzzles")]
    [InlineData(new[] { "generate-levels", "--out" }, "--out needs a value", "usage:\n  puzzles")]
    public void A_command_line_that_cannot_be_understood_names_the_fault_and_exits_2(string[] args, string fault, string usage)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith(fault, error);
        // Usage text may carry the platform's line ends, while the expected strings use a plain
        // newline.
        Assert.Contains(usage, error.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The scheme matches in any letter case and the link is kept as typed. Giving the same link
    /// twice is accepted; only two different links are refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "quibboku://join?gameid=12" }, "quibboku://join?gameid=12")]
    [InlineData(new[] { "--data-dir", "d", "QUIBBOKU://Friend" }, "QUIBBOKU://Friend")]
    [InlineData(new[] { "--link", "https://quibboku.example/l/abc" }, "https://quibboku.example/l/abc")]
    [InlineData(new[] { "--link", "quibboku://x", "quibboku://x" }, "quibboku://x")]
    public void A_link_is_kept_in_the_options(string[] args, string link) =>
        Assert.Equal(link, LaunchOptions.Parse(args).Link);

    [Fact]
    public void Every_game_option_lands_in_the_one_record()
    {
        // The data directory uses the form with an equals sign, the other options a separate
        // value.
        var options = LaunchOptions.Parse(["--headless", "--script", "s.txt", "--data-dir=d", "--cloud", "http://127.0.0.1:5080",
            "--verbose", "--utc-now", "2027-03-01T09:30:00+02:00"]);
        // 09:30 at +02:00 is 07:30 UTC. DateTimeOffset equality compares the instant, so this does
        // not check which offset is stored.
        Assert.Equal(new LaunchOptions(true, "s.txt", "d")
        {
            CloudUrl = "http://127.0.0.1:5080",
            Verbose = true,
            UtcNow = new DateTimeOffset(2027, 3, 1, 7, 30, 0, TimeSpan.Zero),
        }, options);
    }
}
