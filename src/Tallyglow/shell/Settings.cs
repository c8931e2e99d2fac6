using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// A settings record with the mode flag (the rules read the flag from GameManager, not from here), and
/// the player's "Reduce motion" switch, which the board effects ask before they move anything.
/// </summary>
public sealed class Settings
{
    public bool mergeThreeSevens;

    /// <summary>A switch flag of our own: 1 on; absent or anything else off.</summary>
    public const string ReduceMotionKey = "ReduceMotion";

    /// <summary>
    /// With reduced motion the combo banner, the blast rings and the merge hops fade where they stand
    /// instead of sliding, growing or travelling; each takes exactly as long as its moving form.
    /// </summary>
    public static bool ReduceMotion => Engine.Current is { } e && e.Store.GetInt(ReduceMotionKey) == 1;

    /// <summary>Stores the switch; a value the store already holds is not written again.</summary>
    public static void SetReduceMotion(bool on)
    {
        var store = Engine.Current?.Store;
        if (store == null || (store.HasKey(ReduceMotionKey) && ReduceMotion == on)) return;
        store.SetInt(ReduceMotionKey, on ? 1 : 0);
    }
}
