using System.Runtime.InteropServices;

namespace Tallyglow.Platform;

/// <summary>
/// Makes a rename in a folder durable: a rename is a change of the folder, and until the folder itself
/// is flushed a power cut can bring back the old name, or neither. .NET has no call for it, so on Linux
/// and macOS the folder is opened read-only and fsync'd through libc. Windows has no such call for a
/// folder; there it does nothing.
/// </summary>
static partial class FolderFlush
{
    const int ReadOnly = 0; // O_RDONLY, the same on every POSIX system

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    /// <summary>Flushes the folder holding <paramref name="file"/>; false (and nothing else) when it
    /// could not, since a rename already done is not undone by a flush that failed.</summary>
    public static bool Of(string file)
    {
        if (OperatingSystem.IsWindows()) return true;
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (string.IsNullOrEmpty(folder)) return false;
        try
        {
            int fd = Open(folder, ReadOnly);
            if (fd < 0) return false;
            try
            {
                return Fsync(fd) == 0;
            }
            finally
            {
                Close(fd);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }
}
