using System.Numerics;

namespace Tallyglow.Platform;

public enum Key : byte
{
    None, Escape, Enter, Space, Backspace, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit1, Digit2, Digit3, Left, Right, Up, Down, F11, F2, F3,
}

/// <summary>The buttons of a gamepad, by where they sit (A is the bottom face button).</summary>
public enum PadButton : byte
{
    None, A, B, X, Y, LeftShoulder, RightShoulder, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum PointerEdge : byte { Press, Release }

/// <summary>A press or release of a pointer button at a point of the game view, in view pixels (origin top left).</summary>
public readonly record struct PointerEdgeEvent(PointerEdge Edge, Vector2 Position, int Button);

/// <summary>
/// What the host saw of the player's hands since the last frame. Presses and releases are kept as
/// separate events, so a click that goes down and up within one frame still counts as both.
/// </summary>
public sealed class RawInput
{
    readonly List<PointerEdgeEvent> edges = new(8);
    readonly List<Key> keysDown = new(8);
    readonly List<PadButton> padDown = new(8);
    readonly List<char> typed = new(8);

    /// <summary>The pointer's position in view pixels, or null while it is outside the view.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>
    /// A pointer driven by the game itself (the built-in player): while set it wins over the host's
    /// mouse, which the host writes anew every frame.
    /// </summary>
    public Vector2? DrivenPointer { get; set; }

    public bool Ctrl { get; set; }
    public bool Shift { get; set; }

    /// <summary>A gamepad is plugged in (the host looks every frame, so one plugged in later counts at once).</summary>
    public bool PadConnected { get; set; }

    /// <summary>The pad's left stick, x to the right and y up, each from -1 to 1.</summary>
    public Vector2 PadStick { get; set; }

    /// <summary>The window has the keyboard's focus; false while the player is in another window.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The window is minimised.</summary>
    public bool Minimized { get; set; }

    public IReadOnlyList<PointerEdgeEvent> Edges => edges;
    public IReadOnlyList<Key> KeysDown => keysDown;
    public IReadOnlyList<PadButton> PadButtonsDown => padDown;

    /// <summary>Characters typed since the last frame, as the keyboard's layout gives them.</summary>
    public IReadOnlyList<char> Typed => typed;

    public void AddChar(char c) => typed.Add(c);

    public void AddEdge(PointerEdge edge, Vector2 position, int button = 0)
    {
        edges.Add(new PointerEdgeEvent(edge, position, button));
        Pointer = position;
    }

    public void AddKey(Key key)
    {
        if (!keysDown.Contains(key)) keysDown.Add(key);
    }

    public void AddPadButton(PadButton button)
    {
        if (button != PadButton.None && !padDown.Contains(button)) padDown.Add(button);
    }

    /// <summary>Called by the engine once the frame has consumed the events.</summary>
    public void ClearEvents()
    {
        edges.Clear();
        keysDown.Clear();
        padDown.Clear();
        typed.Clear();
    }
}
