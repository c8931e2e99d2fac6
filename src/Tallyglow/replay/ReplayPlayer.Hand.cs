using System.Collections;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

// The replay's hand: taps and drags through the one pointer it shares with a watcher.
public sealed partial class ReplayPlayer
{
    /// <summary>
    /// The watcher's pointer over the replay's bar: the hand waits, so a click on the bar never lands in
    /// the middle of one of its drags (the two share the one pointer).
    /// </summary>
    bool WatcherReaching() =>
        watching && Engine.Input.Pointer is { } p && Engine.Input.DrivenPointer == null && Engine.Camera.ViewToWorld(p).Y < BarTop;

    /// <summary>Frames the hand waits at most for a watcher's pointer resting on the bar.</summary>
    const int PoliteFrames = 90;

    /// <summary>The top of the replay's bar, in world units.</summary>
    public const float BarTop = -6.75f;

    IEnumerator HandFree(bool polite = true)
    {
        for (int i = 0; polite && i < PoliteFrames && WatcherReaching(); i++) yield return null;
        while (Engine.InputState.IsPointerDown) yield return null;
    }

    /// <summary>
    /// Drags the offered block until it is dropped: a watcher's click that fell into the drag took the
    /// pointer away from it, and the block went back to the offer; then it is dragged again.
    /// </summary>
    IEnumerator DragUntilDropped(SceneObject offered, Func<Vector2> to, Action putBack)
    {
        var spawner = BlockSpawner.instance!.Object;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            yield return StartSequence(Drag(World(offered), to()));
            yield return null;
            if (offered.IsDestroyed || offered.Parent != spawner) yield break;
            putBack();
            yield return null;
        }
        Diverge("the block on offer would not go onto its slot");
    }

    IEnumerator Tap(Vector2 world, bool polite = true)
    {
        yield return StartSequence(HandFree(polite));
        var v = Engine.Camera.WorldToView(world);
        // the hand holds the pointer from the press on: a window's host writes its mouse there every frame
        Engine.Input.DrivenPointer = v;
        Engine.Input.AddEdge(PointerEdge.Press, v);
        yield return null;
        Engine.Input.AddEdge(PointerEdge.Release, v);
        yield return null;
        Engine.Input.DrivenPointer = null;
        yield return null;
    }

    IEnumerator Drag(Vector2 from, Vector2 to)
    {
        yield return StartSequence(HandFree());
        var a = Engine.Camera.WorldToView(from);
        var b = Engine.Camera.WorldToView(to);
        Engine.Input.DrivenPointer = a;
        Engine.Input.AddEdge(PointerEdge.Press, a);
        yield return null;
        for (int i = 1; i <= dragSteps; i++)
        {
            Engine.Input.DrivenPointer = Vector2.Lerp(a, b, i / (float)dragSteps);
            yield return null;
        }
        yield return null;
        Engine.Input.AddEdge(PointerEdge.Release, b);
        yield return null;
        Engine.Input.DrivenPointer = null;
    }
}
