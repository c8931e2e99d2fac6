using System.Diagnostics;
using System.Globalization;

namespace Tallyglow.Platform;

// Destroying.
public sealed partial class Engine
{
    internal void Destroy(SceneObject obj)
    {
        CheckThread();
        if (obj.IsDestroyed) return;
        bool wasActive = obj.ActiveInHierarchy;
        obj.Detach();
        DestroyTree(obj, wasActive);
    }

    void DestroyTree(SceneObject obj, bool active)
    {
        bool thisActive = active && obj.ActiveSelf;
        // copies, since OnDestroy may change either list; rented, since a merge destroys objects every turn
        int childCount = obj.ChildCount;
        var children = Copy(obj.Children);
        for (int i = 0; i < childCount; i++) DestroyTree(children[i], thisActive);
        Return(children, childCount);
        obj.MarkDestroyed();
        int componentCount = obj.Components.Count;
        var components = Copy(obj.Components);
        for (int i = 0; i < componentCount; i++) DestroyComponentCore(components[i], thisActive);
        Return(components, componentCount);
        Scheduler.StopOwnedBy(obj);
        Scheduler.CancelCallsOf(obj);
    }

    static T[] Copy<T>(IReadOnlyList<T> list) where T : class
    {
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, list.Count));
        for (int i = 0; i < list.Count; i++) copy[i] = list[i];
        return copy;
    }

    static void Return<T>(T[] copy, int count) where T : class
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    internal void DestroyComponent(Component c)
    {
        CheckThread();
        if (c.IsDestroyed) return;
        DestroyComponentCore(c, c.Object.ActiveInHierarchy);
        c.Object.RemoveComponentEntry(c);
    }

    /// <summary>Destroys the component but lets it be added again: the engine's lists forget it without moving.</summary>
    internal void RemoveComponent(Component c)
    {
        CheckThread();
        if (c.IsDestroyed) return;
        DestroyComponentCore(c, c.Object.ActiveInHierarchy);
        c.Object.RemoveComponentEntry(c);
        // its entries give way to a placeholder (an Update loop may be walking these lists now), so an
        // addition again is listed once, at the end, as a new component is
        Vacate(components, c);
        Vacate(updaters, c);
        Vacate(awakeQueue, c);
        Vacate(startQueue, c);
        c.IsRemoved = true;
    }

    static void Vacate(List<Component> list, Component c)
    {
        int at = list.LastIndexOf(c);
        if (at >= 0) list[at] = Vacancy.Instance;
    }

    /// <summary>Stands where a removed component was listed until the lists are compacted.</summary>
    sealed class Vacancy : Component
    {
        public static readonly Vacancy Instance = new() { IsDestroyed = true };
    }

    void DestroyComponentCore(Component c, bool active)
    {
        if (c.IsDestroyed) return;
        if (active && c.Enabled) CallOnDisable(c);
        c.IsDestroyed = true;
        destroyedSinceCompact++;
        Scheduler.StopOwnedBy(c);
        Scheduler.CancelInvoke(c, null);
        switch (c)
        {
            case CircleCollider2D col: triggers.Remove(col); break;
            case Animator a: animators.Remove(a); break;
            case MainCamera cam when MainCamera == cam: MainCamera = null; break;
        }
        if (c.Awoken)
        {
            try
            {
                c.InvokeOnDestroy();
            }
            catch (Exception e)
            {
                Log.Error($"exception in OnDestroy of {c.GetType().Name} on '{c.Object.Name}': {e}");
            }
        }
    }

    void CompactRegistry()
    {
        components.RemoveAll(c => c.IsDestroyed);
        updaters.RemoveAll(c => c.IsDestroyed);
        destroyedSinceCompact = 0;
    }
}
