namespace Tallyglow.Platform;

/// <summary>
/// A seeded random source of the game, on our own generator (<see cref="Pcg32"/>): a seed and a stream
/// number give the same numbers on every runtime. Its state can be read and set, so a saved game can
/// go on drawing where it stopped.
/// </summary>
public sealed class GameRandom
{
    Pcg32 generator;

    public GameRandom(long seed, ulong stream = 0)
    {
        generator = new Pcg32(Pcg32.Mix(unchecked((ulong)seed) ^ Pcg32.Mix(stream)), stream);
    }

    /// <summary>The stream number this source draws from.</summary>
    public ulong Stream => generator.Increment >> 1;

    /// <summary>Where the generator stands: setting it back replays the same draws.</summary>
    public ulong State
    {
        get => generator.State;
        set => generator.State = value;
    }

    /// <summary>A whole number from lo up to hi, hi excluded; lo itself when hi is not above lo.</summary>
    public int Range(int lo, int hi) => hi <= lo ? lo : (int)(lo + (long)generator.NextBounded((uint)((long)hi - lo)));

    /// <summary>A fraction from 0 up to 1, 1 excluded, in steps of 2^-24.</summary>
    public float Value() => (generator.NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>The next 32 raw bits.</summary>
    public uint NextUInt() => generator.NextUInt();
}
