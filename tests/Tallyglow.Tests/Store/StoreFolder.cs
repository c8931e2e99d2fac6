using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Store;

/// <summary>A temporary folder of its own for one test's store files; removed afterwards.</summary>
sealed partial class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tallyglow-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        StorePath = Path.Combine(Root, "prefs.db");
    }

    public string Root { get; }
    public string StorePath { get; }
    public GameLog Log { get; } = new();

    public PrefStore Open() => PrefStore.Open(StorePath, Log);

    /// <summary>The lines the store wrote to the log.</summary>
    public string[] StoreLines() => Log.Lines.Where(l => l.Contains("store:", StringComparison.Ordinal)).ToArray();

    public string[] FilesStartingWith(string prefix) =>
        Directory.GetFiles(Root, prefix + "*").Select(Path.GetFileName).ToArray()!;

    /// <summary>Writes a store through the real code and closes it.</summary>
    public void Seed(params (string key, object value)[] entries)
    {
        using var store = Open();
        Assert.True(store.IsPersistent, store.Problem);
        foreach (var (key, value) in entries)
        {
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        try
        {
            if (!OperatingSystem.IsWindows())
                foreach (var dir in Directory.GetDirectories(Root, "*", SearchOption.AllDirectories).Append(Root))
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover temp folder is no reason to fail a test
        }
    }
}

/// <summary>Looks at a store file from outside, as the sqlite3 shell would.</summary>
static partial class RawStore
{
    public static SqliteConnection Connect(string path, SqliteOpenMode mode = SqliteOpenMode.ReadOnly)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        connection.Open();
        return connection;
    }

    public static List<(string key, object? intValue, object? textValue)> Rows(string path)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, int_value, text_value FROM prefs ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, object?, object?)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetValue(1), reader.IsDBNull(2) ? null : reader.GetValue(2)));
        return rows;
    }

    public static object? Scalar(string path, string sql)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static void Execute(string path, string sql)
    {
        using var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>
/// Runs code with the file permissions of an ordinary user. Tests often run as root, for whom
/// read-only modes mean nothing; on Linux the file-system user id is per thread, so this thread
/// alone becomes "nobody" for the call, which also drops root's permission overrides.
/// </summary>
static partial class AsOrdinaryUser
{
    const int Nobody = 65534;

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();

    [LibraryImport("libc", EntryPoint = "setfsuid")]
    private static partial int SetFileSystemUserId(int uid);

    public static T Run<T>(Func<T> action)
    {
        if (!OperatingSystem.IsLinux() || GetEffectiveUserId() != 0) return action();
        var previous = SetFileSystemUserId(Nobody);
        try
        {
            return action();
        }
        finally
        {
            _ = SetFileSystemUserId(previous); // it answers with the id it replaces: ours, Nobody
        }
    }

    /// <summary>Makes sure a file or folder really is out of reach for writing before a test relies
    /// on it.</summary>
    public static void AssertReadOnly(string path) => Run(() =>
    {
        try
        {
            if (Directory.Exists(path))
            {
                var probe = Path.Combine(path, "write-probe-" + Guid.NewGuid().ToString("N"));
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                using var _ = File.OpenWrite(path);
            }
            Assert.Fail($"the test cannot make {path} read-only here");
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    });
}

/// <summary>A fact about file permissions or processes that only Linux runs here.</summary>
sealed partial class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux file modes and signals";
    }
}
