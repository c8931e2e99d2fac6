using Microsoft.Data.Sqlite;

namespace Tallyglow.Platform;

/// <summary>
/// The persistent key-value store: a key holds either a 32-bit integer or a text. Reads come from
/// memory; writes are committed in batches (at <see cref="Save"/>, at the end of every frame that
/// wrote, and on <see cref="Dispose"/>), each batch in one transaction.
/// </summary>
/// <remarks>
/// The file is SQLite with one table, <c>prefs(key, int_value, text_value)</c>, exactly one value
/// column set per row, so a player's store can be read with the sqlite3 shell. Opening never throws:
/// whatever goes wrong, the game gets a store, at worst one that lives in memory
/// (<see cref="IsPersistent"/> false, <see cref="Problem"/> says why). Not thread-safe: the frame
/// loop owns it.
/// </remarks>
public sealed partial class PrefStore : IDisposable
{
    /// <summary>After a failed commit, the end-of-frame commit waits this many frames before it
    /// tries again, so a store that cannot be written does not stall every frame.</summary>
    internal const int RetryFrames = 120;

    readonly Dictionary<string, PrefValue> values;
    readonly GameLog log;
    readonly Database? db;

    // Pending work: keys set or deleted since the last commit, and whether everything was erased
    // first. A key in `dirty` that is no longer in `values` is a delete.
    readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    bool eraseAll;
    bool pending;

    bool failing;
    int framesUntilRetry;
    bool disposed;

    PrefStore(GameLog log, Dictionary<string, PrefValue> values, Database? db, string? problem)
    {
        this.log = log;
        this.values = values;
        this.db = db;
        Problem = problem;
    }

    public static PrefStore InMemory(GameLog log) => new(log, NewMap(), null, null);

    /// <summary>True while writes reach a file; false when the game runs from memory.</summary>
    public bool IsPersistent => db != null && !failing && !disposed;

    /// <summary>Why the store runs from memory or cannot save right now; null when all is well
    /// (and for a store that is in memory by choice).</summary>
    public string? Problem { get; private set; }

    /// <summary>The file behind the store, or null for a store in memory.</summary>
    public string? FilePath => db?.Path;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && !v.IsInt ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue(true, value, null));

    public void SetString(string key, string value) => Set(key, new PrefValue(false, 0, value ?? ""));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) MarkDirty(key);
    }

    public void DeleteAll()
    {
        values.Clear();
        if (db == null) return;
        dirty.Clear();
        eraseAll = true;
        pending = true;
    }

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Writes everything pending to disk now.</summary>
    public void Save()
    {
        if (pending && (!failing || framesUntilRetry <= 0)) Commit();
    }

    /// <summary>End of a frame: commits when something was written during it. Costs nothing when
    /// nothing was.</summary>
    public void CommitIfDirty()
    {
        if (!pending) return;
        if (failing && --framesUntilRetry > 0) return;
        Commit();
    }

    public void Dispose()
    {
        if (disposed) return;
        if (pending) Commit();
        disposed = true;
        db?.Dispose();
    }

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing the value a key already has changes nothing on disk: no commit for it.
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        MarkDirty(key);
    }

    void MarkDirty(string key)
    {
        if (db == null) return;
        dirty.Add(key);
        pending = true;
    }

    void Commit()
    {
        if (db == null || disposed)
        {
            pending = false;
            return;
        }
        try
        {
            db.Write(eraseAll, dirty, values);
        }
        catch (Exception e) when (Database.IsStorageError(e))
        {
            // Everything stays pending in memory; the next attempt writes it all again.
            framesUntilRetry = RetryFrames;
            if (!failing)
            {
                failing = true;
                Problem = $"cannot save to {db.Path} ({Database.Describe(e)})";
                log.Warn($"store: {Problem}; progress is kept in memory and saving is retried");
            }
            return;
        }
        dirty.Clear();
        eraseAll = false;
        pending = false;
        if (failing)
        {
            failing = false;
            Problem = null;
            log.Info($"store: saving to {db.Path} works again");
        }
    }

    static Dictionary<string, PrefValue> NewMap() => new(StringComparer.Ordinal);

    internal readonly record struct PrefValue(bool IsInt, int Int, string? Text);

    /// <summary>An open store file: the connection and the prepared commands a commit uses.</summary>
    sealed class Database : IDisposable
    {
        readonly SqliteConnection connection;
        readonly SqliteCommand upsert;
        readonly SqliteCommand delete;
        readonly SqliteCommand erase;
        readonly SqliteParameter upsertKey, upsertInt, upsertText, deleteKey;
        readonly FileStream? lockFile;

        public Database(string path, SqliteConnection connection, FileStream? lockFile)
        {
            Path = path;
            this.connection = connection;
            this.lockFile = lockFile;
            upsert = connection.CreateCommand();
            upsert.CommandText =
                "INSERT INTO prefs(key, int_value, text_value) VALUES ($key, $int, $text) " +
                "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";
            upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            upsertInt = upsert.Parameters.Add("$int", SqliteType.Integer);
            upsertText = upsert.Parameters.Add("$text", SqliteType.Text);
            delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
            erase = connection.CreateCommand();
            erase.CommandText = "DELETE FROM prefs";
            upsertKey.Value = upsertText.Value = deleteKey.Value = "";
            upsertInt.Value = 0;
            upsert.Prepare();
            delete.Prepare();
            erase.Prepare();
        }

        public string Path { get; }

        /// <summary>One transaction: erase (if asked), then every changed key: an upsert when it
        /// still has a value, a delete when it has none.</summary>
        public void Write(bool eraseAll, HashSet<string> keys, Dictionary<string, PrefValue> values)
        {
            using var tx = connection.BeginTransaction(deferred: false);
            if (eraseAll)
            {
                erase.Transaction = tx;
                erase.ExecuteNonQuery();
            }
            upsert.Transaction = tx;
            delete.Transaction = tx;
            foreach (var key in keys)
            {
                if (values.TryGetValue(key, out var v))
                {
                    upsertKey.Value = key;
                    upsertInt.Value = v.IsInt ? v.Int : DBNull.Value;
                    upsertText.Value = v.IsInt ? DBNull.Value : v.Text;
                    upsert.ExecuteNonQuery();
                }
                else if (!eraseAll)
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }

        public void Dispose()
        {
            upsert.Dispose();
            delete.Dispose();
            erase.Dispose();
            connection.Dispose();
            lockFile?.Dispose();
        }

        public static bool IsStorageError(Exception e) =>
            e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException;

        public static string Describe(Exception e) => e switch
        {
            SqliteException s => s.SqliteErrorCode switch
            {
                5 or 6 => "the file is locked by another program",
                8 when s.SqliteExtendedErrorCode == 1544 => "its folder is read-only",
                8 => "the file is read-only",
                10 => "a disk error",
                11 => "the file is damaged",
                13 => "the disk is full",
                14 => "the file cannot be opened",
                26 => "not a store file",
                _ => $"SQLite error {s.SqliteErrorCode}",
            },
            _ => e.Message,
        };
    }
}
