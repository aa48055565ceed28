using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    // Who is inside which volume, box by box, with the body each box belongs to; and per body,
    // through how many of its boxes. A body enters when its first box does and leaves with its last.
    private readonly Dictionary<(Collider Trigger, Collider Other), RigidBody> _inside = new();
    private readonly Dictionary<(Collider Trigger, RigidBody Body), int> _bodiesInside = new();
    private readonly List<(Collider Trigger, Collider Other)> _exits = new();
    private readonly List<(Collider Trigger, Collider Other)> _forgotten = new();

    // Only colliders carried by a body can enter a volume, so volumes are tested against those
    // alone; both lists are rebuilt when colliders come, go, show or hide.
    private readonly List<BoxCollider> _volumes = new();
    private readonly List<RigidBody?> _volumeOwners = new();
    private readonly List<BoxCollider> _bodyColliders = new();
    private readonly List<RigidBody?> _bodyColliderOwners = new();
    private OrientedBox[] _bodyBoxes = new OrientedBox[16];
    private bool _listsDirty = true;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _rayPre = AcceptRayCandidate;
        _rayPost = AcceptRayResult;
    }

    // Read-only views whose foreach needs no boxed enumerator: traffic walks the bodies every frame.
    public ListView<RigidBody> Bodies => new(_bodies);
    public ListView<Collider> Colliders => new(_colliders);

    internal void Add(Collider c) { PhysicsChecks.Attached(c); _colliders.Add(c); AddNative(c); _listsDirty = true; }
    internal void Add(RigidBody b) { PhysicsChecks.Attached(b); _bodies.Add(b); AddNative(b); }
    internal void Remove(Collider c) { _colliders.Remove(c); Forget(c); RemoveNative(c); _listsDirty = true; }
    internal void Remove(RigidBody b) { _bodies.Remove(b); RemoveNative(b); }

    internal void ColliderSwitched(Collider c)
    {
        // A volume that is off or hidden forgets who was inside without reporting exits.
        if (!c.IsLive) Forget(c);
        ColliderChangedNative(c);
        _listsDirty = true;
    }

    /// <summary>Size, centre, friction or the trigger flag changed.</summary>
    internal void ColliderShapeChanged(Collider c, bool triggerFlag)
    {
        // A collider that turns into a volume (or back) starts afresh, without reports.
        if (triggerFlag) Forget(c);
        ColliderChangedNative(c);
        _listsDirty = true;
    }

    internal void BodySwitched(RigidBody b) => BodySwitchedNative(b);
    internal void BodyMoved(RigidBody b) => BodyMovedNative(b);

    internal List<PhysicsEvent> DrainEvents() => _events;

    internal void Step(float dt)
    {
        StepDynamics(dt);
        DetectTriggers();
    }

    partial void StepDynamicsImpl(float dt);

    private void StepDynamics(float dt) => StepDynamicsImpl(dt);

    /// <summary>Drop everything <paramref name="c"/> is inside, or that is inside it, without reports.</summary>
    private void Forget(Collider c)
    {
        if (_inside.Count == 0) return;
        foreach (var (pair, _) in _inside)
            if (pair.Trigger == c || pair.Other == c) _forgotten.Add(pair);
        foreach (var pair in _forgotten)
            if (_inside.Remove(pair, out var body)) LeaveBody(pair.Trigger, body);
        _forgotten.Clear();
    }

    /// <summary>One more of the body's boxes is inside the volume; true when it is the first.</summary>
    private bool EnterBody(Collider trigger, RigidBody body)
    {
        ref int n = ref CollectionsMarshal.GetValueRefOrAddDefault(_bodiesInside, (trigger, body), out _);
        return ++n == 1;
    }

    /// <summary>One fewer of the body's boxes is inside the volume; true when none is left.</summary>
    private bool LeaveBody(Collider trigger, RigidBody body)
    {
        ref int n = ref CollectionsMarshal.GetValueRefOrNullRef(_bodiesInside, (trigger, body));
        if (Unsafe.IsNullRef(ref n)) return false;
        if (--n > 0) return false;
        _bodiesInside.Remove((trigger, body));
        return true;
    }

    // ---- trigger volumes ---------------------------------------------------------------------

    private void RebuildTriggerLists()
    {
        _listsDirty = false;
        _volumes.Clear(); _volumeOwners.Clear();
        _bodyColliders.Clear(); _bodyColliderOwners.Clear();
        foreach (var c in _colliders)
        {
            if (c is not BoxCollider box || !c.IsLive) continue;
            var owner = c.Body;
            if (c.isTrigger) { _volumes.Add(box); _volumeOwners.Add(owner); }
            else if (owner != null) { _bodyColliders.Add(box); _bodyColliderOwners.Add(owner); }
        }
        if (_bodyBoxes.Length < _bodyColliders.Count) _bodyBoxes = new OrientedBox[Math.Max(_bodyColliders.Count, _bodyBoxes.Length * 2)];
    }

    private void DetectTriggers()
    {
        if (_listsDirty) RebuildTriggerLists();
        _exits.Clear();
        int n = _bodyColliders.Count;
        if (_volumes.Count == 0 || n == 0) return;
        for (int j = 0; j < n; j++)
        {
            var o = _bodyColliders[j];
            _bodyBoxes[j] = o.IsLive && !o.isTrigger ? new OrientedBox(o.WorldBox()) : default;
        }
        for (int i = 0; i < _volumes.Count; i++)
        {
            var t = _volumes[i];
            if (!t.IsLive || !t.isTrigger) continue;
            var a = new OrientedBox(t.WorldBox());
            var volumeOwner = _volumeOwners[i];
            for (int j = 0; j < n; j++)
            {
                ref readonly var b = ref _bodyBoxes[j];
                if (!b.Live) continue;
                // A body's own volumes do not report its own colliders.
                if (volumeOwner != null && _bodyColliderOwners[j] == volumeOwner) continue;
                var o = _bodyColliders[j];
                if (OrientedBox.Overlaps(a, b))
                {
                    var body = _bodyColliderOwners[j]!;
                    if (_inside.TryAdd((t, o), body) && EnterBody(t, body))
                        _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, t, o));
                }
                else if (_inside.Count > 0 && _inside.ContainsKey((t, o))) _exits.Add((t, o));
            }
        }
        foreach (var p in _exits)
        {
            if (_inside.Remove(p, out var body) && LeaveBody(p.Trigger, body))
                _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.Trigger, p.Other));
        }
        _exits.Clear();
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    internal static bool Overlaps((Vector3 C, Vector3 H, Quaternion R) a, (Vector3 C, Vector3 H, Quaternion R) b) =>
        OrientedBox.Overlaps(new OrientedBox(a), new OrientedBox(b));

    /// <summary>A world box with its axes and its axis-aligned extent worked out once per test.</summary>
    private readonly struct OrientedBox
    {
        public readonly Vector3 C, H, X, Y, Z, Extent;
        public readonly bool Live;

        public OrientedBox((Vector3 C, Vector3 H, Quaternion R) box)
        {
            C = box.C; H = box.H;
            X = Vector3.Transform(Vector3.UnitX, box.R);
            Y = Vector3.Transform(Vector3.UnitY, box.R);
            Z = Vector3.Transform(Vector3.UnitZ, box.R);
            Extent = Vector3.Abs(X) * H.X + Vector3.Abs(Y) * H.Y + Vector3.Abs(Z) * H.Z;
            Live = true;
        }

        private Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;

        private float Radius(Vector3 axis) =>
            H.X * MathF.Abs(Vector3.Dot(X, axis)) + H.Y * MathF.Abs(Vector3.Dot(Y, axis)) + H.Z * MathF.Abs(Vector3.Dot(Z, axis));

        public static bool Overlaps(in OrientedBox a, in OrientedBox b)
        {
            var d = b.C - a.C;
            // Cheap rejection on the world axes first; most pairs are far apart.
            var gap = Vector3.Abs(d) - (a.Extent + b.Extent);
            if (gap.X > 0 || gap.Y > 0 || gap.Z > 0) return false;
            for (int i = 0; i < 3; i++)
            {
                if (Separated(a.Axis(i), a, b, d) || Separated(b.Axis(i), a, b, d)) return false;
            }
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                    if (Separated(Vector3.Cross(a.Axis(i), b.Axis(j)), a, b, d)) return false;
            return true;
        }

        private static bool Separated(Vector3 axis, in OrientedBox a, in OrientedBox b, Vector3 d)
        {
            if (axis.LengthSquared() < 1e-8f) return false;
            return MathF.Abs(Vector3.Dot(d, axis)) > a.Radius(axis) + b.Radius(axis);
        }
    }

    public void Dispose() => DisposeImpl();

    partial void DisposeImpl();
}
