using Microsoft.Data.Sqlite;

namespace Tallyglow.Platform;

public sealed partial class PrefStore
{
    /// <summary>
    /// A copy in memory of what the store file at <paramref name="path"/> holds, read the way the
    /// store reads it but without opening the store: no checks, no lock, no backup, nothing written,
    /// no waiting on a lock. For what must be known before the store's full open has run (the
    /// window's remembered place). Null when there is no such file or it cannot be read this way;
    /// whatever is wrong with it, the store's own open says so and mends it.
    /// </summary>
    public static PrefStore? Peek(string path, GameLog log)
    {
        try
        {
            // never open a FIFO or a device: reading one could wait for ever
            if (!File.Exists(path) || StoreFileKind.NotARegularFile(path) != null) return null;
            var where = new SqliteConnectionStringBuilder(ConnectionString(path, SqliteOpenMode.ReadOnly)) { DefaultTimeout = 0 };
            using var connection = new SqliteConnection(where.ToString());
            connection.Open();
            var values = NewMap();
            Load(connection, values);
            return new PrefStore(log, values, null, null);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }
}
