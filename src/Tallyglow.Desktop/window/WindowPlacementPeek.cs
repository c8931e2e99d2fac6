using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The remembered window, read from a copy of the store file's values without opening the store: the
/// store's full open (its checks, the write probe, the backup) can then run beside the window's
/// opening instead of before it.
/// </summary>
public static class WindowPlacementPeek
{
    /// <summary>
    /// The placement stored in the file at <paramref name="path"/>, or null when there is none or the
    /// file cannot be read this way.
    /// </summary>
    public static WindowState? Read(string? path, GameLog log)
    {
        if (path == null) return null;
        using var found = PrefStore.Peek(path, log);
        return found == null ? null : WindowPlacement.Read(found, log);
    }
}
