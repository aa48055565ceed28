using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;

namespace Busline.Desktop.Tests;

/// <summary>
/// The view and the unit shapes agree with the engine's compass (heading 90 is +X, to the right of
/// +Z), and every face of every shape is front-facing from outside, so back-face culling only
/// removes faces nobody can see.
/// </summary>
public class RenderingMathTests
{
    private static View Eye(Vector3 pos, Vector3 euler) =>
        View.Perspective(pos, MathUtil.FromEuler(euler), 60, 0.3f, 600, 1280, 720);

    [Fact]
    public void Camera_facing_north_sees_east_on_the_right_and_up_at_the_top()
    {
        var v = Eye(Vector3.Zero, Vector3.Zero);
        Assert.True(v.Project(new Vector3(0, 0, 10), out var ahead, out float dist));
        Assert.Equal(640, ahead.X, 1);
        Assert.Equal(360, ahead.Y, 1);
        Assert.Equal(10, dist, 3);
        Assert.True(v.Project(new Vector3(2, 0, 10), out var east, out _));
        Assert.True(east.X > 700, $"a point to the east (+X) should be right of centre, was at x={east.X}");
        Assert.True(v.Project(new Vector3(0, 2, 10), out var up, out _));
        Assert.True(up.Y < 300, $"a point above should be above centre, was at y={up.Y}");
        Assert.False(v.Project(new Vector3(0, 0, -5), out _, out _), "a point behind the camera has no screen position");
    }

    [Theory]
    [InlineData(90f, 10f, 0f)]
    [InlineData(180f, 0f, -10f)]
    [InlineData(270f, -10f, 0f)]
    public void Camera_yaw_follows_the_heading(float yaw, float x, float z)
    {
        var v = Eye(Vector3.Zero, new Vector3(0, yaw, 0));
        Assert.True(v.Project(new Vector3(x, 0, z), out var p, out _));
        Assert.Equal(640, p.X, 1);
        Assert.Equal(360, p.Y, 1);
    }

    [Fact]
    public void Frustum_keeps_what_is_ahead_and_drops_what_is_behind_or_beyond_far()
    {
        var v = Eye(new Vector3(0, 2, 0), Vector3.Zero);
        Assert.True(v.SphereVisible(new Vector3(0, 2, 50), 1));
        Assert.False(v.SphereVisible(new Vector3(0, 2, -50), 1));
        Assert.False(v.SphereVisible(new Vector3(0, 2, 700), 1));
        Assert.False(v.SphereVisible(new Vector3(200, 2, 20), 1));
        // A road box that starts behind the camera and runs ahead is visible.
        Assert.True(v.BoxVisible(new Vector3(-5, 0, -100), new Vector3(5, 0.1f, 100)));
        Assert.False(v.BoxVisible(new Vector3(-5, 0, -300), new Vector3(5, 0.1f, -200)));
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 0f, -1f)]   // north up: a point north is above the centre
    [InlineData(0f, 20f, 0f, 1f, 0f)]    // north up: a point east is right of the centre
    [InlineData(90f, 20f, 0f, 0f, -1f)]  // heading east, heading up: a point east is above the centre
    [InlineData(90f, 0f, 20f, -1f, 0f)]  // heading east, heading up: north is to the left
    public void Top_down_map_turns_with_its_heading(float heading, float x, float z, float dirX, float dirY)
    {
        var v = View.Orthographic(new Vector3(0, 400, 0), MathUtil.FromEuler(90, heading, 0), 90, 90, 1, 900, 256, 256);
        Assert.True(v.Project(new Vector3(x, 0, z), out var p, out _));
        var d = Vector2.Normalize(p - new Vector2(128, 128));
        Assert.True(Vector2.Dot(d, new Vector2(dirX, dirY)) > 0.99f, $"map point went {d}, expected ({dirX}, {dirY})");
    }

    public static TheoryData<Shape, int> Shapes()
    {
        var data = new TheoryData<Shape, int>();
        foreach (var s in new[] { Shape.Box, Shape.Cylinder, Shape.Sphere })
            for (int detail = 0; detail <= 2; detail++) data.Add(s, detail);
        data.Add(Shape.Plane, 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_of_a_unit_shape_is_counter_clockwise_seen_from_outside(Shape shape, int detail)
    {
        var g = GpuCache.UnitGeometry(shape, detail);
        Assert.True(g.Indices.Count >= 6 && g.Indices.Count % 3 == 0);
        // Six cameras around the shape; each judges the triangles that face it squarely.
        var eyes = new (Vector3 Pos, Vector3 Euler)[]
        {
            (new(0, 0, -4), new(0, 0, 0)), (new(0, 0, 4), new(0, 180, 0)),
            (new(-4, 0, 0), new(0, 90, 0)), (new(4, 0, 0), new(0, 270, 0)),
            (new(0, 4, 0), new(90, 0, 0)), (new(0, -4, 0), new(-90, 0, 0)),
        };
        int judged = 0;
        foreach (var (pos, euler) in eyes)
        {
            var v = Eye(pos, euler);
            var toEye = Vector3.Normalize(pos);
            for (int t = 0; t < g.Indices.Count; t += 3)
            {
                var a = g.Positions[g.Indices[t]]; var b = g.Positions[g.Indices[t + 1]]; var c = g.Positions[g.Indices[t + 2]];
                var centroid = (a + b + c) / 3;
                var outward = shape == Shape.Plane ? Vector3.UnitY : centroid;
                if (outward.LengthSquared() < 1e-6f || Vector3.Dot(Vector3.Normalize(outward), toEye) < 0.7f) continue;
                Assert.True(v.Project(a, out var pa, out _) & v.Project(b, out var pb, out _) & v.Project(c, out var pc, out _));
                // Window y grows downwards; counter-clockwise on screen is a negative cross product here.
                float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
                if (MathF.Abs(cross) < 1e-3f) continue;
                Assert.True(cross < 0, $"{shape} triangle {t / 3} seen from {pos} is clockwise");
                judged++;
            }
        }
        Assert.True(judged > 0, "no triangle faced any camera");
    }

    [Fact]
    public void Scene_mesh_indices_out_of_range_drop_only_their_triangle()
    {
        var m = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)],
            Uvs = [Vector2.Zero, Vector2.UnitX],
            Indices = [0, 2, 1, 1, 2, 9, 1, 2, 3],
        };
        var g = Primitives.FromMesh(m);
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, g.Indices);
        Assert.Equal(4, g.Uvs.Count);
    }

    [Theory]
    [InlineData(0)] // lit: corners copied where faces meet at an angle
    [InlineData(1)] // unlit: corners shared
    public void A_static_batch_keeps_a_scene_mesh_s_good_triangles_and_drops_one_with_an_index_out_of_range(int mode)
    {
        var listed = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 1, 1)],
            Uvs = [Vector2.Zero, Vector2.UnitX],
            Indices = [0, 2, 1, 1, 2, 9, 1, 2, 3],
        };
        var unlisted = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(5, 0, 0), new(6, 0, 0), new(5, 0, 1), new(9, 9, 9)] };
        var key = new StaticBatches.Key(null, mode, false, false, false, false, 0, 0);
        var at = Matrix4x4.CreateTranslation(10, 0, 0);
        var batch = StaticBatches.Build(key, [new(null, listed, at, Vector2.One, Color.White), new(null, unlisted, at, Vector2.One, Color.White)]);
        try
        {
            // Two triangles of the listed mesh, and the unlisted one's corners three at a time (the odd one out left).
            Assert.Equal(12, batch.Sum(p => p.IndexCount));
            Assert.All(batch, p => Assert.False(p.HasUvs));
            Assert.Equal(mode == 0, batch[0].HasNormals);
            Assert.Equal((new Vector3(10, 0, 0), new Vector3(19, 9, 9)), (batch[0].Min, batch[0].Max));
        }
        finally { foreach (var p in batch) p.Dispose(); }
    }

    /// <summary>
    /// Ground as a terrain comes: a grid of cells, each with its own colour and its own four corners,
    /// on uneven heights so that no two triangles lie in one plane.
    /// </summary>
    private static Mesh PaintedGrid(int n)
    {
        var vertices = new List<Vector3>(); var colors = new List<Color>(); var indices = new List<int>();
        static float H(int i, int j) => (i * 7 + j * 13) % 5 * 0.3f + i * j * 0.01f;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int at = vertices.Count;
                var c = new Color((byte)(40 + i * 20), (byte)(60 + j * 20), 90);
                foreach (var (di, dj) in new[] { (0, 0), (1, 0), (1, 1), (0, 1) })
                {
                    vertices.Add(new Vector3(i + di, H(i + di, j + dj), j + dj));
                    colors.Add(c);
                }
                indices.AddRange([at, at + 2, at + 1, at, at + 3, at + 2]);
            }
        return new Mesh { Vertices = vertices.ToArray(), Colors = colors.ToArray(), Indices = indices.ToArray() };
    }

    /// <summary>
    /// Each triangle of the lit soup is its source triangle turned round (same corners, same winding),
    /// ending with a corner that carries the face's outward normal and the source's last corner's colour.
    /// </summary>
    /// <param name="from">Where in the soup's indices the source's triangles begin.</param>
    private static void AssertSameFaces(Mesh source, Matrix4x4 at, Geometry g, int from = 0)
    {
        Assert.True(g.Indices.Count >= from + source.Indices.Length);
        float side = at.GetDeterminant() < 0 ? -1 : 1;
        for (int t = 0; t < source.Indices.Length; t += 3)
        {
            var src = new[] { 0, 1, 2 }.Select(k => Vector3.Transform(source.Vertices[source.Indices[t + k]], at)).ToArray();
            var got = new[] { 0, 1, 2 }.Select(k => g.Positions[g.Indices[from + t + k]]).ToArray();
            int turn = Array.FindIndex(new[] { 0, 1, 2 }, r => Enumerable.Range(0, 3).All(k => got[k] == src[(k + r) % 3]));
            Assert.True(turn >= 0, $"triangle {t / 3} is not its source turned round");
            var outward = Vector3.Normalize(Vector3.Cross(src[2] - src[0], src[1] - src[0]) * side);
            int last = g.Indices[from + t + 2];
            Assert.True(Vector3.Dot(g.Normals![last], outward) > 0.9999f, $"triangle {t / 3} ends with a corner lit for another face");
            Assert.Equal(source.Colors![source.Indices[t + 2]], g.Colors[last]);
        }
    }

    [Fact]
    public void A_lit_batch_shares_ground_corners_between_faces_and_ends_each_triangle_with_its_own_normal_and_colour()
    {
        var grid = PaintedGrid(8);
        var soup = new StaticBatches.Soup(normals: true, uvs: false, 0, 0);
        var at = Matrix4x4.CreateTranslation(5, 0, -3);
        soup.Append(grid, at, Vector2.One, Color.White);
        AssertSameFaces(grid, at, soup.G);
        Assert.Equal(grid.Indices.Length, soup.G.Indices.Count);
        // 128 triangles on 81 grid points: about a corner a triangle, where a corner for each face
        // at every point (the cells' own 256 and more) was the rule.
        Assert.InRange(soup.G.VertexCount, 81, 140);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // mirrored: the outward side turns over with the winding
    public void A_lit_box_needs_fewer_corners_than_its_faces_have_and_keeps_each_face_s_normal(bool mirrored)
    {
        var box = Primitives.Box();
        var mesh = new Mesh
        {
            Vertices = box.Positions.ToArray(), Indices = box.Indices.ToArray(),
            Colors = Enumerable.Repeat(new Color(200, 120, 40), box.VertexCount).ToArray(),
        };
        var soup = new StaticBatches.Soup(normals: true, uvs: false, 0, 0);
        var at = Matrix4x4.CreateScale(mirrored ? -2 : 2, 1, 3) * Matrix4x4.CreateTranslation(1, 2, 3);
        soup.Append(mesh, at, Vector2.One, Color.White);
        AssertSameFaces(mesh, at, soup.G);
        Assert.Equal(mesh.Indices.Length, soup.G.Indices.Count);
        Assert.InRange(soup.G.VertexCount, 8, 12);
        // A second box in the very same place, in the same batch, makes its own corners as the first did.
        int corners = soup.G.VertexCount;
        soup.Append(mesh, at, Vector2.One, Color.White);
        AssertSameFaces(mesh, at, soup.G, from: mesh.Indices.Length);
        Assert.Equal(2 * corners, soup.G.VertexCount);
    }

    [Fact]
    public void A_textured_lit_batch_shares_a_corner_only_where_the_picture_does()
    {
        // Two squares side by side whose pictures do not join: the shared edge's points have a uv for each.
        var m = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(1, 0, 0), new(2, 0.5f, 0), new(2, 0.5f, 1), new(1, 0, 1)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = Enumerable.Repeat(new Color(255, 255, 255), 8).ToArray(),
            Indices = [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6],
        };
        var soup = new StaticBatches.Soup(normals: true, uvs: true, 0, 0);
        soup.Append(m, Matrix4x4.Identity, Vector2.One, Color.White);
        AssertSameFaces(m, Matrix4x4.Identity, soup.G);
        Assert.Equal(m.Indices.Length, soup.G.Indices.Count);
        for (int t = 0; t < soup.G.Indices.Count; t++)
        {
            int corner = soup.G.Indices[t];
            int source = Enumerable.Range(0, m.Vertices.Length).Where(i => m.Vertices[i] == soup.G.Positions[corner] && m.Uvs[i] == soup.G.Uvs[corner]).DefaultIfEmpty(-1).First();
            Assert.True(source >= 0, "a corner's place and uv came from no one corner");
            Assert.Contains(source, m.Indices.Skip(t / 3 * 3).Take(3));
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.6f, -0.8f, 0f)]
    [InlineData(0.267f, -0.535f, -0.802f)]
    public void A_packed_normal_reads_back_within_a_step_of_ten_bits(float x, float y, float z)
    {
        uint packed = PackedMesh.PackNormal(new Vector3(x, y, z));
        // GL reads each signed 10-bit field as max(v / 511, -1).
        static float Read(uint v, int shift)
        {
            int f = (int)(v >> shift & 0x3FF);
            return Math.Max((f >= 512 ? f - 1024 : f) / 511f, -1f);
        }
        Assert.Equal(0u, packed >> 30);
        Assert.Equal(x, Read(packed, 0), 1f / 511);
        Assert.Equal(y, Read(packed, 10), 1f / 511);
        Assert.Equal(z, Read(packed, 20), 1f / 511);
    }

    [Fact]
    public void Geometry_too_big_for_short_indices_splits_into_pieces_that_keep_every_triangle()
    {
        var g = new Geometry();
        for (int i = 0; i < 30000; i++)
            g.Quad(new(i, 0, 0), new(i + 1, 0, 0), new(i + 1, 1, 0), new(i, 1, 0), default, default, default, default);
        Assert.True(g.VertexCount > Geometry.MaxVertices);
        var pieces = g.Pieces().ToList();
        Assert.True(pieces.Count >= 2);
        Assert.All(pieces, p => Assert.True(p.VertexCount <= Geometry.MaxVertices));
        Assert.Equal(g.Indices.Count, pieces.Sum(p => p.Indices.Count));
    }
}

/// <summary>Pictures are uploaded with their mipmap chain made on the CPU, level by level down to 1×1.</summary>
public class MipmapTests
{
    [Theory]
    [InlineData(640, 360, 10)]
    [InlineData(64, 32, 7)]
    [InlineData(3, 5, 3)]
    [InlineData(2, 2, 2)]
    public void The_chain_goes_down_to_one_texel(int w, int h, int levels) => Assert.Equal(levels, GpuCache.MipLevels(w, h));

    [Fact]
    public void Each_texel_is_the_rounded_mean_of_its_block()
    {
        // 4×2 RGBA: two blocks; channel values chosen so the mean rounds (1+2+3+4+2)/4 = 3.
        byte[] src =
        [
            1, 10, 0, 255,   2, 20, 0, 255,   100, 0, 0, 0,   200, 0, 0, 0,
            3, 30, 0, 255,   4, 40, 0, 255,   100, 0, 0, 0,   200, 0, 0, 0,
        ];
        var dst = new byte[2 * 1 * 4];
        GpuCache.HalveInto(src, 4, 2, dst, 2, 1);
        Assert.Equal(new byte[] { 3, 25, 0, 255, 150, 0, 0, 0 }, dst);
    }

    [Fact]
    public void An_odd_edge_repeats_its_last_row_and_column()
    {
        // 3×3 of one grey but a bright last column and row: the 1×1 level takes the top-left block only.
        var src = new byte[3 * 3 * 4];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                src[(y * 3 + x) * 4] = (byte)(x == 2 || y == 2 ? 250 : 40);
        var dst = new byte[4];
        GpuCache.HalveInto(src, 3, 3, dst, 1, 1);
        Assert.Equal(40, dst[0]);
        // A 1-wide column halves down its height, the edge texel standing in for its missing neighbour.
        byte[] column = [10, 0, 0, 0, 30, 0, 0, 0, 90, 0, 0, 0];
        var half = new byte[4];
        GpuCache.HalveInto(column, 1, 3, half, 1, 1);
        Assert.Equal(20, half[0]);
    }
}

public class ScaledTextTests
{
    [Theory]
    [InlineData(9f, 12)]
    [InlineData(12f, 12)]
    [InlineData(12.5f, 18)]
    [InlineData(31f, 44)]
    [InlineData(60f, 64)]
    [InlineData(96f, 64)]
    public void World_labels_draw_from_a_few_atlases_at_most_one_and_a_half_times_their_size(float px, int atlas)
    {
        Assert.Equal(atlas, FontBank.ScaledAtlasSize(px));
        Assert.True(atlas >= px || px > 64);
        Assert.True(atlas <= 1.5f * px || px < 12);
    }

    [Fact]
    public void A_terrain_s_chunks_are_batched_by_where_they_lie_not_by_the_terrain_s_origin()
    {
        // 120 cells of 2 m: 240 m a side, chunks of 96 m (48 cells) in a 3 x 3 grid, each detailed and distant.
        var field = new Busline.Engine.Physics.HeightField(120, 120, 2f) { Origin = new Vector3(-120, 0, -120) };
        var engine = new Busline.Engine.GameEngine();
        engine.RegisterScene("t", s => TerrainMesh.Create(s, "hills", new Vector3(10, 0, 10), field));
        var scene = engine.LoadSceneNow("t");
        var chunks = scene.Find("hills")!.Children.Select(c => c.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(18, chunks.Count);
        var cells = chunks.Select(r => StaticBatches.CellOf(r, r.gameObject.LocalToWorld)).ToList();
        // Each level's nine chunks in nine cells; both levels of a chunk in the same one.
        Assert.Equal(9, cells.Distinct().Count());
        for (int k = 0; k < chunks.Count; k += 2) Assert.Equal(cells[k], cells[k + 1]);
        foreach (var (r, cell) in chunks.Zip(cells))
        {
            var mid = (r.Mesh!.Vertices.Aggregate(new Vector3(float.MaxValue), Vector3.Min) + r.Mesh.Vertices.Aggregate(new Vector3(float.MinValue), Vector3.Max)) / 2
                + r.gameObject.position;
            Assert.Equal(((int)MathF.Floor(mid.X / StaticBatches.CellSize), (int)MathF.Floor(mid.Z / StaticBatches.CellSize)), cell);
        }
        // Anything else goes by its origin, as before.
        var box = scene.Create("box", null, new Vector3(200, 0, -5)).AddComponent(new MeshRenderer { Shape = Shape.Box });
        Assert.Equal((2, -1), StaticBatches.CellOf(box, box.gameObject.LocalToWorld));
    }

    /// <summary>Signed distance from a rounded rectangle's edge, negative inside (the UI shader's own measure).</summary>
    private static float RoundedDistance(float px, float py, float x, float y, float w, float h, float r)
    {
        r = Math.Min(r, Math.Min(w, h) / 2);
        float qx = Math.Abs(px - (x + w / 2)) - w / 2 + r, qy = Math.Abs(py - (y + h / 2)) - h / 2 + r;
        return new Vector2(Math.Max(qx, 0), Math.Max(qy, 0)).Length() + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    // The HUD leaves out of a frame what an opaque shape covers: that part must lie inside the shape
    // past its antialiased rim, and not give away much more of the shape than its corners.
    [Theory]
    [InlineData(1034, 24, 222, 222, 16)]
    [InlineData(0, 0, 222, 222, 111)]
    [InlineData(10, 10, 300, 40, 0)]
    [InlineData(10, 10, 300, 40, 90)]
    public void A_rounded_rectangle_s_solid_part_is_inside_it_by_a_pixel_and_close_to_its_edge(float x, float y, float w, float h, float r)
    {
        var s = UiPainter.SolidPart(x, y, w, h, r);
        Assert.True(s.W > 0 && s.H > 0);
        foreach (var (cx, cy) in new[] { (s.X, s.Y), (s.X + s.W, s.Y), (s.X, s.Y + s.H), (s.X + s.W, s.Y + s.H) })
        {
            float d = RoundedDistance(cx, cy, x, y, w, h, r);
            Assert.InRange(d, -2.5f, -1f);
        }
    }
}
