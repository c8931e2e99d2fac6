using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tallyglow.Platform;

public sealed partial class PrefStore
{
    // Written and deleted inside one transaction at start: proves the file, its folder and the
    // disk take a commit. A control character keeps it clear of every key the game uses.
    const string ProbeKey = "\u0001tallyglow.write-probe";

    /// <summary>
    /// Opens (or creates) the store file. Never throws. A damaged file is moved aside and the last
    /// good backup (or a fresh store) takes its place; a file that cannot be written, a second running
    /// copy of the game or a lock held by another program give a store in memory holding whatever
    /// could be read. Each case logs one line.
    /// </summary>
    public static PrefStore Open(string path, GameLog log)
    {
        try
        {
            return OpenFile(path, log);
        }
        catch (Exception e)
        {
            return FromMemory(log, NewMap(), $"cannot use the store {path} ({e.Message})",
                "progress of this session is kept in memory only");
        }
    }

    static PrefStore OpenFile(string path, GameLog log)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return FromMemory(log, NewMap(), $"the folder {folder} cannot be created ({e.Message})",
                    "progress of this session is kept in memory only");
            }
        }

        // The lock file is held for the life of the store: a second copy of the game finds it taken
        // at once, instead of waiting on SQLite's locks or writing between the first copy's saves.
        var (lockFile, heldByOther) = TakeLock(full + ".lock");
        if (heldByOther)
            return FromMemory(log, ReadWhatCan(full), $"another copy of Tallyglow is using {full}",
                "progress of this copy is kept in memory only");

        string? repaired = null;
        for (var attempt = 0; ; attempt++)
        {
            var outcome = TryOpen(full, lockFile);
            switch (outcome.Kind)
            {
                case OpenKind.Ok:
                    if (repaired == null)
                    {
                        WriteBackup(full, outcome.Connection!, log);
                        log.Info($"store: {full} ({outcome.Values.Count} keys)");
                    }
                    else
                    {
                        log.Warn(repaired);
                    }
                    if (outcome.OddRows > 0)
                        log.Warn($"store: {outcome.OddRows} odd rows in {full} (no value a key can hold, or a number beyond 32 bits); they read as missing or as the nearest 32-bit number");
                    return new PrefStore(log, outcome.Values, outcome.Database, null);

                case OpenKind.Corrupt when attempt < 2:
                    string aside;
                    try
                    {
                        aside = MoveAside(full);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        lockFile?.Dispose();
                        return FromMemory(log, NewMap(),
                            $"{full} is damaged ({outcome.Reason}) and cannot be moved aside ({e.Message})",
                            "progress of this session is kept in memory only");
                    }
                    var restored = attempt == 0 && RestoreBackup(full);
                    var backupNote = restored ? "restored the last good backup"
                        : File.Exists(full + ".bak") && attempt == 0 ? "the backup is damaged too, started a fresh store"
                        : "started a fresh store";
                    repaired = $"store: {full} was damaged ({outcome.Reason}); moved it to {Path.GetFileName(aside)} and {backupNote}";
                    continue;

                case OpenKind.Corrupt:
                    lockFile?.Dispose();
                    return FromMemory(log, NewMap(), $"{full} is damaged ({outcome.Reason}) and could not be replaced",
                        "progress of this session is kept in memory only");

                default:
                    lockFile?.Dispose();
                    if (repaired != null) log.Warn(repaired);
                    var values = outcome.Values.Count > 0 ? outcome.Values : ReadWhatCan(full);
                    var problem = outcome.Kind == OpenKind.Busy
                        ? $"{full} is locked by another program"
                        : $"cannot write {full} ({outcome.Reason})";
                    return FromMemory(log, values, problem, "progress of this session is kept in memory only");
            }
        }
    }

    static PrefStore FromMemory(GameLog log, Dictionary<string, PrefValue> values, string problem, string consequence)
    {
        log.Warn($"store: {problem}; {consequence}");
        return new PrefStore(log, values, null, problem);
    }

    enum OpenKind { Ok, Corrupt, Busy, Unwritable }

    readonly record struct OpenOutcome(
        OpenKind Kind, Dictionary<string, PrefValue> Values, string? Reason = null,
        SqliteConnection? Connection = null, Database? Database = null, int OddRows = 0);

    /// <summary>Open, switch to WAL, check, create the table when the file is new, read every row,
    /// and prove a commit goes through.</summary>
    static OpenOutcome TryOpen(string full, FileStream? lockFile)
    {
        var values = NewMap();
        SqliteConnection? connection = null;
        var stage = "open";
        try
        {
            connection = new SqliteConnection(ConnectionString(full, SqliteOpenMode.ReadWriteCreate));
            connection.Open();
            var mode = Scalar(connection, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                connection.Dispose();
                return new OpenOutcome(OpenKind.Unwritable, values, $"the journal stays in {mode} mode");
            }
            Execute(connection, "PRAGMA synchronous=FULL");

            stage = "check";
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok")
            {
                connection.Dispose();
                return new OpenOutcome(OpenKind.Corrupt, values, $"quick_check: {Shorten(check)}");
            }
            if (Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'"), CultureInfo.InvariantCulture) == 0)
            {
                // A file without any table is a store whose first start never committed; a file
                // with tables of its own is someone else's database.
                if (Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture) > 0)
                {
                    connection.Dispose();
                    return new OpenOutcome(OpenKind.Corrupt, values, "it holds no prefs table");
                }
                Execute(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)");
            }

            stage = "read";
            var odd = Load(connection, values);

            stage = "probe";
            using (var tx = connection.BeginTransaction(deferred: false))
            using (var probe = connection.CreateCommand())
            {
                probe.Transaction = tx;
                probe.CommandText = "INSERT INTO prefs(key, int_value) VALUES ($key, 0); DELETE FROM prefs WHERE key = $key";
                probe.Parameters.AddWithValue("$key", ProbeKey);
                probe.ExecuteNonQuery();
                tx.Commit();
            }

            var database = new Database(full, connection, lockFile);
            return new OpenOutcome(OpenKind.Ok, values, Connection: connection, Database: database, OddRows: odd);
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            var kind = e.SqliteErrorCode switch
            {
                11 or 26 => OpenKind.Corrupt,
                // The table is there but not with the columns a store has.
                1 when stage == "read" => OpenKind.Corrupt,
                5 or 6 => OpenKind.Busy,
                _ => OpenKind.Unwritable,
            };
            var reason = kind == OpenKind.Corrupt && e.SqliteErrorCode == 1 ? "its prefs table has other columns" : Database.Describe(e);
            return new OpenOutcome(kind, values, reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            return new OpenOutcome(OpenKind.Unwritable, values, e.Message);
        }
    }

    /// <summary>Reads every row into <paramref name="values"/>; returns how many rows carry no value a
    /// key can hold (both columns empty, or a number beyond 32 bits, which is clamped).</summary>
    static int Load(SqliteConnection connection, Dictionary<string, PrefValue> values)
    {
        var odd = 0;
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, int_value, text_value FROM prefs";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0)) { odd++; continue; }
            var key = reader.GetString(0);
            if (key == ProbeKey) continue;
            var number = reader.IsDBNull(1) ? null : reader.GetValue(1);
            if (number is long l)
            {
                if (l is < int.MinValue or > int.MaxValue) odd++;
                values[key] = new PrefValue(true, (int)Math.Clamp(l, int.MinValue, int.MaxValue), null);
            }
            else if (!reader.IsDBNull(2))
            {
                values[key] = new PrefValue(false, 0, reader.GetString(2));
            }
            else
            {
                odd++;
            }
        }
        return odd;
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

    static (FileStream? lockFile, bool heldByOther) TakeLock(string lockPath)
    {
        try
        {
            return (new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), false);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return (null, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock in a folder that cannot be written: the database open finds that out too.
            return (null, false);
        }
    }

    static bool IsSharingViolation(IOException e) => e.HResult switch
    {
        11 or 35 => true, // EWOULDBLOCK from flock (Linux, macOS)
        unchecked((int)0x80070020) or unchecked((int)0x80070021) => true, // sharing or lock violation (Windows)
        _ => false,
    };

    /// <summary>Moves the file with its -wal and -shm files to a name with a time stamp, so the player
    /// (or a developer) can still look at it. Returns the new name.</summary>
    static string MoveAside(string full)
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{full}.corrupt-{stamp}";
        for (var i = 2; File.Exists(aside); i++) aside = $"{full}.corrupt-{stamp}-{i}";
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            if (File.Exists(full + suffix)) File.Move(full + suffix, aside + suffix);
        return aside;
    }

    /// <summary>Puts the backup in place of the moved file when it passes the same check.</summary>
    static bool RestoreBackup(string full)
    {
        var backup = full + ".bak";
        if (!File.Exists(backup)) return false;
        try
        {
            using (var connection = new SqliteConnection(ConnectionString(backup, SqliteOpenMode.ReadOnly)))
            {
                connection.Open();
                if (Scalar(connection, "PRAGMA quick_check") as string != "ok") return false;
                Load(connection, NewMap());
            }
            var restoring = full + ".restoring";
            File.Copy(backup, restoring, overwrite: true);
            File.Move(restoring, full);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Copies the freshly checked store to <c>.bak</c> through a temporary file, so a crash
    /// while copying leaves the previous backup whole. The copy is a plain single-file database.</summary>
    static void WriteBackup(string full, SqliteConnection source, GameLog log)
    {
        var backup = full + ".bak";
        var temporary = backup + ".tmp";
        try
        {
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
                if (File.Exists(temporary + suffix)) File.Delete(temporary + suffix);
            using (var target = new SqliteConnection(ConnectionString(temporary, SqliteOpenMode.ReadWriteCreate)))
            {
                target.Open();
                source.BackupDatabase(target);
                Execute(target, "PRAGMA journal_mode=DELETE");
            }
            File.Move(temporary, backup, overwrite: true);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"store: could not write the backup {backup} ({(e is SqliteException ? Database.Describe(e) : e.Message)})");
        }
    }

    static string ConnectionString(string file, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Mode = mode,
        // The store keeps one connection for the program's life; no pool means a closed
        // connection has really let go of the file before it is moved or copied.
        Pooling = false,
        // Seconds to wait on a lock held elsewhere: short, so a lock never freezes the game.
        DefaultTimeout = 1,
    }.ToString();

    /// <summary>A URI that reads the file as it stands, without the shared-memory file a WAL reader
    /// normally needs (and so without any WAL content left by a crash).</summary>
    static string ImmutableConnectionString(string full)
    {
        var path = full.Replace('\\', '/');
        if (!path.StartsWith('/')) path = "/" + path;
        var uri = new StringBuilder("file://");
        foreach (var b in Encoding.UTF8.GetBytes(path))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.' or '~' or ':') uri.Append(c);
            else uri.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        uri.Append("?immutable=1");
        return new SqliteConnectionStringBuilder { DataSource = uri.ToString(), Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 }.ToString();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static string Shorten(string? text) =>
        text == null ? "no answer" : text.Length <= 80 ? text : text[..80] + "...";
}
