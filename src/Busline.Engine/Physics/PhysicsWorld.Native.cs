using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Busline.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Busline.Engine.Physics;

/// <summary>
/// The simulation behind the scene's components. Changes to colliders and bodies only mark them
/// dirty; the native world catches up at the next step or ray cast, never in the middle of one.
/// Each step runs single-threaded with the solver in its repeatable order, so the same inputs give
/// the same results run to run.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Box sizes and masses are checked where they come in (PhysicsChecks); only an object
    // squashed flat by its scale (a pop-in animation) still gets a sliver of thickness here.
    private const float MinExtent = 1e-3f;

    /// <summary>
    /// A touch that ends and starts again within this many steps is the same touch (a bus
    /// shuddering against a wall), so it is not a new collision enter.
    /// </summary>
    private const int RetouchSteps = 10;

    /// <summary>How two things touch: through how many pairs of boxes, and when that last fell to none.</summary>
    private struct Touch
    {
        public int Pairs;
        public bool Ended;
        public long EndedAt;
    }

    private World? _world;
    private bool _disposed;
    private int _nextSeq;
    private readonly List<BodyProxy> _bodyProxies = new();
    private readonly List<ColliderProxy> _staticProxies = new();
    private readonly List<ColliderProxy> _refusedStatics = new();
    private readonly List<ColliderProxy> _terrains = new();
    private readonly List<ColliderProxy> _dirtyColliders = new();
    private readonly List<BodyProxy> _dirtyBodies = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly Dictionary<(Proxy, Proxy), Touch> _touches = new();
    private readonly List<(Proxy, Proxy)> _expiredTouches = new();
    private long _steps;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private RigidBody? _rayIgnore;

    /// <summary>A box collider's stand-in in the native world; it knows whose it is.</summary>
    private interface IColliderShape
    {
        ColliderProxy Owner { get; }
    }

    /// <summary>A box about its body's origin (all scenery): the plain shape keeps the fast box tests.</summary>
    private sealed class PlainBoxShape(JVector size, ColliderProxy owner) : BoxShape(size), IColliderShape
    {
        public ColliderProxy Owner { get; } = owner;
    }

    /// <summary>One box of a body's compound, placed about the centre of mass.</summary>
    private sealed class PartShape(RigidBodyShape shape, JVector translation, JMatrix rotation, ColliderProxy owner)
        : TransformedShape(shape, translation, rotation), IColliderShape
    {
        public ColliderProxy Owner { get; } = owner;
    }

    /// <summary>One triangle of a terrain; its index says which cell it belongs to (two per cell).</summary>
    private sealed class TerrainShape(TriangleMesh mesh, int index, ColliderProxy owner) : TriangleShape(mesh, index), IColliderShape
    {
        // Kept from one load of a scene to the next, so it changes hands.
        public ColliderProxy Owner { get; set; } = owner;
    }

    /// <summary>A terrain in a contact whose triangle was lent for the test (see GroundProxy.Lend).</summary>
    private sealed class GroundPart(ColliderProxy owner) : IColliderShape
    {
        public ColliderProxy Owner { get; } = owner;
    }

    /// <summary>Something that touches: a body, or a box of scenery. Numbered in order of arrival.</summary>
    private abstract class Proxy(int seq)
    {
        public readonly int Seq = seq;
    }

    private sealed class ColliderProxy(Collider collider, int seq) : Proxy(seq)
    {
        public readonly Collider Collider = collider;
        public bool Removed, Dirty;
        /// <summary>The body that carries this collider; null for static scenery.</summary>
        public BodyProxy? Owner;
        public JBody? Static;
        public int StaticIndex = -1;
        public int Version;
        public Vector3 Half;
        /// <summary>As last built into its body: relative to the body's origin, and whether it is in.</summary>
        public bool InBody;
        /// <summary>Left out for a pose or size that is not a number; looked at again when its object moves.</summary>
        public bool Refused;
        public Vector3 BuiltOffset;
        public Quaternion BuiltRotation;
        /// <summary>A terrain's triangles, found by shape id from a contact.</summary>
        public GroundShapes? Ground;
        /// <summary>The terrain's one entry in the broad phase, when its triangles are not in it one by one.</summary>
        public GroundProxy? GroundEntry;
        public int FieldVersion;
        public HeightField? Field;
    }

    private sealed class BodyProxy(RigidBody body, int seq) : Proxy(seq)
    {
        public readonly RigidBody Rb = body;
        public readonly List<ColliderProxy> Parts = new();
        public bool Removed, Dirty, Kinematic, WarnedMotion;
        public JBody? Native;
        /// <summary>From the object's origin to the centre of mass, in the body's own axes.</summary>
        public Vector3 ComOffset;
        public Vector3 BuiltCom;
        public float BuiltMass;
        public int Version;
        public Action<Arbiter>? OnBegin, OnEnd;
    }

    // ---- bookkeeping from the scene ----------------------------------------------------------

    private void AddNative(Collider c)
    {
        var p = new ColliderProxy(c, _nextSeq++);
        c.Proxy = p;
        MarkDirty(p);
        if (c is TerrainCollider { Field: { } f } && f.FirstBadHeight() == null) StartGround(f);
    }

    private void AddNative(RigidBody b)
    {
        var p = new BodyProxy(b, _nextSeq++);
        b.Native = p;
        _bodyProxies.Add(p);
        MarkDirty(p);
        // Colliders already below it stop being scenery and become its parts.
        foreach (var o in b.gameObject.SelfAndDescendants())
            foreach (var comp in o.Components)
                if (comp is Collider { Proxy: ColliderProxy cp }) MarkDirty(cp);
    }

    private void RemoveNative(Collider c)
    {
        if (c.Proxy is not ColliderProxy p) return;
        p.Removed = true;
        MarkDirty(p);
    }

    private void RemoveNative(RigidBody b)
    {
        if (b.Native is not BodyProxy p) return;
        p.Removed = true;
        MarkDirty(p);
    }

    private void ColliderChangedNative(Collider c)
    {
        if (c.Proxy is ColliderProxy p) MarkDirty(p);
    }

    private void BodySwitchedNative(RigidBody b)
    {
        if (b.Native is BodyProxy p) MarkDirty(p);
    }

    private void BodyMovedNative(RigidBody b)
    {
        if (_disposed || b.Native is not BodyProxy { Native: { } body } p) return;
        Place(p);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        p.Version = b.gameObject.TransformVersion;
    }

    private void MarkDirty(ColliderProxy p)
    {
        if (p.Dirty) return;
        p.Dirty = true;
        _dirtyColliders.Add(p);
    }

    private void MarkDirty(BodyProxy p)
    {
        if (p.Dirty) return;
        p.Dirty = true;
        _dirtyBodies.Add(p);
    }

    private const int PairTableSlots = 1024;

    /// <summary>
    /// The native broad phase keeps its pairs in an open-addressed table of at least 16,384 slots
    /// and walks every slot each step, a fixed 25 µs for the dozen pairs a driving scene has. Start
    /// it at 1,024 slots; it grows back to its own size by itself past 512 pairs. Left alone when the
    /// library's layout is not the one this was written for.
    /// </summary>
    private static void ShrinkPairTable(World w)
    {
        const System.Reflection.BindingFlags Inst = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var pairs = typeof(DynamicTree).GetField("potentialPairs", Inst)?.GetValue(w.DynamicTree);
        var slots = pairs?.GetType().GetField("Slots", Inst);
        var count = pairs?.GetType().GetField("count", Inst);
        if (slots?.GetValue(pairs) is not Array { Length: > PairTableSlots } || count?.GetValue(pairs) is not 0
            || slots.FieldType.GetElementType() is not { IsValueType: true } pair) return;
        slots.SetValue(pairs, Array.CreateInstance(pair, PairTableSlots));
    }

    // ---- bringing the native world up to date ------------------------------------------------

    private World CreateWorld()
    {
        var w = new World
        {
            // Scenery must sleep, or every step walks all of it; bodies never do (see SyncBody).
            AllowDeactivation = true,
            // Gravity is ours to apply (see BeforeStep), like every other velocity change.
            Gravity = JVector.Zero,
            // The regular solver's order follows hash codes that differ from run to run.
            SolveMode = SolveMode.Deterministic,
        };
        ShrinkPairTable(w);
        UseGroundFilter(w);
        return w;
    }

    private void Sync()
    {
        if (_disposed) return;
        _world ??= CreateWorld();
        if (_dirtyColliders.Count == 0 && _dirtyBodies.Count == 0) return;
        for (int i = 0; i < _dirtyColliders.Count; i++) SyncCollider(_dirtyColliders[i]);
        _dirtyColliders.Clear();
        for (int i = 0; i < _dirtyBodies.Count; i++) SyncBody(_dirtyBodies[i]);
        _dirtyBodies.Clear();
        _listsDirty = true;
    }

    private void SyncCollider(ColliderProxy p)
    {
        p.Dirty = false;
        var c = p.Collider;
        var owner = p.Removed ? null : c.Body?.Native as BodyProxy;
        if (owner is { Removed: true }) owner = null;
        if (p.Owner != owner)
        {
            if (p.Owner != null) { p.Owner.Parts.Remove(p); MarkDirty(p.Owner); }
            p.Owner = owner;
            if (owner != null) InsertBySeq(owner.Parts, p);
        }
        RemoveStatic(p);
        if (owner != null) MarkDirty(owner);
        else if (!p.Removed && c.IsLive && !c.isTrigger)
        {
            if (c is BoxCollider box) AddStatic(p, box);
            else if (c is TerrainCollider terrain) AddTerrain(p, terrain);
        }
    }

    private static void InsertBySeq(List<ColliderProxy> parts, ColliderProxy p)
    {
        int i = parts.Count;
        while (i > 0 && parts[i - 1].Seq > p.Seq) i--;
        parts.Insert(i, p);
    }

    private void AddStatic(ColliderProxy p, BoxCollider box)
    {
        var (center, half, rot) = box.WorldBox();
        p.Version = box.gameObject.TransformVersion;
        p.Half = half;
        if (!Finite(center, half, rot)) { Refuse(p); _refusedStatics.Add(p); return; }
        var body = _world!.CreateRigidBody();
        body.Tag = p;
        body.MotionType = MotionType.Static;
        body.Position = J(center);
        body.Orientation = J(rot);
        body.Friction = MathF.Max(0, box.Friction);
        body.AddShape(new PlainBoxShape(J(BoxSize(half)), p), MassInertiaUpdateMode.Preserve);
        p.Static = body;
        p.Refused = false;
        p.StaticIndex = _staticProxies.Count;
        _staticProxies.Add(p);
    }

    private void RemoveStatic(ColliderProxy p)
    {
        if (p.Ground != null) { _terrains.Remove(p); ReleaseGround(p); }
        p.Field = null;
        if (p.Static == null) return;
        foreach (var a in p.Static.Contacts) EndTouch(a);
        _world!.Remove(p.Static);
        p.Static = null;
        int last = _staticProxies.Count - 1;
        var moved = _staticProxies[last];
        _staticProxies[p.StaticIndex] = moved;
        moved.StaticIndex = p.StaticIndex;
        _staticProxies.RemoveAt(last);
        p.StaticIndex = -1;
    }

    private void SyncBody(BodyProxy p)
    {
        p.Dirty = false;
        var rb = p.Rb;
        if (p.Removed || !rb.gameObject.activeInHierarchy)
        {
            if (p.Native != null)
            {
                foreach (var a in p.Native.Contacts) EndTouch(a);
                _world!.Remove(p.Native);
                p.Native = null;
            }
            // A hidden body comes back at rest.
            rb.VelocityCache = Vector3.Zero;
            rb.AngularVelocityCache = Vector3.Zero;
            if (p.Removed)
            {
                _bodyProxies.Remove(p);
                foreach (var part in p.Parts) part.Owner = null;
                p.Parts.Clear();
            }
            return;
        }
        if (p.Native == null)
        {
            var body = _world!.CreateRigidBody();
            body.Tag = p;
            body.Damping = (0f, 0f);
            // Scripts expect bodies to answer forces at any time, so they never fall asleep.
            body.DeactivationTime = TimeSpan.MaxValue;
            p.OnBegin ??= a => OnBeginCollide(p, a);
            p.OnEnd ??= a => OnEndCollide(p, a);
            body.BeginCollide += p.OnBegin;
            body.EndCollide += p.OnEnd;
            p.Native = body;
            p.Kinematic = rb.isKinematic;
            body.MotionType = p.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        }
        Build(p);
    }

    /// <summary>Make the body's compound of boxes from its live parts, placed about the centre of mass.</summary>
    private void Build(BodyProxy p)
    {
        var body = p.Native!;
        var rb = p.Rb;
        var go = rb.gameObject;
        if (body.Shapes.Count > 0)
        {
            // Replacing the shapes drops their contacts silently; what still touches is no new collision.
            foreach (var a in body.Contacts) EndTouch(a);
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        var pos = go.position;
        var rot = go.rotation;
        var inv = Quaternion.Inverse(rot);
        p.ComOffset = Vector3.Transform(rb.WorldCenterOfMass - pos, inv);
        p.BuiltCom = rb.CenterOfMass;
        float friction = 0;
        _shapeScratch.Clear();
        foreach (var part in p.Parts)
        {
            var c = part.Collider;
            part.InBody = false;
            if (part.Removed || !c.IsLive || c.isTrigger || c is not BoxCollider box) continue;
            var (offset, local, half) = RelativeBox(box, pos, inv);
            if (!Finite(offset, half, local)) { Refuse(part); continue; }
            part.InBody = true;
            part.Refused = false;
            part.BuiltOffset = offset;
            part.BuiltRotation = local;
            part.Half = half;
            part.Version = c.gameObject.TransformVersion;
            var size = J(BoxSize(half));
            var shift = offset - p.ComOffset;
            bool centred = shift.LengthSquared() < 1e-12f && MathF.Abs(local.W) > 1 - 1e-7f;
            _shapeScratch.Add(centred
                ? new PlainBoxShape(size, part)
                : new PartShape(new BoxShape(size), J(shift), JMatrix.CreateFromQuaternion(J(local)), part));
            friction += MathF.Max(0, c.Friction);
        }
        if (_shapeScratch.Count > 0)
        {
            body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            body.Friction = friction / _shapeScratch.Count;
        }
        _shapeScratch.Clear();
        SetMass(p);
        Place(p);
        p.Version = go.TransformVersion;
    }

    /// <summary>A part's box relative to its body's origin and axes.</summary>
    private static (Vector3 Offset, Quaternion Rotation, Vector3 Half) RelativeBox(BoxCollider box, Vector3 bodyPosition, Quaternion inverseBodyRotation)
    {
        var (center, half, r) = box.WorldBox();
        return (Vector3.Transform(center - bodyPosition, inverseBodyRotation), Quaternion.Normalize(inverseBodyRotation * r), half);
    }

    /// <summary>True when a part was moved, turned or resized on its body since it was built (a door swinging).</summary>
    private static bool PartsMoved(BodyProxy p)
    {
        GameObject? bodyObject = null;
        Vector3 pos = default;
        Quaternion inv = default;
        foreach (var part in p.Parts)
        {
            if (!part.InBody && !part.Refused) continue;
            var go = part.Collider.gameObject;
            int version = go.TransformVersion;
            if (version == part.Version) continue;
            if (part.Refused) return true;
            if (bodyObject == null) { bodyObject = p.Rb.gameObject; pos = bodyObject.position; inv = Quaternion.Inverse(bodyObject.rotation); }
            var (offset, local, half) = RelativeBox((BoxCollider)part.Collider, pos, inv);
            if (Vector3.DistanceSquared(offset, part.BuiltOffset) > 1e-8f || MathF.Abs(Quaternion.Dot(local, part.BuiltRotation)) < 1 - 1e-6f
                || Vector3.DistanceSquared(half, part.Half) > 1e-10f)
                return true;
            part.Version = version;
        }
        return false;
    }

    private static void SetMass(BodyProxy p)
    {
        float m = p.Rb.Mass;
        p.BuiltMass = m;
        // Inertia comes from the boxes about the centre of mass, scaled to the body's mass (which
        // was checked on the way in).
        p.Native!.SetMassInertia(m);
    }

    /// <summary>Put the native body where the object is.</summary>
    private static void Place(BodyProxy p)
    {
        var go = p.Rb.gameObject;
        var rot = go.rotation;
        var at = go.position + Vector3.Transform(p.ComOffset, rot);
        if (!Finite(at, p.ComOffset, rot)) return; // a broken pose is not taken; the body stays where it was
        p.Native!.Orientation = J(rot);
        p.Native.Position = J(at);
    }

    private static bool Finite(Vector3 a, Vector3 b, Quaternion q) =>
        float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(a.Z) &&
        float.IsFinite(b.X) && float.IsFinite(b.Y) && float.IsFinite(b.Z) &&
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void Refuse(ColliderProxy p)
    {
        p.Version = p.Collider.gameObject.TransformVersion;
        if (p.Refused) return;
        p.Refused = true;
        string what = p.Collider is TerrainCollider ? "terrain" : "box";
        _scene.Engine.Log.Warning($"Physics: the {what} on '{PhysicsChecks.Path(p.Collider.gameObject)}' has a position, turn, size or height that is not a number; it takes no part until that is mended.");
    }

    private static Vector3 BoxSize(Vector3 half) => Vector3.Max(half * 2, new Vector3(MinExtent));

    // ---- the step ----------------------------------------------------------------------------

    partial void StepDynamicsImpl(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        // Bad values are refused on the way in; should the native world still fail, the game goes
        // on with this step lost rather than ending.
        try { StepNative(dt); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            _scene.Engine.Log.Error($"Physics step failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void StepNative(float dt)
    {
        Sync();
        // Scenery alone never moves or touches itself: a world without bodies has nothing to step.
        if (_bodyProxies.Count == 0) return;
        var world = _world!;
        MoveStatics();
        for (int i = 0; i < _bodyProxies.Count; i++)
            if (_bodyProxies[i].Native != null) BeforeStep(_bodyProxies[i], dt);
        _steps++;
        world.Step(dt, false);
        if (_steps % 30 == 0) ForgetOldTouches();
        for (int i = 0; i < _bodyProxies.Count; i++)
            if (_bodyProxies[i].Native != null) AfterStep(_bodyProxies[i]);
        // Versions are taken once every body is written back: a body below another moves with it.
        for (int i = 0; i < _bodyProxies.Count; i++)
        {
            var p = _bodyProxies[i];
            p.Version = p.Rb.gameObject.TransformVersion;
            foreach (var part in p.Parts)
                if (part.InBody) part.Version = part.Collider.gameObject.TransformVersion;
        }
    }

    /// <summary>Scenery that scripts moved (a barrier arm) follows its object.</summary>
    private void MoveStatics()
    {
        bool resized = false;
        for (int i = 0; i < _staticProxies.Count; i++)
        {
            var p = _staticProxies[i];
            if (p.Collider is TerrainCollider terrain)
            {
                if (MoveTerrain(p, terrain)) resized = true;
                continue;
            }
            var box = (BoxCollider)p.Collider;
            int version = box.gameObject.TransformVersion;
            if (version == p.Version) continue;
            p.Version = version;
            var (center, half, rot) = box.WorldBox();
            if (half != p.Half || !Finite(center, half, rot)) { MarkDirty(p); resized = true; continue; }
            p.Static!.Position = J(center);
            p.Static.Orientation = J(rot);
        }
        for (int i = _refusedStatics.Count - 1; i >= 0; i--)
        {
            var p = _refusedStatics[i];
            if (p.Removed || !p.Refused) { _refusedStatics.RemoveAt(i); continue; }
            if (p.Collider.gameObject.TransformVersion == p.Version) continue;
            _refusedStatics.RemoveAt(i);
            MarkDirty(p);
            resized = true;
        }
        if (resized) Sync();
    }

    /// <summary>True when the terrain must be built again (edited, moved, or gone bad).</summary>
    private bool MoveTerrain(ColliderProxy p, TerrainCollider terrain)
    {
        if (p.Field != terrain.Field || p.FieldVersion != p.Field!.Version) { MarkDirty(p); return true; }
        int version = terrain.gameObject.TransformVersion;
        if (version == p.Version) return false;
        p.Version = version;
        if (V(p.Static!.Position) == terrain.gameObject.position) return false;
        // Its triangles sleep where they are (see AddTerrain), so a moved terrain is built afresh.
        MarkDirty(p);
        return true;
    }

    private void BeforeStep(BodyProxy p, float dt)
    {
        var rb = p.Rb;
        var body = p.Native!;
        if (rb.CenterOfMass != p.BuiltCom || PartsMoved(p)) Build(p);
        else if (rb.Mass != p.BuiltMass) SetMass(p);

        if (rb.isKinematic)
        {
            if (!p.Kinematic) { body.MotionType = MotionType.Kinematic; p.Kinematic = true; }
            // Driven by its transform: move there over this step, so it pushes what is in the way.
            var go = rb.gameObject;
            var rot = go.rotation;
            var target = go.position + Vector3.Transform(p.ComOffset, rot);
            var v = (target - V(body.Position)) / dt;
            var w = AngularVelocityBetween(Q(body.Orientation), rot, dt);
            if (!Finite(v, w, rot)) { v = Vector3.Zero; w = Vector3.Zero; }
            body.Velocity = J(v);
            body.AngularVelocity = J(w);
            rb.VelocityCache = v;
            rb.AngularVelocityCache = w;
            ClearPending(rb);
            return;
        }

        if (p.Kinematic)
        {
            // Back to dynamics: from where the transform left it, at rest.
            body.MotionType = MotionType.Dynamic;
            p.Kinematic = false;
            Place(p);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else if (rb.gameObject.TransformVersion != p.Version)
        {
            // A script moved the object itself: take the new pose, keep the motion.
            Place(p);
        }

        var vel = rb.PendingVelocity is { } pv ? pv : V(body.Velocity);
        var ang = rb.PendingAngularVelocity is { } pa ? pa : V(body.AngularVelocity);
        // Gravity, forces and impulses go straight into the velocities: the native world works
        // them out at the end of a step for the next one, so they would land a step late (and be
        // lost on a switch between kinematic and dynamic).
        float invMass = 1f / body.Mass;
        vel += (rb.PendingForce * dt + rb.PendingImpulse) * invMass;
        if (rb.UseGravity) vel += Gravity * dt;
        var angularImpulse = rb.PendingTorque * dt + rb.PendingAngularImpulse;
        if (angularImpulse != Vector3.Zero) ang += ApplyInverseInertia(body, angularImpulse);
        vel *= MathF.Max(0, 1 - rb.drag * dt);
        ang *= MathF.Max(0, 1 - rb.angularDrag * dt);
        if (!Finite(vel, ang, Quaternion.Identity))
        {
            if (!p.WarnedMotion) _scene.Engine.Log.Warning($"Physics: '{rb.gameObject.name}' was given a velocity, force or drag that is not a number; it stops instead.");
            p.WarnedMotion = true;
            vel = Vector3.Zero;
            ang = Vector3.Zero;
        }
        body.Velocity = J(vel);
        body.AngularVelocity = J(ang);
        ClearPending(rb);
    }

    /// <summary>World-space inverse inertia times <paramref name="v"/>, from the body's own axes.</summary>
    private static Vector3 ApplyInverseInertia(JBody body, Vector3 v)
    {
        var q = Q(body.Orientation);
        var local = J(Vector3.Transform(v, Quaternion.Conjugate(q)));
        var inverse = body.InverseInertia;
        var scaled = JVector.Transform(local, inverse);
        return Vector3.Transform(V(scaled), q);
    }

    private static void ClearPending(RigidBody rb)
    {
        rb.PendingForce = rb.PendingTorque = rb.PendingImpulse = rb.PendingAngularImpulse = Vector3.Zero;
        rb.PendingVelocity = null;
        rb.PendingAngularVelocity = null;
    }

    private static void AfterStep(BodyProxy p)
    {
        if (p.Kinematic) return; // the transform leads
        var body = p.Native!;
        var go = p.Rb.gameObject;
        var rot = Quaternion.Normalize(Q(body.Orientation));
        go.SetWorldPose(V(body.Position) - Vector3.Transform(p.ComOffset, rot), rot);
        p.Rb.VelocityCache = V(body.Velocity);
        p.Rb.AngularVelocityCache = V(body.AngularVelocity);
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (dq.W < 0) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2 * MathF.Atan2(s, dq.W);
        return axis * (angle / (s * dt));
    }

    // ---- collision enter ---------------------------------------------------------------------

    // Collision enter is per pair of things (a body, or a box of scenery), not per pair of boxes: a
    // bus of several boxes that runs into a wall starts touching it once.

    private void OnBeginCollide(BodyProxy self, Arbiter a)
    {
        var b1 = a.Body1;
        var b2 = a.Body2;
        // Both bodies of a pair hear of it; the first body reports, or this one if the first is scenery.
        if (b1 != self.Native && b1.Tag is BodyProxy) return;
        ref var data = ref a.Handle.Data;
        var s1 = FindShape(b1, data.Key);
        var s2 = FindShape(b2, data.Key);
        if (s1 == null || s2 == null) return;
        ref var touch = ref CollectionsMarshal.GetValueRefOrAddDefault(_touches, TouchKey(s1, s2), out _);
        if (++touch.Pairs > 1) return;
        if (touch.Ended && _steps - touch.EndedAt <= RetouchSteps) return;
        if (b1.MotionType != MotionType.Dynamic && b2.MotionType != MotionType.Dynamic) return;
        JVector r1;
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) r1 = data.Contact0.RelativePosition1;
        else if ((mask & ContactData.MaskContact1) != 0) r1 = data.Contact1.RelativePosition1;
        else if ((mask & ContactData.MaskContact2) != 0) r1 = data.Contact2.RelativePosition1;
        else if ((mask & ContactData.MaskContact3) != 0) r1 = data.Contact3.RelativePosition1;
        else r1 = JVector.Zero;
        var point = V(b1.Position) + V(r1);
        var r2 = point - V(b2.Position);
        var v1 = V(b1.Velocity) + Vector3.Cross(V(b1.AngularVelocity), V(r1));
        var v2 = V(b2.Velocity) + Vector3.Cross(V(b2.AngularVelocity), r2);
        _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, s1.Owner.Collider, s2.Owner.Collider, point, (v1 - v2).Length()));
    }

    private void OnEndCollide(BodyProxy self, Arbiter a)
    {
        if (a.Body1 != self.Native && a.Body1.Tag is BodyProxy) return;
        EndTouch(a);
    }

    /// <summary>A pair of boxes stopped touching; also called for contacts the native world drops silently.</summary>
    private void EndTouch(Arbiter a)
    {
        ref var data = ref a.Handle.Data;
        var s1 = FindShape(a.Body1, data.Key);
        var s2 = FindShape(a.Body2, data.Key);
        if (s1 == null || s2 == null) return;
        ref var touch = ref CollectionsMarshal.GetValueRefOrNullRef(_touches, TouchKey(s1, s2));
        if (Unsafe.IsNullRef(ref touch) || touch.Pairs == 0) return;
        if (--touch.Pairs == 0) { touch.Ended = true; touch.EndedAt = _steps; }
    }

    private static (Proxy, Proxy) TouchKey(IColliderShape a, IColliderShape b)
    {
        Proxy x = a.Owner.Owner ?? (Proxy)a.Owner;
        Proxy y = b.Owner.Owner ?? (Proxy)b.Owner;
        return x.Seq < y.Seq ? (x, y) : (y, x);
    }

    private void ForgetOldTouches()
    {
        if (_touches.Count == 0) return;
        foreach (var (key, touch) in _touches)
            if (touch.Pairs == 0 && _steps - touch.EndedAt > RetouchSteps) _expiredTouches.Add(key);
        foreach (var key in _expiredTouches) _touches.Remove(key);
        _expiredTouches.Clear();
    }

    private static IColliderShape? FindShape(JBody body, ArbiterKey key)
    {
        if (body.Tag is ColliderProxy { Ground: { } ground } p)
        {
            // Lent triangles leave nothing to find: any of the terrain's ids is the terrain.
            if (ground.Lent && p.GroundEntry is { } entry) return ground.Owns(key.Key1) || ground.Owns(key.Key2) ? entry.Part : null;
            return ground.Find(key.Key1) ?? ground.Find(key.Key2);
        }
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.ShapeId == key.Key1 || s.ShapeId == key.Key2) return s as IColliderShape;
        }
        return null;
    }

    // ---- ray casts ---------------------------------------------------------------------------

    /// <summary>The nearest non-trigger collider along a ray, skipping <paramref name="ignore"/>'s colliders.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0) || !(direction.LengthSquared() > 1e-12f) || !Finite(origin, direction, Quaternion.Identity)) return false;
        direction = Vector3.Normalize(direction);
        Sync();
        _rayIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = _world!.DynamicTree.RayCast(J(origin), J(direction), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        finally { _rayIgnore = null; }
        if (found && proxy is IColliderShape shape)
        {
            hit = new RaycastHit(origin + direction * lambda, V(normal), lambda, shape.Owner.Collider, shape.Owner.Collider.Surface);
            maxDistance = lambda;
        }
        else found = false;
        // Terrain answers rays itself, on the exact heights its queries use (the native triangle
        // test lets a ray along a shared edge slip between two triangles).
        for (int i = 0; i < _terrains.Count; i++)
        {
            var p = _terrains[i];
            var c = (TerrainCollider)p.Collider;
            if (!c.IsLive || p.Field is not { } field) continue;
            var corner = V(p.Static!.Position);
            if (!field.Raycast(origin - corner, direction, maxDistance, out float d, out var n, out int cx, out int cz)) continue;
            hit = new RaycastHit(origin + direction * d, n, d, c, field.SurfaceOf(cx, cz) ?? c.Surface);
            maxDistance = d;
            found = true;
        }
        return found;
    }

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s || s is TerrainShape) return false;
        var c = s.Owner.Collider;
        if (!c.IsLive || c.isTrigger) return false;
        return _rayIgnore == null || s.Owner.Owner?.Rb != _rayIgnore;
    }

    // A ray that starts inside a box does not hit that box.
    private static bool AcceptRayResult(DynamicTree.RayCastResult result) => result.Lambda > 0;

    // ---- teardown ----------------------------------------------------------------------------

    partial void DisposeImpl()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var p in _terrains) ReleaseGround(p);
        _terrains.Clear();
        _world?.Dispose();
        _world = null;
        foreach (var p in _bodyProxies) p.Native = null;
        foreach (var p in _staticProxies) p.Static = null;
        _staticProxies.Clear();
        _dirtyColliders.Clear();
        _dirtyBodies.Clear();
    }

    // ---- conversions -------------------------------------------------------------------------

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    private static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
