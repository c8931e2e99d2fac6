using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tallyglow.Platform;

/// <summary>
/// The lock file beside the store, held (an exclusive flock on Linux and macOS, an unshared open on
/// Windows) while the game runs, and deleted when the game closes cleanly.
/// </summary>
/// <remarks>
/// Deleting a lock file opens a race that a lock file left in place does not have: a second copy may
/// have opened the file just before it was deleted and take its lock just after, holding a lock on a
/// file no longer there while a third copy creates a new one and locks that. So on Linux the file is
/// deleted only while it is still held, and a copy that has taken the lock checks that the path still
/// names the file it locked (the same inode), and tries again when it does not. Windows cannot delete a
/// file another program holds open, so there the file goes once it is closed, unless a second copy
/// already holds it. Elsewhere (macOS) the file stays, as a file left by a crash does everywhere: it
/// costs nothing, since only a held lock counts.
/// </remarks>
static partial class StoreLockFile
{
    /// <summary>Opens and locks the file; throws as a FileStream does when another program holds it.
    /// <paramref name="locked"/> lets a test act between the locking and the check.</summary>
    public static FileStream Take(string path, Action? locked = null)
    {
        for (var attempt = 0; ; attempt++)
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            locked?.Invoke();
            // a copy that was closing deleted the file under us: its name may now be another file's
            if (attempt >= 10 || SameFile(file.SafeFileHandle, path) != false) return file;
            file.Dispose();
        }
    }

    /// <summary>Deletes the file where that is safe (see the remarks) and lets go of the lock.</summary>
    public static void Release(FileStream? file)
    {
        if (file == null) return;
        var path = file.Name;
        try
        {
            if (OperatingSystem.IsLinux() && SameFile(file.SafeFileHandle, path) == true) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a lock file left in place does no harm
        }
        file.Dispose();
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // another copy has it open: it is that copy's lock now
        }
    }

    const int AtFdCwd = -100;
    const int AtEmptyPath = 0x1000;
    const uint StatxIno = 0x100;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    /// <summary>True when the path names the open file, false when it names another one or none, null
    /// when this system cannot tell (only Linux can, here).</summary>
    internal static unsafe bool? SameFile(SafeFileHandle handle, string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // struct statx has the same layout on every Linux architecture: stx_ino is the u64 at 32,
        // the device's major and minor numbers the u32s at 136 and 140
        var open = stackalloc byte[256];
        var named = stackalloc byte[256];
        try
        {
            if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxIno, open) != 0) return null;
            if (Statx(AtFdCwd, path, 0, StatxIno, named) != 0) return false;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return *(ulong*)(open + 32) == *(ulong*)(named + 32)
            && *(uint*)(open + 136) == *(uint*)(named + 136)
            && *(uint*)(open + 140) == *(uint*)(named + 140);
    }
}
