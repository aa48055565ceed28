using System.Numerics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Physics;

/// <summary>
/// One physics world per scene. Trigger volumes are tested by box overlap after each step, so
/// enter and exit are exact and repeatable; a switched-off or hidden volume reports nothing more.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly HashSet<(Collider Trigger, Collider Other)> _inside = new();
    private readonly List<(Collider, Collider)> _scratch = new();

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public IReadOnlyList<RigidBody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c) { _colliders.Add(c); }
    internal void Add(RigidBody b) { _bodies.Add(b); }
    internal void Remove(Collider c) { _colliders.Remove(c); _inside.RemoveWhere(p => p.Trigger == c || p.Other == c); }
    internal void Remove(RigidBody b) { _bodies.Remove(b); }

    internal void ColliderSwitched(Collider c)
    {
        // A volume that is off or hidden forgets who was inside without reporting exits.
        if (!c.IsLive) _inside.RemoveWhere(p => p.Trigger == c || p.Other == c);
    }

    internal void BodySwitched(RigidBody b) { }
    internal void BodyMoved(RigidBody b) { }

    internal List<PhysicsEvent> DrainEvents() => _events;

    internal void Step(float dt)
    {
        StepDynamics(dt);
        DetectTriggers();
    }

    partial void StepDynamicsImpl(float dt);

    private void StepDynamics(float dt) => StepDynamicsImpl(dt);

    private void DetectTriggers()
    {
        _scratch.Clear();
        foreach (var t in _colliders)
        {
            if (!t.isTrigger || !t.IsLive || t is not BoxCollider tb) continue;
            var a = tb.WorldBox();
            foreach (var o in _colliders)
            {
                if (o == t || o.isTrigger || !o.IsLive || o is not BoxCollider ob) continue;
                if (o.Body == null) continue; // static scenery never enters a volume
                var b = ob.WorldBox();
                bool overlap = Overlaps(a, b);
                bool was = _inside.Contains((t, o));
                if (overlap && !was) { _inside.Add((t, o)); _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, t, o)); }
                else if (!overlap && was) _scratch.Add((t, o));
            }
        }
        foreach (var p in _scratch)
        {
            _inside.Remove(p);
            _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.Item1, p.Item2));
        }
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    internal static bool Overlaps((Vector3 C, Vector3 H, Quaternion R) a, (Vector3 C, Vector3 H, Quaternion R) b)
    {
        var ax = new Axes(a.R);
        var bx = new Axes(b.R);
        var d = b.C - a.C;
        for (int i = 0; i < 3; i++) { if (Separated(ax[i], a, b, ax, bx, d)) return false; if (Separated(bx[i], a, b, ax, bx, d)) return false; }
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) if (Separated(Vector3.Cross(ax[i], bx[j]), a, b, ax, bx, d)) return false;
        return true;
    }

    private readonly struct Axes
    {
        private readonly Vector3 _x, _y, _z;
        public Axes(Quaternion r) { _x = Vector3.Transform(Vector3.UnitX, r); _y = Vector3.Transform(Vector3.UnitY, r); _z = Vector3.Transform(Vector3.UnitZ, r); }
        public Vector3 this[int i] => i == 0 ? _x : i == 1 ? _y : _z;
    }

    private static bool Separated(Vector3 axis, (Vector3 C, Vector3 H, Quaternion R) a, (Vector3 C, Vector3 H, Quaternion R) b, Axes ax, Axes bx, Vector3 d)
    {
        if (axis.LengthSquared() < 1e-8f) return false;
        float ra = a.H.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + a.H.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + a.H.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float rb = b.H.X * MathF.Abs(Vector3.Dot(bx[0], axis)) + b.H.Y * MathF.Abs(Vector3.Dot(bx[1], axis)) + b.H.Z * MathF.Abs(Vector3.Dot(bx[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }

    /// <summary>The nearest non-trigger collider along a ray, skipping <paramref name="ignore"/>'s colliders.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        direction = Vector3.Normalize(direction);
        foreach (var c in _colliders)
        {
            if (c.isTrigger || !c.IsLive || c is not BoxCollider box) continue;
            if (ignore != null && c.Body == ignore) continue;
            var (center, half, rot) = box.WorldBox();
            var inv = Quaternion.Inverse(rot);
            var o = Vector3.Transform(origin - center, inv);
            var dir = Vector3.Transform(direction, inv);
            if (RayBox(o, dir, half, best, out float t, out Vector3 n))
            {
                best = t; found = true;
                hit = new RaycastHit(origin + direction * t, Vector3.Transform(n, rot), t, c);
            }
        }
        return found;
    }

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 h, float maxT, out float tHit, out Vector3 normal)
    {
        tHit = 0; normal = Vector3.UnitY;
        float tMin = 0, tMax = maxT;
        Vector3 nMin = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f) { if (oi < -hi || oi > hi) return false; continue; }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tMin)
            {
                tMin = t1;
                nMin = i == 0 ? new Vector3(sign, 0, 0) : i == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (nMin == Vector3.Zero) return false; // origin inside the box
        tHit = tMin; normal = nMin;
        return true;
    }

    public void Dispose() => DisposeImpl();

    partial void DisposeImpl();
}
