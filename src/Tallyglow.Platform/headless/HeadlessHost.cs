using System.Numerics;

namespace Tallyglow.Platform;

/// <summary>
/// Runs the engine without a window or a sound device: a frame happens when asked, at a fixed frame
/// time. Pointer and keys are put in as a player's would be.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(Engine engine)
    {
        Engine = engine;
        if (engine.AudioOut is RecordingAudioOutput rec) rec.Clock = engine.Clock;
    }

    public Engine Engine { get; }

    public float FrameTime { get; set; } = DefaultFrameTime;

    public RecordingAudioOutput? Sound => Engine.AudioOut as RecordingAudioOutput;

    public void Step()
    {
        Engine.StepFrame(FrameTime);
        Engine.AudioOut.Update();
        Engine.FinishFrame();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until at least the given game time has passed.</summary>
    public void Advance(double seconds)
    {
        long until = Engine.Clock.Ticks + GameClock.ToTicks(seconds);
        while (Engine.Clock.Ticks < until) Step();
    }

    /// <summary>Runs frames until the condition holds; false when the game time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        long until = Engine.Clock.Ticks + GameClock.ToTicks(maxSeconds);
        while (!condition())
        {
            if (Engine.Clock.Ticks >= until) return false;
            Step();
        }
        return true;
    }

    // ---- the player's hands, in view pixels ----

    public void PointerDown(Vector2 view, int button = 0) => Engine.Input.AddEdge(PointerEdge.Press, view, button);

    public void PointerUp(Vector2 view, int button = 0) => Engine.Input.AddEdge(PointerEdge.Release, view, button);

    public void PointerMove(Vector2 view) => Engine.Input.Pointer = view;

    public void Key(Key key, bool ctrl = false)
    {
        Engine.Input.AddKey(key);
        Engine.Input.Ctrl = ctrl;
    }

    /// <summary>A pad button goes down (it counts in the next frame).</summary>
    public void PadPress(PadButton button)
    {
        Engine.Input.PadConnected = true;
        Engine.Input.AddPadButton(button);
    }

    /// <summary>Leans the pad's stick; it stays there until set again.</summary>
    public void PadStick(Vector2 stick)
    {
        Engine.Input.PadConnected = true;
        Engine.Input.PadStick = stick;
    }

    public void PadConnected(bool connected)
    {
        Engine.Input.PadConnected = connected;
        if (!connected) Engine.Input.PadStick = Vector2.Zero;
    }

    /// <summary>The window's focus and minimised state, as the desktop would report them.</summary>
    public void WindowState(bool focused, bool minimized = false)
    {
        Engine.Input.Focused = focused;
        Engine.Input.Minimized = minimized;
    }

    public Vector2 WorldToView(Vector2 world) => Engine.Camera.WorldToView(world);

    /// <summary>A press and release at a world point, one frame apart.</summary>
    public void TapWorld(Vector2 world)
    {
        var v = WorldToView(world);
        PointerDown(v);
        Step();
        PointerUp(v);
        Step();
    }

    /// <summary>Presses at one world point, moves in steps to another with a frame each, and lets go there.</summary>
    public void DragWorld(Vector2 from, Vector2 to, int steps = 12)
    {
        var a = WorldToView(from);
        var b = WorldToView(to);
        PointerDown(a);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(a, b, i / (float)steps));
            Step();
        }
        PointerUp(b);
        Step();
    }
}
