using Microsoft.Data.Sqlite;

namespace Quibboku.Tests.Shared;

/// <summary>Reads rows from one of the server's SQLite files, to see what a request stored.</summary>
public static class SqliteRows
{
    /// <summary>Every row of <paramref name="sql"/> in <paramref name="databasePath"/>, each as its column values.</summary>
    public static List<object?[]> Query(string databasePath, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}
