namespace Quibboku.Game.Scripting;

/// <summary>One line of a game script: the command word, its arguments and the 1-based line it came from.</summary>
public sealed record ScriptCommand(int Line, string Name, IReadOnlyList<string> Args)
{
    /// <summary>The arguments joined back with single spaces (for texts such as expected labels).</summary>
    public string Rest => string.Join(' ', Args);

    public override string ToString() => $"line {Line}: {Name} {Rest}".TrimEnd();
}
