using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>What the keyboard's keys and the gamepad's buttons mean, in one place, for this frame.</summary>
public static class PlayerKeys
{
    /// <summary>Enter, or the pad's A: press the focused button, drop on the target slot.</summary>
    public static bool Confirm(InputState input) => input.GetKeyDown(Key.Enter) || input.GetPadDown(PadButton.A);

    /// <summary>Escape, or the pad's B: the back key.</summary>
    public static bool Back(InputState input) => input.GetKeyDown(Key.Escape) || input.GetPadDown(PadButton.B);

    /// <summary>R, or the pad's X or a shoulder: turn the offered double block.</summary>
    public static bool Turn(InputState input) =>
        input.GetKeyDown(Key.R) || input.GetPadDown(PadButton.X)
        || input.GetPadDown(PadButton.LeftShoulder) || input.GetPadDown(PadButton.RightShoulder);

    /// <summary>The pad's Start (Space and P are the keyboard's pause keys).</summary>
    public static bool PadPause(InputState input) => input.GetPadDown(PadButton.Start);

    /// <summary>An arrow key or the d-pad (the stick counts as the d-pad): a step in that direction, or none.</summary>
    public static Direction Step(InputState input)
    {
        if (input.GetKeyDown(Key.Left) || input.GetPadDown(PadButton.DpadLeft)) return Direction.Left;
        if (input.GetKeyDown(Key.Right) || input.GetPadDown(PadButton.DpadRight)) return Direction.Right;
        if (input.GetKeyDown(Key.Up) || input.GetPadDown(PadButton.DpadUp)) return Direction.Up;
        if (input.GetKeyDown(Key.Down) || input.GetPadDown(PadButton.DpadDown)) return Direction.Down;
        return Direction.None;
    }

    /// <summary>Tab goes forward through the buttons, Shift+Tab back; 0 without Tab.</summary>
    public static int TabStep(InputState input) => !input.GetKeyDown(Key.Tab) ? 0 : input.Shift ? -1 : 1;

    /// <summary>Any key or pad button this frame that keyboard or gamepad play answers.</summary>
    public static bool AnyNavigation(InputState input) =>
        Confirm(input) || Step(input) != Direction.None || TabStep(input) != 0
        || input.GetPadDown(PadButton.X) || input.GetPadDown(PadButton.Y) || input.GetPadDown(PadButton.Start);
}

public enum Direction : byte { None, Left, Right, Up, Down }
