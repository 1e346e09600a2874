namespace Quibboku.Game.Scripting;

/// <summary>A script stopped: an unknown or malformed command, or a failed expectation. The message names the line.</summary>
public sealed class ScriptException(string message) : Exception(message);
