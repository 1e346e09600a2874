namespace Quibboku.Game.Scripting;

/// <summary>
/// Reads a game script: one command a line, words separated by blanks; blank lines and lines starting
/// with '#' are skipped. Every command is checked for its name and argument count before anything runs,
/// so a typo at the end of a long demo stops it at once instead of after a minute of play.
/// </summary>
public static class ScriptParser
{
    /// <summary>Each command with the smallest and largest argument count it takes (−1: any number).</summary>
    public static readonly IReadOnlyDictionary<string, (int Min, int Max)> Commands =
        new Dictionary<string, (int, int)>(StringComparer.Ordinal)
        {
            ["tap"] = (1, 1),
            ["new-game"] = (1, 1),
            ["cell"] = (2, 2),
            ["set"] = (1, 1),
            ["mark"] = (1, 1),
            ["key"] = (1, 1),
            ["wait"] = (1, 1),
            ["solve-one"] = (0, 0),
            ["solve-all"] = (0, 0),
            ["wrong-one"] = (0, 0),
            ["screenshot"] = (1, 1),
            ["expect-state"] = (1, 1),
            ["expect-label"] = (1, -1),
            ["quit"] = (0, 0),
            ["type"] = (1, -1),
            ["wait-state"] = (2, 2),
            ["wait-label"] = (2, -1),
            ["wait-for"] = (2, 2),
            ["expect-toast"] = (1, -1),
            ["expect-event"] = (1, -1),
            ["expect-opened-url"] = (1, 1),
            ["expect-clipboard"] = (0, -1),
            ["write-id"] = (1, 1),
            ["touch"] = (1, 1),
            ["wait-file"] = (2, 2),
            ["clock-days"] = (1, 1),
            ["open-link"] = (1, 1),
            ["expect-window"] = (1, -1),
            ["wait-window"] = (2, -1),
            ["expect-no-event"] = (1, 1),
            ["receive-push"] = (1, -1),
            ["tap-friend"] = (2, 2),
            ["expect-friend"] = (2, 2),
            ["wait-role"] = (2, 2),
            ["expect-form"] = (1, 1),
            ["solve-cell"] = (2, 2),
            ["solve-rows"] = (2, 2),
            ["expect-cell"] = (3, 3),
            ["wait-cell"] = (3, 3),
            ["share-link"] = (2, 2),
            ["wait-clipboard"] = (2, -1),
            ["write-board"] = (1, 1),
            ["wait-party-key"] = (2, 2),
        };

    /// <summary>Parses a whole script; throws <see cref="ScriptException"/> naming the first bad line.</summary>
    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var command = new ScriptCommand(i + 1, words[0], words[1..]);
            if (!Commands.TryGetValue(command.Name, out var arity))
                throw new ScriptException($"line {i + 1}: unknown command '{command.Name}' (known: {string.Join(", ", Commands.Keys)})");
            int n = command.Args.Count;
            if (n < arity.Min || (arity.Max >= 0 && n > arity.Max))
                throw new ScriptException($"line {i + 1}: '{command.Name}' takes {Describe(arity)}, got {n}");
            commands.Add(command);
        }
        return commands;
    }

    private static string Describe((int Min, int Max) arity) =>
        arity.Max < 0 ? $"at least {arity.Min} argument(s)"
        : arity.Min == arity.Max ? $"{arity.Min} argument(s)"
        : $"{arity.Min} to {arity.Max} arguments";
}
