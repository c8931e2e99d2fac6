namespace Tallyglow.Desktop;

/// <summary>
/// Hands the garbage of a scene load back once the new scene stands. The frame loop allocates nothing
/// and a turn very little, so the runtime, whose first collection waits for tens of megabytes sized
/// for its machine's caches rather than for a game, would otherwise let minutes of a game's litter
/// (and the start-up's) stay resident. Every new game loads its scene again, so this runs once a game,
/// while the board is still being dealt.
/// </summary>
public sealed class SceneGarbage
{
    /// <summary>Frames after a load before the collection: the new scene's first frames make their own litter.</summary>
    const int SettleFrames = 30;

    readonly Action collect;
    int seenLoads;
    int countdown = -1;

    public SceneGarbage() : this(CollectAll)
    {
    }

    /// <summary>With another way to collect, for tests.</summary>
    public SceneGarbage(Action collect) => this.collect = collect;

    /// <summary>Called once a frame with the scene manager's count of loads.</summary>
    public void Frame(int loadCount)
    {
        if (loadCount != seenLoads)
        {
            seenLoads = loadCount;
            countdown = SettleFrames;
        }
        if (countdown < 0 || countdown-- > 0) return;
        collect();
    }

    // a full, compacting collection that also gives the emptied memory back to the system: 2 to 4 ms
    // here, once a game; one in the background would leave that memory resident
    static void CollectAll() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
