namespace Tallyglow.Platform;

/// <summary>
/// PCG32 (PCG-XSH-RR, 64-bit state, 32-bit output), as published by M. E. O'Neill (pcg-random.org):
/// the state steps as state * 6364136223846793005 + inc, and the output is the old state's high bits,
/// xor-shifted and rotated. <c>inc</c> is odd and picks one of 2^63 independent streams. Written out
/// here so a seed plays the same on every runtime and every machine, for as long as the game exists.
/// </summary>
public struct Pcg32
{
    const ulong Multiplier = 6364136223846793005UL;

    public ulong State;
    public ulong Increment;

    /// <summary>Seeded as the reference pcg32_srandom_r(initState, initSequence).</summary>
    public Pcg32(ulong initState, ulong initSequence)
    {
        State = 0;
        Increment = (initSequence << 1) | 1;
        NextUInt();
        State += initState;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = State;
        State = unchecked(old * Multiplier + Increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>A whole number from 0 up to bound, bound excluded, without bias (the reference pcg32_boundedrand_r).</summary>
    public uint NextBounded(uint bound)
    {
        if (bound <= 1) return 0;
        uint threshold = unchecked(0u - bound) % bound;
        while (true)
        {
            uint r = NextUInt();
            if (r >= threshold) return r % bound;
        }
    }

    /// <summary>
    /// SplitMix64's finaliser (Steele, Lea, Flood 2014): spreads a small seed over all 64 bits, so the
    /// streams of neighbouring seeds start far apart.
    /// </summary>
    public static ulong Mix(ulong z)
    {
        z = unchecked(z + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }
}
