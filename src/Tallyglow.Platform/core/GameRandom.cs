namespace Tallyglow.Platform;

/// <summary>The game's random source: seeded, so a seed replays the same game.</summary>
public sealed class GameRandom
{
    readonly Random random;

    public GameRandom(int seed) => random = new Random(seed);

    /// <summary>A whole number from lo up to hi, hi excluded; lo itself when hi is not above lo.</summary>
    public int Range(int lo, int hi) => hi <= lo ? lo : random.Next(lo, hi);

    /// <summary>A fraction from 0 to 1.</summary>
    public float Value() => (float)random.NextDouble();
}
