using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;
using SQLitePCL;

namespace Tallyglow.Platform;

// The open file: its connection and the prepared commands a commit uses.
public sealed partial class PrefStore
{
    /// <summary>An open store file: the connection and the prepared commands a commit uses.</summary>
    /// <remarks>The transaction is begun and ended through SQLite's own statements: the provider's
    /// transactions wait at least a second on a lock held elsewhere, far too long for a frame; here
    /// a lock wait is a millisecond and a busy commit is simply tried again in a later frame.</remarks>
    sealed class Database : IDisposable
    {
        /// <summary>Milliseconds a commit on the frame thread waits for a lock held elsewhere.</summary>
        public const int FrameLockWait = 1;

        /// <summary>Milliseconds the commit at close may wait.</summary>
        public const int ClosingLockWait = 2000;

        readonly SqliteConnection connection;
        // bound and stepped through SQLite's own calls, the characters of keys and texts handed over as
        // they are: a commit makes no object
        readonly sqlite3_stmt upsert, delete, erase;
        readonly sqlite3_stmt begin, commit, rollback;
        // this session's stamp, taken with its first commit (see Restamp)
        sqlite3_stmt? restamp;
        readonly FileStream? lockFile;
        int lockWait;

        // The journal, read for its header only: a new pair of salts means a new generation of it.
        SafeFileHandle? journal;
        ulong journalSalts;

        public Database(string path, SqliteConnection connection, FileStream? lockFile)
        {
            Path = path;
            this.connection = connection;
            this.lockFile = lockFile;
            begin = Prepare("BEGIN IMMEDIATE");
            commit = Prepare("COMMIT");
            rollback = Prepare("ROLLBACK");
            LockWait = FrameLockWait;
            // Handed no characters, SQLite binds no value where the empty text is meant: ifnull puts it
            // back. A row holds a number (?2) or a text, never both.
            upsert = Prepare(
                "INSERT INTO prefs(key, int_value, text_value) VALUES (ifnull(?1, ''), ?2, CASE WHEN ?2 IS NULL THEN ifnull(?3, '') END) " +
                "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value");
            delete = Prepare("DELETE FROM prefs WHERE key = ifnull(?1, '')");
            erase = Prepare("DELETE FROM prefs");
        }

        public string Path { get; }

        /// <summary>Milliseconds a commit waits for a lock held by another program.</summary>
        public int LockWait
        {
            get => lockWait;
            set
            {
                lockWait = value;
                raw.sqlite3_busy_timeout(connection.Handle, value);
            }
        }

        /// <summary>One transaction: erase (if asked), then every changed key: an upsert when it
        /// still has a value, a delete when it has none. Throws, with nothing written, when the
        /// file is locked, full or cannot be written.</summary>
        public void Write(bool eraseAll, HashSet<string> keys, Dictionary<string, PrefValue> values)
        {
            var stamp = restamp ??= TakeStamp();
            Step(begin);
            try
            {
                if (eraseAll) Step(erase);
                foreach (var key in keys)
                {
                    if (values.TryGetValue(key, out var v))
                    {
                        Check(raw.sqlite3_bind_text16(upsert, 1, key));
                        Check(v.IsInt ? raw.sqlite3_bind_int(upsert, 2, v.Int) : raw.sqlite3_bind_null(upsert, 2));
                        Check(v.IsInt ? raw.sqlite3_bind_null(upsert, 3) : raw.sqlite3_bind_text16(upsert, 3, v.Chars));
                        Step(upsert);
                    }
                    else if (!eraseAll)
                    {
                        Check(raw.sqlite3_bind_text16(delete, 1, key));
                        Step(delete);
                    }
                }
                Step(commit);
                StampNewJournal(stamp);
            }
            catch
            {
                // SQLite may already have rolled back on a full disk; otherwise the transaction goes now.
                if (raw.sqlite3_get_autocommit(connection.Handle) == 0)
                {
                    raw.sqlite3_step(rollback);
                    raw.sqlite3_reset(rollback);
                }
                throw;
            }
        }

        /// <summary>The session's stamp, in the file before anything of its own: the statement that
        /// puts it on each new generation of the journal. Throws, with the file showing one stamp
        /// and its journal the same, when the file cannot be written.</summary>
        sqlite3_stmt TakeStamp()
        {
            int current = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            int stamp = Restamp(connection, current);
            return Prepare(string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {stamp}"));
        }

        /// <summary>
        /// After a commit: when it began a new generation of the journal, that generation gets the
        /// file's first page with this session's stamp at once, so a crash's journal always shows which
        /// copy it was written on (see StoreStamp). Costs a 24-byte read; a page once per generation.
        /// </summary>
        void StampNewJournal(sqlite3_stmt stamp)
        {
            Span<byte> header = stackalloc byte[24];
            try
            {
                journal ??= File.OpenHandle(Path + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (RandomAccess.Read(journal, header, 0) < header.Length) return;
                ulong salts = BinaryPrimitives.ReadUInt64BigEndian(header[16..]);
                if (salts == journalSalts) return;
                Step(begin);
                Step(stamp);
                Step(commit);
                // the stamp's own commit may have begun the generation (a checkpoint ran after the last)
                if (RandomAccess.Read(journal, header, 0) < header.Length) return;
                journalSalts = BinaryPrimitives.ReadUInt64BigEndian(header[16..]);
            }
            catch (Exception e) when (IsStorageError(e))
            {
                // the save itself went through; the next commit stamps the generation
                if (raw.sqlite3_get_autocommit(connection.Handle) == 0)
                {
                    raw.sqlite3_step(rollback);
                    raw.sqlite3_reset(rollback);
                }
            }
        }

        /// <summary>After a commit failed for lack of room: the journal's pages go into the file and the
        /// journal is cut to nothing, so the retry has its room.</summary>
        public bool TruncateJournal() => Checkpoint(connection);

        /// <summary>Moves the journal's pages into the file and cuts the journal to nothing; false
        /// when it could not (no room for the file to grow, a reader still in the journal).</summary>
        public static bool Checkpoint(SqliteConnection connection)
        {
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                using var reader = command.ExecuteReader();
                // one row: busy, pages in the journal, pages moved
                return reader.Read() && reader.GetInt64(0) == 0;
            }
            catch (Exception e) when (IsStorageError(e))
            {
                return false;
            }
        }

        sqlite3_stmt Prepare(string sql)
        {
            var rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement);
            SqliteException.ThrowExceptionForRC(rc, connection.Handle);
            return statement;
        }

        void Check(int rc)
        {
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        }

        void Step(sqlite3_stmt statement)
        {
            var rc = raw.sqlite3_step(statement);
            raw.sqlite3_reset(statement);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        }

        public void Dispose()
        {
            upsert.Dispose();
            delete.Dispose();
            erase.Dispose();
            begin.Dispose();
            commit.Dispose();
            rollback.Dispose();
            restamp?.Dispose();
            journal?.Dispose();
            connection.Dispose();
            StoreLockFile.Release(lockFile);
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
