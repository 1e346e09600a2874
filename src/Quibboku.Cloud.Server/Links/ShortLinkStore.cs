using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Links;

/// <summary>Short-link codes and their long links, in links.db of the data folder.</summary>
public sealed class ShortLinkStore : IShortLinks
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS links (
            code       TEXT PRIMARY KEY,
            long_link  TEXT NOT NULL,
            install_id TEXT NOT NULL,
            created_at TEXT NOT NULL
        ) WITHOUT ROWID;
        """;

    public ShortLinkStore(IOptions<CloudServerOptions> options) =>
        Database = new SqliteDatabase(options.Value.DataDir, "links.db", Schema);

    /// <summary>The database file, for the health check.</summary>
    public SqliteDatabase Database { get; }

    public ValueTask<string> CreateAsync(string longLink, string installId) => ValueTask.FromResult(Create(longLink, installId));

    public ValueTask<string?> ResolveAsync(string code) => ValueTask.FromResult(Resolve(code));

    private string Create(string longLink, string installId)
    {
        using var connection = Database.Open();
        for (var attempt = 0; ; attempt++)
        {
            var code = ShortLinkCodes.New();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO links (code, long_link, install_id, created_at) VALUES ($code, $link, $install, $at)";
            insert.Parameters.AddWithValue("$code", code);
            insert.Parameters.AddWithValue("$link", longLink);
            insert.Parameters.AddWithValue("$install", installId);
            insert.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O"));
            try
            {
                insert.ExecuteNonQuery();
                return code;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19 && attempt < ShortLinkCodes.Attempts - 1) { }
        }
    }

    private string? Resolve(string code)
    {
        if (!ShortLinkCodes.IsWellFormed(code)) return null;
        using var connection = Database.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT long_link FROM links WHERE code = $code";
        select.Parameters.AddWithValue("$code", code);
        return select.ExecuteScalar() as string;
    }

    /// <summary>Every stored link with its install and time of creation, in no particular order.</summary>
    public IEnumerable<(string Code, string LongLink, string InstallId, string CreatedAt)> All()
    {
        using var connection = Database.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT code, long_link, install_id, created_at FROM links";
        using var reader = select.ExecuteReader();
        while (reader.Read()) yield return (reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3));
    }
}
