using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Keys for the on-screen buttons: Z (or Ctrl+Z) undo, N new block, B bomb, H hint, Space or P (or the pad's Start) pause. A key
/// clicks its button, so prices, sounds and the button's on/off state apply as to a click. It does so
/// only when a click could reach the button: not while the pointer is down (a block in the hand), and
/// not while a panel lies over it. Escape stays with the menus, which use it as the back key.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public Button? undoButton, newBlockButton, bombButton, hintButton, pauseButton;

    protected override void Update()
    {
        var input = Input;
        if ((input.KeysDown.Count == 0 && input.PadButtonsDown.Count == 0) || input.IsPointerDown) return;
        if (input.GetKeyDown(Key.Z)) Press(undoButton);
        else if (input.GetKeyDown(Key.N)) Press(newBlockButton);
        else if (input.GetKeyDown(Key.B)) Press(bombButton);
        else if (input.GetKeyDown(Key.H)) Press(hintButton);
        else if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.P) || PlayerKeys.PadPause(input)) Press(pauseButton);
    }

    void Press(Button? button)
    {
        if (button == null || button.IsDestroyed || !button.IsActiveAndEnabled) return;
        var at = button.Object.WorldPosition;
        // what a tap on the button's centre would hit: the button itself, unless something covers it
        if (Input.FindTarget(new Vector2(at.X, at.Y)) != button) return;
        button.Click();
    }
}
