using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tallyglow.Platform;

public sealed partial class PrefStore
{
    static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    /// <summary>
    /// Null when the file could be a store: missing, empty, a store, or a database too damaged to tell
    /// (which <see cref="Open"/> repairs). Otherwise what the file is instead: not a database at all, or
    /// a database of another program. Reads the file as it stands and writes nothing, not even a
    /// journal beside it.
    /// </summary>
    public static string? NotAStore(string path)
    {
        var header = new byte[SqliteHeader.Length];
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        if (read == 0) return null;
        if (read < header.Length || !header.AsSpan().SequenceEqual(SqliteHeader)) return "not a SQLite database";
        try
        {
            using var connection = new SqliteConnection(ImmutableConnectionString(path));
            connection.Open();
            var tables = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table'"), CultureInfo.InvariantCulture);
            var prefs = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'"), CultureInfo.InvariantCulture);
            return tables > 0 && prefs == 0 ? "a database of another program" : null;
        }
        catch (SqliteException)
        {
            return null;
        }
    }
}
