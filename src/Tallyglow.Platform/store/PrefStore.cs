using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;
using SQLitePCL;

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
    /// <summary>After a failed commit the end-of-frame commit waits a frame, then twice as long after
    /// each further failure up to this many frames, so a full disk or a lock held elsewhere neither
    /// stalls every frame nor keeps the progress waiting long once it is gone.</summary>
    internal const int MaxRetryFrames = 240;

    /// <summary>How many keys a log line names before it only counts the rest.</summary>
    const int NamedKeys = 10;

    readonly Dictionary<string, PrefValue> values;
    readonly GameLog log;
    Database? db;

    // A store that could not be opened for lack of room keeps its path: once there is something to
    // save, opening is tried again with the commits' back-off, and what the session wrote goes in.
    string? reopenPath;

    // Pending work: keys set or deleted since the last commit, and whether everything was erased
    // first. A key in `dirty` that is no longer in `values` is a delete.
    readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    bool eraseAll;
    bool pending;

    bool failing;
    string? failure;
    int framesUntilRetry;
    int retryInterval;
    bool disposed;

    // The backup goes with the store at the next commit of an erase that asked for it.
    bool eraseBackup;

    // Keys whose stored value was warned about: named once each in the log, until written again.
    HashSet<string>? unreadable;

    PrefStore(GameLog log, Dictionary<string, PrefValue> values, Database? db, string? problem, string? reopenPath = null)
    {
        this.log = log;
        this.values = values;
        this.db = db;
        Problem = problem;
        if (problem != null) savingNews++;
        if (reopenPath != null)
        {
            this.reopenPath = reopenPath;
            failing = true;
            retryInterval = framesUntilRetry = 1;
        }
    }

    /// <summary>True while writes are kept for a file: an open one, or one to be opened again.</summary>
    bool Tracked => db != null || reopenPath != null;

    public static PrefStore InMemory(GameLog log) => new(log, NewMap(), null, null);

    /// <summary>A store in memory holding what this one holds now: played on, it changes nothing here.</summary>
    public PrefStore CopyInMemory()
    {
        var copy = NewMap();
        // a text kept in a buffer of this store's gets a text of its own: the copy never shares one
        foreach (var (key, value) in values) copy[key] = value.Buffer != null ? new PrefValue(false, 0, value.Text) : value;
        return new PrefStore(log, copy, null, null);
    }

    /// <summary>True while writes reach a file; false when the game runs from memory.</summary>
    public bool IsPersistent => db != null && !failing && !disposed;

    /// <summary>Why the store runs from memory or cannot save right now; null when all is well
    /// (and for a store that is in memory by choice).</summary>
    public string? Problem { get; private set; }

    /// <summary>True when the store plays from memory because another copy of the game uses its file.</summary>
    public bool HeldByAnotherCopy { get; private init; }

    // Whether saving works changed (it began to fail, or works again, or never worked in this
    // session): news for the player, handed out once by TakeSavingNews.
    int savingNews;
    int savingNewsTaken;

    /// <summary>
    /// True once for each change in whether saving works: <paramref name="problem"/> is what stops it,
    /// or null when saving works again. A store in memory by choice has no news.
    /// </summary>
    public bool TakeSavingNews(out string? problem)
    {
        problem = Problem;
        if (savingNewsTaken == savingNews) return false;
        savingNewsTaken = savingNews;
        return true;
    }

    /// <summary>The file behind the store, or null for a store in memory.</summary>
    public string? FilePath => db?.Path;

    /// <summary>The key's number. A text that is a whole number (a store edited by hand) reads as
    /// that number; any other text reads as the default and is named in the log, once.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.IsInt) return v.Int;
        if (int.TryParse(v.Chars, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        WarnOnce(key, $"store: '{key}' holds the text '{Shorten(v.Text)}' where a number is read; it reads as {defaultValue}");
        return defaultValue;
    }

    /// <summary>
    /// A warning about the value of a key, logged the first time only: a value read every frame or
    /// by several callers is named once. A new value of the key may be named again.
    /// </summary>
    public void WarnOnce(string key, string line)
    {
        unreadable ??= new HashSet<string>(StringComparer.Ordinal);
        if (unreadable.Add(key)) log.Warn(line);
    }

    /// <summary>The key's text; a number reads as its decimal text.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v.IsInt ? v.Int.ToString(CultureInfo.InvariantCulture) : v.Text!;
    }

    /// <summary>True when the key holds a text, false for a number or a missing key: each key keeps
    /// its kind on disk, and tests look at it.</summary>
    internal bool HoldsText(string key) => values.TryGetValue(key, out var v) && !v.IsInt;

    public void SetInt(string key, int value) => Set(key, new PrefValue(true, value, null));

    public void SetString(string key, string value) => Set(key, new PrefValue(false, 0, value ?? ""));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (!values.Remove(key, out var old)) return;
        Spare(old);
        MarkDirty(key);
    }

    public void DeleteAll()
    {
        foreach (var value in values.Values) Spare(value);
        values.Clear();
        if (!Tracked) return;
        dirty.Clear();
        eraseAll = true;
        pending = true;
    }

    /// <summary>Erases every key and, once that is committed, the backup beside the file too, so the
    /// erased progress cannot come back from it.</summary>
    public void DeleteAllWithBackup()
    {
        DeleteAll();
        if (Tracked) eraseBackup = true;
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
        if (pending && Tracked)
        {
            // The frame loop is over: the last commit may wait for a lock as long as a player would.
            if (db != null) db.LockWait = Database.ClosingLockWait;
            Commit();
            if (pending) log.Warn($"store: could not save {DescribePending()} to {db?.Path ?? reopenPath} ({failure ?? Problem}); these changes are lost");
        }
        disposed = true;
        db?.Dispose();
    }

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing the value a key already has changes nothing on disk: no commit for it.
        if (values.TryGetValue(key, out var old))
        {
            if (old == value) return;
            Spare(old);
        }
        values[key] = value;
        unreadable?.Remove(key);
        MarkDirty(key);
    }

    void MarkDirty(string key)
    {
        if (!Tracked) return;
        dirty.Add(key);
        pending = true;
    }

    void Commit()
    {
        if (db == null && reopenPath != null && !disposed && !TryReopen())
        {
            retryInterval = Math.Min(retryInterval * 2, MaxRetryFrames);
            framesUntilRetry = retryInterval;
            return;
        }
        if (db == null || disposed)
        {
            pending = false;
            return;
        }
        var error = TryWrite(db);
        // A nearly full disk takes the commit once the journal has given its room back.
        if (error is SqliteException { SqliteErrorCode: 13 or 10 } && db.TruncateJournal()) error = TryWrite(db);
        if (error != null)
        {
            var e = error;
            // Everything stays pending in memory; the next attempt writes it all again.
            retryInterval = failing ? Math.Min(retryInterval * 2, MaxRetryFrames) : 1;
            framesUntilRetry = retryInterval;
            failure = Database.Describe(e);
            var problem = $"cannot save to {db.Path} ({failure})";
            if (!failing || problem != Problem)
            {
                if (!failing) savingNews++;
                failing = true;
                Problem = problem;
                log.Warn($"store: {Problem}; progress is kept in memory and saving is retried");
            }
            return;
        }
        if (eraseAll && eraseBackup) DeleteBackup(db.Path);
        dirty.Clear();
        eraseAll = false;
        eraseBackup = false;
        pending = false;
        if (failing)
        {
            failing = false;
            Problem = null;
            savingNews++;
            log.Info($"store: saving to {db.Path} works again");
        }
    }

    Exception? TryWrite(Database database)
    {
        try
        {
            database.Write(eraseAll, dirty, values);
            return null;
        }
        catch (Exception e) when (Database.IsStorageError(e))
        {
            return e;
        }
    }

    /// <summary>
    /// Opens the file again, quietly: its open's lines reach the log only when it works. True once
    /// the store writes to the file; a file that another copy of the game has taken meanwhile stays
    /// theirs, and this session plays on from memory.
    /// </summary>
    bool TryReopen()
    {
        var path = reopenPath!;
        var quiet = new GameLog();
        var opened = Open(path, quiet);
        if (opened.db == null)
        {
            opened.Dispose();
            if (!opened.HeldByAnotherCopy) return false;
            reopenPath = null;
            failing = false;
            pending = false;
            Problem = opened.Problem;
            log.Warn($"store: {Problem}; progress of this session is kept in memory only");
            return false;
        }
        foreach (var line in quiet.Lines)
        {
            if (line.StartsWith("warning: ", StringComparison.Ordinal)) log.Warn(line["warning: ".Length..]);
            else log.Info(line);
        }
        db = opened.db;
        opened.db = null;
        opened.Dispose();
        reopenPath = null;
        // What the file holds and this session did not touch stays as it is: the session may have
        // started without reading it, so an erase of everything is not carried over.
        eraseAll = false;
        return true;
    }

    void DeleteBackup(string path)
    {
        try
        {
            File.Delete(path + ".bak");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"store: could not delete the backup {path}.bak ({e.Message})");
        }
    }

    /// <summary>The keys still waiting for a commit, named up to a few.</summary>
    string DescribePending()
    {
        var names = dirty.Order(StringComparer.Ordinal).Take(NamedKeys).Select(k => $"'{k}'");
        var text = dirty.Count == 0 ? "" : $"{dirty.Count} {(dirty.Count == 1 ? "key" : "keys")} ({string.Join(", ", names)}{(dirty.Count > NamedKeys ? ", ..." : "")})";
        if (eraseAll) text = text.Length == 0 ? "the erase of every key" : "the erase of every key, then " + text;
        return text;
    }

    static Dictionary<string, PrefValue> NewMap() => new(StringComparer.Ordinal);

    /// <summary>A key's value: a number, or a text, given as a string or kept in a buffer of the
    /// store's own that is written again in place (<see cref="SetText"/>).</summary>
    internal readonly record struct PrefValue(bool IsInt, int Int, string? Stored, TextBuffer? Buffer = null)
    {
        /// <summary>The text as a string; a buffer's is made once per value it holds.</summary>
        public string? Text => Buffer != null ? Buffer.Text : Stored;

        /// <summary>The text without making a string of it.</summary>
        public ReadOnlySpan<char> Chars => Buffer != null ? Buffer.Chars : Stored.AsSpan();
    }
}
