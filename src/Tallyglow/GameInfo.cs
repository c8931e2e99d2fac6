/*
 * Holds the game's title as a constant.
 */
namespace Tallyglow;

public static class GameInfo
{
    /// <summary>
    /// Compiled into referencing assemblies, so rebuild those after changing it.
    /// </summary>
    public const string Title = "Tallyglow";
}
