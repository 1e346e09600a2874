using Microsoft.Data.Sqlite;

namespace Quibboku.Cloud.Server.Realtime.Storage;

/// <summary>
/// Copies the write-ahead log into the database file on a thread of its own, so commits do not
/// wait for a checkpoint and its disk flush. A passive checkpoint does not block the writer, but
/// the log is only recycled when a checkpoint ends with nothing left to copy before the next
/// write begins, which never happens under steady writes. So once the log passes
/// <see cref="RecycleFrames"/> one short pass (copying only what came since the last one) runs
/// while commits are held back, and the next commit starts the log afresh.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    // Small and often: the held pass costs two disk flushes plus a time that grows with the log, so a
    // short log recycled every few tens of ms holds commits for a few ms, where 1,500 frames held
    // them 25–40 ms and 32,000 frames hundreds of ms (measured with the load generator).
    private const int RecycleFrames = 200;
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(50);
    private readonly SqliteConnection _connection;
    private readonly Lock _commits;
    private readonly ILogger? _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    /// <param name="commits">Held by every commit; taken here to hold commits back for one pass.</param>
    public WalCheckpointer(string connectionString, Lock commits, ILogger? log)
    {
        _commits = commits;
        _log = log;
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        using (var busy = _connection.CreateCommand())
        {
            busy.CommandText = "PRAGMA busy_timeout=2000;";
            busy.ExecuteNonQuery();
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "realtime-checkpoint" };
        _thread.Start();
    }

    private void Run()
    {
        using var passive = _connection.CreateCommand();
        passive.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        while (!_stop.Token.WaitHandle.WaitOne(Interval))
        {
            try
            {
                if (Checkpoint(passive) <= RecycleFrames) continue;
                lock (_commits) Checkpoint(passive);
            }
            catch (SqliteException e)
            {
                // The log stays valid and keeps every commit; the next round tries again.
                _log?.LogWarning("Copying the realtime log into the database failed ({Reason}); retrying shortly", e.Message);
            }
        }
    }

    /// <summary>Runs one passive checkpoint; returns the frames in the log.</summary>
    private static long Checkpoint(SqliteCommand passive)
    {
        using var reader = passive.ExecuteReader();
        // Columns: busy, frames in the log, frames copied.
        return reader.Read() ? reader.GetInt64(1) : 0;
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _thread.Join();
        _connection.Dispose();
        _stop.Dispose();
    }
}
