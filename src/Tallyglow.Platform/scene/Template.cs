namespace Tallyglow.Platform;

/// <summary>
/// A template builds a fresh object tree each time it is instantiated; the new components wake up
/// (Awake, OnEnable) once the whole tree stands, so builders can wire fields first.
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject?, SceneObject> build;

    public Template(string name, Func<SceneObject?, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Create(SceneObject? parent)
    {
        var engine = Engine.Running;
        using (engine.Building())
            return build(parent);
    }
}
