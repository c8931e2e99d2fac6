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
}
