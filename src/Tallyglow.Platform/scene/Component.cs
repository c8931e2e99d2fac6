using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tallyglow.Platform;

/// <summary>
/// Base of every game component. The engine calls the lifecycle methods in this order: Awake and
/// OnEnable when the component comes into being in an active object, Start before its first Update,
/// Update once a frame while it is enabled in an active object, OnDisable and OnDestroy on the way out.
/// </summary>
/// <remarks>
/// Delayed calls and the engine's check for an Update find methods by name, so the trimmer keeps the
/// methods of every component type.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    bool enabled = true;

    public SceneObject Object { get; private set; } = null!;

    public Engine Engine => Object.Engine;

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Taken off its object by <see cref="SceneObject.RemoveComponent"/> and not added anywhere since:
    /// gone from the scene as a destroyed component is (so <see cref="IsDestroyed"/> holds too), but
    /// free to be added to an object again.
    /// </summary>
    public bool IsRemoved { get; internal set; }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }

    /// <summary>Disabled components get no Update; their running sequences go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            Engine.CheckThread();
            if (enabled == value) return;
            enabled = value;
            Engine.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Object.ActiveInHierarchy;

    internal void Attach(SceneObject obj) => Object = obj;

    /// <summary>A removed component added again begins as a new one: enabled, to wake and start again.</summary>
    internal void Revive()
    {
        IsRemoved = false;
        IsDestroyed = false;
        Awoken = Started = EnabledCalled = false;
        enabled = true;
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The pointer went down on this object's collider, pointer area or button.</summary>
    protected virtual void OnPointerPress() { }
    /// <summary>Every frame while the pointer that went down on this object stays down.</summary>
    protected virtual void OnPointerHold() { }
    /// <summary>The pointer that went down on this object was let go, wherever it is now.</summary>
    protected virtual void OnPointerRelease() { }
    /// <summary>A secondary (right) press on this object.</summary>
    protected virtual void OnPointerAltPress() { }

    protected virtual void OnTriggerEnter2D(CircleCollider2D other) { }
    protected virtual void OnTriggerExit2D(CircleCollider2D other) { }


    // the engine calls these
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnPointerPress() => OnPointerPress();
    internal void InvokeOnPointerHold() => OnPointerHold();
    internal void InvokeOnPointerRelease() => OnPointerRelease();
    internal void InvokeOnPointerAltPress() => OnPointerAltPress();
    internal void InvokeOnTriggerEnter2D(CircleCollider2D other) => OnTriggerEnter2D(other);
    internal void InvokeOnTriggerExit2D(CircleCollider2D other) => OnTriggerExit2D(other);

    // ---- services, for brevity in game code ----

    protected float DeltaTime => Engine.Clock.DeltaTime;
    protected GameLog Log => Engine.Log;
    protected InputState Input => Engine.InputState;

    // ---- timed sequences and delayed calls ----

    /// <summary>Starts a timed sequence owned by this component; it runs until its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Scheduler.Start(this, routine);

    /// <summary>
    /// Starts a timed sequence nobody needs a handle of (it is never stopped or waited for by hand);
    /// it runs until its first wait at once, as <see cref="StartSequence"/>. A sequence that yields
    /// another sequence's iterator straight waits for it the same way.
    /// </summary>
    public void Run(IEnumerator routine) => Engine.Scheduler.Start(this, routine, unshared: true);

    /// <summary>Calls the named method of this component (no arguments) after the given seconds.</summary>
    public void Invoke(string methodName, float seconds) => Engine.Scheduler.Invoke(this, methodName, seconds);

    public void CancelInvoke(string methodName) => Engine.Scheduler.CancelInvoke(this, methodName);

    public void CancelInvoke() => Engine.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => Engine.Scheduler.IsInvoking(this, methodName);

    /// <summary>
    /// The live component of the class in the engine running on this thread, else null: what a
    /// class-wide instance reference reads (one left by an earlier scene, or by another engine, is not there).
    /// </summary>
    protected static T? Live<T>() where T : Component => Engine.Current?.Registry.Live<T>();

    /// <summary>Registers the component as its class's live one, in its own engine.</summary>
    protected static void Register<T>(T? component) where T : Component
    {
        if (component != null) component.Engine.Registry.Register(component);
        else Engine.Current?.Registry.Register<T>(null);
    }

    // ---- objects ----

    public static SceneObject Instantiate(Template template, SceneObject? parent) => template.Create(parent);

    public static void Destroy(SceneObject? obj) => obj?.Engine.Destroy(obj);

    public static void Destroy(Component? component) => component?.Engine.DestroyComponent(component);

    public static void DontDestroyOnLoad(SceneObject obj) => obj.Engine.Scenes.KeepAcrossLoads(obj);
}
