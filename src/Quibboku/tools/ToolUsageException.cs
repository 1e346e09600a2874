namespace Quibboku.Tools;

/// <summary>A command line the tools cannot run; the message says what to change.</summary>
public sealed class ToolUsageException(string message) : Exception(message);
