namespace Tallyglow.Platform;

/// <summary>
/// Stand-in for the bridge to the phone's own classes: objects by class name, static constants,
/// calls by method name, the current activity. It answers with placeholders and writes every call down.
/// </summary>
public sealed class AndroidBridge
{
    readonly List<string> calls = new();

    public IReadOnlyList<string> Calls => calls;

    /// <summary>Set by a test to make the next call fail, as a missing class would.</summary>
    public bool FailNextCall { get; set; }

    public BridgeObject CurrentActivity => new(this, "currentActivity");

    public BridgeObject NewObject(string className)
    {
        Record($"new {className}");
        return new BridgeObject(this, className);
    }

    public string GetStatic(string className, string field)
    {
        Record($"static {className}.{field}");
        return $"{className}.{field}";
    }

    internal void Record(string call)
    {
        if (FailNextCall)
        {
            FailNextCall = false;
            calls.Add("failed: " + call);
            throw new InvalidOperationException($"bridge call failed: {call}");
        }
        calls.Add(call);
    }
}

public sealed class BridgeObject : IDisposable
{
    readonly AndroidBridge bridge;

    internal BridgeObject(AndroidBridge bridge, string name)
    {
        this.bridge = bridge;
        Name = name;
    }

    public string Name { get; }

    public bool Disposed { get; private set; }

    public void Call(string method, params object?[] args) =>
        bridge.Record($"{Name}.{method}({string.Join(", ", args.Select(a => a is BridgeObject o ? o.Name : a?.ToString() ?? "null"))})");

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        bridge.Record($"release {Name}");
    }
}
