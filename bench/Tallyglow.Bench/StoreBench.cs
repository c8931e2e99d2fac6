/*
 * Times saves of 49 keys in a temporary folder that it tries to delete at the end. Run first
 * drives PrefStore, then times commits with nothing left to write, and last has RawSaves repeat
 * the same upserts on a database of its own. Both sides drop their first 1000 rounds and give the
 * remaining 2000 times to Report, which prints median, p99 and maximum. If the store is not
 * persistent, neither side is measured.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tallyglow.Platform;

namespace Tallyglow.Bench;

/// <summary>
/// The cost of saving: one 49-key save through the store (the writes, then Save() with its commit),
/// next to the same transaction written straight through SQLite as a baseline, and what the
/// end-of-frame commit costs on a frame that wrote nothing.
/// </summary>
public static class StoreBench
{
    const int Keys = 49;
    const int Saves = 2000;
    // long enough for tiered compilation to settle, so the first measured side is not the slower one
    const int Warmup = 1000;
    const int CleanFrames = 100_000;

    public static void Run(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyglow-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var names = Enumerable.Range(0, Keys).Select(i => $"k{i:D2}").ToArray();
            // Formatted ahead, one text for each round, so that number formatting adds neither
            // time nor allocations to the measured saves.
            var texts = Enumerable.Range(0, Saves + Warmup + 1).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

            using var log = new GameLog();
            using (var store = PrefStore.Open(Path.Combine(folder, "prefs.db"), log))
            {
                if (!store.IsPersistent)
                {
                    output.WriteLine($"store save: not measured, the store runs from memory ({store.Problem})");
                    return;
                }
                var times = new double[Saves];
                long commitBytes = 0;
                for (var n = 0; n < Saves + Warmup; n++)
                {
                    var start = Stopwatch.GetTimestamp();
                    // Even keys take an int (25 of them) and odd keys a string (24). The value
                    // follows n, so a key never gets the value of the round before.
                    for (var i = 0; i < Keys; i++)
                    {
                        if (i % 2 == 0) store.SetInt(names[i], n);
                        else store.SetString(names[i], texts[n]);
                    }
                    // The timer started before the writes, but bytes are counted from here, so the
                    // allocation figure covers Save() alone.
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    store.Save();
                    if (n >= Warmup) commitBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                    if (n >= Warmup) times[n - Warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                // Checked again because a store that opened as persistent can stop being so during
                // the loop; the times are still reported, after this notice.
                if (!store.IsPersistent) output.WriteLine($"store save: a save failed ({store.Problem})");
                Report(output, "store save, 49 keys (WAL, synchronous=FULL)", times);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store save: its commit allocates {(double)commitBytes / Saves:0.#} bytes"));

                // Unmeasured calls first, so that the counted ones below start warm and with
                // nothing pending.
                for (var i = 0; i < 1000; i++) store.CommitIfDirty();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var cleanStart = Stopwatch.GetTimestamp();
                for (var i = 0; i < CleanFrames; i++) store.CommitIfDirty();
                var cleanTime = Stopwatch.GetElapsedTime(cleanStart);
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"store CommitIfDirty with nothing written: {(double)allocated / CleanFrames:0.##} bytes allocated per call, {cleanTime.TotalNanoseconds / CleanFrames:0.#} ns per call"));
            }

            // The store's using block has ended, so it is disposed before the baseline runs.
            Report(output, "baseline: 49 upserts in one transaction, one prepared command, straight through SQLite",
                RawSaves(Path.Combine(folder, "raw.db"), names, texts));
        }
        finally
        {
            // Pooled connections keep their database files open, which can stop the folder from
            // being deleted.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    static double[] RawSaves(string path, string[] names, string[] texts)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            // The journal settings match those in the store's report label. With WAL and FULL,
            // SQLite syncs the log at each commit, so that wait is part of each time.
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; " +
                "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";
            setup.ExecuteNonQuery();
        }
        using var upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, int_value, text_value) VALUES ($key, $int, $text) " +
            "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";
        // The parameter objects are kept so that each upsert only swaps values and the statement
        // is prepared once.
        var key = upsert.Parameters.Add("$key", SqliteType.Text);
        var number = upsert.Parameters.Add("$int", SqliteType.Integer);
        var text = upsert.Parameters.Add("$text", SqliteType.Text);
        key.Value = ""; number.Value = 0; text.Value = "";
        upsert.Prepare();

        var times = new double[Saves];
        for (var n = 0; n < Saves + Warmup; n++)
        {
            var start = Stopwatch.GetTimestamp();
            // Not deferred: the write lock is taken at the start instead of at the first upsert.
            using (var tx = connection.BeginTransaction(deferred: false))
            {
                // Microsoft.Data.Sqlite refuses to execute a command whose Transaction is not the
                // connection's open one, so it is set anew each round.
                upsert.Transaction = tx;
                for (var i = 0; i < names.Length; i++)
                {
                    key.Value = names[i];
                    // Same split as the store loop: one value column is filled and the other set
                    // to NULL.
                    number.Value = i % 2 == 0 ? n : DBNull.Value;
                    text.Value = i % 2 == 0 ? DBNull.Value : texts[n];
                    upsert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            if (n >= Warmup) times[n - Warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return times;
    }

    static void Report(TextWriter output, string what, double[] times)
    {
        // Sorts the caller's array in place; At and the maximum below rely on that order.
        Array.Sort(times);
        // Nearest rank: with 2000 times, 0.5 gives index 999 and 0.99 gives index 1979.
        double At(double q) => times[Math.Min(times.Length - 1, (int)Math.Ceiling(q * times.Length) - 1)];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {At(0.5):0.000} ms, p99 {At(0.99):0.000} ms, max {times[^1]:0.000} ms over {times.Length} saves"));
    }
}
