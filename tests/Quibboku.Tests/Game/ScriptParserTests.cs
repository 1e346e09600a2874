/*
 * Checks the text that drives a scripted game and the arguments that start it. ScriptParser.Parse
 * is run on whole scripts, on faulty ones and on single co-op lines, and the resulting commands
 * are compared by Name, Args, Rest and Line. LinkFor is checked by reading its link back through
 * QuibbUtilities.GetParams, and LaunchOptions.Parse by its resulting value or its
 * ArgumentException. Everything here is plain input and output, so no game world or host is
 * created.
 */
using Quibboku.Game;
using Quibboku.Game.Scripting;

namespace Quibboku.Tests.Game;

public class ScriptParserTests
{
    [Fact]
    public void ReadsCommandsWithTheirLines()
    {
        var commands = ScriptParser.Parse("# demo\nnew-game Easy\n\n  cell 0 3 \nexpect-label ScoreText 00100\r\nexpect-label EnterNameText Enter your name, exalted one:\nquit\n");
        Assert.Equal(["new-game", "cell", "expect-label", "expect-label", "quit"], commands.Select(c => c.Name));
        Assert.Equal([2, 4, 5, 6, 7], commands.Select(c => c.Line));
        Assert.Equal(["0", "3"], commands[1].Args);
        // Rest keeps everything after the command name as one text, so label text with spaces and
        // commas survives although Args splits on spaces.
        Assert.Equal("EnterNameText Enter your name, exalted one:", commands[3].Rest);
    }

    [Theory]
    [InlineData("tap NewGameButton\nfly away", "line 2: unknown command 'fly'")]
    [InlineData("cell 1", "line 1: 'cell' takes 2 argument(s), got 1")]
    [InlineData("\n\nsolve-one now", "line 3: 'solve-one' takes 0 argument(s), got 1")]
    [InlineData("expect-label", "line 1: 'expect-label' takes at least 1 argument(s), got 0")]
    [InlineData("wait-state 5", "line 1: 'wait-state' takes 2 argument(s), got 1")]
    [InlineData("wait-label 5", "line 1: 'wait-label' takes at least 2 argument(s), got 1")]
    [InlineData("wait-file 5 a b", "line 1: 'wait-file' takes 2 argument(s), got 3")]
    [InlineData("write-id", "line 1: 'write-id' takes 1 argument(s), got 0")]
    [InlineData("tap-friend Ann", "line 1: 'tap-friend' takes 2 argument(s), got 1")]
    [InlineData("expect-friend Ann online now", "line 1: 'expect-friend' takes 2 argument(s), got 3")]
    [InlineData("wait-role LEADER", "line 1: 'wait-role' takes 2 argument(s), got 1")]
    [InlineData("expect-form", "line 1: 'expect-form' takes 1 argument(s), got 0")]
    [InlineData("solve-cell 3", "line 1: 'solve-cell' takes 2 argument(s), got 1")]
    [InlineData("solve-rows 0 1 2", "line 1: 'solve-rows' takes 2 argument(s), got 3")]
    [InlineData("expect-cell 0 0", "line 1: 'expect-cell' takes 3 argument(s), got 2")]
    [InlineData("wait-cell 5 0", "line 1: 'wait-cell' takes 3 argument(s), got 2")]
    [InlineData("share-link friend", "line 1: 'share-link' takes 2 argument(s), got 1")]
    public void RejectsBadLinesNamingThem(string script, string message)
    {
        // The exception comes from Parse itself, so a bad line is refused before any command has
        // run. Only the start of the message is compared, which leaves room for further text after
        // it.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script));
        Assert.StartsWith(message, e.Message);
    }
}

public class CoopScriptLineTests
{
    [Theory]
    [InlineData("tap-friend Ann2 Kickout", "tap-friend", "Ann2 Kickout")]
    [InlineData("expect-friend Bob in-party", "expect-friend", "Bob in-party")]
    [InlineData("wait-role 30 GUEST", "wait-role", "30 GUEST")]
    [InlineData("expect-form waiting", "expect-form", "waiting")]
    [InlineData("solve-cell 8 0", "solve-cell", "8 0")]
    [InlineData("solve-rows 3 5", "solve-rows", "3 5")]
    [InlineData("expect-cell 4 4 9", "expect-cell", "4 4 9")]
    [InlineData("wait-cell 60 2 7", "wait-cell", "60 2 7")]
    [InlineData("share-link gameid links/game.txt", "share-link", "gameid links/game.txt")]
    public void ReadsTheCoopCommands(string line, string name, string rest)
    {
        // Assert.Single both requires exactly one command and returns it for the comparison below.
        var command = Assert.Single(ScriptParser.Parse(line));
        Assert.Equal((name, rest), (command.Name, command.Rest));
    }

    /// <summary>
    /// The kind is not always the key in the link: friend is carried as invitefriend, while gameid
    /// keeps its name. The second value holds :, + and /, which must come back unchanged after the
    /// link is written and read.
    /// </summary>
    [Theory]
    [InlineData("friend", "0123456789abcdefABCDEF01", "invitefriend")]
    [InlineData("gameid", "E:12-3+4/5", "gameid")]
    public void SharedLinksCarryTheirValueAsTheLinkReaderReadsIt(string kind, string value, string key)
    {
        var link = CoopScriptCommands.LinkFor(kind, value);
        Assert.StartsWith("quibboku://", link);
        Assert.Equal(value, Quibboku.Util.QuibbUtilities.GetParams(link)[key]);
    }
}

public class LaunchOptionsTests
{
    /// <summary>
    /// The expected value leaves Window at its default, so these rows also require that no size is
    /// set when --window is absent.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, null, null)]
    [InlineData(new[] { "--script", "demo.txt" }, false, "demo.txt", null)]
    [InlineData(new[] { "--headless", "--script", "a", "--data-dir", "d" }, true, "a", "d")]
    public void ParsesOptions(string[] args, bool headless, string? script, string? dataDir) =>
        Assert.Equal(new LaunchOptions(headless, script, dataDir), LaunchOptions.Parse(args));

    /// <summary>
    /// Both the separate and the = form are accepted, and so is a capital X. 640x360 passes
    /// although its height is below 640, because the minimum turns with the orientation.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "360x640" }, 360, 640)]
    [InlineData(new[] { "--script", "a", "--window=1080X1920" }, 1080, 1920)]
    [InlineData(new[] { "--window", "640x360" }, 640, 360)]
    public void ParsesWindowSize(string[] args, int width, int height) =>
        Assert.Equal(new WindowSize(width, height), LaunchOptions.Parse(args).Window);

    /// <summary>
    /// An option that follows another is not swallowed as its value: --data-dir --headless reports
    /// a missing value. For sizes, 359x640 is one short of the upright minimum and 639x360 one
    /// short of the wide one. The last row's size is valid by itself and is refused only for being
    /// combined with --headless.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--script" }, "--script needs a value")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--fast" }, "unknown argument '--fast'")]
    [InlineData(new[] { "--headless" }, "--headless needs --script FILE")]
    [InlineData(new[] { "--window" }, "--window needs a value")]
    [InlineData(new[] { "--window", "360*640" }, "--window wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "wide x tall" }, "--window wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "359x640" }, "--window 359x640 is smaller than the smallest window, 360x640")]
    [InlineData(new[] { "--window", "639x360" }, "--window 639x360 is smaller than the smallest window, 360x640 (640x360 when wider than tall)")]
    [InlineData(new[] { "--window", "360x20000" }, "--window 360x20000 is larger than")]
    [InlineData(new[] { "--headless", "--script", "a", "--window", "400x800" }, "--window has no effect with --headless")]
    public void RejectsBadArguments(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.StartsWith(message, e.Message);
    }
}
