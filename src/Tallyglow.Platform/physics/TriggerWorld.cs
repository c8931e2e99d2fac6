namespace Tallyglow.Platform;

/// <summary>
/// Overlap start and end between trigger circles, found by comparing this frame's overlapping pairs
/// with the last frame's. Reuses its sets, so a frame without change allocates nothing.
/// </summary>
internal sealed class TriggerWorld
{
    readonly List<CircleCollider2D> colliders = new(64);
    HashSet<long> previous = new();
    HashSet<long> current = new();
    readonly Dictionary<int, CircleCollider2D> byId = new();
    readonly List<long> scratch = new();
    readonly List<long> ending = new();

    public void Add(CircleCollider2D c)
    {
        colliders.Add(c);
        byId[c.Id] = c;
    }

    public void Remove(CircleCollider2D c)
    {
        EndOverlapsOf(c);
        colliders.Remove(c);
        byId.Remove(c.Id);
    }

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    static bool Live(CircleCollider2D c) => c.IsActiveAndEnabled;

    public void Step()
    {
        current.Clear();
        // only moving colliders are tested, against every other; static pairs never overlap
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var a = colliders[i];
            if (a.IsStatic || !Live(a)) continue;
            var ca = a.WorldCenter;
            float ra = a.WorldRadius;
            for (int j = 0; j < n; j++)
            {
                var b = colliders[j];
                if (j == i || (!b.IsStatic && j < i)) continue;
                if (!Live(b)) continue;
                float r = ra + b.WorldRadius;
                if (System.Numerics.Vector2.DistanceSquared(ca, b.WorldCenter) <= r * r) current.Add(Key(a.Id, b.Id));
            }
        }
        // ends first, then starts, each in a stable order
        scratch.Clear();
        foreach (var k in previous) if (!current.Contains(k)) scratch.Add(k);
        if (scratch.Count > 1) scratch.Sort();
        foreach (var k in scratch) Report(k, enter: false);
        scratch.Clear();
        foreach (var k in current) if (!previous.Contains(k)) scratch.Add(k);
        if (scratch.Count > 1) scratch.Sort(StartOrder);
        foreach (var k in scratch) Report(k, enter: true);
        (previous, current) = (current, previous);
    }

    // pairs that start in the same frame report in the order the colliders were made
    static readonly Comparison<long> StartOrder = (x, y) => x.CompareTo(y);

    /// <summary>A collider switched off or taken away: its overlaps end now.</summary>
    public void EndOverlapsOf(CircleCollider2D c)
    {
        // may run inside a callback of Step, so it keeps its own list and clears the pair from both sets
        ending.Clear();
        foreach (var k in previous)
        {
            int a = (int)(k >> 32), b = (int)(k & 0xffffffff);
            if (a == c.Id || b == c.Id) ending.Add(k);
        }
        foreach (var k in ending)
        {
            previous.Remove(k);
            current.Remove(k);
        }
        foreach (var k in ending) Report(k, enter: false);
    }

    void Report(long key, bool enter)
    {
        int a = (int)(key >> 32), b = (int)(key & 0xffffffff);
        if (!byId.TryGetValue(a, out var ca) || !byId.TryGetValue(b, out var cb)) return;
        Deliver(ca, cb, enter);
        Deliver(cb, ca, enter);
    }

    static void Deliver(CircleCollider2D to, CircleCollider2D other, bool enter)
    {
        if (to.IsDestroyed || other.IsDestroyed || to.Object.IsDestroyed || other.Object.IsDestroyed) return;
        var comps = to.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            try
            {
                if (enter) c.InvokeOnTriggerEnter2D(other);
                else c.InvokeOnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                to.Engine.Log.Error($"exception in a trigger callback of {c.GetType().Name} on '{to.Object.Name}': {e}");
            }
        }
    }
}
