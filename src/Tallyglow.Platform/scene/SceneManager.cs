namespace Tallyglow.Platform;

/// <summary>
/// The scenes: each is built by a function, by name. A load takes effect at the start of the next
/// frame; objects kept across loads move into the new scene.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<string, Action<Engine>> builders = new(StringComparer.Ordinal);
    readonly List<SceneObject> roots = new(32);

    internal SceneManager(Engine engine) => this.engine = engine;

    public string? ActiveScene { get; private set; }
    public string? PendingLoad { get; private set; }
    public int LoadCount { get; private set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public void Register(string name, Action<Engine> build) => builders[name] = build;

    /// <summary>Asks for a scene; the rest of this frame still runs in the old one.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        PendingLoad = name;
    }

    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name) return r;
            var d = r.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesLoad = true;
    }

    /// <summary>Frame step 1: a load asked for in the last frame happens now.</summary>
    internal void ApplyPendingLoad()
    {
        if (PendingLoad == null) return;
        var name = PendingLoad;
        PendingLoad = null;
        foreach (var r in roots.ToArray())
            if (!r.SurvivesLoad) engine.Destroy(r);
        // the handles of sequences the last scene kept went with it: the new one starts with a full stock
        engine.Scheduler.StockSpare();
        ActiveScene = name;
        LoadCount++;
        using (engine.Building())
            builders[name](engine);
        engine.RunStartsNow();
    }
}
