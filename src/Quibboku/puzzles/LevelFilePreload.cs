namespace Quibboku.Puzzles;

/// <summary>
/// The shipped level files read in the background, one task a level, so that the start does not wait for
/// them: <see cref="Start"/> begins as the game starts, and the tasks are handed out once.
/// </summary>
public static class LevelFilePreload
{
    private static readonly Lock Gate = new();
    private static Task<LevelFileResult>[]? _loading;

    /// <summary>Starts reading every level file, unless that has started already.</summary>
    public static void Start()
    {
        lock (Gate) _loading ??= Begin();
    }

    /// <summary>The reading of every level file, index level − <see cref="LevelFiles.FirstLevel"/>: the started one, or a new one.</summary>
    public static Task<LevelFileResult>[] TakeAll()
    {
        lock (Gate)
        {
            var tasks = _loading ?? Begin();
            _loading = null;
            return tasks;
        }
    }

    private static Task<LevelFileResult>[] Begin() =>
        [.. Enumerable.Range(LevelFiles.FirstLevel, LevelFiles.LastLevel - LevelFiles.FirstLevel + 1).Select(k => Task.Run(() => LevelFiles.Load(k)))];
}
