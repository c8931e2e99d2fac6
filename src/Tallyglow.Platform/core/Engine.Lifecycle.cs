using System.Diagnostics;
using System.Globalization;

namespace Tallyglow.Platform;

// Building: components wake once the whole tree stands; enabling, disabling and activating.
public sealed partial class Engine
{
    /// <summary>Numbers the objects of this engine in the order they were made.</summary>
    internal long NextObjectSerial() => ++objectSerial;

    internal BuildScope Building()
    {
        buildDepth++;
        return new BuildScope(this);
    }

    internal readonly struct BuildScope(Engine engine) : IDisposable
    {
        public void Dispose() => engine.EndBuild();
    }

    void EndBuild()
    {
        if (--buildDepth > 0) return;
        WakeQueued();
    }

    /// <summary>Start for every component that has not started yet (after a scene was built).</summary>
    internal void RunStartsNow() => RunStarts();

    void WakeQueued()
    {
        // Awake and OnEnable in the order the components were added; a woken component may add more
        for (int i = 0; i < awakeQueue.Count; i++)
        {
            var c = awakeQueue[i];
            if (c.IsDestroyed || c.Awoken) continue;
            if (!c.Object.ActiveInHierarchy) continue; // wakes when its object first becomes active
            Wake(c);
        }
        awakeQueue.RemoveAll(c => c.Awoken || c.IsDestroyed);
    }

    void Wake(Component c)
    {
        c.Awoken = true;
        try
        {
            c.InvokeAwake();
        }
        catch (Exception e)
        {
            Log.Error($"exception in Awake of {c.GetType().Name} on '{c.Object.Name}': {e}");
        }
        if (!c.IsDestroyed && c.Enabled && c.Object.ActiveInHierarchy) CallOnEnable(c);
        if (!c.IsDestroyed) startQueue.Add(c);
    }

    void CallOnEnable(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        try
        {
            c.InvokeOnEnable();
        }
        catch (Exception e)
        {
            Log.Error($"exception in OnEnable of {c.GetType().Name} on '{c.Object.Name}': {e}");
        }
    }

    void CallOnDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try
        {
            c.InvokeOnDisable();
        }
        catch (Exception e)
        {
            Log.Error($"exception in OnDisable of {c.GetType().Name} on '{c.Object.Name}': {e}");
        }
    }

    internal void OnComponentAdded(Component c)
    {
        CheckThread();
        components.Add(c);
        if (HasOwnUpdate(c)) updaters.Add(c);
        switch (c)
        {
            case CircleCollider2D col: triggers.Add(col); break;
            case Animator a: animators.Add(a); break;
            case MainCamera cam: MainCamera = cam; break;
        }
        awakeQueue.Add(c);
        if (buildDepth == 0) WakeQueued();
    }

    /// <summary>Whether the component's type overrides Update (only those are stepped each frame).</summary>
    static bool HasOwnUpdate(Component c)
    {
        // GetType() of a component keeps its methods for the trimmer (see Component), so the lookup works in a native build
        var type = c.GetType();
        if (hasUpdate.TryGetValue(type, out bool has)) return has;
        has = type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        hasUpdate[type] = has;
        return has;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.Awoken) return;
        if (c.Enabled)
        {
            if (c.Object.ActiveInHierarchy) CallOnEnable(c);
        }
        else
        {
            if (c is CircleCollider2D col) triggers.EndOverlapsOf(col);
            CallOnDisable(c);
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        ActiveChanged(obj, nowActive);
        // inside a build, the components wake once the whole tree stands
        if (nowActive && buildDepth == 0) WakeQueued();
    }

    // a plain walk, not a callback per component: a block taken off the board or used again passes here
    // every turn, and a lambda that captures is garbage each time
    void ActiveChanged(SceneObject obj, bool nowActive)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (nowActive)
            {
                if (c.Awoken && c.Enabled) CallOnEnable(c);
            }
            else
            {
                // deactivating ends the sequences of its components, and its overlaps
                Scheduler.StopOwnedBy(c);
                if (c is CircleCollider2D col) triggers.EndOverlapsOf(col);
                CallOnDisable(c);
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) ActiveChanged(children[i], nowActive);
    }
}
