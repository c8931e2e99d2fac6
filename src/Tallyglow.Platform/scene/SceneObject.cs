using System.Numerics;

namespace Tallyglow.Platform;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a place in the hierarchy, a local transform
/// and its components.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;

    SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Serial = engine.NextObjectSerial();
    }

    /// <summary>Makes an object in the engine running on this thread, under a parent or as a root of the scene.</summary>
    public static SceneObject Create(string name, SceneObject? parent = null)
    {
        var engine = Engine.Running;
        var obj = new SceneObject(engine, name);
        if (parent != null) parent.AttachChild(obj, parent.children.Count);
        else engine.Scenes.AddRoot(obj);
        return obj;
    }

    public Engine Engine { get; }
    /// <summary>
    /// The object's number in the order objects were made; an object a template renews is numbered
    /// anew, so code that remembers "the object I saw" by this number sees the renewed one as new.
    /// </summary>
    public long Serial { get; private set; }

    internal void Renumber() => Serial = Engine.NextObjectSerial();
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public SceneObject? Parent { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept across scene loads.</summary>
    public bool SurvivesLoad { get; internal set; }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>
    /// This is the live list, not a copy: adding or removing a child while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public IReadOnlyList<Component> Components => components;

    public SceneObject GetChild(int index) => children[index];

    /// <summary>Makes room for this many children ahead (an object whose children come and go while the game is played).</summary>
    public void ReserveChildren(int count)
    {
        if (children.Capacity < count) children.Capacity = count;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the descendants by name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        // A child is tested before its own subtree, and that subtree before the next sibling, so a
        // deep match under the first child wins over a direct second child.
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// One inactive or destroyed ancestor is enough to make the whole branch below it inactive.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        Engine.CheckThread();
        if (activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = active;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Engine.OnActiveChanged(this, nowActive);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a new component, or one taken off an object before (it begins again as a new one does).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.IsRemoved) component.Revive();
        component.Attach(this);
        components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// T is only bound to be a class, so an interface works too; the first live match in order of
    /// adding wins, whether or not it is enabled.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type among this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        Collect(this, list);
        return list;

        static void Collect(SceneObject o, List<T> into)
        {
            // Own components go in before those of the children, and inactive branches are
            // included.
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var ch in o.children) Collect(ch, into);
        }
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    /// <summary>
    /// Takes a component of this object off it as <see cref="Component.Destroy(Component)"/> would (its
    /// OnDisable and OnDestroy, its sequences and delayed calls end, the engine lets go of it), but
    /// keeps the instance usable: <see cref="AddComponent{T}(T)"/> puts it on an object again, where it
    /// wakes and starts as a new one. Its own fields are as it left them; setting them back is the
    /// caller's part.
    /// </summary>
    public void RemoveComponent(Component component)
    {
        if (component.Object != this || component.IsDestroyed) return;
        Engine.RemoveComponent(component);
    }

    // ---- hierarchy ----

    /// <summary>Re-parents the object; with <paramref name="keepWorldPosition"/> its world transform stays where it was.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent || IsDestroyed) return;
        // Walks from the new parent to its root; meeting this object there would close a loop, and
        // the recursive walks would not end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        // World values and activity depend on the parent chain, so they are read before Detach
        // breaks it.
        var worldPos = WorldPosition;
        var worldRot = WorldRotation;
        var worldScale = LossyScale;
        bool wasActive = ActiveInHierarchy;
        Detach();
        if (parent != null) parent.AttachChild(this, parent.children.Count);
        else Engine.Scenes.AddRoot(this);
        if (keepWorldPosition)
        {
            WorldPosition = worldPos;
            WorldRotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Undoes the new parent's scale axis by axis: world scale 6 under a parent of 2 gives
            // local 3. On an axis where the parent's scale is 0, the world scale is stored as it
            // is.
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Engine.OnActiveChanged(this, nowActive);

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>
    /// Sets both sides of the link but does not remove the child from an earlier place, so the
    /// child must be new or already detached.
    /// </summary>
    void AttachChild(SceneObject child, int index)
    {
        child.Parent = this;
        children.Insert(index, child);
    }

    /// <summary>Takes the object out of its parent (or out of the scene's roots).</summary>
    internal void Detach()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else Engine.Scenes.RemoveRoot(this);
    }

    /// <summary>
    /// Sets the flag only; children, components and list entries stay as they are.
    /// </summary>
    internal void MarkDestroyed() => IsDestroyed = true;

    // ---- transforms ----

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>
    /// Numerics uses row vectors, so the local matrix stands on the left and is applied first.
    /// </summary>
    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 WorldPosition
    {
        get
        {
            // scale, then rotate, then move, up the chain: the same as the matrices, without building them
            var pos = LocalPosition;
            for (var p = Parent; p != null; p = p.Parent)
            {
                // For example, local (1,0,0) under a parent with scale 2, a turn of 90 degrees
                // about Z and position (5,0,0) becomes (2,0,0), then (0,2,0), then (5,2,0).
                pos *= p.LocalScale;
                if (!p.LocalRotation.IsIdentity) pos = Vector3.Transform(pos, p.LocalRotation);
                pos += p.LocalPosition;
            }
            return pos;
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            // A parent matrix that cannot be inverted, such as one with a zero scale, leaves no
            // local answer, so the world value is stored as the local one.
            LocalPosition = Matrix4x4.Invert(Parent.WorldMatrix, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    public Quaternion WorldRotation
    {
        // The right-hand factor acts first: the local turn, then the parent's. Normalizing keeps
        // rounding errors from building up along the chain.
        get => Parent == null ? LocalRotation : Quaternion.Normalize(Parent.WorldRotation * LocalRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.WorldRotation) * value);
    }

    /// <summary>
    /// A plain product per axis up the chain; rotations do not enter into it.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : LocalScale * Parent.LossyScale;

    /// <summary>The angle about the depth axis, in degrees, counter-clockwise.</summary>
    public static float AngleOf(Quaternion q)
    {
        float siny = 2f * (q.W * q.Z + q.X * q.Y);
        float cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        // The result lies between -180 and 180, so FromAngle(270) reads back as about -90.
        return MathF.Atan2(siny, cosy) * (180f / MathF.PI);
    }

    public static Quaternion FromAngle(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    public override string ToString() => Name;
}
