using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tallyglow.Desktop;

/// <summary>
/// Sees every mouse button change as it happens. raylib only keeps the button state per frame, so a
/// click pressed and released between two frames (a touchpad tap, a fast click) never shows up in
/// IsMouseButtonPressed. raylib's window layer takes a button callback; we put ours in front of
/// raylib's, note each change with the pointer position of that moment, and hand it on.
/// </summary>
/// <remarks>
/// raylib's copy of the window layer is linked in without exports. On Linux the library keeps its
/// symbol table, so we find the callback setter at the same distance from an exported function as
/// in the file, and prove at once that it is one: it must hand back raylib's own callback, then ours.
/// When anything about that is not as expected the hook is not installed, the host says so in a
/// warning and reads the per-frame state instead; a window test clicks within one frame.
/// </remarks>
public static unsafe class MouseButtonHook
{
    public readonly record struct Change(bool Pressed, int Button, Vector2 Position);

    const int Capacity = 64;
    static readonly Change[] queue = new Change[Capacity];
    static int head, count;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    public static bool Installed { get; private set; }

    /// <summary>The <see cref="Problem"/> where the hook is not meant to work.</summary>
    public const string OnlyOnLinux = "only on Linux";

    /// <summary>Why the hook is not installed, for the log; null when it is.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Puts the hook in front of raylib's callback; call after the window is open.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux())
        {
            Problem = OnlyOnLinux;
            return false;
        }
        try
        {
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                Problem = "no window handle";
                return false;
            }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib)
                || !NativeLibrary.TryGetExport(lib, "InitWindow", out nint initWindow))
            {
                Problem = "raylib's library not found";
                return false;
            }
            var (path, start, end) = MappingOf(initWindow);
            if (path == null)
            {
                Problem = "raylib's library file not found";
                return false;
            }
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols == null || symbols[0] == 0 || symbols[1] == 0)
            {
                Problem = "raylib's library has no symbol table";
                return false;
            }
            nint setter = initWindow - (nint)symbols[0] + (nint)symbols[1];
            if (setter < start || setter >= end)
            {
                Problem = "symbol outside raylib's code";
                return false;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
            var before = set(window, ours);
            // Proof that this is the window layer's setter at work: it handed back raylib's own
            // callback (code of raylib's library), and asked again it hands back ours.
            bool raylibs = (nint)before >= start && (nint)before < end;
            var again = set(window, ours);
            if (!raylibs || (nint)again != (nint)ours)
            {
                if (raylibs) set(window, before);
                Problem = raylibs ? "the callback did not stay set" : "the setter did not hand back raylib's callback";
                return false;
            }
            previous = before;
            Installed = true;
            Problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or DllNotFoundException or EntryPointNotFoundException)
        {
            Problem = e.Message;
            return false;
        }
    }

    /// <summary>Forgets the window the hook was put on (it is closing); a new window needs a new <see cref="Install"/>.</summary>
    public static void Forget()
    {
        Installed = false;
        previous = null;
        head = count = 0;
    }

    /// <summary>Hands out the changes seen since the last call, oldest first.</summary>
    public static bool TryDequeue(out Change change)
    {
        if (count == 0)
        {
            change = default;
            return false;
        }
        change = queue[head];
        head = (head + 1) % Capacity;
        count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // action: 1 press, 0 release (2 would be a repeat, which buttons do not send)
        if (action is 0 or 1 && button is 0 or 1)
        {
            if (count == Capacity)
            {
                head = (head + 1) % Capacity; // a frame that long: drop the oldest
                count--;
            }
            queue[(head + count) % Capacity] = new Change(action == 1, button, Raylib.GetMousePosition());
            count++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>The file and the executable range of the mapping that holds an address, from /proc/self/maps.</summary>
    static (string? path, nint start, nint end) MappingOf(nint address)
    {
        string? path = null;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            nint s = (nint)Convert.ToInt64(range[0], 16), e = (nint)Convert.ToInt64(range[1], 16);
            if (address >= s && address < e && parts[1].Contains('x'))
            {
                path = parts[5].Trim();
                return (File.Exists(path) ? path : null, s, e);
            }
        }
        return (path, 0, 0);
    }
}

/// <summary>Reads values of named symbols from the symbol table of an ELF64 little-endian file.</summary>
internal static class ElfSymbols
{
    public static ulong[]? Read(string path, params string[] names)
    {
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return null;
        var span = f.AsSpan();
        ulong shoff = Read64(span, 0x28);
        int shentsize = Read16(span, 0x3A), shnum = Read16(span, 0x3C);
        if (shoff == 0 || shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)f.Length) return null;

        var values = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, n => System.Text.Encoding.ASCII.GetBytes(n));
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            if (Read32(span, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong off = Read64(span, sh + 0x18), size = Read64(span, sh + 0x20), entsize = Read64(span, sh + 0x38);
            int link = (int)Read32(span, sh + 0x28);
            if (entsize < 24 || link >= shnum || off + size > (ulong)f.Length) return null;
            int strSh = (int)shoff + link * shentsize;
            ulong strOff = Read64(span, strSh + 0x18), strSize = Read64(span, strSh + 0x20);
            if (strOff + strSize > (ulong)f.Length) return null;
            var strings = span.Slice((int)strOff, (int)strSize);
            for (ulong s = off; s + 24 <= off + size; s += entsize)
            {
                uint nameAt = Read32(span, (int)s);
                byte info = f[(int)s + 4];
                if ((info & 0xF) != 2 || nameAt >= strSize) continue; // STT_FUNC only
                var rest = strings[(int)nameAt..];
                int len = rest.IndexOf((byte)0);
                if (len < 0) continue;
                var name = rest[..len];
                for (int k = 0; k < names.Length; k++)
                    if (values[k] == 0 && name.SequenceEqual(wanted[k]))
                        values[k] = Read64(span, (int)s + 8);
            }
            return values;
        }
        return null;
    }

    static ushort Read16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    static uint Read32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    static ulong Read64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
