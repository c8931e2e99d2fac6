using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Game;

// Keyboard and gamepad play: keys and pad buttons a frame at a time, the focus and the target slot.
internal sealed partial class TestGame
{
    public FocusNavigator Navigator => Get("KeyboardPlay").GetComponent<FocusNavigator>()!;

    public TargetSlot Target => Get("KeyboardPlay").GetComponent<TargetSlot>()!;

    /// <summary>The name of the focused button, or "Board" while the focus is on the target slot.</summary>
    public string Focus => Navigator.onBoard ? "Board" : Navigator.focused?.Object.Name ?? "none";

    public (int row, int col) TargetCell => (Target.row, Target.col);

    /// <summary>Shift+Tab as the keyboard sends it.</summary>
    public void ShiftTab()
    {
        Engine.Input.Shift = true;
        Key(Tallyglow.Platform.Key.Tab);
        Engine.Input.Shift = false;
    }

    /// <summary>A pad button, pressed and counted in the next frame.</summary>
    public void Pad(PadButton button)
    {
        Host.PadPress(button);
        Step();
    }

    /// <summary>A push of the stick that way and back to the middle.</summary>
    public void Stick(Vector2 direction)
    {
        Host.PadStick(direction);
        Step();
        Host.PadStick(Vector2.Zero);
        Step();
    }

    /// <summary>Presses keys (or pad buttons) until the focus is on the named button; fails after a round of them.</summary>
    public void FocusOn(string name, Action step, int most = 12)
    {
        for (int i = 0; i < most && Focus != name; i++) step();
        Assert.Equal(name, Focus);
    }

    /// <summary>Moves the target slot to a cell by arrow keys (or the d-pad): rows first, then along the row.</summary>
    public void TargetTo(int row, int col, bool pad = false)
    {
        for (int i = 0; i < 16 && TargetCell != (row, col); i++)
        {
            var (r, c) = TargetCell;
            var d = r != row ? (row > r ? Direction.Down : Direction.Up) : (col > c ? Direction.Right : Direction.Left);
            // on the pad the stick goes up and down, the d-pad along the row
            if (pad && d is Direction.Up or Direction.Down) Stick(new Vector2(0f, d == Direction.Up ? 0.9f : -0.9f));
            else if (pad) Pad(d switch { Direction.Up => PadButton.DpadUp, Direction.Down => PadButton.DpadDown, Direction.Left => PadButton.DpadLeft, _ => PadButton.DpadRight });
            else Key(d switch { Direction.Up => Tallyglow.Platform.Key.Up, Direction.Down => Tallyglow.Platform.Key.Down, Direction.Left => Tallyglow.Platform.Key.Left, _ => Tallyglow.Platform.Key.Right });
        }
        Assert.Equal((row, col), TargetCell);
    }

    /// <summary>Waits until the offer rests at its place (its arrival and any turn over).</summary>
    public void WaitForOfferAtRest() =>
        RunUntil(() => Offered is { } o && o.LocalPosition == Vector3.Zero
            && o.GetComponent<Animator>() is not { Enabled: true, IsPlaying: true }
            && o.GetComponent<TouchDragMultipleBlock>() is not { rotating: true }, 3, "the offer at rest");
}
