namespace Quibboku.Persistence;

/// <summary>The player data file could not be opened or written; the message says why and what to do.</summary>
public class PreferenceStoreException : Exception
{
    public PreferenceStoreException(string message, Exception? inner = null) : this(message, null, inner) { }

    public PreferenceStoreException(string message, string? reason, Exception? inner = null) : base(message, inner)
    {
        Reason = reason;
    }

    /// <summary>Why, in a few words a player can act on ("the disk is full"), when known.</summary>
    public string? Reason { get; }
}

/// <summary>Another program held the player data file longer than the store waits for it.</summary>
public sealed class PreferenceStoreLockedException : PreferenceStoreException
{
    public PreferenceStoreLockedException(string path, TimeSpan waited, Exception? inner = null)
        : base($"The player data file '{path}' is in use by another program (is a second copy of Quibboku " +
               $"running with the same data folder?); gave up after waiting {waited.TotalSeconds:0.#} s. " +
               "Close the other program, or start this one with --data-dir to use another folder.",
               "another program is using the data file", inner)
    {
        FilePath = path;
    }

    /// <summary>The file that was locked.</summary>
    public string FilePath { get; }
}
