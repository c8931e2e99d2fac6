using System.Globalization;
using Microsoft.Data.Sqlite;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The remembered window, read straight from the store file without opening the store: the window
/// needs only these few keys, and the store's full open (its checks, the write probe, the backup) can
/// then run beside the window's opening instead of before it.
/// </summary>
public static class WindowPlacementPeek
{
    static readonly string[] Keys =
    [
        WindowPlacement.WidthKey, WindowPlacement.HeightKey, WindowPlacement.XKey, WindowPlacement.YKey,
        WindowPlacement.FullscreenKey,
    ];

    const string Query = "SELECT key, int_value, text_value FROM prefs WHERE key IN ($w, $h, $x, $y, $f) ORDER BY rowid";
    static readonly string[] Names = ["$w", "$h", "$x", "$y", "$f"];

    /// <summary>
    /// The placement stored in the file at <paramref name="path"/>, or null when there is none or the
    /// file cannot be read this way. Reads only: whatever is wrong with the file, the store's own open
    /// says so and mends it.
    /// </summary>
    public static WindowState? Read(string? path, GameLog log)
    {
        if (path == null) return null;
        try
        {
            // never open a FIFO or a device: reading one could wait for ever
            if (!File.Exists(path) || StoreFileKind.NotARegularFile(path) != null) return null;
            var where = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = 0,
            };
            using var connection = new SqliteConnection(where.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = Query;
            for (int i = 0; i < Keys.Length; i++) command.Parameters.AddWithValue(Names[i], Keys[i]);

            using var found = PrefStore.InMemory(log);
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    if (reader.IsDBNull(0)) continue;
                    if (!reader.IsDBNull(1)) found.SetInt(reader.GetString(0), (int)Math.Clamp(reader.GetInt64(1), int.MinValue, int.MaxValue));
                    else if (!reader.IsDBNull(2) && int.TryParse(reader.GetString(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                        found.SetInt(reader.GetString(0), n);
                }
            }
            return WindowPlacement.Read(found, log);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }
}
