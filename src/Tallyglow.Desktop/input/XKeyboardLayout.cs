using System.Runtime.InteropServices;
using Raylib_cs;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The X keyboard map, through libX11 on a connection of our own: each letter place (a key by its XKB
/// name, as raylib names it) is looked up in the current layout and group once at start and again
/// when the layout or the group changes (the server tells us; no call is made in a frame without news).
/// </summary>
sealed unsafe partial class XKeyboardLayout : KeyboardLayout
{
    const string LibX11 = "libX11.so.6";
    const uint UseCoreKeyboard = 0x100;
    const uint NewKeyboardNotifyMask = 1 << 0, MapNotifyMask = 1 << 1;
    const uint StateNotify = 2, GroupStateMask = 1 << 4;
    const uint KeyNamesMask = 1 << 9;

    // the XKB names of the places in LetterPlaces, in its order
    static readonly string[] PlaceNames =
    [
        "AC01", "AB05", "AB03", "AC03", "AD03", "AC04", "AC05", "AC06", "AD08", "AC07", "AC08", "AC09", "AB07", // A..M
        "AB06", "AD09", "AD10", "AD01", "AD04", "AC02", "AD05", "AD07", "AB04", "AD02", "AB02", "AD06", "AB01", // N..Z
        "AC10", "AC11", "AB08", "AB09", "AB10", "AD11", "AD12", "TLDE", "AE11", "AE12", "BKSL",
    ];

    // the usual keycodes of the same places (evdev), where the server names none
    static readonly byte[] EvdevCodes =
    [
        38, 56, 54, 40, 26, 41, 42, 43, 31, 44, 45, 46, 58,
        57, 32, 33, 24, 27, 39, 28, 30, 55, 25, 53, 29, 52,
        47, 48, 59, 60, 61, 34, 35, 49, 20, 21, 51,
    ];

    readonly nint display;
    readonly GameLog log;
    readonly byte[] keycodes;
    readonly Key[] letters = new Key[LetterPlaces.Length];
    readonly byte[] eventBuffer = new byte[256];
    bool latin = true;
    bool stale = true;

    XKeyboardLayout(nint display, GameLog log)
    {
        this.display = display;
        this.log = log;
        keycodes = FindKeycodes();
        // both answer True once the server will tell us of a new map, layout or group
        if (XkbSelectEvents(display, UseCoreKeyboard, NewKeyboardNotifyMask | MapNotifyMask, NewKeyboardNotifyMask | MapNotifyMask) == 0
            || XkbSelectEventDetails(display, UseCoreKeyboard, StateNotify, GroupStateMask, GroupStateMask) == 0)
            log.Info("keyboard: the X server will not report layout changes; letter keys keep the layout of the start");
        Refresh();
    }

    /// <param name="connection">A connection to the display already open (the display check's), which the
    /// layout then owns; 0 opens one of its own.</param>
    public static new XKeyboardLayout? Open(GameLog log, nint connection)
    {
        var display = connection != 0 ? connection : XOpenDisplay(0);
        if (display == 0)
        {
            log.Info("keyboard: the X keyboard map cannot be read; letter keys go by their place");
            return null;
        }
        return new XKeyboardLayout(display, log);
    }

    public override void Poll()
    {
        // every event on this connection is news of the keyboard: a new map, a new layout, another group
        fixed (byte* buffer = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, buffer); // always 0: it waits for an event, and one is pending
                stale = true;
            }
        }
        if (stale) Refresh();
    }

    public override Key? Letter(KeyboardKey key)
    {
        if (!IsLetterPlace(key, out int i)) return null;
        if (!latin) return key >= KeyboardKey.A && key <= KeyboardKey.Z ? KeyMap.From(key) : Key.None;
        return letters[i];
    }

    void Refresh()
    {
        stale = false;
        int group = 0;
        var state = stackalloc byte[32];
        if (XkbGetState(display, UseCoreKeyboard, state) == 0) group = state[0];
        int found = 0;
        bool changed = false;
        for (int i = 0; i < letters.Length; i++)
        {
            var sym = keycodes[i] == 0 ? 0 : XkbKeycodeToKeysym(display, keycodes[i], group, 0);
            var letter = sym <= 0x7F ? FromChar((uint)sym) : Key.None;
            changed |= letter != letters[i];
            letters[i] = letter;
            if (i < 26 && letter != Key.None) found++;
        }
        latin = found >= LatinLayoutLetters;
        if (changed) log.Info($"keyboard: layout read (group {group}; {(latin ? "letters by the layout" : "another script: letters by their place")}); undo is the key at {PlaceOf(Key.Z)}");
    }

    string PlaceOf(Key letter)
    {
        int i = Array.IndexOf(letters, letter);
        return i >= 0 ? PlaceNames[i] : "no key";
    }

    /// <summary>The keycode of each place by its XKB name; the usual codes where the server has no names.</summary>
    byte[] FindKeycodes()
    {
        var codes = (byte[])EvdevCodes.Clone();
        var desc = XkbGetMap(display, 0, UseCoreKeyboard);
        if (desc == 0) return codes;
        try
        {
            if (XkbGetNames(display, KeyNamesMask, desc) != 0) return codes;
            // XkbDescRec: dpy, flags, device_spec, min_key_code, max_key_code, then pointers; names at 48
            byte min = *((byte*)desc + 12), max = *((byte*)desc + 13);
            var names = *(nint*)((byte*)desc + 48);
            if (names == 0) return codes;
            // XkbNamesRec: five atoms, 16 virtual modifier atoms, 32 indicator atoms, 4 group atoms, then the key names
            var keys = *(byte**)((byte*)names + 8 * (5 + 16 + 32 + 4));
            if (keys == null) return codes;
            Array.Clear(codes);
            for (int kc = min; kc <= max; kc++)
            {
                var name = keys + 4 * kc;
                for (int i = 0; i < PlaceNames.Length; i++)
                {
                    var want = PlaceNames[i];
                    if (name[0] == want[0] && name[1] == want[1] && name[2] == want[2] && name[3] == want[3]) codes[i] = (byte)kc;
                }
            }
            for (int i = 0; i < codes.Length; i++) if (codes[i] == 0) codes[i] = EvdevCodes[i];
            return codes;
        }
        finally
        {
            XkbFreeKeyboard(desc, 0, 1);
        }
    }

    public override void Dispose()
    {
        _ = XCloseDisplay(display); // nothing to do about a connection that would not close cleanly
        base.Dispose();
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial int XPending(nint display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(nint display, byte* evt);
    [LibraryImport(LibX11)] private static partial int XkbSelectEvents(nint display, uint device, uint affect, uint values);
    [LibraryImport(LibX11)] private static partial int XkbSelectEventDetails(nint display, uint device, uint eventType, ulong affect, ulong details);
    [LibraryImport(LibX11)] private static partial int XkbGetState(nint display, uint device, byte* state);
    [LibraryImport(LibX11)] private static partial nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);
    [LibraryImport(LibX11)] private static partial nint XkbGetMap(nint display, uint which, uint device);
    [LibraryImport(LibX11)] private static partial int XkbGetNames(nint display, uint which, nint desc);
    [LibraryImport(LibX11)] private static partial void XkbFreeKeyboard(nint desc, uint which, int freeAll);
}
