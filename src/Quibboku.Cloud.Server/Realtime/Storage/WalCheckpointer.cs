using Microsoft.Data.Sqlite;

namespace Quibboku.Cloud.Server.Realtime.Storage;

/// <summary>
/// Copies the write-ahead log into the database file on a thread of its own, so the commit path
/// never waits for a checkpoint and its disk flush. Passive checkpoints do not block the writer;
/// only a log grown past <see cref="RestartFrames"/> (the writer never paused long enough for it
/// to be recycled) is reset with a short blocking checkpoint.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private const int RestartFrames = 50_000;
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);
    private readonly SqliteConnection _connection;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    public WalCheckpointer(string connectionString)
    {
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
        using var restart = _connection.CreateCommand();
        restart.CommandText = "PRAGMA wal_checkpoint(RESTART);";
        while (!_stop.Token.WaitHandle.WaitOne(Interval))
        {
            try
            {
                using var reader = passive.ExecuteReader();
                // Columns: busy, frames in the log, frames copied.
                if (reader.Read() && reader.GetInt64(1) > RestartFrames)
                {
                    reader.Close();
                    restart.ExecuteNonQuery();
                }
            }
            catch (SqliteException)
            {
                // Busy or a passing I/O fault: the log stays valid and the next round tries again.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        _connection.Dispose();
        _stop.Dispose();
    }
}
