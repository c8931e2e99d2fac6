using System.Runtime.InteropServices;
using Raylib_cs;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The letter the keyboard's layout puts on a key. raylib names keys by their place on a US keyboard
/// (so on a German one undo would be the key labelled Y), and with Ctrl held it types no character:
/// the layout is asked instead, by the key's place. Where no layout can be asked, places are letters.
/// </summary>
public abstract class KeyboardLayout : IDisposable
{
    /// <summary>The keys that carry a letter on some layout: the letter rows and the marks around them.</summary>
    protected static readonly KeyboardKey[] LetterPlaces = BuildLetterPlaces();

    static KeyboardKey[] BuildLetterPlaces()
    {
        var list = new List<KeyboardKey>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) list.Add(k);
        list.AddRange([
            KeyboardKey.Semicolon, KeyboardKey.Apostrophe, KeyboardKey.Comma, KeyboardKey.Period, KeyboardKey.Slash,
            KeyboardKey.LeftBracket, KeyboardKey.RightBracket, KeyboardKey.Grave, KeyboardKey.Minus, KeyboardKey.Equal,
            KeyboardKey.Backslash,
        ]);
        return list.ToArray();
    }

    /// <summary>Fewer Latin letters than this on the letter rows: a layout of another script, where places stay letters.</summary>
    protected const int LatinLayoutLetters = 20;

    /// <summary>The layout of this machine, or null where none can be asked (places are letters then).</summary>
    /// <param name="x11">On X, a connection to the display already open, which the layout takes over (0: none).</param>
    public static KeyboardLayout? Open(GameLog log, nint x11 = 0)
    {
        try
        {
            if (OperatingSystem.IsLinux()) return XKeyboardLayout.Open(log, x11);
            if (OperatingSystem.IsWindows()) return new WindowsKeyboardLayout();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            log.Info($"keyboard: the layout cannot be read ({e.Message}); letter keys go by their place");
        }
        return null;
    }

    /// <summary>Looks for a change of layout (once a frame; cheap when nothing changed).</summary>
    public virtual void Poll() { }

    /// <summary>
    /// The letter on this key in the current layout; <see cref="Key.None"/> when the layout puts no
    /// letter there; null for a key that is no letter place (the caller maps it as it is).
    /// </summary>
    public abstract Key? Letter(KeyboardKey key);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>A letter of the Latin alphabet as the game's key, or none.</summary>
    protected static Key FromChar(uint c)
    {
        if (c >= 'a' && c <= 'z') return (Key)((int)Key.A + (int)(c - 'a'));
        if (c >= 'A' && c <= 'Z') return (Key)((int)Key.A + (int)(c - 'A'));
        return Key.None;
    }

    protected static bool IsLetterPlace(KeyboardKey key, out int index)
    {
        index = Array.IndexOf(LetterPlaces, key);
        return index >= 0;
    }
}

/// <summary>Windows: the layout of the game's thread turns a key's scan code into its letter.</summary>
sealed partial class WindowsKeyboardLayout : KeyboardLayout
{
    // set-1 scan codes of the letter places, in the order of LetterPlaces
    static readonly uint[] ScanCodes =
    [
        0x1E, 0x30, 0x2E, 0x20, 0x12, 0x21, 0x22, 0x23, 0x17, 0x24, 0x25, 0x26, 0x32, // A..M
        0x31, 0x18, 0x19, 0x10, 0x13, 0x1F, 0x14, 0x16, 0x2F, 0x11, 0x2D, 0x15, 0x2C, // N..Z
        0x27, 0x28, 0x33, 0x34, 0x35, 0x1A, 0x1B, 0x29, 0x0C, 0x0D, 0x2B,
    ];

    const uint MapScanToVirtualKey = 1;

    public override Key? Letter(KeyboardKey key)
    {
        if (!IsLetterPlace(key, out int i)) return null;
        uint vk = MapVirtualKeyExW(ScanCodes[i], MapScanToVirtualKey, GetKeyboardLayout(0));
        // the virtual keys of letters are their capitals
        var letter = vk >= 'A' && vk <= 'Z' ? FromChar(vk) : Key.None;
        // a layout of another script keeps the letters on their places
        return letter == Key.None && key >= KeyboardKey.A && key <= KeyboardKey.Z && !LatinLetters() ? KeyMap.From(key) : letter;
    }

    bool LatinLetters()
    {
        var hkl = GetKeyboardLayout(0);
        if (hkl == checkedLayout) return latin;
        int n = 0;
        for (int i = 0; i < 26; i++)
        {
            uint vk = MapVirtualKeyExW(ScanCodes[i], MapScanToVirtualKey, hkl);
            if (vk >= 'A' && vk <= 'Z') n++;
        }
        checkedLayout = hkl;
        latin = n >= LatinLayoutLetters;
        return latin;
    }

    nint checkedLayout;
    bool latin = true;

    [LibraryImport("user32.dll")]
    private static partial uint MapVirtualKeyExW(uint code, uint mapType, nint layout);

    [LibraryImport("user32.dll")]
    private static partial nint GetKeyboardLayout(uint threadId);
}
