using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Quibboku.Engine.Platform;
using Quibboku.Game;
using Quibboku.Tools;

namespace Quibboku.CommandLine;

/// <summary>What a command line asks for once it is read.</summary>
public enum CommandKind { Game, Tool, Help, Version, Error, Desktop }

/// <summary>
/// A command line read once: the game's options, or a tool with its options, or help, the version, or the
/// first fault found (with the usage of the command it was found in).
/// </summary>
public sealed record ParsedCommandLine(CommandKind Kind, LaunchOptions? Game = null, ToolInvocation? Tool = null,
    string? Error = null, ParseResult? Result = null)
{
    /// <summary>True when the command line names a tool (so a fault is shown with the tools' usage).</summary>
    public bool IsToolCommand { get; init; }

    /// <summary>For <see cref="CommandKind.Desktop"/>: "install-desktop" or "uninstall-desktop".</summary>
    public string? DesktopCommand { get; init; }

    /// <summary>Exit code for a command line that cannot be understood.</summary>
    public const int UsageError = 2;
}

/// <summary>A tool to run: its path ("puzzles count", "generate-levels", "links make", …), its options and its arguments.</summary>
public sealed record ToolInvocation(string Command, ToolOptions Options)
{
    /// <summary>The words after the command that are not options ("links make" pairs).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];
}

/// <summary>
/// The one command-line parser of the game and its tools. The game takes its options and an optional
/// quibboku:// link; the tools are the commands "puzzles count|solve|grade|generate", "generate-levels" and "links encrypt|decrypt|make".
/// </summary>
public sealed class QuibbokuCommandLine
{
    /// <summary>The scheme of the game's links.</summary>
    public const string LinkScheme = "quibboku://";

    private readonly RootCommand _root = new("Quibboku, a Sudoku game whose digits can be nine picture characters.\n" +
        "A quibboku:// link may also be given on its own, as the desktop hands it over.");
    private readonly Option<bool> _headless = new("--headless") { Description = "run without a window, on simulated time (needs --script)" };
    private readonly Option<string> _script = new("--script") { HelpName = "FILE", Description = "play the script FILE (docs/scripting.md)" };
    private readonly Option<string> _dataDir = new("--data-dir") { HelpName = "DIR", Description = "keep the player data in DIR (default: the per-user data folder, or QUIBBOKU_DATA_DIR)" };
    private readonly Option<WindowSize?> _window = new("--window") { HelpName = "WIDTHxHEIGHT", Description = "the window's size in pixels, at least 360x640 (640x360 when wider than tall)" };
    private readonly Option<string> _cloud = new("--cloud") { HelpName = "URL", Description = "the online services' address (or QUIBBOKU_CLOUD_URL)" };
    private readonly Option<string> _link = new("--link") { HelpName = "URL", Description = "open a quibboku:// link" };
    private readonly Option<bool> _verbose = new("--verbose") { Description = "write the diagnostic log to the console as well as to the log file" };
    private readonly Option<DateTimeOffset?> _utcNow = new("--utc-now") { HelpName = "ISO-TIME", Description = "let the game's clock start at ISO-TIME (UTC), for tests" };
    private readonly Option<bool> _version = new("--version") { Description = "print the version and exit" };
    private readonly Argument<string?> _bareLink = new("link") { Arity = ArgumentArity.ZeroOrOne, Hidden = true };
    private readonly Command _puzzles = new("puzzles", "puzzle tools reading one puzzle a line on standard input");
    private readonly Dictionary<Command, Option<string>[]> _toolOptions = [];
    private readonly LinksCommand _links = new();

    public QuibbokuCommandLine()
    {
        _window.CustomParser = ParseWindow;
        _utcNow.CustomParser = ParseUtcNow;
        _bareLink.Validators.Add(r =>
        {
            if (r.Tokens is [{ Value: var text }] && !text.StartsWith(LinkScheme, StringComparison.OrdinalIgnoreCase))
                r.AddError(UnknownArgument(text));
        });
        foreach (var option in new Option[] { _script, _dataDir, _window, _cloud, _link, _utcNow }) RefuseOptionAsValue(option);
        // The built-in version option prints the assembly's full informational version; this one prints the release.
        _root.Options.Remove(_root.Options.OfType<VersionOption>().Single());
        foreach (var option in new Option[] { _headless, _script, _dataDir, _window, _cloud, _link, _verbose, _utcNow, _version })
            _root.Options.Add(option);
        _root.Arguments.Add(_bareLink);
        // The game runs when no tool is named; the launcher does it, not the parser.
        _root.SetAction(_ => 0);

        var threads = ToolOption("threads", "N", "how many cores answer (default: all)");
        foreach (var (name, what) in new[] { ("count", "the number of solutions: 0, 1 or 2 (two or more)"), ("solve", "the solution"), ("grade", "EASY, NORMAL, ADVANCED or EVIL") })
            _puzzles.Subcommands.Add(Tool(name, what, threads));
        _puzzles.Subcommands.Add(Tool("generate", "new puzzles of a level, one game id a line",
            ToolOption("level", "child|easy|medium|hard|evil", "the level"), ToolOption("count", "N", "how many"),
            ToolOption("seed", "S", "the seed (the same seed gives the same puzzles)"), threads));
        _root.Subcommands.Add(_puzzles);
        _root.Subcommands.Add(Tool("generate-levels", "write the level files puzzles_1.json … puzzles_4.json",
            ToolOption("out", "DIR", "the folder to write them to"), ToolOption("seed", "S", "the seed (default 1, which made the shipped files)"),
            threads, ToolOption("per-level", "N", "puzzles per file (default 1000)")));
        foreach (var tool in _links.Tools) _toolOptions[tool] = [];
        _root.Subcommands.Add(_links.Command);
        DesktopCommands.AddTo(_root);
    }

    /// <summary>The game's version, as the build states it.</summary>
    public static string Version => DeviceInfoReader.VersionOf(typeof(QuibbokuCommandLine).Assembly);

    /// <summary>Parses <paramref name="args"/> with a new parser.</summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args) => new QuibbokuCommandLine().Read(args);

    /// <summary>Reads a command line: help and the version win; then the first fault; then the game or the tool.</summary>
    public ParsedCommandLine Read(IReadOnlyList<string> args)
    {
        // Response files (@file) are not a feature of the game: a link or a name starting with '@' is just that.
        var result = _root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is HelpAction) return new ParsedCommandLine(CommandKind.Help, Result: result);
        if (result.CommandResult.Command == _root && result.GetValue(_version)) return new ParsedCommandLine(CommandKind.Version, Result: result);
        if (FirstFault(result) is { } fault)
            return new ParsedCommandLine(CommandKind.Error, Error: fault, Result: result) { IsToolCommand = result.CommandResult.Command != _root && !DesktopCommands.Names(result.CommandResult.Command) };
        var command = result.CommandResult.Command;
        if (command == _root) return GameOptions(result);
        if (DesktopCommands.Names(command)) return new ParsedCommandLine(CommandKind.Desktop, Result: result) { DesktopCommand = command.Name };
        if (_toolOptions.TryGetValue(command, out var options))
        {
            var values = new Dictionary<string, string>();
            foreach (var option in options)
                if (result.GetValue(option) is { } value) values[option.Name[2..]] = value;
            string path = command.Parents.OfType<Command>().FirstOrDefault() is { } parent && parent != _root ? $"{parent.Name} {command.Name}" : command.Name;
            var tool = new ToolInvocation(path, new ToolOptions(values)) { Arguments = result.GetValue(_links.Pairs) ?? [] };
            return new ParsedCommandLine(CommandKind.Tool, Tool: tool, Result: result);
        }
        return new ParsedCommandLine(CommandKind.Error, Error: command == _links.Command ? LinksCommand.NeedsCommand : "puzzles needs a command: count, solve, grade or generate", Result: result) { IsToolCommand = true };
    }

    /// <summary>Writes the usage of the command the help was asked for (the game's, or a tool's).</summary>
    public static int WriteHelp(ParsedCommandLine parsed, TextWriter output) =>
        parsed.Result?.Invoke(new InvocationConfiguration { Output = output }) ?? 0;

    private ParsedCommandLine GameOptions(ParseResult result)
    {
        string? link = result.GetValue(_link), bare = result.GetValue(_bareLink);
        if (link is not null && bare is not null && link != bare)
            return new ParsedCommandLine(CommandKind.Error, Error: $"two links given: --link {link} and {bare}; give one", Result: result);
        var options = new LaunchOptions(result.GetValue(_headless), result.GetValue(_script), result.GetValue(_dataDir), result.GetValue(_window))
        {
            CloudUrl = result.GetValue(_cloud),
            Link = link ?? bare,
            Verbose = result.GetValue(_verbose),
            UtcNow = result.GetValue(_utcNow),
        };
        try
        {
            options.Validate();
        }
        catch (ArgumentException e)
        {
            return new ParsedCommandLine(CommandKind.Error, Error: e.Message, Result: result);
        }
        return new ParsedCommandLine(CommandKind.Game, Game: options, Result: result);
    }

    // One message for the first fault, in the words the game and the tools have always used.
    private string? FirstFault(ParseResult result)
    {
        var command = result.CommandResult.Command;
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            if (command == _puzzles && !token.StartsWith('-'))
                return $"'{token}' is not a puzzles command; use count, solve, grade or generate";
            if (_toolOptions.TryGetValue(command, out var allowed))
                return $"{UnknownArgument(token)}; this command takes {string.Join(", ", allowed.Select(o => o.Name))}";
            return UnknownArgument(token);
        }
        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing)
                return $"{missing.Option.Name} needs a value";
            if (error.SymbolResult is CommandResult { Command: var c } && c == _puzzles)
                return "puzzles needs a command: count, solve, grade or generate";
            if (error.SymbolResult is CommandResult { Command: var l } && l == _links.Command)
                return LinksCommand.NeedsCommand;
        }
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    private static string UnknownArgument(string token) => $"unknown argument '{token}'";

    private Command Tool(string name, string description, params Option<string>[] options)
    {
        var command = new Command(name, description);
        foreach (var option in options) command.Options.Add(option);
        _toolOptions[command] = options;
        return command;
    }

    private static Option<string> ToolOption(string name, string helpName, string description) =>
        RefuseOptionAsValue(new Option<string>("--" + name) { HelpName = helpName, Description = description });

    // "--data-dir --headless" forgot the folder: the next option is not taken as the value.
    private static T RefuseOptionAsValue<T>(T option) where T : Option
    {
        option.Validators.Add(r =>
        {
            if (r.Tokens is [{ Value: var value }] && value.StartsWith("--", StringComparison.Ordinal))
                r.AddError($"{option.Name} needs a value");
        });
        return option;
    }

    private static WindowSize? ParseWindow(ArgumentResult result)
    {
        if (result.Tokens.Count == 0) return null;
        try
        {
            return WindowSize.Parse(result.Tokens[0].Value);
        }
        catch (ArgumentException e)
        {
            result.AddError(e.Message);
            return null;
        }
    }

    private static DateTimeOffset? ParseUtcNow(ArgumentResult result)
    {
        if (result.Tokens.Count == 0) return null;
        string text = result.Tokens[0].Value;
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
            return time;
        result.AddError($"--utc-now wants a date and time such as 2027-03-01T09:30:00Z, not '{text}'");
        return null;
    }
}
