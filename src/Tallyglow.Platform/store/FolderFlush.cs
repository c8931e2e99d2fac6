using System.Runtime.InteropServices;

namespace Tallyglow.Platform;

/// <summary>
/// Makes a rename in a folder durable: a rename is a change of the folder, and until the folder itself
/// is flushed a power cut can bring back the old name, or neither. .NET has no call for it, so on Linux
/// and macOS the folder is opened read-only and fsync'd through libc. Windows has no such call for a
/// folder; there it does nothing.
/// </summary>
static class FolderFlush
{
    const int ReadOnly = 0; // O_RDONLY, the same on every POSIX system

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);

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
