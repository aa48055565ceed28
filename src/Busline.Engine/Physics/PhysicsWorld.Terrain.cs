using System.Runtime.CompilerServices;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Busline.Engine.Physics;

/// <summary>
/// Terrain in the native world. A valley has some 180 000 triangles; put into the broad phase one by
/// one they cost a good part of a second at every load. Instead the whole terrain is one entry there,
/// and when a body's box comes near it the triangles under that box go through the native world's
/// own contact test, exactly the pairs the broad phase would have passed on (the triangles whose
/// bounding box meets the body box's). The triangles themselves are kept with the height field, so a
/// level reloaded on the same ground makes none anew.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A terrain's triangles, two per cell, with a quick way back from a shape id. A valley has some
    /// 190 000 and a drive touches a few thousand. Their ids are taken in one run when the ground is
    /// made, as if all were made then, so every triangle has the id (and the place among other shapes'
    /// ids) it would have had. Where the library lets a shape be given its id, none is made for the
    /// single broad-phase entry, nor the library's mesh of them: each contact test borrows its
    /// thread's one triangle, put where the heights say (see <see cref="GroundProxy.Lend"/>), so
    /// driving onto new ground allocates nothing. Otherwise each is made from the mesh the first time
    /// a body comes near it, and kept.
    /// </summary>
    private sealed class GroundShapes
    {
        /// <summary>The library's mesh of the triangles; none where they are lent.</summary>
        private readonly TriangleMesh? _mesh;
        private readonly int _count;
        private readonly ColliderProxy? _owner;
        private TerrainShape?[]? _shapes;
        /// <summary>Per triangle, the term of the body it was last given to (see <see cref="GroundProxy.Take"/>).</summary>
        public readonly int[]? Terms;
        private readonly ulong _firstId;
        private readonly Dictionary<ulong, int>? _byId;

        /// <summary>Triangles of no terrain yet; each is given its owner when a body first comes near it.</summary>
        public GroundShapes(TriangleMesh? mesh, int count, ColliderProxy? owner = null)
        {
            _mesh = mesh;
            _count = count;
            _owner = owner;
            int n = count;
            if (n == 0) return;
            if (IdsSettable)
            {
                (_firstId, _) = World.RequestId(n);
                // Lent triangles need no table; a body taking every triangle makes its own (see All).
                if (mesh == null) return;
                _shapes = new TerrainShape?[n];
                Terms = new int[n];
                return;
            }
            ArgumentNullException.ThrowIfNull(mesh);
            // A library whose shape ids cannot be given: all are made now, numbered as they come.
            _shapes = new TerrainShape?[n];
            Terms = new int[n];
            _byId = new Dictionary<ulong, int>(n);
            for (int t = 0; t < n; t++) _byId.Add((_shapes[t] = new TerrainShape(mesh, t, owner!)).ShapeId, t);
        }

        public int Count => _count;

        /// <summary>Whether contact tests borrow a triangle put where the heights say instead of taking one of these.</summary>
        public bool Lent => _mesh == null;

        /// <summary>The id triangle <paramref name="t"/> has wherever it is tested.</summary>
        public ulong IdOf(int t) => _firstId + (ulong)t;

        /// <summary>Triangle <paramref name="t"/>, made now if no body has come near it before.</summary>
        public TerrainShape this[int t] => _shapes![t] ?? Make(t);

        // Bodies near the ground can be tested on several threads at once: the first one made is kept.
        private TerrainShape Make(int t)
        {
            var made = new TerrainShape(_mesh!, t, _owner!);
            ShapeIdOf(made) = IdOf(t);
            return Interlocked.CompareExchange(ref _shapes![t], made, null) ?? made;
        }

        /// <summary>Every triangle, for a body that takes them all at once.</summary>
        public TerrainShape[] All()
        {
            if (_mesh == null) throw new InvalidOperationException("Lent triangles have no shapes to take all at once.");
            _shapes ??= new TerrainShape?[Count];
            var all = new TerrainShape[_shapes.Length];
            for (int t = 0; t < all.Length; t++) all[t] = this[t];
            return all;
        }

        /// <summary>Whether a contact's shape id is one of these triangles'.</summary>
        public bool Owns(ulong id) => _byId?.ContainsKey(id) ?? id - _firstId < (ulong)Count;

        public TerrainShape? Find(ulong id)
        {
            if (_shapes == null) return null;
            if (_byId != null) return _byId.TryGetValue(id, out int i) ? _shapes[i] : null;
            ulong k = id - _firstId;
            return k < (ulong)_shapes.Length ? _shapes[k] : null;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong ShapeIdOf(Shape shape);

    /// <summary>Whether this version of the library lets a shape be given its id (a field of its own there).</summary>
    private static readonly bool IdsSettable = CanSetIds();

    private static bool CanSetIds()
    {
        try
        {
            var probe = new TriangleShape(new TriangleMesh([new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 0, 1)], [0, 1, 2], false), 0);
            ulong id = probe.ShapeId;
            ShapeIdOf(probe) = id + 1;
            return probe.ShapeId == id + 1;
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException) { return false; }
    }

    /// <summary>
    /// Whether a field's triangles can be lent (see <see cref="GroundProxy.Lend"/>): the contact test
    /// reads only a shape's corners, id and body while it runs, and keeps none of them; the corners
    /// are written into the lent triangle's own mesh. Cells too small for a triangle to have a normal
    /// are left to the library's own mesh.
    /// </summary>
    private static bool LendsTo(HeightField f) => Lending.Works && f.CellSize >= 0.01f;

    // Its own class, so that it is worked out after the fields it reads, wherever they stand.
    private static class Lending
    {
        public static readonly bool Works = IdsSettable && MeshFieldsKnown && SetShapeBody != null && DetectMethod != null;
    }

    /// <summary>A height field's native ground, kept while the field lives and is unchanged.</summary>
    private sealed class KeptGround(int version, HeightField field, TriangleMesh? mesh)
    {
        public readonly int Version = version;
        private readonly HeightField _field = field;
        private TriangleMesh? _mesh = mesh;
        /// <summary>The library's mesh of the triangles, made when a world cannot borrow them.</summary>
        public TriangleMesh Mesh { get { lock (this) return _mesh ??= FieldMesh(_field); } }
        public GroundShapes? Shapes;
        /// <summary>The terrain whose body the shapes belong to now; one world at a time has them.</summary>
        public ColliderProxy? User;
    }

    /// <summary>The terrain's single entry in the broad phase: a box round all of its triangles.</summary>
    private sealed class GroundProxy(ColliderProxy owner, GroundShapes shapes, HeightField field, JBody body, Vector3 corner, JBoundingBox box)
        : IDynamicTreeProxy
    {
        private static int _lastTerm;

        public readonly ColliderProxy Owner = owner;
        public readonly GroundShapes Shapes = shapes;
        public readonly HeightField Field = field;
        public readonly JBody Body = body;
        /// <summary>Grid point (0, 0) at height 0, in the world.</summary>
        public readonly Vector3 Corner = corner;
        /// <summary>Marks the triangles given to this body: a triangle whose mark is not this term still belongs to an earlier one.</summary>
        public readonly int Term = Interlocked.Increment(ref _lastTerm);
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox { get; } = box;

        /// <summary>Stands for any of the triangles in a contact: all of them are this terrain's.</summary>
        public readonly GroundPart Part = new(owner);

        // One triangle per thread that tests contacts, on a little mesh of its own: the triangle, then
        // its three neighbours, of which the library's edge filter reads only the normals.
        [ThreadStatic] private static TerrainShape? _lent;

        /// <summary>
        /// This thread's triangle, made triangle <paramref name="t"/> of this terrain (corners
        /// <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>) for one contact test: its
        /// corners, normal and neighbours' normals as the mesh of the whole field has them (see GridTriangles).
        /// </summary>
        public TerrainShape Lend(int t, in JVector a, in JVector b, in JVector c)
        {
            var shape = _lent ??= new TerrainShape(LendingMesh(), 0, Owner);
            var corners = MeshVertices(shape.Mesh);
            corners[0] = a;
            corners[1] = b;
            corners[2] = c;
            var f = Field;
            int nx = f.CellsX, nz = f.CellsZ, cell = t >> 1, cx = cell % nx, cz = cell / nx;
            var triangles = MeshTriangles(shape.Mesh);
            ref var lent = ref triangles[0];
            lent.Normal = FaceNormal(a, b, c);
            // A triangle's neighbour A is across its edge b-c, B across c-a, C across a-b.
            if ((t & 1) == 0)
            {
                lent.NeighborA = Neighbour(triangles, 1, cx + 1 < nx, f, cx + 1, cz, above: true);
                lent.NeighborB = Neighbour(triangles, 2, cz > 0, f, cx, cz - 1, above: true);
                lent.NeighborC = Neighbour(triangles, 3, true, f, cx, cz, above: true);
            }
            else
            {
                lent.NeighborA = Neighbour(triangles, 1, cz + 1 < nz, f, cx, cz + 1, above: false);
                lent.NeighborB = Neighbour(triangles, 2, true, f, cx, cz, above: false);
                lent.NeighborC = Neighbour(triangles, 3, cx > 0, f, cx - 1, cz, above: false);
            }
            ShapeIdOf(shape) = Shapes.IdOf(t);
            shape.Owner = Owner;
            SetShapeBody!(shape, Body);
            return shape;
        }

        private static int Neighbour(TriangleMesh.Triangle[] triangles, int slot, bool there, HeightField f, int cx, int cz, bool above)
        {
            if (!there) return -1;
            var p00 = GridPoint(f, cx, cz);
            var p11 = GridPoint(f, cx + 1, cz + 1);
            triangles[slot].Normal = above ? FaceNormal(p00, GridPoint(f, cx, cz + 1), p11) : FaceNormal(p00, p11, GridPoint(f, cx + 1, cz));
            return slot;
        }

        private static TriangleMesh LendingMesh()
        {
            var mesh = (TriangleMesh)RuntimeHelpers.GetUninitializedObject(typeof(TriangleMesh));
            MeshVertices(mesh) = new JVector[3];
            MeshTriangles(mesh) = [new(0, 1, 2), new(0, 1, 2), new(0, 1, 2), new(0, 1, 2)];
            return mesh;
        }

        /// <summary>Triangle <paramref name="t"/>, made this terrain's with its box in the world.</summary>
        public TerrainShape Take(int t)
        {
            var shape = Shapes[t];
            ref int term = ref Shapes.Terms![t];
            if (term == Term) return shape;
            term = Term;
            shape.Owner = Owner;
            SetShapeBody!(shape, Body);
            shape.UpdateWorldBoundingBox(0);
            return shape;
        }
    }

    /// <summary>Passes a body box near a terrain on to the contact test with the triangles under it.</summary>
    private sealed class GroundFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is GroundProxy ga) { if (b is RigidBodyShape sb) owner.CollideWithGround(ga, sb); return false; }
            if (b is GroundProxy gb) { if (a is RigidBodyShape sa) owner.CollideWithGround(gb, sa); return false; }
            return true;
        }
    }

    // The native world's own contact test for one pair, and the way to give a shape its body without
    // putting it in the broad phase. Both are internal to the library; without them (another
    // version) every triangle goes into the broad phase as before.
    private static readonly MethodInfo? DetectMethod = typeof(World).GetMethod("Detect",
        BindingFlags.Instance | BindingFlags.NonPublic, [typeof(IDynamicTreeProxy), typeof(IDynamicTreeProxy)]);
    private static readonly Action<RigidBodyShape, JBody>? SetShapeBody = MakeShapeBodySetter();

    private static Action<RigidBodyShape, JBody>? MakeShapeBodySetter()
    {
        var setter = typeof(RigidBodyShape).GetProperty(nameof(RigidBodyShape.RigidBody))?.GetSetMethod(true);
        try { return setter?.CreateDelegate<Action<RigidBodyShape, JBody>>(); }
        catch (ArgumentException) { return null; }
    }

    private Action<IDynamicTreeProxy, IDynamicTreeProxy>? _detect;

    private void UseGroundFilter(World w)
    {
        if (DetectMethod == null || SetShapeBody == null || w.BroadPhaseFilter != null) return;
        try { _detect = DetectMethod.CreateDelegate<Action<IDynamicTreeProxy, IDynamicTreeProxy>>(w); }
        catch (ArgumentException) { return; }
        w.BroadPhaseFilter = new GroundFilter(this);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HeightField, KeptGround> KeptGrounds = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HeightField, Task<KeptGround>> GroundsInTheMaking = new();

    /// <summary>
    /// A terrain came into the scene: its native ground is made on a worker thread while the rest of
    /// the scene is built, so the first step finds it ready.
    /// </summary>
    internal static void StartGround(HeightField f)
    {
        lock (KeptGrounds)
        {
            if (KeptGrounds.TryGetValue(f, out var kept) && kept.Version == f.Version) return;
            if (GroundsInTheMaking.TryGetValue(f, out var making) && !making.IsCompleted) return;
            int version = f.Version;
            GroundsInTheMaking.AddOrUpdate(f, Task.Run(() => MakeGround(f, version)));
        }
    }

    /// <summary>The native ground of a height field, kept while the field lives and is unchanged.</summary>
    private static KeptGround GroundOf(HeightField f)
    {
        Task<KeptGround>? making;
        lock (KeptGrounds)
        {
            if (KeptGrounds.TryGetValue(f, out var kept) && kept.Version == f.Version) return kept;
            GroundsInTheMaking.TryGetValue(f, out making);
        }
        if (making != null)
        {
            // Heights edited while it was being made leave it out of date: then it is made again here.
            var made = making.GetAwaiter().GetResult();
            if (made.Version == f.Version) return made;
        }
        return MakeGround(f, f.Version);
    }

    private static KeptGround MakeGround(HeightField f, int version)
    {
        // Lent triangles are put where the heights say when they are tested: no mesh to make.
        var mesh = LendsTo(f) ? null : FieldMesh(f);
        var ground = new KeptGround(version, f, mesh);
        ground.Shapes = new GroundShapes(mesh, 2 * f.CellsX * f.CellsZ);
        lock (KeptGrounds)
            if (f.Version == version) KeptGrounds.AddOrUpdate(f, ground);
        return ground;
    }

    /// <summary>Grid point (<paramref name="i"/>, <paramref name="j"/>) of the field, in the terrain's space: where every triangle's corner is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static JVector GridPoint(HeightField f, int i, int j) => J(f.Origin + new Vector3(i * f.CellSize, f[i, j], j * f.CellSize));

    /// <summary>A triangle's unit normal, worked out as GridTriangles and the library do for their meshes.</summary>
    private static JVector FaceNormal(in JVector a, in JVector b, in JVector c)
    {
        JVector.Normalize((b - a) % (c - a), out var n);
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static TriangleMesh FieldMesh(HeightField f)
    {
        int nx = f.CellsX, nz = f.CellsZ;
        var vertices = new JVector[(nx + 1) * (nz + 1)];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
                vertices[j * (nx + 1) + i] = GridPoint(f, i, j);
        return GridMesh(vertices, nx, nz);
    }

    /// <summary>
    /// A grid's triangles, two per cell: triangle 2c is the one below the diagonal (x ≥ z in the
    /// cell), 2c+1 the one above, wound so that (b − a) × (c − a) points up, which the native world
    /// takes as the front. The library's own build from these indices finds each triangle's
    /// neighbours through a table of every edge and checks every corner for a twin: for a valley,
    /// some 30 MB of tables thrown away at each load. On a grid both are known, so the triangles
    /// are written here, each as the library would make it; where the library's fields are not
    /// the ones known here, or a triangle has no area, the library builds them as before.
    /// </summary>
    internal static TriangleMesh GridMesh(JVector[] vertices, int nx, int nz)
    {
        var triangles = MeshFieldsKnown ? GridTriangles(vertices, nx, nz) : null;
        if (triangles == null) return new TriangleMesh(vertices, GridIndices(nx, nz), false);
        var mesh = (TriangleMesh)RuntimeHelpers.GetUninitializedObject(typeof(TriangleMesh));
        MeshVertices(mesh) = vertices;
        MeshTriangles(mesh) = triangles;
        return mesh;
    }

    internal static int[] GridIndices(int nx, int nz)
    {
        var indices = new int[nx * nz * 6];
        int k = 0;
        for (int cz = 0; cz < nz; cz++)
            for (int cx = 0; cx < nx; cx++)
            {
                int v00 = cz * (nx + 1) + cx, v10 = v00 + 1, v01 = v00 + nx + 1, v11 = v01 + 1;
                indices[k++] = v00; indices[k++] = v11; indices[k++] = v10;
                indices[k++] = v00; indices[k++] = v01; indices[k++] = v11;
            }
        return indices;
    }

    private static TriangleMesh.Triangle[]? GridTriangles(JVector[] v, int nx, int nz)
    {
        var triangles = new TriangleMesh.Triangle[nx * nz * 2];
        for (int cz = 0; cz < nz; cz++)
            for (int cx = 0; cx < nx; cx++)
            {
                int c = cz * nx + cx;
                int v00 = cz * (nx + 1) + cx, v10 = v00 + 1, v01 = v00 + nx + 1, v11 = v01 + 1;
                // A triangle's neighbour A is across its edge b-c, B across c-a, C across a-b.
                ref var below = ref triangles[2 * c];
                below = new TriangleMesh.Triangle(v00, v11, v10)
                {
                    NeighborA = cx + 1 < nx ? 2 * (c + 1) + 1 : -1,
                    NeighborB = cz > 0 ? 2 * (c - nx) + 1 : -1,
                    NeighborC = 2 * c + 1,
                };
                ref var above = ref triangles[2 * c + 1];
                above = new TriangleMesh.Triangle(v00, v01, v11)
                {
                    NeighborA = cz + 1 < nz ? 2 * (c + nx) : -1,
                    NeighborB = 2 * c,
                    NeighborC = cx > 0 ? 2 * (c - 1) : -1,
                };
            }
        for (int t = 0; t < triangles.Length; t++)
        {
            ref var tri = ref triangles[t];
            var normal = (v[tri.IndexB] - v[tri.IndexA]) % (v[tri.IndexC] - v[tri.IndexA]);
            if (MathHelper.CloseToZero(normal, 1e-12f)) return null;
            JVector.Normalize(normal, out tri.Normal);
        }
        return triangles;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "vertices")]
    private static extern ref JVector[] MeshVertices(TriangleMesh mesh);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "indices")]
    private static extern ref TriangleMesh.Triangle[] MeshTriangles(TriangleMesh mesh);

    /// <summary>Whether this version of the library keeps a mesh in the two fields written above.</summary>
    internal static readonly bool MeshFieldsKnown = ProbeMeshFields();

    private static bool ProbeMeshFields()
    {
        try
        {
            var probe = new TriangleMesh([new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 0, 1)], [0, 1, 2], false);
            return MeshVertices(probe).Length == 3 && MeshTriangles(probe).Length == 1;
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException) { return false; }
    }

    /// <summary>
    /// A terrain: one static body at its object's position with triangles two per cell in the
    /// field's split, facing up.
    /// </summary>
    private void AddTerrain(ColliderProxy p, TerrainCollider terrain)
    {
        var f = terrain.Field;
        var at = terrain.gameObject.position;
        p.Version = terrain.gameObject.TransformVersion;
        p.Half = Vector3.Zero;
        // Checked when attached; heights edited since then are checked again here.
        if (f == null || f.FirstBadHeight() != null || !Finite(at, f.Origin, Quaternion.Identity)) { Refuse(p); _refusedStatics.Add(p); return; }
        p.Field = f;
        p.FieldVersion = f.Version;
        var kept = GroundOf(f);
        var body = _world!.CreateRigidBody();
        body.Tag = p;
        body.MotionType = MotionType.Static;
        body.Position = J(at);
        body.Friction = MathF.Max(0, terrain.Friction);
        int count = 2 * f.CellsX * f.CellsZ;
        bool lent = _detect != null && LendsTo(f);
        bool single = lent || (_detect != null && kept.Mesh.Indices.Length == count);
        var mesh = lent ? null : kept.Mesh;
        GroundShapes shapes;
        lock (kept)
        {
            if (single && kept.User == null)
            {
                shapes = kept.Shapes ??= new GroundShapes(mesh, count, p);
                kept.User = p;
            }
            else shapes = new GroundShapes(mesh, count, p);
        }
        p.Ground = shapes;
        if (single)
        {
            // The triangles are handed to this body as bodies come near them (see CollideWithGround).
            p.GroundEntry = new GroundProxy(p, shapes, f, body, at + f.Origin, GroundBox(f, at));
            // Ground never moves: the entry sleeps in the tree, and bodies moving past find it.
            _world.DynamicTree.AddProxy(p.GroundEntry, false);
        }
        else
        {
            var all = shapes.All();
            body.AddShapes(all, MassInertiaUpdateMode.Preserve);
            // New scenery stays awake for a second, and an awake terrain has all its triangles
            // refitted every step; ground never moves, so its triangles sleep at once.
            var tree = _world.DynamicTree;
            foreach (var shape in all) tree.DeactivateProxy(shape);
        }
        p.Static = body;
        p.Refused = false;
        p.StaticIndex = _staticProxies.Count;
        _staticProxies.Add(p);
        _terrains.Add(p);
    }

    private static JBoundingBox GroundBox(HeightField f, Vector3 at)
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (int j = 0; j <= f.CellsZ; j++)
            for (int i = 0; i <= f.CellsX; i++)
            {
                var v = GridPoint(f, i, j);
                min = JVector.Min(min, v);
                max = JVector.Max(max, v);
            }
        // Wider than the triangles' own boxes, whatever margin the library gives those.
        var margin = new JVector(1f);
        return new JBoundingBox(min + J(at) - margin, max + J(at) + margin);
    }

    /// <summary>The terrain's triangles go back to its height field for the next world to take.</summary>
    private void ReleaseGround(ColliderProxy p)
    {
        if (p.GroundEntry is { } entry && !_disposed && _world != null) _world.DynamicTree.RemoveProxy(entry);
        p.GroundEntry = null;
        if (p.Ground is { } shapes && p.Field is { } f)
        {
            lock (KeptGrounds)
                if (KeptGrounds.TryGetValue(f, out var kept))
                    lock (kept)
                        if (kept.User == p && kept.Shapes == shapes) kept.User = null;
        }
        p.Ground = null;
    }

    /// <summary>
    /// The native contact test between a body's box and each triangle under it whose bounding box
    /// meets the box's; the same pairs, in the same test, as with the triangles in the broad phase.
    /// </summary>
    private void CollideWithGround(GroundProxy g, RigidBodyShape s)
    {
        if (s.RigidBody is not { MotionType: MotionType.Dynamic }) return;
        var box = s.WorldBoundingBox;
        var f = g.Field;
        float inv = 1f / f.CellSize;
        float u0 = (box.Min.X - g.Corner.X) * inv, u1 = (box.Max.X - g.Corner.X) * inv;
        float v0 = (box.Min.Z - g.Corner.Z) * inv, v1 = (box.Max.Z - g.Corner.Z) * inv;
        int nx = f.CellsX, nz = f.CellsZ;
        // One cell more each way: the box test below decides, this only must not miss any.
        if (!(u1 >= -1 && u0 <= nx + 1 && v1 >= -1 && v0 <= nz + 1)) return;
        int x0 = CellIndex(u0 - 1, nx), x1 = CellIndex(u1 + 1, nx);
        int z0 = CellIndex(v0 - 1, nz), z1 = CellIndex(v1 + 1, nz);
        if (g.Shapes.Lent)
        {
            ref readonly var ground = ref g.Body.Data;
            // Upright ground (all of it) lets most triangles be passed over on their cell's square and
            // their corners' heights alone, in a box wider than the library's own margin; the rest get
            // the box the broad phase would have given them, worked out by the library.
            bool upright = ground.Orientation == JQuaternion.Identity;
            var lo = ground.Position - new JVector(RoughMargin);
            var hi = ground.Position + new JVector(RoughMargin);
            for (int cz = z0; cz <= z1; cz++)
            {
                // A cell's triangles lie within its own square: most of the cells round the box are
                // passed over on that alone, the same as on their corners.
                if (upright && (f.Origin.Z + cz * f.CellSize + lo.Z > box.Max.Z || f.Origin.Z + (cz + 1) * f.CellSize + hi.Z < box.Min.Z)) continue;
                for (int cx = x0; cx <= x1; cx++)
                {
                    if (upright && (f.Origin.X + cx * f.CellSize + lo.X > box.Max.X || f.Origin.X + (cx + 1) * f.CellSize + hi.X < box.Min.X)) continue;
                    var p00 = GridPoint(f, cx, cz);
                    var p10 = GridPoint(f, cx + 1, cz);
                    var p01 = GridPoint(f, cx, cz + 1);
                    var p11 = GridPoint(f, cx + 1, cz + 1);
                    int t = 2 * (cz * nx + cx);
                    // The cell's two triangles, corners in the order the mesh has them (see GridIndices).
                    CollideWithLent(g, s, t, p00, p11, p10, upright, lo.Y, hi.Y, box, ground.Orientation, ground.Position);
                    CollideWithLent(g, s, t + 1, p00, p01, p11, upright, lo.Y, hi.Y, box, ground.Orientation, ground.Position);
                }
            }
            return;
        }
        var detect = _detect!;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
                for (int t = 2 * (cz * nx + cx), end = t + 2; t < end; t++)
                {
                    var triangle = g.Take(t);
                    if (!JBoundingBox.Disjoint(triangle.WorldBoundingBox, box)) detect(triangle, s);
                }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CollideWithLent(GroundProxy g, RigidBodyShape s, int t, in JVector a, in JVector b, in JVector c,
        bool upright, float lo, float hi, in JBoundingBox box, in JQuaternion orientation, in JVector position)
    {
        // Across the ground the cell's square has decided already; up and down, the corners' heights.
        if (upright && (MathF.Min(MathF.Min(a.Y, b.Y), c.Y) + lo > box.Max.Y || MathF.Max(MathF.Max(a.Y, b.Y), c.Y) + hi < box.Min.Y)) return;
        var triangle = g.Lend(t, a, b, c);
        triangle.CalculateBoundingBox(orientation, position, out var tb);
        if (!JBoundingBox.Disjoint(tb, box)) _detect!(triangle, s);
    }

    /// <summary>More than the margin the library puts round a triangle's box (a hundredth of a metre).</summary>
    private const float RoughMargin = 0.05f;

    private static int CellIndex(float u, int n) => !(u > 0) ? 0 : u >= n - 1 ? n - 1 : (int)u;
}
