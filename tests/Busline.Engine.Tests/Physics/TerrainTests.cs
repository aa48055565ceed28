using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;

namespace Busline.Engine.Tests.Physics;

public class TerrainTests
{
    /// <summary>A 40 m square at (-20, 0, -20): flat for x &lt; 0, then rising at 25 % towards +x, 2 m cells.</summary>
    private static HeightField Slope() =>
        HeightField.FromFunction(20, 20, 2f, (x, z) => MathF.Max(0, x) * 0.25f, new Vector3(-20, 0, -20));

    /// <summary>Rolling ground whose cells are not planar, so the diagonal split matters.</summary>
    private static HeightField Bumps() =>
        HeightField.FromFunction(16, 16, 2.5f, (x, z) => 1.5f * MathF.Sin(x * 0.37f) * MathF.Cos(z * 0.23f) + 0.05f * x);

    private static TerrainCollider AddTerrain(Scene s, HeightField field, Vector3 at = default, string name = "hills")
    {
        var o = s.Create(name, null, at);
        return o.AddComponent(new TerrainCollider { Field = field });
    }

    [Theory]
    // x, z, expected height on the 25 % slope
    [InlineData(-10f, 3f, 0f)]
    [InlineData(4f, 0f, 1f)]
    [InlineData(9.3f, -7.1f, 2.325f)]
    [InlineData(19.9f, 19.9f, 4.975f)]
    public void A_ray_down_hits_the_slope_at_its_height_with_its_normal(float x, float z, float height)
    {
        TerrainCollider t = null!;
        var f = new PhysicsFixture(s => t = AddTerrain(s, Slope(), new Vector3(0, 1, 0)));
        f.Tick();
        Assert.True(f.Physics.Raycast(new Vector3(x, 20, z), -Vector3.UnitY, 40, out var hit));
        Assert.Same(t, hit.Collider);
        Assert.Equal(1 + height, hit.Point.Y, 3);
        Assert.Equal(1 + height, t.HeightAt(x, z), 4);
        var expected = x > 0 ? Vector3.Normalize(new Vector3(-0.25f, 1, 0)) : Vector3.UnitY;
        Assert.True(Vector3.Distance(expected, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.True(Vector3.Distance(expected, t.NormalAt(x, z)) < 1e-4f, $"normal {t.NormalAt(x, z)}");
        Assert.Equal(Surface.Dirt, hit.Surface);
    }

    [Fact]
    public void Height_and_normal_queries_agree_with_what_rays_hit_on_rolling_ground()
    {
        TerrainCollider t = null!;
        var f = new PhysicsFixture(s => t = AddTerrain(s, Bumps(), new Vector3(5, -2, 7)));
        f.Tick();
        var rng = new Random(3);
        for (int k = 0; k < 200; k++)
        {
            float x = 5 + (float)rng.NextDouble() * 40, z = 7 + (float)rng.NextDouble() * 40;
            Assert.True(f.Physics.Raycast(new Vector3(x, 30, z), -Vector3.UnitY, 60, out var hit), $"missed at {x}, {z}");
            Assert.Equal(t.HeightAt(x, z), hit.Point.Y, tolerance: 1e-3);
            Assert.True(Vector3.Distance(t.NormalAt(x, z), hit.Normal) < 2e-3f, $"at {x}, {z}: {t.NormalAt(x, z)} vs {hit.Normal}");
        }
        // Sideways rays hit the hills too (a bus's bumper, a camera).
        Assert.True(f.Physics.Raycast(new Vector3(0, t.HeightAt(20, 20) - 0.2f, 20), Vector3.UnitX, 60, out var side));
        Assert.Same(t, side.Collider);
    }

    [Fact]
    public void A_box_dropped_on_the_slope_comes_to_rest_on_it_and_sets_off_a_volume_there()
    {
        RigidBody crate = null!;
        Recorder heard = null!;
        TerrainCollider t = null!;
        var f = new PhysicsFixture(s =>
        {
            t = AddTerrain(s, HeightField.FromFunction(20, 20, 2f, (x, z) => x * 0.15f, new Vector3(-20, 0, -20)));
            t.Friction = 1f;
            crate = PhysicsFixture.Body(s, "crate", new Vector3(6, 4, 2), Vector3.One, mass: 20);
            crate.gameObject.AddComponent<Recorder>();
            var pad = PhysicsFixture.Box(s, "pad", new Vector3(6, 1, 2), new Vector3(3, 2, 3));
            pad.GetComponent<BoxCollider>()!.isTrigger = true;
            heard = pad.AddComponent<Recorder>();
        });
        f.Tick(240);
        var p = crate.gameObject.position;
        // Resting flat on a 15 % slope: its centre is half a box above the ground along the normal.
        var n = t.NormalAt(p.X, p.Z);
        float expectedY = t.HeightAt(p.X, p.Z) + 0.5f / n.Y;
        Assert.InRange(p.Y, expectedY - 0.03f, expectedY + 0.03f);
        Assert.True(crate.velocity.Length() < 0.05f, $"still moving at {crate.velocity}");
        // Whichever face it landed on lies flat on the ground.
        var r = crate.gameObject.rotation;
        float flat = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }.Max(a => MathF.Abs(Vector3.Dot(Vector3.Transform(a, r), n)));
        Assert.True(flat > 0.999f, $"box turned {r} on ground {n}");
        Assert.Single(heard.Heard, h => h.StartsWith("enter crate"));
        var landed = crate.GetComponent<Recorder>()!.Heard;
        Assert.Single(landed, h => h.StartsWith("collision hills"));
    }

    [Fact]
    public void One_field_grounds_every_scene_built_on_it_reloaded_or_at_the_same_time()
    {
        // The physics keeps a field's triangles between scenes: a reload takes them over, and a
        // second scene alive at the same time makes its own. Each drops the crate the same way.
        var field = Bumps();
        void Build(Scene s)
        {
            AddTerrain(s, field).Friction = 1f;
            PhysicsFixture.Body(s, "crate", new Vector3(17, 5, 23), Vector3.One, mass: 20).gameObject.AddComponent<Recorder>();
        }
        (Vector3 At, Quaternion Turn, string Landed) Drop(PhysicsFixture f)
        {
            f.Tick(240);
            var crate = f.Scene.Find("crate")!;
            return (crate.position, crate.rotation, crate.GetComponent<Recorder>()!.Heard.First(h => h.StartsWith("collision")));
        }
        var first = new PhysicsFixture(Build);
        var dropped = Drop(first);
        var t = first.Scene.Find("hills")!.GetComponent<TerrainCollider>()!;
        Assert.InRange(dropped.At.Y, t.HeightAt(dropped.At.X, dropped.At.Z), t.HeightAt(dropped.At.X, dropped.At.Z) + 1.2f);
        Assert.StartsWith("collision hills", dropped.Landed);

        var alongside = new PhysicsFixture(Build);
        Assert.Equal(dropped, Drop(alongside));
        first.Engine.LoadSceneNow("t");
        Assert.Equal(dropped, Drop(first));
    }

    [Theory]
    // Coarse cells lend their triangles to each contact test; cells under a centimetre keep the
    // library's own mesh. Both must hold a crate and tell it what it landed on.
    [InlineData(2f, 20)]
    [InlineData(0.008f, 500)]
    public void A_crate_dropped_on_the_ground_rests_on_it_whatever_the_cell_size(float cell, int cells)
    {
        RigidBody crate = null!;
        TerrainCollider t = null!;
        float half = cell * cells / 2;
        var f = new PhysicsFixture(s =>
        {
            t = AddTerrain(s, HeightField.FromFunction(cells, cells, cell, (x, z) => 0.1f * (x + half), new Vector3(-half, 0, -half)));
            t.Friction = 1f;
            crate = PhysicsFixture.Body(s, "crate", new Vector3(0.3f, 2, -0.2f), new Vector3(0.5f), mass: 5);
            crate.gameObject.AddComponent<Recorder>();
        });
        f.Tick(180);
        var p = crate.gameObject.position;
        var n = t.NormalAt(p.X, p.Z);
        Assert.InRange(p.Y, t.HeightAt(p.X, p.Z) + 0.25f / n.Y - 0.03f, t.HeightAt(p.X, p.Z) + 0.25f / n.Y + 0.03f);
        Assert.Single(crate.GetComponent<Recorder>()!.Heard, h => h.StartsWith("collision hills"));
    }

    [Fact]
    public void A_body_sliding_onto_ground_it_never_touched_makes_no_shapes_for_it()
    {
        // A long, gently rolling strip of 1 m cells and a crate kept moving along it: every step tests
        // it against triangles no body has come near before.
        var field = HeightField.FromFunction(200, 8, 1f, (x, z) => 0.1f * MathF.Sin(x * 0.3f), new Vector3(0, 0, -4));
        RigidBody crate = null!;
        var f = new PhysicsFixture(s =>
        {
            AddTerrain(s, field).Friction = 0f;
            crate = PhysicsFixture.Body(s, "crate", new Vector3(3, 0.7f, 0), Vector3.One, mass: 20);
        });
        void Push(int ticks)
        {
            for (int i = 0; i < ticks; i++)
            {
                crate.velocity = new Vector3(8, crate.velocity.Y, 0);
                f.Tick();
            }
        }
        f.Tick(30);
        Push(120);
        float from = crate.gameObject.position.X;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Push(300);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        float to = crate.gameObject.position.X;
        Assert.True(to - from > 30, $"slid only {from} -> {to}");
        // Still sliding on its face: the triangles' shared edges do not trip it.
        Assert.InRange(crate.gameObject.position.Y, 0.2f, 0.7f);
        Assert.True(Vector3.Transform(Vector3.UnitY, crate.gameObject.rotation).Y > 0.99f, $"crate turned {crate.gameObject.rotation}");
        // A shape made for each triangle it came near was some 27 KB here. What is left is the physics
        // library's own contact tables growing now and then, by a few hundred bytes at most: they
        // are split by hash, and hashes change from one process to the next.
        Assert.InRange(made, 0, 4096);
    }

    [Fact]
    public void A_painted_cell_reports_its_surface_and_the_rest_the_terrain_s()
    {
        var field = Slope();
        field.SetSurface(12, 10, Surface.Mud);
        TerrainCollider t = null!;
        var f = new PhysicsFixture(s => { t = AddTerrain(s, field); t.Surface = Surface.Grass; });
        // Cell (12, 10) spans x 4..6, z 0..2; hit both of its triangles.
        Assert.True(f.Physics.Raycast(new Vector3(5.5f, 9, 0.5f), -Vector3.UnitY, 20, out var a));
        Assert.True(f.Physics.Raycast(new Vector3(4.5f, 9, 1.5f), -Vector3.UnitY, 20, out var b));
        Assert.True(f.Physics.Raycast(new Vector3(6.5f, 9, 0.5f), -Vector3.UnitY, 20, out var c));
        Assert.Equal((Surface.Mud, Surface.Mud, Surface.Grass), (a.Surface, b.Surface, c.Surface));
        Assert.Equal(Surfaces.Grip(Surface.Mud), a.Grip);
        Assert.Equal(Surface.Mud, t.SurfaceAt(5, 1));
        // A box reports its own surface (a gravel lay-by), on top of the terrain.
        PhysicsFixture.Box(f.Scene, "layby", new Vector3(-10, 0.5f, -10), new Vector3(4, 1, 4)).GetComponent<BoxCollider>()!.Surface = Surface.Gravel;
        Assert.True(f.Physics.Raycast(new Vector3(-10, 9, -10), -Vector3.UnitY, 20, out var d));
        Assert.Equal(("layby", Surface.Gravel, 0.8f), (d.Collider.gameObject.name, d.Surface, d.Grip));
    }

    [Fact]
    public void Edited_heights_are_built_again_and_a_moved_terrain_moves_its_ground()
    {
        var field = Slope();
        TerrainCollider t = null!;
        var f = new PhysicsFixture(s => t = AddTerrain(s, field));
        PhysicsFixture.Body(f.Scene, "weight", new Vector3(-15, 3, -15), Vector3.One);
        f.Tick();
        for (int i = 0; i <= 20; i++) for (int j = 0; j <= 20; j++) field[i, j] += 3;
        f.Tick();
        Assert.True(f.Physics.Raycast(new Vector3(-10, 20, 0), -Vector3.UnitY, 40, out var hit));
        Assert.Equal(3, hit.Point.Y, 3);
        t.gameObject.position = new Vector3(0, -1, 0);
        f.Tick();
        Assert.True(f.Physics.Raycast(new Vector3(-10, 20, 0), -Vector3.UnitY, 40, out hit));
        Assert.Equal(2, hit.Point.Y, 3);
        Assert.Equal(2, t.HeightAt(-10, 0), 4);
        // Bodies find the moved ground too.
        var weight = f.Scene.Find("weight")!.GetComponent<RigidBody>()!;
        weight.Teleport(new Vector3(-15, 6, -15), Quaternion.Identity);
        f.Tick(180);
        Assert.InRange(weight.gameObject.position.Y, 2.47f, 2.52f);
    }

    /// <summary>Outward normal of a drawn face: counter-clockwise on screen, where the view shows +X to the right of +Z.</summary>
    private static Vector3 Face(Vector3 a, Vector3 b, Vector3 c) => Vector3.Normalize(Vector3.Cross(c - a, b - a));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_drawn_mesh_lies_on_the_collider_s_triangles_and_faces_up(bool painted)
    {
        var field = Bumps();
        Func<int, int, Color>? paint = painted ? (x, z) => x == 5 ? new Color(120, 90, 60) : new Color(70, 130, 60) : null;
        TerrainCollider t = null!;
        var f = new PhysicsFixture(s => t = TerrainMesh.Create(s, "hills", new Vector3(5, -2, 7), field, paint));
        var chunks = t.gameObject.Children.Select(c => c.GetComponent<MeshRenderer>()!.Mesh!).ToList();
        // 16 cells of 2.5 m at 96 m a chunk: 38 cells a chunk, so one chunk, detailed and distant; smaller chunks tile the same cells.
        Assert.Equal(2, chunks.Count);
        Assert.Equal((0f, TerrainMesh.DetailDistance), (chunks[0].DrawFrom, chunks[0].DrawTo));
        Assert.Equal((TerrainMesh.DetailDistance, float.PositiveInfinity), (chunks[1].DrawFrom, chunks[1].DrawTo));
        Assert.All(chunks, m => Assert.True(m.OneSided));
        Assert.Equal(16, TerrainMesh.Build(field, paint, chunkMetres: 10).Count);
        int triangles = 0, cellsPainted = 0;
        foreach (var mesh in TerrainMesh.Build(field, paint, chunkMetres: 10))
        {
            Assert.Equal(painted, mesh.Colors != null);
            for (int k = 0; k < mesh.Indices.Length; k += 3)
            {
                var a = mesh.Vertices[mesh.Indices[k]]; var b = mesh.Vertices[mesh.Indices[k + 1]]; var c = mesh.Vertices[mesh.Indices[k + 2]];
                var face = Face(a, b, c);
                var mid = (a + b + c) / 3;
                var world = mid + t.gameObject.position;
                Assert.Equal(t.HeightAt(world.X, world.Z), world.Y, tolerance: 1e-3);
                Assert.True(Vector3.Distance(face, t.NormalAt(world.X, world.Z)) < 1e-3f, $"face {face} at {world}");
                if (painted && mesh.Colors![mesh.Indices[k]] == new Color(120, 90, 60)) cellsPainted++;
                // A colour stops at its cell's edges.
                if (painted) Assert.Equal([mesh.Colors![mesh.Indices[k]], mesh.Colors[mesh.Indices[k]]], new[] { mesh.Colors[mesh.Indices[k + 1]], mesh.Colors[mesh.Indices[k + 2]] });
                triangles++;
            }
        }
        Assert.Equal(16 * 16 * 2, triangles);
        Assert.Equal(painted ? 16 * 2 : 0, cellsPainted);
        // Cells share corners: one a grid point, and where the painted column meets the rest, one of each colour.
        Assert.Equal(17 * 17 + (painted ? 2 * 17 : 0), chunks[0].Vertices.Length);
        // Uvs only for a textured ground, where a picture repeats every 4 m.
        Assert.All(chunks, m => Assert.Empty(m.Uvs));
        Assert.All(TerrainMesh.Build(field, paint, chunkMetres: 10, uvs: true),
            m => Assert.Equal(m.Vertices.Select(v => new Vector2(v.X, v.Z) / 4f), m.Uvs));

        // The distant version: every other grid point, its top faces up, and skirts facing out on all four sides.
        var far = chunks[1];
        int up = 0, outward = 0;
        for (int k = 0; k < far.Indices.Length; k += 3)
        {
            var a = far.Vertices[far.Indices[k]]; var b = far.Vertices[far.Indices[k + 1]]; var c = far.Vertices[far.Indices[k + 2]];
            var face = Face(a, b, c);
            var mid = (a + b + c) / 3 - new Vector3(20, 0, 20); // from the chunk's middle
            if (face.Y > 0.3f) up++;
            else if (Vector3.Dot(face, mid) > 0 && MathF.Abs(face.Y) < 1e-3f) outward++;
        }
        Assert.Equal((8 * 8 * 2, 4 * 8 * 2), (up, outward));
        foreach (var v in far.Vertices)
        {
            int i = (int)MathF.Round(v.X / 2.5f), j = (int)MathF.Round(v.Z / 2.5f);
            Assert.True(i % 2 == 0 && j % 2 == 0, $"vertex {v} is not on an even grid point");
            // On the ground, or a skirt's foot hanging a big cell (5 m) below it.
            Assert.Contains(v.Y, new[] { field[i, j], field[i, j] - 5f });
        }
        Assert.True(t.gameObject.IsStatic && t.gameObject.Children.All(c => c.IsStatic));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(16, 16)]
    public void The_ground_s_triangles_are_the_physics_library_s_own_build_of_the_grid(int nx, int nz)
    {
        // Written straight from the grid in this library version, not built through its tables.
        Assert.True(PhysicsWorld.MeshFieldsKnown);
        var field = Bumps();
        var vertices = new Jitter2.LinearMath.JVector[(nx + 1) * (nz + 1)];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
                vertices[j * (nx + 1) + i] = new(i * 2.5f - 3f, field[i, j], j * 2.5f + 1f);
        var library = new Jitter2.Collision.Shapes.TriangleMesh(vertices, PhysicsWorld.GridIndices(nx, nz), false);
        var grid = PhysicsWorld.GridMesh(vertices, nx, nz);
        Assert.Equal(library.Vertices.ToArray(), grid.Vertices.ToArray());
        // Corners, neighbours across each edge and normals, to the bit.
        static IEnumerable<(int, int, int, int, int, int, float, float, float)> Fields(Jitter2.Collision.Shapes.TriangleMesh m) =>
            m.Indices.ToArray().Select(t => (t.IndexA, t.IndexB, t.IndexC, t.NeighborA, t.NeighborB, t.NeighborC, t.Normal.X, t.Normal.Y, t.Normal.Z));
        Assert.Equal(Fields(library), Fields(grid));
    }
}
