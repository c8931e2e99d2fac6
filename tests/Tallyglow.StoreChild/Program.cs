using System.Globalization;
using Tallyglow.Platform;

// soak: saves the same set of keys over and over, every key of one save carrying the same
// generation number, and prints each generation once its commit has returned. The crash test kills
// this process at random moments and checks that a reopened store still holds one whole generation.
//
// fulldisk: plays a store through a small disk filling up and emptying again (the test runs it on a
// tmpfs of its own) and prints what it saw, one "name: value" line each.
//
// littleroom: opens a store where only a few KiB are free, saves as a game does, then room comes back.
//
//   Tallyglow.StoreChild soak <store file>
//   Tallyglow.StoreChild fulldisk <store file> <filler file>
//   Tallyglow.StoreChild littleroom <store file> <filler file> <KiB left free>

if (args is ["fulldisk", var storePath, var fillerPath]) return FullDisk.Run(storePath, fillerPath);
if (args is ["littleroom", var smallStore, var smallFiller, var freeKiB])
    return LittleRoom.Run(smallStore, smallFiller, int.Parse(freeKiB, CultureInfo.InvariantCulture));
if (args.Length != 2 || args[0] != "soak")
{
    Console.Error.WriteLine("usage: Tallyglow.StoreChild soak <store file> | fulldisk <store file> <filler file>");
    return 2;
}

using var log = new GameLog();
using var store = PrefStore.Open(args[1], log);
if (!store.IsPersistent)
{
    Console.Error.WriteLine($"store is not persistent: {store.Problem}");
    return 1;
}

var generation = store.GetInt(SoakKeys.Name(0));
while (true)
{
    generation++;
    for (var i = 0; i < SoakKeys.Count; i++)
    {
        if (i % 2 == 0) store.SetInt(SoakKeys.Name(i), generation);
        else store.SetString(SoakKeys.Name(i), generation.ToString(CultureInfo.InvariantCulture));
    }
    store.Save();
    if (!store.IsPersistent)
    {
        Console.Error.WriteLine($"save failed: {store.Problem}");
        return 1;
    }
    Console.Out.WriteLine(generation.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}

static class SoakKeys
{
    public const int Count = 49;
    static readonly string[] names = Enumerable.Range(0, Count).Select(i => $"k{i:D2}").ToArray();
    public static string Name(int i) => names[i];
}
