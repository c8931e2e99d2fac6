/*
 * Drives one PrefStore through a fixed sequence of disk states and prints a "name: value" line for
 * each thing it sees. Run moves between the states with one filler file: Fill writes it until no
 * room is left, and deleting it gives the room back. The log is printed after the store has
 * closed, so lines written during closing are included, and a second store on the same path then
 * shows which values reached the disk.
 */
using System.Globalization;
using Tallyglow.Platform;

/// <summary>A store on a disk with little room: it keeps saving, then the disk fills, then room comes
/// back, then the disk fills once more before the program closes.</summary>
static class FullDisk
{
    const int Keys = 49;
    const int Saves = 2000;

    public static int Run(string storePath, string fillerPath)
    {
        var log = new GameLog();
        var text = new string('x', 200);
        using (var store = PrefStore.Open(storePath, log))
        {
            Say("opened", store.IsPersistent);

            // a disk with less room than SQLite's default journal
            var saved = 0;
            for (; saved < Saves; saved++)
            {
                // The same 49 keys are rewritten each round, so the live data stays near 10 KB
                // while 2000 rounds write about 20 MB in all.
                for (var i = 0; i < Keys; i++) store.SetString($"k{i:D2}", text + saved);
                store.Save();
                if (!store.IsPersistent) break;
            }
            Say("saves", saved);
            Say("journal bytes", new FileInfo(storePath + "-wal").Length);

            Fill(fillerPath);
            for (var i = 0; i < 100; i++) store.SetString($"big{i:D3}", new string('y', 4000) + i);
            store.Save();
            for (var frame = 0; frame < 600; frame++) store.CommitIfDirty();
            Say("full: persistent", store.IsPersistent);
            Say("full: problem", store.Problem);

            File.Delete(fillerPath);
            var frames = 0;
            for (; frames < 2000 && !store.IsPersistent; frames++) store.CommitIfDirty();
            Say("room again: persistent", store.IsPersistent);
            Say("room again: frames", frames);

            Fill(fillerPath);
            // No Save follows, so closing the store has to deal with these values on a full disk.
            for (var i = 0; i < 100; i++) store.SetString($"late{i:D3}", new string('z', 8000) + i);
        }
        foreach (var line in log.Lines) Say("log", line);

        File.Delete(fillerPath);
        using (var reopened = PrefStore.Open(storePath, new GameLog()))
        {
            Say("reopened: big099", reopened.GetString("big099").EndsWith("99", StringComparison.Ordinal));
            Say("reopened: late000", reopened.HasKey("late000"));
            // True only if the first loop ran all its rounds, as it expects the suffix 1999.
            Say("reopened: k00", reopened.GetString("k00") == text + (Saves - 1));
        }
        return 0;
    }

    static void Fill(string path)
    {
        // Each chunk is flushed to disk so that running out of room surfaces inside the loop, as
        // the IOException that ends it.
        var chunk = new byte[16 * 1024];
        using var filler = new FileStream(path, FileMode.Create, FileAccess.Write);
        try
        {
            while (true)
            {
                filler.Write(chunk);
                filler.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // the disk is full
        }
    }

    static void Say(string name, object? value) =>
        Console.Out.WriteLine($"{name}: {Convert.ToString(value, CultureInfo.InvariantCulture)}");
}
