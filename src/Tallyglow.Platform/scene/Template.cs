namespace Tallyglow.Platform;

/// <summary>
/// A template builds a fresh object tree each time it is instantiated; the new components wake up
/// (Awake, OnEnable) once the whole tree stands, so builders can wire fields first. A template that
/// knows how to renew can also put back an object it made, as it made it, so the object is used again
/// instead of being destroyed and built anew.
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject?, SceneObject> build;
    readonly Func<SceneObject, bool>? renew;

    /// <param name="renew">
    /// sets an object this template made back to what <paramref name="build"/> leaves, and says whether
    /// it could (false: the object was changed in a way it cannot undo, and is not used again)
    /// </param>
    public Template(string name, Func<SceneObject?, SceneObject> build, Func<SceneObject, bool>? renew = null)
    {
        Name = name;
        this.build = build;
        this.renew = renew;
    }

    public string Name { get; }

    /// <summary>Whether objects of this template can be used again.</summary>
    public bool CanRenew => renew != null;

    public SceneObject Create(SceneObject? parent)
    {
        var engine = Engine.Running;
        using (engine.Building())
            return build(parent);
    }

    /// <summary>
    /// Puts an object this template made back under a parent as a fresh one stands: its parts as the
    /// template builds them, where the parent is, unturned, at full size, active, with a new
    /// <see cref="SceneObject.Serial"/>. Returns false when the template cannot renew it: the caller
    /// destroys it then.
    /// </summary>
    public bool Renew(SceneObject obj, SceneObject? parent)
    {
        if (renew == null || obj.IsDestroyed) return false;
        // components the renewal adds wake once the object stands, as in a build
        using (obj.Engine.Building())
        {
            if (!renew(obj)) return false;
            obj.Renumber();
            obj.SetParent(parent, keepWorldPosition: false);
            obj.LocalPosition = default;
            obj.LocalRotation = System.Numerics.Quaternion.Identity;
            obj.LocalScale = System.Numerics.Vector3.One;
            obj.SetActive(true);
        }
        return true;
    }
}
