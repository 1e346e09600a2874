using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;

namespace Quibboku.Game.Startup.Online;

/// <summary>
/// Makes the player data file (and its write-ahead log) readable and writable by its owner only on
/// Unix, before a secret is written to it. On Windows the per-user data folder is private already.
/// </summary>
public static class OwnerOnlyFiles
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Restricts the current player data file; false (logged) when that is not possible.</summary>
    public static bool RestrictPlayerData() =>
        !PreferenceStore.IsOpen || PreferenceStore.Current is not SqlitePreferenceStore file || Restrict(file.FilePath);

    /// <summary>Restricts <paramref name="path"/> and the SQLite files beside it; false (logged) when that is not possible.</summary>
    public static bool Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        foreach (var each in new[] { path, path + "-wal", path + "-shm" })
        {
            try
            {
                if (File.Exists(each) && File.GetUnixFileMode(each) != OwnerOnly) File.SetUnixFileMode(each, OwnerOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{each} could not be made readable by its owner only ({e.Message}); " +
                            "other users of this computer may be able to read the sign-in kept in it.");
                return false;
            }
        }
        return true;
    }
}
