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
    /// good backup (or a fresh store) takes its place; an empty or missing file beside a backup is
    /// restored from it; a file that cannot be written, a path that is no file, a second running copy
    /// of the game or a lock held by another program give a store in memory holding whatever could be
    /// read. Each case logs one line.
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
        // Everything beside the store (the lock, the backup, a damaged file moved aside) goes beside
        // the file itself, not beside a link to it.
        var full = StoreFileKind.RealPath(Path.GetFullPath(path));
        var notAFile = StoreFileKind.NotARegularFile(full);
        if (notAFile != null)
            return FromMemory(log, NewMap(), $"{full} is {notAFile}, not a store file",
                "progress of this session is kept in memory only");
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
        var (lockFile, heldByOther, lockFailure) = TakeLock(full + ".lock");
        if (heldByOther)
            return FromMemory(log, ReadWhatCan(full), $"another copy of Tallyglow is using {full}",
                "progress of this copy is kept in memory only", otherCopy: true);

        MoveForeignJournalAside(full, log);
        var backupExists = File.Exists(full + ".bak");
        var missing = !File.Exists(full);
        string? repaired = null;
        for (var attempt = 0; ; attempt++)
        {
            // An empty store beside a backup is the backup's to fill; only a start with nothing to
            // restore (or a backup that is damaged) begins afresh.
            var outcome = TryOpen(full, lockFile, log, createTable: !backupExists);
            switch (outcome.Kind)
            {
                case OpenKind.Ok when lockFailure != null:
                    // A store that can be written without its lock could be written by a second copy
                    // as well, each over the other's saves: play from memory, as when another copy holds it.
                    outcome.Database!.Dispose();
                    if (repaired != null) log.Warn(repaired);
                    return FromMemory(log, outcome.Values, $"cannot take the lock {full}.lock ({lockFailure})",
                        "progress of this session is kept in memory only");

                case OpenKind.Ok:
                    if (repaired == null)
                    {
                        KeepNewerBackup(full, outcome.PreviousStamp, log);
                        WriteBackup(full, outcome.Connection!, log);
                        log.Info($"store: {full} ({outcome.Values.Count} keys)");
                    }
                    else
                    {
                        log.Warn(repaired);
                    }
                    if (outcome.OddRows != null)
                        log.Warn($"store: odd rows in {full}: {outcome.OddRows}");
                    return new PrefStore(log, outcome.Values, outcome.Database, null);

                case OpenKind.Empty:
                {
                    var restored = RestoreBackup(full, out var keys);
                    var what = missing ? "is missing" : "is empty";
                    repaired = restored
                        ? $"store: {full} {what}; restored the last good backup ({keys} keys). To start afresh, quit and delete {Path.GetFileName(full)} with its -wal, -shm and .bak files"
                        : $"store: {full} {what} and its backup is damaged; started a fresh store";
                    backupExists = restored;
                    continue;
                }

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
                    var restoredBackup = attempt == 0 && RestoreBackup(full, out _);
                    var backupNote = restoredBackup ? "restored the last good backup"
                        : backupExists && attempt == 0 ? "the backup is damaged too, started a fresh store"
                        : "started a fresh store";
                    repaired = $"store: {full} was damaged ({outcome.Reason}); moved it to {Path.GetFileName(aside)} and {backupNote}";
                    backupExists = restoredBackup;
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
                    if (outcome.Kind == OpenKind.Full)
                        return FromMemory(log, values, problem, "progress is kept in memory, and opening is tried again once there is something to save", reopen: full);
                    return FromMemory(log, values, problem, "progress of this session is kept in memory only");
            }
        }
    }

    static PrefStore FromMemory(GameLog log, Dictionary<string, PrefValue> values, string problem, string consequence,
        bool otherCopy = false, string? reopen = null)
    {
        log.Warn($"store: {problem}; {consequence}");
        return new PrefStore(log, values, null, problem, reopen) { HeldByAnotherCopy = otherCopy };
    }

    /// <summary>Full: the disk (or a write of it) failed for lack of room, which can come back.</summary>
    enum OpenKind { Ok, Empty, Corrupt, Busy, Unwritable, Full }

    readonly record struct OpenOutcome(
        OpenKind Kind, Dictionary<string, PrefValue> Values, string? Reason = null,
        SqliteConnection? Connection = null, Database? Database = null, string? OddRows = null, int PreviousStamp = 0);

    /// <summary>Open, switch to WAL, check, create the table when the file is new (or report it
    /// empty), mend a table without its key, read every row, and prove a commit goes through.</summary>
    static OpenOutcome TryOpen(string full, FileStream? lockFile, GameLog log, bool createTable)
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
            // Small files beside the store: a full disk with a little room left keeps saving, and a
            // checkpoint every few saves costs far less than one after each.
            Execute(connection, "PRAGMA wal_autocheckpoint=16");
            Execute(connection, "PRAGMA journal_size_limit=65536");

            stage = "check";
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok")
            {
                connection.Dispose();
                return new OpenOutcome(OpenKind.Corrupt, values, $"quick_check: {Shorten(check)}");
            }
            if (Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'"), CultureInfo.InvariantCulture) == 0)
            {
                // A file without any table is a store whose first start never committed (or one
                // emptied from outside); a file with tables of its own is someone else's database.
                if (Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture) > 0)
                {
                    connection.Dispose();
                    return new OpenOutcome(OpenKind.Corrupt, values, "it holds no prefs table");
                }
                if (!createTable)
                {
                    connection.Dispose();
                    return new OpenOutcome(OpenKind.Empty, values);
                }
                Execute(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)");
            }
            else if (!HasStoreColumns(connection))
            {
                connection.Dispose();
                return new OpenOutcome(OpenKind.Corrupt, values, "its prefs table has other columns");
            }
            else if (!HasKeyConstraint(connection))
            {
                stage = "mend";
                var (rows, keys) = AddKeyConstraint(connection);
                log.Warn($"store: the prefs table of {full} had no key constraint, so nothing could be saved; rebuilt it with one row per key ({rows} rows, {keys} keys; where a key had more than one row, the last one wins)");
            }

            stage = "read";
            var odd = Load(connection, values);

            // The probe's row is taken back inside its transaction, which still commits the pages it
            // touched, as they were: the journal and the disk take a commit, and once those pages are
            // back in the file not a byte of it has changed (a row inserted and deleted would leave
            // its bytes behind in the page).
            stage = "probe";
            // (a failure leaves the transaction to the connection's disposal, which rolls it back)
            Execute(connection, "BEGIN IMMEDIATE");
            Execute(connection, "SAVEPOINT probe");
            using (var probe = connection.CreateCommand())
            {
                probe.CommandText = "INSERT INTO prefs(key, int_value) VALUES ($key, 0)";
                probe.Parameters.AddWithValue("$key", ProbeKey);
                probe.ExecuteNonQuery();
            }
            Execute(connection, "ROLLBACK TO probe");
            Execute(connection, "RELEASE probe");
            Execute(connection, "COMMIT");

            // The journal starts empty, its pages in the file: on a disk with little room the
            // journal's own room is then all the commits need. The store takes this session's stamp
            // (see StoreStamp) only with its first real commit: a session that saves nothing leaves
            // the file as it was.
            stage = "settle";
            CheckpointSoon(connection);
            int previousStamp = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            var database = new Database(full, connection, lockFile);
            return new OpenOutcome(OpenKind.Ok, values, Connection: connection, Database: database, OddRows: odd, PreviousStamp: previousStamp);
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            var kind = e.SqliteErrorCode switch
            {
                11 or 26 => OpenKind.Corrupt,
                // The table is there but not with the columns a store has.
                1 when stage is "read" or "mend" => OpenKind.Corrupt,
                5 or 6 => OpenKind.Busy,
                10 or 13 => OpenKind.Full,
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

    /// <summary>
    /// Gives the store this session's stamp, in the file itself, just before the session's first
    /// commit. The file and its journal must show the same stamp at every moment a crash could come,
    /// or the next start would take a journal of its own for another copy's: so the stamp changes only
    /// once the journal is empty, and goes back when it cannot be moved into the file at once (a
    /// reader elsewhere holding the journal). Returns the stamp the session keeps.
    /// </summary>
    static int Restamp(SqliteConnection connection, int previous)
    {
        if (!CheckpointSoon(connection)) return previous;
        int stamp = StoreStamp.Next(previous);
        SetStamp(connection, stamp);
        if (CheckpointSoon(connection)) return stamp;
        SetStamp(connection, previous);
        return previous;
    }

    static void SetStamp(SqliteConnection connection, int stamp) =>
        Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {stamp}"));

    /// <summary>A checkpoint, tried a few times over a tenth of a second while a reader finishes.</summary>
    static bool CheckpointSoon(SqliteConnection connection)
    {
        for (int attempt = 0; ; attempt++)
        {
            if (Database.Checkpoint(connection)) return true;
            if (attempt == 4) return false;
            Thread.Sleep(20);
        }
    }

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

    /// <summary>Takes the lock file: held, held by another copy, or not to be had (and why).</summary>
    static (FileStream? lockFile, bool heldByOther, string? failure) TakeLock(string lockPath)
    {
        try
        {
            if (Directory.Exists(lockPath)) return (null, false, "it is a folder");
            return (StoreLockFile.Take(lockPath), false, null);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return (null, true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // In a folder that cannot be written the database open fails too, and says so; a store
            // that opens without its lock plays from memory (see the open).
            return (null, false, e is UnauthorizedAccessException ? "permission denied" : e.Message);
        }
    }

    static bool IsSharingViolation(IOException e) => e.HResult switch
    {
        11 or 35 => true, // EWOULDBLOCK from flock (Linux, macOS)
        unchecked((int)0x80070020) or unchecked((int)0x80070021) => true, // sharing or lock violation (Windows)
        _ => false,
    };

    static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// A journal beside the store that was written on top of another copy of it (the store was put
    /// back from a copy after a crash) is moved aside, never replayed: its pages would mix that copy's
    /// progress into this one's. A journal whose stamp cannot be read is left to SQLite, as ever.
    /// </summary>
    static void MoveForeignJournalAside(string full, GameLog log)
    {
        var wal = full + "-wal";
        if (!File.Exists(full) || StoreStamp.OfJournal(wal) is not int journal) return;
        int store = StoreStamp.OfFile(full);
        if (journal == store) return;
        try
        {
            SqliteConnection.ClearAllPools();
            var aside = AsideName($"{full}-wal.foreign");
            File.Move(wal, aside);
            if (File.Exists(full + "-shm")) File.Delete(full + "-shm");
            FolderFlush.Of(full);
            log.Warn($"store: the journal {Path.GetFileName(wal)} belongs to another copy of {Path.GetFileName(full)} (the store was put back from a copy?); moved it to {Path.GetFileName(aside)} without replaying it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"store: the journal {wal} belongs to another copy of the store and cannot be moved aside ({e.Message})");
        }
    }

    /// <summary>
    /// A backup written after the store's last open means the store is an older copy put back: the
    /// backup (the newer progress) is kept aside before this open writes its own.
    /// </summary>
    static void KeepNewerBackup(string full, int storeStamp, GameLog log)
    {
        var backup = full + ".bak";
        if (!File.Exists(backup) || !StoreStamp.IsLater(StoreStamp.OfFile(backup), storeStamp)) return;
        try
        {
            var aside = AsideName(backup);
            File.Move(backup, aside);
            FolderFlush.Of(backup);
            log.Warn($"store: the backup {Path.GetFileName(backup)} is newer than {Path.GetFileName(full)} (the store was put back from an older copy?); kept it as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"store: the backup {backup} is newer than the store and cannot be kept aside ({e.Message})");
        }
    }

    /// <summary>A free name of the form NAME-DATE (NAME-DATE-2, ... when taken).</summary>
    static string AsideName(string name)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{name}-{stamp}";
        for (var i = 2; File.Exists(aside); i++) aside = $"{name}-{stamp}-{i}";
        return aside;
    }

    /// <summary>Moves the file with its -wal and -shm files to a name with a time stamp, so the player
    /// (or a developer) can still look at it. Returns the new name.</summary>
    /// <remarks>The side files go first: a crash halfway leaves the damaged file in place, to be
    /// found and moved again, never an old journal beside the backup that takes its place.</remarks>
    static string MoveAside(string full)
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{full}.corrupt-{stamp}";
        for (var i = 2; File.Exists(aside); i++) aside = $"{full}.corrupt-{stamp}-{i}";
        foreach (var suffix in SideFiles)
            if (File.Exists(full + suffix)) File.Move(full + suffix, aside + suffix, overwrite: true);
        if (File.Exists(full)) File.Move(full, aside);
        FolderFlush.Of(full);
        return aside;
    }

    /// <summary>Puts the backup in place of the store when it passes the same check; the backup
    /// itself stays as it is. Crash-safe: the store file appears whole or not at all, and until it
    /// does, the next start finds it missing and restores again.</summary>
    static bool RestoreBackup(string full, out int keys)
    {
        keys = 0;
        var backup = full + ".bak";
        if (!File.Exists(backup)) return false;
        try
        {
            using (var connection = new SqliteConnection(ConnectionString(backup, SqliteOpenMode.ReadOnly)))
            {
                connection.Open();
                if (Scalar(connection, "PRAGMA quick_check") as string != "ok") return false;
                var read = NewMap();
                Load(connection, read);
                keys = read.Count;
            }
            SqliteConnection.ClearAllPools();
            // Journals beside a missing or empty store belong to no store: never replay them into the backup.
            foreach (var suffix in SideFiles)
                if (File.Exists(full + suffix)) File.Delete(full + suffix);
            var restoring = full + ".restoring";
            File.Copy(backup, restoring, overwrite: true);
            using (var copy = new FileStream(restoring, FileMode.Open, FileAccess.ReadWrite)) copy.Flush(flushToDisk: true);
            File.Move(restoring, full, overwrite: true);
            FolderFlush.Of(full);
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
            FolderFlush.Of(backup);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"store: could not write the backup {backup} ({(e is SqliteException ? Database.Describe(e) : e.Message)})");
            // a half-made copy and its journals would only take room from a disk that has too little
            SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            {
                try
                {
                    File.Delete(temporary + suffix);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    // left for the next start, which clears it first
                }
            }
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
