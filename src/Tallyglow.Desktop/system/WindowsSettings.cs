/*
 * Asks Windows for three settings through SystemParametersInfo and hands the answers to
 * SystemAccessibility in a single Update, on the calling thread. Flag covers the two settings that
 * come back as a plain integer; high contrast fills a struct, so it has an overload of its own. A
 * query that fails gives null, meaning unknown, not false.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>Windows' own accessibility settings: "Show animations", high contrast, and whether a screen reader says it runs.</summary>
[SupportedOSPlatform("windows")]
static partial class WindowsSettings
{
    const uint SpiGetHighContrast = 0x0042, SpiGetScreenReader = 0x0046, SpiGetClientAreaAnimation = 0x1042;
    const uint HcfHighContrastOn = 0x1;

    [StructLayout(LayoutKind.Sequential)]
    struct HighContrast
    {
        public uint Size;
        public uint Flags;
        public nint DefaultScheme;
    }

    public static void Read(SystemAccessibility into, GameLog log)
    {
        bool? animations = Flag(SpiGetClientAreaAnimation);
        bool? reader = Flag(SpiGetScreenReader);
        // Windows expects the struct's own size in its first field, so Size is set before the
        // call.
        var hc = new HighContrast { Size = (uint)Marshal.SizeOf<HighContrast>() };
        bool? contrast = SystemParametersInfo(SpiGetHighContrast, hc.Size, ref hc, 0) ? (hc.Flags & HcfHighContrastOn) != 0 : null;
        // Windows says whether animations are on and Update takes whether to reduce motion, so
        // true goes in as false and null stays null.
        into.Update(animations is bool a ? !a : null, contrast, null, reader);
        log.Info("system settings: " + into);
    }

    static bool? Flag(uint action)
    {
        int value = 0;
        return SystemParametersInfo(action, 0, ref value, 0) ? value != 0 : null;
    }

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, ref int value, uint winIni);

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, ref HighContrast value, uint winIni);
}
