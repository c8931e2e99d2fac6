using Raylib_cs;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>raylib's key codes to the keys the game knows; anything else is <see cref="Key.None"/>.</summary>
public static class KeyMap
{
    /// <summary>A key by the letter the layout puts on it (where a layout can be asked), else by its place.</summary>
    public static Key From(KeyboardKey key, KeyboardLayout? layout) =>
        layout?.Letter(key) is Key letter ? letter : From(key);

    public static Key From(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        >= KeyboardKey.A and <= KeyboardKey.Z => (Key)((int)Key.A + (key - KeyboardKey.A)),
        KeyboardKey.One or KeyboardKey.Kp1 => Key.Digit1,
        KeyboardKey.Two or KeyboardKey.Kp2 => Key.Digit2,
        KeyboardKey.Three or KeyboardKey.Kp3 => Key.Digit3,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.F2 => Key.F2,
        KeyboardKey.F3 => Key.F3,
        _ => Key.None,
    };
}
