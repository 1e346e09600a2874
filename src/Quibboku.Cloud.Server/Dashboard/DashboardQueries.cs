using System.Data.Common;
using System.Globalization;
using Quibboku.Cloud.Server.Analytics;

namespace Quibboku.Cloud.Server.Dashboard;

/// <summary>Reads the dashboard's figures from the analytics database's daily tallies (SQLite or PostgreSQL: the statements read the same in both).</summary>
public sealed class DashboardQueries(AnalyticsStore store, TimeProvider clock)
{
    /// <summary>How many days the charts cover.</summary>
    public const int Days = 30;

    private static readonly string[] s_levels = ["Child", "Easy", "Medium", "Hard", "Evil"];

    private static readonly string[] s_rateUsEvents =
    [
        "rate_us_flow_impression", "rate_us_enjoy_yes_clicked", "rate_us_enjoy_no_clicked",
        "rate_us_sorry_email_clicked", "rate_us_thank_you_rate_clicked", "rate_us_dismiss",
    ];

    /// <summary>The figures as they stand now.</summary>
    public DashboardReport Read()
    {
        var today = clock.GetUtcNow().UtcDateTime.Date;
        var days = Enumerable.Range(0, Days).Select(i => Day(today.AddDays(i - Days + 1))).ToArray();
        var from = days[0];
        using var connection = store.Database.Open();
        var started = Counts(connection, "SELECT level, CAST(sum(count) AS BIGINT) FROM event_days WHERE day >= @from AND name IN ('level_start', 'multiplayer_level_start') GROUP BY level", from);
        var won = Counts(connection, "SELECT level, CAST(sum(count) AS BIGINT) FROM event_days WHERE day >= @from AND name IN ('level_end', 'multiplayer_level_end') AND success = 1 GROUP BY level", from);
        var sizes = Counts(connection, """
            SELECT players, count(*) FROM (SELECT count(*) AS players FROM coop_players WHERE day >= @from GROUP BY day, game) AS games GROUP BY players
            """, from);
        var rateUs = Counts(connection, "SELECT name, CAST(sum(count) AS BIGINT) FROM event_days WHERE day >= @from AND name LIKE 'rate\\_us\\_%' ESCAPE '\\' GROUP BY name", from);
        return new DashboardReport(
            Day(today), Days,
            Fill(days, Counts(connection, "SELECT day, players FROM active_per_day WHERE day >= @from", from)),
            Fill(days, Counts(connection, "SELECT first_day, count(*) FROM installs WHERE first_day >= @from GROUP BY first_day", from)),
            Fill(s_levels, started), Fill(s_levels, won),
            Fill(["1", "2", "3"], sizes),
            Fill(s_rateUsEvents, rateUs),
            Scalar(connection, "SELECT count(*) FROM crash_reports"),
            LatestCrashes(connection));
    }

    private static string Day(DateTime day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // Every expected label in order, zero where nothing was counted.
    private static List<DashboardValue> Fill(IEnumerable<string> labels, Dictionary<string, long> counts) =>
        labels.Select(l => new DashboardValue(l, counts.GetValueOrDefault(l))).ToList();

    private static Dictionary<string, long> Counts(DbConnection connection, string sql, string from)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        AnalyticsStore.Add(command, "@from", from);
        using var reader = command.ExecuteReader();
        var counts = new Dictionary<string, long>();
        while (reader.Read())
            counts[Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture) ?? ""] = reader.GetInt64(1);
        return counts;
    }

    private static long Scalar(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static List<DashboardCrash> LatestCrashes(DbConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT timestamp, exception_type, message, coalesce(app_version, '') FROM crash_reports ORDER BY seq DESC LIMIT 10";
        using var reader = command.ExecuteReader();
        var crashes = new List<DashboardCrash>();
        while (reader.Read()) crashes.Add(new DashboardCrash(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        return crashes;
    }
}
