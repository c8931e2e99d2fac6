using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The number a block stands for, as a number. The block's object name only shows it: a drop hands the
/// names on to the board, and everything else reads the number here.
/// </summary>
public sealed class BlockNumber : Component
{
    /// <summary>The number the block shows; 0 for the bomb and for a block not dressed yet.</summary>
    public int number;

    /// <summary>The block is the bomb.</summary>
    public bool bomb;

    /// <summary>The number of a block object; 0 when it is no numbered block.</summary>
    public static int Of(SceneObject? block) => block?.GetComponent<BlockNumber>() is { bomb: false } n ? n.number : 0;

    /// <summary>Whether a block object is the bomb.</summary>
    public static bool IsBomb(SceneObject? block) => block?.GetComponent<BlockNumber>() is { bomb: true };
}
