using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Links;

/// <summary>Short-link codes and their long links, in links.db of the data folder.</summary>
public sealed class ShortLinkStore
{
    /// <summary>Characters of a code: 62 letters and digits, so 10 of them give about 59 bits.</summary>
    public const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Length of a new code.</summary>
    public const int CodeLength = 10;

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

    /// <summary>Stores <paramref name="longLink"/> under a new random code and returns the code.</summary>
    public string Create(string longLink, string installId)
    {
        using var connection = Database.Open();
        for (var attempt = 0; ; attempt++)
        {
            var code = RandomNumberGenerator.GetString(Alphabet, CodeLength);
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
            // A clash of two random codes is rare enough that a few fresh draws always settle it.
            catch (SqliteException e) when (e.SqliteErrorCode == 19 && attempt < 5) { }
        }
    }

    /// <summary>The long link of <paramref name="code"/>, or null when there is none.</summary>
    public string? Resolve(string code)
    {
        if (code.Length is 0 or > 32 || !code.All(c => Alphabet.Contains(c))) return null;
        using var connection = Database.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT long_link FROM links WHERE code = $code";
        select.Parameters.AddWithValue("$code", code);
        return select.ExecuteScalar() as string;
    }
}
