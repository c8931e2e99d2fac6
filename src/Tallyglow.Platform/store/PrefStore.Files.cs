using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tallyglow.Platform;

// The files beside the store: the lock, a journal or a damaged file moved aside, the backup; and the connection strings.
public sealed partial class PrefStore
{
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
