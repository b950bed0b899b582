using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// Ray casts against the scene's box colliders, trigger contacts found once per frame, and rigid
/// bodies moved at a fixed step.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Seconds one physics step covers.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>At most this many steps in one frame, so a long stall does not snowball.</summary>
    private const int MaxStepsPerFrame = 8;

    private readonly Scene _scene;
    private HashSet<(BoxCollider, BoxCollider)> _touching = [];
    private float _unsimulated;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    /// <summary>The colliders that take part now, from the scene's register of enabled ones (never a walk of the tree).</summary>
    private IEnumerable<BoxCollider> Colliders() => _scene.EnabledComponents<BoxCollider>();

    /// <summary>The nearest collider the ray meets (triggers included), or null.</summary>
    public RaycastHit? Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, maxDistance, null);

    /// <summary>The nearest collider the ray meets among those <paramref name="include"/> accepts (all when null).</summary>
    public RaycastHit? Raycast(Ray ray, float maxDistance, Func<BoxCollider, bool>? include)
    {
        RaycastHit? best = null;
        var dir = Vector3.Normalize(ray.Direction);
        foreach (var c in Colliders())
        {
            if (include != null && !include(c)) continue;
            if (Intersect(c, ray.Origin, dir) is { } t && t <= maxDistance && (best == null || t < best.Value.Distance))
                best = new RaycastHit(c, t, ray.Origin + dir * t);
        }
        return best;
    }

    /// <summary>Slab test in the box's own axes; a flat box (zero depth) is hit on its face.</summary>
    private static float? Intersect(BoxCollider c, Vector3 origin, Vector3 dir)
    {
        var (centre, ax, ay, az) = c.WorldBox();
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        foreach (var axis in new[] { ax, ay, az })
        {
            var half = axis.Length();
            var u = half > 1e-9f ? axis / half : Vector3.Zero;
            if (u == Vector3.Zero)
            {
                // A degenerate axis: the box is flat along it; use the plane's normal from the other two.
                continue;
            }
            var e = Vector3.Dot(u, centre - origin);
            var f = Vector3.Dot(u, dir);
            if (MathF.Abs(f) > 1e-9f)
            {
                var t1 = (e - half) / f;
                var t2 = (e + half) / f;
                if (t1 > t2) (t1, t2) = (t2, t1);
                tMin = Math.Max(tMin, t1);
                tMax = Math.Min(tMax, t2);
                if (tMin > tMax) return null;
            }
            else if (-e - half > 1e-6f || -e + half < -1e-6f)
            {
                return null;
            }
        }
        if (FlatNormal(ax, ay, az) is { } n)
        {
            var f = Vector3.Dot(n, dir);
            if (MathF.Abs(f) < 1e-9f) return null;
            var t = Vector3.Dot(n, centre - origin) / f;
            if (t < tMin - 1e-5f || t > tMax + 1e-5f) return null;
            tMin = tMax = t;
        }
        if (tMax < 0) return null;
        return Math.Max(tMin, 0);
    }

    private static Vector3? FlatNormal(Vector3 ax, Vector3 ay, Vector3 az)
    {
        if (az.LengthSquared() < 1e-18f) return SafeNormal(Vector3.Cross(ax, ay));
        if (ay.LengthSquared() < 1e-18f) return SafeNormal(Vector3.Cross(az, ax));
        if (ax.LengthSquared() < 1e-18f) return SafeNormal(Vector3.Cross(ay, az));
        return null;
    }

    private static Vector3? SafeNormal(Vector3 v) => v.LengthSquared() < 1e-18f ? null : Vector3.Normalize(v);

    /// <summary>Moves the rigid bodies by as many fixed steps as the frame covers, then finds new contacts.</summary>
    internal void Step(float deltaTime)
    {
        _unsimulated = Math.Min(_unsimulated + deltaTime, FixedStep * MaxStepsPerFrame);
        while (_unsimulated >= FixedStep - 1e-6f)
        {
            _unsimulated -= FixedStep;
            var bodies = _scene.EnabledComponents<RigidBody>().ToList();
            // Kinematic bodies first, so joints pull towards where their anchors are now.
            foreach (var body in bodies.Where(b => b.IsKinematic)) body.Simulate(FixedStep);
            foreach (var body in bodies.Where(b => !b.IsKinematic)) body.Simulate(FixedStep);
        }
        FindContacts();
    }

    /// <summary>Finds overlaps that began since the last step and tells both sides.</summary>
    private void FindContacts()
    {
        var colliders = Colliders().ToList();
        var now = new HashSet<(BoxCollider, BoxCollider)>();
        foreach (var trigger in colliders.Where(c => c.IsTrigger))
        {
            foreach (var other in colliders)
            {
                if (other == trigger || other.Node == trigger.Node || (other.IsTrigger && now.Contains((other, trigger)))) continue;
                if (Overlap(trigger, other)) now.Add((trigger, other));
            }
        }
        foreach (var pair in now)
        {
            if (_touching.Contains(pair)) continue;
            Notify(pair.Item2, pair.Item1);
            Notify(pair.Item1, pair.Item2);
        }
        _touching = now;
    }

    private void Notify(BoxCollider self, BoxCollider other)
    {
        if (!self.IsActiveAndEnabled) return;
        foreach (var c in self.Node.Components.ToArray())
        {
            if (c is ITriggerHandler handler && c.IsActiveAndEnabled) _scene.Guard(c, () => handler.OnTriggerEnter(other));
        }
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool Overlap(BoxCollider a, BoxCollider b)
    {
        var (ca, ax, ay, az) = a.WorldBox();
        var (cb, bx, by, bz) = b.WorldBox();
        Vector3[] aAxes = [ax, ay, az];
        Vector3[] bAxes = [bx, by, bz];
        var axes = new List<Vector3>();
        axes.AddRange(aAxes);
        axes.AddRange(bAxes);
        if (FlatNormal(ax, ay, az) is { } na) axes.Add(na);
        if (FlatNormal(bx, by, bz) is { } nb) axes.Add(nb);
        foreach (var u in aAxes)
        {
            foreach (var v in bAxes) axes.Add(Vector3.Cross(u, v));
        }
        var d = cb - ca;
        foreach (var axis in axes)
        {
            if (axis.LengthSquared() < 1e-12f) continue;
            var n = Vector3.Normalize(axis);
            var ra = MathF.Abs(Vector3.Dot(ax, n)) + MathF.Abs(Vector3.Dot(ay, n)) + MathF.Abs(Vector3.Dot(az, n));
            var rb = MathF.Abs(Vector3.Dot(bx, n)) + MathF.Abs(Vector3.Dot(by, n)) + MathF.Abs(Vector3.Dot(bz, n));
            if (MathF.Abs(Vector3.Dot(d, n)) > ra + rb + 1e-5f) return false;
        }
        return true;
    }
}
