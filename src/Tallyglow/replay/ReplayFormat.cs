namespace Tallyglow;

/// <summary>The sizes the replay format allows.</summary>
public static class ReplayFormat
{
    /// <summary>
    /// The most bytes a replay of so many turns takes: the header, and per turn a pair's drop and its
    /// turn end, with a power-up press, a second chance and a resume now and then to spare.
    /// </summary>
    public static int MaxBytesFor(int turns) => 160 + turns * 8;
}
