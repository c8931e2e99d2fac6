namespace Tallyglow;

/// <summary>The sizes the replay format allows.</summary>
public static class ReplayFormat
{
    /// <summary>
    /// The bytes a replay of so many turns is held to: the header, and per turn a pair's drop and its
    /// turn end, with a power-up, a second chance and a resume now and then to spare (a player who buys
    /// several power-ups a turn goes past it by 2 bytes each, and the file is read all the same).
    /// </summary>
    public static int MaxBytesFor(int turns) => 160 + turns * 8;
}
