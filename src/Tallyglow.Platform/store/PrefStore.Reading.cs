using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tallyglow.Platform;

// Reading the table: its columns, its key and every row, and what can be read of a store that cannot be written.
public sealed partial class PrefStore
{
    static bool HasStoreColumns(SqliteConnection connection) =>
        Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM pragma_table_info('prefs') WHERE name IN ('key', 'int_value', 'text_value')"), CultureInfo.InvariantCulture) == 3;

    /// <summary>True when the key column alone is the table's primary key or has a unique index: what
    /// a commit's upsert needs.</summary>
    static bool HasKeyConstraint(SqliteConnection connection) =>
        Convert.ToInt64(Scalar(connection,
            "SELECT count(*) FROM pragma_index_list('prefs') AS i WHERE i.\"unique\" = 1 " +
            "AND (SELECT count(*) FROM pragma_index_info(i.name)) = 1 " +
            "AND (SELECT name FROM pragma_index_info(i.name)) = 'key'"), CultureInfo.InvariantCulture) > 0;

    /// <summary>Rebuilds the table with its key in one transaction, keeping for each key the row read
    /// last (the highest rowid), as the reads before the rebuild did. Returns the rows before and the
    /// keys after.</summary>
    static (long rows, long keys) AddKeyConstraint(SqliteConnection connection)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "SELECT count(*) FROM prefs";
        var rows = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        command.CommandText =
            "DROP TABLE IF EXISTS prefs_rebuilt; " +
            "CREATE TABLE prefs_rebuilt(key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT); " +
            "INSERT OR REPLACE INTO prefs_rebuilt(key, int_value, text_value) " +
            "SELECT CAST(key AS TEXT), int_value, text_value FROM prefs WHERE key IS NOT NULL ORDER BY rowid; " +
            "DROP TABLE prefs; " +
            "ALTER TABLE prefs_rebuilt RENAME TO prefs";
        command.ExecuteNonQuery();
        command.CommandText = "SELECT count(*) FROM prefs";
        var keys = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        tx.Commit();
        return (rows, keys);
    }

    /// <summary>Reads every row into <paramref name="values"/>; returns the rows that carry no value a
    /// key can hold (both columns empty, a number beyond 32 bits, which is clamped, or a value of
    /// another kind), named by key for the log, or null when there are none.</summary>
    static string? Load(SqliteConnection connection, Dictionary<string, PrefValue> values)
    {
        List<string>? odd = null;
        var count = 0;
        void Odd(string text)
        {
            count++;
            if ((odd ??= new List<string>()).Count < NamedKeys) odd.Add(text);
        }

        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, int_value, text_value FROM prefs";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0)) { Odd("a row without a key"); continue; }
            var key = reader.GetString(0);
            if (key == ProbeKey) continue;
            var number = reader.IsDBNull(1) ? null : reader.GetValue(1);
            if (number is long l)
            {
                var clamped = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
                if (clamped != l) Odd($"'{key}' (a number beyond 32 bits, read as {clamped})");
                values[key] = new PrefValue(true, clamped, null);
            }
            else if (number is string s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            {
                values[key] = new PrefValue(true, parsed, null);
            }
            else if (!reader.IsDBNull(2))
            {
                values[key] = new PrefValue(false, 0, reader.GetValue(2) is string text ? text : Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture) ?? "");
            }
            else if (number != null)
            {
                Odd($"'{key}' (the number column holds {Shorten(Convert.ToString(number, CultureInfo.InvariantCulture))}; it reads as missing)");
            }
            else
            {
                Odd($"'{key}' (no value; it reads as missing)");
            }
        }
        if (odd == null) return null;
        return string.Join(", ", odd) + (count > odd.Count ? $" and {count - odd.Count} more" : "");
    }

    /// <summary>Best effort for a store that cannot be written: a read-only connection, and failing
    /// that (a read-only folder where SQLite cannot make its shared-memory file) an immutable one.</summary>
    static Dictionary<string, PrefValue> ReadWhatCan(string full)
    {
        var values = NewMap();
        if (!File.Exists(full)) return values;
        foreach (var cs in new[] { ConnectionString(full, SqliteOpenMode.ReadOnly), ImmutableConnectionString(full) })
        {
            try
            {
                using var connection = new SqliteConnection(cs);
                connection.Open();
                Load(connection, values);
                return values;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                values.Clear();
            }
        }
        return values;
    }
}
