using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tallyglow.Platform;
using Image = Raylib_cs.Image;

namespace Tallyglow.Desktop;

// Input.
public sealed unsafe partial class RaylibHost
{
    /// <summary>Files dropped on the window go to the game, which opens what it can (a replay).</summary>
    unsafe void TakeDroppedFiles(AppServices app)
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                string? path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) app.FileDropped(path);
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    void GatherInput(Engine e)
    {
        var input = e.Input;
        var fit = Fit;

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        input.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        layout?.Poll();
        pads?.Read(input);
        if (Raylib.IsFileDropped()) TakeDroppedFiles(e.App);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch is > 32 and < 127) input.AddChar((char)ch);
        // a window that was never focused (a bare X server has no window manager to give it) is not "left"
        everFocused |= Raylib.IsWindowFocused();
        input.Focused = !everFocused || Raylib.IsWindowFocused();
        input.Minimized = Raylib.IsWindowMinimized();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true; // Alt and Enter may come in one batch
            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                Placement?.ToggleFullscreen();
                if (key != KeyboardKey.F11) continue; // Alt+Enter belongs to the window only
            }
            var mapped = KeyMap.From(key, layout);
            if (mapped != Key.None) input.AddKey(mapped);
            if (settings.TraceInput) log.Info($"input: key {mapped} at the place of {key}");
        }

        // an arrow or Tab held down steps again at the system's key repeat, as in any list
        foreach (var held in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(held)) input.AddKey(KeyMap.From(held));

        if (MouseButtonHook.Installed)
        {
            while (MouseButtonHook.TryDequeue(out var change))
                AddEdge(input, fit, change.Pressed, change.Position, change.Button);
        }
        else
        {
            var at = Raylib.GetMousePosition();
            for (int b = 0; b < 2; b++)
            {
                var button = b == 0 ? MouseButton.Left : MouseButton.Right;
                if (Raylib.IsMouseButtonPressed(button)) AddEdge(input, fit, true, at, b);
                if (Raylib.IsMouseButtonReleased(button)) AddEdge(input, fit, false, at, b);
            }
        }

        var mouse = Raylib.GetMousePosition();
        buttonHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (fit.Contains(mouse) && Raylib.IsCursorOnScreen()) input.Pointer = fit.WindowToView(mouse);
        else if (buttonHeld) input.Pointer = Clamp(fit.WindowToView(mouse)); // a drag goes on at the edge
        else input.Pointer = null;
    }

    static readonly KeyboardKey[] RepeatingKeys = [KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Tab];

    void AddEdge(RawInput input, ViewFit fit, bool pressed, Vector2 window, int button)
    {
        // a press on a bar is no press on the game; a release always counts, so nothing stays held
        if (pressed && !fit.Contains(window)) return;
        var view = Clamp(fit.WindowToView(window));
        input.AddEdge(pressed ? PointerEdge.Press : PointerEdge.Release, view, button);
        if (settings.TraceInput)
            log.Info($"input: {(pressed ? "press" : "release")} button {button} at {view.X:0},{view.Y:0}");
    }

    static Vector2 Clamp(Vector2 view) =>
        Vector2.Clamp(view, Vector2.Zero, new Vector2(Camera.ViewWidth - 0.001f, Camera.ViewHeight - 0.001f));
}
