using System.Numerics;

namespace Tallyglow.Platform;

/// <summary>
/// The game's view of the player's hands this frame, and the routing of presses to the topmost
/// target under the pointer: a button, a pointer area (an open panel takes what falls on it) or a
/// collider, front to back in draw order.
/// </summary>
public sealed class InputState
{
    readonly Engine engine;
    readonly List<Key> keysDown = new(8);
    readonly List<PadButton> padDown = new(8);
    PadButton stickHeld;
    readonly List<(Component target, int layer, int order, int seq)> candidates = new(32);
    SceneObject? pressedObject;
    Button? pressedButton;
    Button? hoveredButton;
    int traversal;

    internal InputState(Engine engine) => this.engine = engine;

    /// <summary>The pointer in view pixels, depth 0.</summary>
    public Vector3 PointerScreen { get; private set; }

    public Vector2 PointerWorld => engine.Camera.ViewToWorld(new Vector2(PointerScreen.X, PointerScreen.Y));

    public bool IsPointerDown { get; private set; }

    public bool Ctrl { get; private set; }
    public bool Shift { get; private set; }

    /// <summary>The object that the pointer went down on and that still holds it.</summary>
    public SceneObject? Held => pressedObject;

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    public IReadOnlyList<Key> KeysDown => keysDown;

    readonly List<char> typed = new(8);

    /// <summary>Characters typed this frame (a text field reads them).</summary>
    public IReadOnlyList<char> Typed => typed;

    /// <summary>A pad button went down this frame; a push of the stick counts as its d-pad direction.</summary>
    public bool GetPadDown(PadButton button) => padDown.Contains(button);

    public IReadOnlyList<PadButton> PadButtonsDown => padDown;

    public bool PadConnected { get; private set; }

    /// <summary>The window has the keyboard's focus and is not minimised.</summary>
    public bool WindowActive { get; private set; } = true;

    /// <summary>A pointer button went down this frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>How far the stick must lean to count as a push, and how far back it must come before the next.</summary>
    public const float StickPush = 0.6f, StickRest = 0.35f;

    internal void Process(RawInput raw)
    {
        typed.Clear();
        for (int i = 0; i < raw.Typed.Count; i++) typed.Add(raw.Typed[i]);
        keysDown.Clear();
        var keys = raw.KeysDown;
        for (int i = 0; i < keys.Count; i++) keysDown.Add(keys[i]);
        Ctrl = raw.Ctrl;
        Shift = raw.Shift;
        padDown.Clear();
        var pad = raw.PadButtonsDown;
        for (int i = 0; i < pad.Count; i++) padDown.Add(pad[i]);
        PadConnected = raw.PadConnected;
        StickToDirections(raw.PadStick);
        WindowActive = raw.Focused && !raw.Minimized;
        PointerPressedThisFrame = false;
        var edges = raw.Edges;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            PointerScreen = new Vector3(e.Position, 0);
            if (e.Edge == PointerEdge.Press) PointerPressedThisFrame = true;
            if (e.Button == 0)
            {
                if (e.Edge == PointerEdge.Press) Press();
                else Release();
            }
            else if (e.Edge == PointerEdge.Press) AltPress();
        }
        if ((raw.DrivenPointer ?? raw.Pointer) is { } p) PointerScreen = new Vector3(p, 0);
        if (IsPointerDown && pressedObject != null)
        {
            if (pressedObject.IsDestroyed || !pressedObject.ActiveInHierarchy) pressedObject = null;
            else Send(pressedObject, static c => c.InvokeOnPointerHold());
        }
        if (pressedButton != null) pressedButton.Pressed = IsPointerDown && pressedButton.Hit(PointerWorld);
        UpdateHover(raw.DrivenPointer ?? raw.Pointer);
    }

    /// <summary>The button the pointer rests on lights up: the same routing as a press, so an open panel hides what lies beneath.</summary>
    void UpdateHover(Vector2? pointer)
    {
        var hovered = pointer != null && !IsPointerDown ? FindTarget(PointerWorld) as Button : null;
        if (hovered is { Interactable: false }) hovered = null;
        if (hovered == hoveredButton) return;
        if (hoveredButton != null) hoveredButton.Hovered = false;
        hoveredButton = hovered;
        if (hovered != null) hovered.Hovered = true;
    }

    /// <summary>One push of the stick is one step, like a press of the d-pad; it must come back before the next.</summary>
    void StickToDirections(Vector2 stick)
    {
        float ax = MathF.Abs(stick.X), ay = MathF.Abs(stick.Y);
        if (stickHeld != PadButton.None)
        {
            if (MathF.Max(ax, ay) < StickRest) stickHeld = PadButton.None;
            return;
        }
        if (MathF.Max(ax, ay) < StickPush) return;
        stickHeld = ax >= ay
            ? (stick.X > 0 ? PadButton.DpadRight : PadButton.DpadLeft)
            : (stick.Y > 0 ? PadButton.DpadUp : PadButton.DpadDown);
        if (!padDown.Contains(stickHeld)) padDown.Add(stickHeld);
    }

    void Press()
    {
        IsPointerDown = true;
        var target = FindTarget(PointerWorld);
        pressedObject = null;
        pressedButton = null;
        if (target == null) return;
        if (target is Button b)
        {
            if (b.Interactable) { pressedButton = b; b.Pressed = true; }
            return;
        }
        pressedObject = target.Object;
        Send(pressedObject, static c => c.InvokeOnPointerPress());
    }

    void Release()
    {
        IsPointerDown = false;
        if (pressedButton != null)
        {
            var b = pressedButton;
            pressedButton = null;
            b.Pressed = false;
            if (!b.IsDestroyed && b.Hit(PointerWorld)) b.Click();
        }
        if (pressedObject != null)
        {
            var o = pressedObject;
            pressedObject = null;
            if (!o.IsDestroyed) Send(o, static c => c.InvokeOnPointerRelease());
        }
    }

    void AltPress()
    {
        var target = FindTarget(PointerWorld);
        if (target != null && target is not Button) Send(target.Object, static c => c.InvokeOnPointerAltPress());
    }

    void Send(SceneObject obj, Action<Component> call)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            try { call(c); }
            catch (Exception e) { engine.Log.Error($"exception in a pointer callback of {c.GetType().Name} on '{obj.Name}': {e}"); }
        }
    }

    /// <summary>The topmost thing under a world point that takes presses, or null.</summary>
    public Component? FindTarget(Vector2 world)
    {
        candidates.Clear();
        traversal = 0;
        var roots = engine.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], world, DrawLayers.Default, 0);
        Component? best = null;
        int bl = int.MinValue, bo = int.MinValue, bs = int.MinValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var (t, l, o, s) = candidates[i];
            if (l > bl || (l == bl && (o > bo || (o == bo && s > bs))))
            {
                best = t; bl = l; bo = o; bs = s;
            }
        }
        return best;
    }

    void Collect(SceneObject obj, Vector2 world, int inheritedLayer, int inheritedOrder)
    {
        if (!obj.ActiveSelf) return;
        int layer = inheritedLayer, order = inheritedOrder;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer r: layer = r.Layer; order = r.Order; break;
                case Image im: layer = im.Layer; order = im.Order; break;
            }
        }
        int seq = ++traversal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Button b when b.Hit(world):
                    candidates.Add((b, layer, order, seq));
                    break;
                case PointerArea a when a.Hit(obj, world):
                    candidates.Add((a, a.Layer, a.Order, seq));
                    break;
                case CircleCollider2D col when col.TakesPointer && col.Hit(world):
                    candidates.Add((col, layer, order, seq));
                    break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], world, layer, order);
    }
}
