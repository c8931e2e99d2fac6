using System.Globalization;
using Tallyglow.Platform;

/// <summary>A store opened on a disk with only a little room left: it saves what a game saves, then
/// room comes back. Prints what it saw, one "name: value" line each.</summary>
static class LittleRoom
{
    const int Saves = 300;

    public static int Run(string storePath, string fillerPath, int freeKiB)
    {
        var log = new GameLog();
        // a player's store from earlier runs, then a disk that fills up
        using (var earlier = PrefStore.Open(storePath, new GameLog()))
        {
            WriteTurn(earlier, 0);
            earlier.SetInt("coins", 1500);
        }
        Fill(fillerPath, freeKiB);
        int saved = 0;
        using (var store = PrefStore.Open(storePath, log))
        {
            Say("opened", store.IsPersistent);
            for (var turn = 0; turn < Saves; turn++)
            {
                WriteTurn(store, turn);
                store.Save();
                if (store.IsPersistent) saved++;
                store.CommitIfDirty();
            }
            Say("saves", saved);
            Say("files", string.Join(",", Directory.GetFiles(Path.GetDirectoryName(storePath)!).Select(f => $"{Path.GetFileName(f)}={new FileInfo(f).Length}")));
            var leftovers = Directory.GetFiles(Path.GetDirectoryName(storePath)!, "*.tmp*").Select(Path.GetFileName).ToArray();
            Say("leftovers", leftovers.Length == 0 ? "none" : string.Join(",", leftovers));

            File.Delete(fillerPath);
            var frames = 0;
            for (; frames < 2000 && !store.IsPersistent; frames++)
            {
                store.SetInt("score", Saves + frames);
                store.CommitIfDirty();
            }
            Say("room again: persistent", store.IsPersistent);
            store.SetInt("coins", 1600);
        }
        foreach (var line in log.Lines) Say("log", line);
        using (var reopened = PrefStore.Open(storePath, new GameLog()))
        {
            Say("reopened: persistent", reopened.IsPersistent);
            Say("reopened: coins", reopened.GetInt("coins"));
            Say("reopened: cell00", reopened.HasKey("cell00"));
        }
        return 0;
    }

    /// <summary>A game's turn: the board's 45 cells, the score and the times.</summary>
    static void WriteTurn(PrefStore store, int turn)
    {
        for (var i = 0; i < 45; i++) store.SetString($"cell{i:D2}", ((turn + i) % 9).ToString(CultureInfo.InvariantCulture));
        store.SetInt("score", turn);
        store.SetString("saved at", $"01/02/2027 20:{turn % 60:D2}:00");
    }

    /// <summary>Fills the disk, then gives back all but the room asked for.</summary>
    static void Fill(string path, int freeKiB)
    {
        var chunk = new byte[4 * 1024];
        using var filler = new FileStream(path, FileMode.Create, FileAccess.Write);
        long written = 0;
        try
        {
            while (true)
            {
                filler.Write(chunk);
                filler.Flush(flushToDisk: true);
                written += chunk.Length;
            }
        }
        catch (IOException)
        {
            // the disk is full
        }
        filler.SetLength(Math.Max(0, written - freeKiB * 1024L));
    }

    static void Say(string name, object? value) =>
        Console.Out.WriteLine($"{name}: {Convert.ToString(value, CultureInfo.InvariantCulture)}");
}
