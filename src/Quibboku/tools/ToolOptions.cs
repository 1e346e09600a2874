using System.Globalization;

namespace Quibboku.Tools;

/// <summary>The "--name value" options of a tool command line, as the command-line parser read them.</summary>
public sealed class ToolOptions
{
    private readonly Dictionary<string, string> values;

    /// <summary>The options given, by name without the leading "--".</summary>
    public ToolOptions(IReadOnlyDictionary<string, string> values) => this.values = new Dictionary<string, string>(values);

    /// <summary>The text of an option, or null when it was not given.</summary>
    public string? Text(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>The text of an option that must be given.</summary>
    public string Required(string name) => Text(name) ?? throw new ToolUsageException($"--{name} is required");

    /// <summary>An integer option within [min, max], or <paramref name="fallback"/> when not given.</summary>
    public int Integer(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        string? text = Text(name);
        if (text is null)
            return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw new ToolUsageException($"--{name} must be a whole number from {min} to {max}, not '{text}'");
        return value;
    }

    /// <summary>The number of threads to work on (--threads, default every core).</summary>
    public int Threads() => Integer("threads", Environment.ProcessorCount, 1, 1024);
}
