namespace Tallyglow.Platform;

/// <summary>
/// What one engine holds for the game by class: the live component of each class that others reach
/// (a class-wide reference such as <c>GameManager.instance</c> reads it here), and the session's state
/// that outlives a scene load. Each engine has its own, so two engines on two threads share nothing.
/// </summary>
public sealed class EngineRegistry
{
    readonly Engine engine;
    Component?[] live = new Component?[16];
    object?[] session = new object?[16];

    internal EngineRegistry(Engine engine) => this.engine = engine;

    /// <summary>The registered component of the class, while it is not destroyed; else null.</summary>
    public T? Live<T>() where T : Component
    {
        int slot = TypeSlot<T>.Index;
        return slot < live.Length && live[slot] is { IsDestroyed: false } c ? (T)c : null;
    }

    /// <summary>Makes the component the one its class's reference reads (null clears it).</summary>
    public void Register<T>(T? component) where T : Component
    {
        engine.CheckThread();
        if (component != null && component.Engine != engine)
            throw new InvalidOperationException($"{typeof(T).Name} belongs to another engine");
        int slot = TypeSlot<T>.Index;
        if (slot >= live.Length) Array.Resize(ref live, Math.Max(slot + 1, live.Length * 2));
        live[slot] = component;
    }

    /// <summary>The session's state of the kind: made on first use, kept across scene loads.</summary>
    public T Session<T>() where T : class, new()
    {
        engine.CheckThread();
        int slot = TypeSlot<T>.Index;
        if (slot >= session.Length) Array.Resize(ref session, Math.Max(slot + 1, session.Length * 2));
        return (T)(session[slot] ??= new T());
    }

    /// <summary>A small number per type, the same in every engine: a type's place in the tables.</summary>
    static class TypeSlot<T>
    {
        public static readonly int Index = TypeSlots.Next();
    }

    static class TypeSlots
    {
        static int last = -1;

        public static int Next() => Interlocked.Increment(ref last);
    }
}
