using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Quibboku.Analytics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Platform;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Util;

namespace Quibboku.Game.Scripting;

/// <summary>
/// The commands of a script that wait for the game or check what it did: the waits for a state, a label or an
/// object (on the game's clock); the checks of toasts, analytics events, opened URLs and the clipboard; and the
/// barriers between processes (files, the signed-in user id; on the wall clock), and the moving of the clock.
/// </summary>
internal sealed class ScriptChecks(ScriptRunner runner)
{
    /// <summary>How long write-id waits for the sign-in: the start-up's own limit for it.</summary>
    private const double SignInPatience = 10;

    private readonly IReadOnlyList<LoggedEvent> _events = AnalyticsComponent.Record();

    private GameHost Host => runner.Host!;

    private GameManager Game => runner.Game;

    private SceneObject World => runner.Owner.World!.Root;

    /// <summary>The command's enumerator, or null when <paramref name="c"/> is not one of these.</summary>
    public IEnumerator? Execute(ScriptCommand c) => c.Name switch
    {
        "type" => Type(c),
        "wait-state" => WaitUntil(c, Seconds(c, 0), () => StateProblem(c, c.Args[1])),
        "wait-label" => WaitUntil(c, Seconds(c, 0), () => LabelProblem(c, c.Args[1], Expected(c, 2))),
        "wait-for" => WaitUntil(c, Seconds(c, 0), () => ShownProblem(c.Args[1])),
        "expect-state" => Now(StateProblem(c, c.Args[0]), c),
        "expect-label" => Now(LabelProblem(c, c.Args[0], Expected(c, 1)), c),
        "expect-toast" => Now(ToastProblem(Expected(c, 0)), c),
        "expect-event" => Now(EventProblem(c), c),
        "expect-opened-url" => Now(OpenedUrlProblem(c.Args[0]), c),
        "expect-clipboard" => Now(ClipboardProblem(Expected(c, 0)), c),
        "wait-clipboard" => WaitOnWallClock(c, Seconds(c, 0), () => ClipboardStartProblem(Expected(c, 1))),
        "write-id" => WriteId(c, c.Args[0]),
        "touch" => Touch(c, c.Args[0]),
        "wait-file" => WaitForFile(c, Seconds(c, 0), c.Args[1]),
        "clock-days" => ClockDays(c),
        _ => null,
    };

    /// <summary>A script's text with "\n" read as a line break and "\\" as a backslash.</summary>
    public static string Unescape(string text) =>
        text.Contains('\\') ? text.Replace("\\\\", "\u0000").Replace("\\n", "\n").Replace('\u0000', '\\') : text;

    private static string Expected(ScriptCommand c, int from) => Unescape(string.Join(' ', c.Args.Skip(from)));

    private static string Quoted(string text) => "\"" + text.Replace("\n", "\\n") + "\"";

    /// <summary>A number of seconds: not negative, finite.</summary>
    public static float Seconds(ScriptCommand c, int index)
    {
        if (!float.TryParse(c.Args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || s < 0 || !float.IsFinite(s))
            throw ScriptRunner.Fail(c, $"'{c.Args[index]}' is not a number of seconds");
        return s;
    }

    private IEnumerator Type(ScriptCommand c)
    {
        Host.Input.TypeText(Expected(c, 0));
        yield return null;
    }

    /// <summary>Fails at once with <paramref name="problem"/>, if there is one.</summary>
    internal static IEnumerator Now(string? problem, ScriptCommand c)
    {
        if (problem is not null) throw ScriptRunner.Fail(c, problem);
        yield break;
    }

    // Checks once a frame until the check passes; past the deadline (game time) fails with what the check saw.
    private IEnumerator WaitUntil(ScriptCommand c, float seconds, Func<string?> problem)
    {
        double deadline = Host.Clock.RealTimeSinceStartup + seconds;
        while (problem() is { } seen)
        {
            if (Host.Clock.RealTimeSinceStartup >= deadline) throw ScriptRunner.Fail(c, $"waited {seconds:0.###} s: {seen}");
            yield return null;
        }
    }

    // The same on the wall clock, for what another process does.
    private IEnumerator WaitOnWallClock(ScriptCommand c, double seconds, Func<string?> problem) => WaitOnWallClock(runner, c, seconds, problem);

    /// <summary>Checks once a frame until the check passes; past <paramref name="seconds"/> of wall-clock time fails with what it saw.</summary>
    internal static IEnumerator WaitOnWallClock(ScriptRunner runner, ScriptCommand c, double seconds, Func<string?> problem)
    {
        var wall = Stopwatch.StartNew();
        while (problem() is { } seen)
        {
            if (wall.Elapsed.TotalSeconds >= seconds) throw ScriptRunner.Fail(c, $"waited {seconds:0.###} s: {seen}");
            // Off the wall clock the frames run as fast as they can; there is no need to spin.
            if (!runner.PacedInRealTime) Thread.Sleep(5);
            yield return null;
        }
    }

    private string? StateProblem(ScriptCommand c, string name)
    {
        if (!Enum.TryParse<GameState>(name, ignoreCase: false, out var expected) || !Enum.IsDefined(expected))
            throw ScriptRunner.Fail(c, $"'{name}' is not a state ({string.Join(", ", Enum.GetNames<GameState>())})");
        return Game.CurrentState == expected ? null
            : $"expected state {expected}, the game is in {Game.CurrentState?.ToString() ?? "no state"} (stack {Game.m_oGameState})";
    }

    private string? LabelProblem(ScriptCommand c, string name, string expected)
    {
        var o = World.FindDeep(name) ?? throw ScriptRunner.Fail(c, $"there is no object named '{name}'");
        var label = o.GetComponent<Label>() ?? o.Find("Text")?.GetComponent<Label>() ?? throw ScriptRunner.Fail(c, $"'{name}' has no text");
        return label.Text == expected ? null : $"'{name}' shows {Quoted(label.Text)}, expected {Quoted(expected)}";
    }

    private string? ShownProblem(string name) => World.FindDeep(name) switch
    {
        null => $"there is no object named '{name}'",
        { ActiveInHierarchy: false } => $"'{name}' is not shown",
        _ => null,
    };

    private string? ToastProblem(string expected)
    {
        var shown = Host.Overlays.ToastHistory;
        if (shown.Contains(expected)) return null;
        return shown.Count == 0 ? $"no toast was shown, expected {Quoted(expected)}"
            : $"the toasts shown were {string.Join(", ", shown.Select(Quoted))}, expected {Quoted(expected)}";
    }

    private string? EventProblem(ScriptCommand c)
    {
        string name = c.Args[0];
        var wanted = new List<(string Key, string Value)>();
        foreach (var pair in c.Args.Skip(1))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw ScriptRunner.Fail(c, $"'{pair}' is not key=value");
            wanted.Add((pair[..eq], Unescape(pair[(eq + 1)..])));
        }
        var named = _events.Where(e => e.Name == name).ToList();
        if (named.Any(e => wanted.All(w => e.Parameters.Any(p => p.ToString() == $"{w.Key}={w.Value}")))) return null;
        if (named.Count > 0) return $"'{name}' was logged only as: {string.Join("; ", named)}";
        return _events.Count == 0 ? $"no analytics event was logged, expected '{name}'"
            : $"no '{name}' among the events logged: {string.Join(", ", _events.Select(e => e.Name).Distinct())}";
    }

    private string? OpenedUrlProblem(string prefix)
    {
        var opened = Host.Platform switch
        {
            HeadlessPlatform h => h.OpenedUrls,
            DesktopPlatform d => d.OpenedUrls,
            _ => [],
        };
        if (opened.Any(u => u.StartsWith(prefix, StringComparison.Ordinal))) return null;
        return opened.Count == 0 ? $"no URL was opened, expected one starting with {Quoted(prefix)}"
            : $"the URLs opened were {string.Join(", ", opened.Select(Quoted))}, expected one starting with {Quoted(prefix)}";
    }

    private string? ClipboardProblem(string expected)
    {
        string text = Host.Platform.GetClipboardText();
        return text == expected ? null : $"the clipboard holds {Quoted(text)}, expected {Quoted(expected)}";
    }

    private string? ClipboardStartProblem(string start)
    {
        string text = Host.Platform.GetClipboardText();
        return text.StartsWith(start, StringComparison.Ordinal) ? null : $"the clipboard holds {Quoted(text)}, expected it to start with {Quoted(start)}";
    }

    private IEnumerator WriteId(ScriptCommand c, string path)
    {
        var auth = Game.Startup?.Services.Auth ?? throw ScriptRunner.Fail(c, "no online services are named (--cloud URL), so nobody signs in");
        string? id = null;
        var wait = WaitOnWallClock(c, SignInPatience, () => string.IsNullOrEmpty(id = auth.UserId) ? "nobody has signed in yet" : null);
        while (wait.MoveNext()) yield return wait.Current;
        Write(c, path, () => File.WriteAllText(path, id));
    }

    private static IEnumerator Touch(ScriptCommand c, string path)
    {
        Write(c, path, () =>
        {
            if (File.Exists(path)) File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            else File.WriteAllBytes(path, []);
        });
        yield break;
    }

    internal static void Write(ScriptCommand c, string path, Action write)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ScriptRunner.Fail(c, $"'{path}' cannot be written: {e.Message}");
        }
    }

    private IEnumerator WaitForFile(ScriptCommand c, float seconds, string path) =>
        WaitOnWallClock(c, seconds, () => File.Exists(path) ? null : $"'{path}' does not exist");

    private static IEnumerator ClockDays(ScriptCommand c)
    {
        if (!int.TryParse(c.Args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int days))
            throw ScriptRunner.Fail(c, $"'{c.Args[0]}' is not a whole number of days");
        GameClock.AddDays(days);
        yield break;
    }
}
