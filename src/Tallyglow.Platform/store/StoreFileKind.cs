using System.Runtime.InteropServices;

namespace Tallyglow.Platform;

/// <summary>
/// What a store path names on disk. SQLite would hang on a named pipe, play from memory on a folder
/// and write a database over a device: the store and the command line look first.
/// </summary>
public static partial class StoreFileKind
{
    /// <summary>The final target of a link (of any chain of links), or the path as it is.</summary>
    public static string RealPath(string full)
    {
        var info = new FileInfo(full);
        if (info.LinkTarget == null) return full;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
    }

    /// <summary>Null when the path is a regular file or nothing at all; otherwise what it is
    /// ("a directory", "a named pipe", ...), following links.</summary>
    public static string? NotARegularFile(string path)
    {
        if (OperatingSystem.IsLinux()) return LinuxKind(path);
        return Directory.Exists(path) ? "a directory" : null;
    }

    const int AtFdCwd = -100;
    const uint StatxType = 1;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    static unsafe string? LinuxKind(string path)
    {
        // struct statx has the same layout on every Linux architecture; stx_mode is the u16 at 28.
        var buffer = stackalloc byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
                return Directory.Exists(path) ? "a directory" : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return Directory.Exists(path) ? "a directory" : null;
        }
        var mode = *(ushort*)(buffer + 28);
        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "a directory",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }
}
