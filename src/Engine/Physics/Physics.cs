using System.Numerics;

namespace Tarvik.Engine;

public struct RaycastHit
{
    public BoxCollider collider;
    public float distance;
    public Vector3 point;

    public Transform transform => collider.transform;
}

public enum TriggerQuery
{
    /// <summary>Trigger boxes are not hit (the default).</summary>
    Ignore,
    Collide,
}

/// <summary>
/// Raycasts against box colliders and the trigger enter/exit test, run once a frame after the late
/// updates. A pair is tested when at least one of the two is a trigger; both objects hear about it.
/// </summary>
public sealed class Physics
{
    public const int AllLayers = ~0;

    private readonly List<BoxCollider> colliders = new();
    private readonly HashSet<(BoxCollider, BoxCollider)> touching = new();
    private readonly List<(BoxCollider, BoxCollider)> scratch = new();
    private readonly List<(BoxCollider c, Bounds b)> live = new();

    private Physics(World w)
    {
        w.AfterLateUpdate += TestTriggers;
    }

    internal static Physics For(World w) => WorldServices.Get(w, static x => new Physics(x));

    internal void Add(BoxCollider c)
    {
        if (colliders.Contains(c)) return;
        colliders.Add(c);
        // Room for every registered box to be live (and as many pairs touching) is made when a box registers, which
        // is when its scene loads: a pooled piece shown for the first time mid-run then makes the test no bigger.
        int n = colliders.Count;
        live.EnsureCapacity(n);
        touching.EnsureCapacity(n);
        scratch.EnsureCapacity(n);
    }

    /// <summary>The nearest box hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        hit = default;
        bool found = false;
        foreach (var c in For(World.Current).colliders)
        {
            if (!c.isLive) continue;
            if (c.isTrigger && triggers == TriggerQuery.Ignore) continue;
            if ((layerMask & (1 << (c.layer & 31))) == 0) continue;
            var d = c.IntersectRay(ray.origin, ray.direction);
            if (d == null || d.Value > maxDistance) continue;
            if (found && d.Value >= hit.distance) continue;
            hit = new RaycastHit { collider = c, distance = d.Value, point = ray.GetPoint(d.Value) };
            found = true;
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Mask of the named layer numbers.</summary>
    public static int Mask(params int[] layers) => layers.Aggregate(0, (m, l) => m | (1 << (l & 31)));

    private void TestTriggers()
    {
        colliders.RemoveAll(static c => !c.IsAlive());
        scratch.Clear();
        // Pairs that stopped touching (or whose collider went away) exit first.
        foreach (var pair in touching)
        {
            var (a, b) = pair;
            if (!a.IsAlive() || !b.IsAlive() || !a.isLive || !b.isLive || !a.Overlaps(b)) scratch.Add(pair);
        }
        foreach (var pair in scratch)
        {
            touching.Remove(pair);
            Tell(pair.Item1, pair.Item2, enter: false);
        }

        // World boxes once per frame; the exact turned-box test only where those meet.
        live.Clear();
        foreach (var c in colliders)
            if (c.isLive) live.Add((c, c.bounds));
        for (int i = 0; i < live.Count; i++)
        {
            var (a, ab) = live[i];
            for (int j = i + 1; j < live.Count; j++)
            {
                var (b, bb) = live[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.gameObject == b.gameObject || !ab.Intersects(bb)) continue;
                if (touching.Contains((a, b)) || !a.isLive || !b.isLive || !a.Overlaps(b)) continue;
                touching.Add((a, b));
                Tell(a, b, enter: true);
            }
        }
    }

    private void Tell(BoxCollider a, BoxCollider b, bool enter)
    {
        Send(a, b, enter);
        Send(b, a, enter);
    }

    // Handlers never test triggers themselves, so one kept list serves every call.
    private readonly List<ITriggerReceiver> receivers = new();

    private void Send(BoxCollider self, BoxCollider other, bool enter)
    {
        if (!self.IsAlive()) return;
        receivers.Clear();
        self.gameObject.GetComponents(receivers);
        foreach (var r in receivers)
        {
            if (r is Component c && !c.isActiveAndEnabled && enter) continue;
            try
            {
                if (enter) r.OnTriggerEnter(other);
                else r.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                EngineLog.Error($"[Physics] trigger handler on '{self.name}' threw: {e}");
            }
        }
        receivers.Clear();
    }

    /// <summary>Pairs overlapping now (for tests and debugging).</summary>
    public static int TouchingPairs => For(World.Current).touching.Count;
}
