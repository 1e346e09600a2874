namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Something in the data folder or the settings keeps the server from starting; the message says what and what to do.</summary>
public sealed class StartFailure(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The failure for a database file of the data folder that cannot be opened.</summary>
    public static StartFailure Database(string fileName, Exception e) => new(
        $"{fileName} in the data folder cannot be opened ({e.Message}). Restore it from a backup, or move it aside to start with an empty one.", e);
}
