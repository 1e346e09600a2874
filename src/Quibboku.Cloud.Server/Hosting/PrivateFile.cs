namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Files of the data folder that only the server's own user may read: its databases and keys.</summary>
public static class PrivateFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates <paramref name="path"/> empty and owner-only when missing, or takes the other users'
    /// rights off an existing one. SQLite gives its log files the rights of the database file.
    /// </summary>
    public static void Prepare(string path, ILogger? log = null)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly });
                return;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Made by another process at the same moment; check its rights below.
            }
        }
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) == 0) return;
        File.SetUnixFileMode(path, OwnerOnly);
        log?.LogWarning("{File} could be read by other users; it is now readable by the server's user only", Path.GetFileName(path));
    }
}
