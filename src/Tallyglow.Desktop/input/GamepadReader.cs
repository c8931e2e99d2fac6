using System.Numerics;
using Raylib_cs;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The gamepads raylib sees, looked at every frame, so a pad plugged in or pulled out mid-game counts
/// at once. Every pad plays: their buttons add up, and the stick leaning furthest steers.
/// </summary>
public sealed class GamepadReader
{
    const int MostPads = 4;

    static readonly (GamepadButton from, PadButton to)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    ];

    readonly GameLog log;
    readonly bool[] connected = new bool[MostPads];

    public GamepadReader(GameLog log) => this.log = log;

    public unsafe void Read(RawInput input)
    {
        bool any = false;
        var stick = Vector2.Zero;
        for (int pad = 0; pad < MostPads; pad++)
        {
            bool here = Raylib.IsGamepadAvailable(pad);
            if (here != connected[pad])
            {
                connected[pad] = here;
                if (here) log.Info($"gamepad: {pad} connected ({new string(Raylib.GetGamepadName(pad))})");
                else log.Info($"gamepad: {pad} disconnected");
            }
            if (!here) continue;
            any = true;
            foreach (var (from, to) in Buttons)
                if (Raylib.IsGamepadButtonPressed(pad, from)) input.AddPadButton(to);
            // raylib's stick has y down; the game's has y up
            var s = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
        }
        input.PadConnected = any;
        input.PadStick = stick;
    }
}
