using System.Collections;
using Quibboku.Analytics;
using Quibboku.Cloud.Push;
using Quibboku.Engine.Scene;
using Quibboku.Game.Instance;
using Quibboku.Push;
using Quibboku.Ui;

namespace Quibboku.Game.Scripting;

/// <summary>
/// The script commands of links and push messages: opening a link as the desktop hands it over, checking the
/// message window, and checking that an event was not logged.
/// </summary>
internal sealed class LinkScriptCommands(ScriptRunner runner)
{
    private readonly IReadOnlyList<LoggedEvent> _events = AnalyticsComponent.Record();

    /// <summary>The command's enumerator, or null when <paramref name="c"/> is not one of these.</summary>
    public IEnumerator? Execute(ScriptCommand c) => c.Name switch
    {
        "open-link" => OpenLink(LinkOf(c, c.Args[0])),
        "expect-window" => Now(WindowProblem(ScriptChecks.Unescape(string.Join(' ', c.Args))), c),
        "wait-window" => WaitForWindow(c, ScriptChecks.Seconds(c, 0), ScriptChecks.Unescape(string.Join(' ', c.Args.Skip(1)))),
        "expect-no-event" => Now(NoEventProblem(c.Args[0]), c),
        "receive-push" => ReceivePush(c),
        _ => null,
    };

    // A message as the push service delivers it, with the data pairs given.
    private static IEnumerator ReceivePush(ScriptCommand c)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in c.Args)
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw ScriptRunner.Fail(c, $"'{pair}' is not key=value");
            data[pair[..eq]] = ScriptChecks.Unescape(pair[(eq + 1)..]);
        }
        var push = PushMessages.Current ?? throw ScriptRunner.Fail(c, "the game has not subscribed to push messages");
        push.OnMessageReceived(null, new PushMessage(data, null, "/topics/script", "", $"script-{c.Line}"));
        yield return null;
    }

    // "@FILE" is the link another process wrote to FILE.
    private static string LinkOf(ScriptCommand c, string arg)
    {
        if (!arg.StartsWith('@')) return arg;
        try
        {
            return File.ReadAllText(arg[1..]).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ScriptRunner.Fail(c, $"the link cannot be read from '{arg[1..]}': {e.Message}");
        }
    }

    private static IEnumerator OpenLink(string url)
    {
        ReceivedLinks.Add(url);
        // The link is taken in the next frame, and what it opens shows in the one after.
        yield return null;
        yield return null;
    }

    // On the wall clock: what a window waits for (a refetch, a push) comes from another thread or process.
    private IEnumerator WaitForWindow(ScriptCommand c, float seconds, string expected)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (WindowProblem(expected) is { } seen)
        {
            if (wall.Elapsed.TotalSeconds >= seconds) throw ScriptRunner.Fail(c, $"waited {seconds:0.###} s: {seen}");
            if (!runner.PacedInRealTime) Thread.Sleep(5);
            yield return null;
        }
    }

    private static IEnumerator Now(string? problem, ScriptCommand c)
    {
        if (problem is not null) throw ScriptRunner.Fail(c, problem);
        yield break;
    }

    private string? WindowProblem(string expected)
    {
        var window = runner.Owner.World!.Find("InfoWindow")?.GetComponent<InfoWindow>();
        if (window is null || !window.IsShown) return $"no message window is shown, expected one starting with \"{Escaped(expected)}\"";
        var text = window.InfoLabelRichText.Text;
        return text.StartsWith(expected, StringComparison.Ordinal) ? null
            : $"the message window shows \"{Escaped(text)}\", expected it to start with \"{Escaped(expected)}\"";
    }

    private string? NoEventProblem(string name) =>
        _events.FirstOrDefault(e => e.Name == name) is { } logged ? $"'{name}' was logged: {logged}" : null;

    private static string Escaped(string text) => text.Replace("\n", "\\n");
}
