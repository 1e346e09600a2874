using System.Data.Common;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Analytics;

/// <summary>
/// The database the analytics live in: analytics.db in the data folder, or a PostgreSQL database the
/// nodes of a cluster share. The statements are written to read the same in both.
/// </summary>
public interface IAnalyticsDatabase
{
    /// <summary>An open connection; the caller disposes it.</summary>
    DbConnection Open();

    /// <summary>Whether <paramref name="failure"/> was a clash with another writer's transaction, settled by running it again.</summary>
    bool IsTransient(DbException failure);

    /// <summary>Null when the database can be read, else what went wrong (no password, no path).</summary>
    string? Probe();

    /// <summary>What the health check reports while the database reads.</summary>
    string HealthyDetail { get; }
}

/// <summary>analytics.db in the data folder.</summary>
public sealed class SqliteAnalyticsDatabase : IAnalyticsDatabase
{
    public SqliteAnalyticsDatabase(string dataDir)
    {
        File = new SqliteDatabase(dataDir, "analytics.db", AnalyticsStore.SqliteSchema + AnalyticsSummary.SqliteSchema);
        using var connection = File.Open();
        AnalyticsSummary.Upgrade(connection);
    }

    public SqliteDatabase File { get; }

    public DbConnection Open() => File.Open();

    // One writer at a time waits for the other (busy timeout) rather than clashing.
    public bool IsTransient(DbException failure) => false;

    public string? Probe() => File.Probe();

    public string HealthyDetail => "analytics.db readable";
}
