using System.Runtime.CompilerServices;
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Rendering;

/// <summary>
/// Drawable meshes from a height field, on exactly the triangles its collider uses, cut into square
/// chunks so the renderer can leave out what the camera does not see.
/// </summary>
public static class TerrainMesh
{
    /// <summary>Chunks this wide match the renderer's static cells, so each chunk is culled on its own.</summary>
    public const float ChunkMetres = 96f;

    /// <summary>
    /// Beyond this distance across the ground a chunk is drawn from every other grid point: a
    /// quarter of the triangles, and no one can tell at that range. Nearer, it is drawn on exactly
    /// the collider's triangles.
    /// </summary>
    public const float DetailDistance = 160f;

    /// <summary>
    /// A terrain object at <paramref name="position"/> (never turned or scaled): its collider and
    /// static, lit children per chunk (a detailed and a distant version). <paramref name="cellColor"/>(x, z)
    /// paints each cell (dirt tracks, grass, mud); without it the ground is <paramref name="color"/>.
    /// </summary>
    public static TerrainCollider Create(Scene scene, string name, Vector3 position, HeightField field,
        Func<int, int, Color>? cellColor = null, Color? color = null, GameObject? parent = null)
    {
        var o = scene.Create(name, parent, position);
        o.IsStatic = true;
        var collider = o.AddComponent(new TerrainCollider { Field = field });
        int k = 0;
        foreach (var mesh in Build(field, cellColor, detailDistance: DetailDistance))
        {
            var chunk = scene.Create($"{name} chunk {k++}", o);
            chunk.IsStatic = true;
            chunk.AddComponent(new MeshRenderer { Shape = Shape.Mesh, Mesh = mesh, Color = color ?? Color.White });
        }
        return collider;
    }

    /// <summary>
    /// The field's meshes, chunk by chunk, in the terrain object's space. With a finite
    /// <paramref name="detailDistance"/> each chunk comes twice: exact up to that distance, and from
    /// every other grid point (with skirts hiding the seams) beyond it.
    /// </summary>
    /// <remarks>
    /// Corners carry uvs only with <paramref name="uvs"/> (for a textured ground; textures repeat
    /// every 4 m whatever the cell size), and no normals: the renderer shades every face from its
    /// own triangle, and a valley's unused normals and uvs were 10 MB kept for as long as it is up.
    /// With <paramref name="parallel"/> the chunks are made on several threads (the field is only
    /// read, and <paramref name="cellColor"/> must be safe to call from any thread); the meshes
    /// and their order are the same either way.
    /// </remarks>
    public static List<Mesh> Build(HeightField field, Func<int, int, Color>? cellColor = null, float chunkMetres = ChunkMetres,
        float detailDistance = float.PositiveInfinity, bool parallel = false, bool uvs = false)
    {
        int n = Math.Max(2, (int)MathF.Round(chunkMetres / field.CellSize));
        n += n % 2; // even, so distant chunks' corners meet on shared grid points
        bool lod = float.IsFinite(detailDistance);
        var corners = new List<(int X0, int Z0)>();
        for (int z0 = 0; z0 < field.CellsZ; z0 += n)
            for (int x0 = 0; x0 < field.CellsX; x0 += n) corners.Add((x0, z0));
        int perChunk = lod ? 2 : 1;
        var made = new Mesh[corners.Count * perChunk];
        void Make(int k)
        {
            var (x0, z0) = corners[k / perChunk];
            int cx = Math.Min(n, field.CellsX - x0), cz = Math.Min(n, field.CellsZ - z0);
            made[k] = k % perChunk == 0
                ? Chunk(field, x0, z0, cx, cz, cellColor, drawTo: lod ? detailDistance : float.PositiveInfinity, uvs: uvs)
                : Chunk(field, x0, z0, cx, cz, cellColor, step: 2, drawFrom: detailDistance, uvs: uvs);
        }
        if (parallel) Parallel.For(0, made.Length, Make);
        else for (int k = 0; k < made.Length; k++) Make(k);
        return new List<Mesh>(made);
    }

    /// <summary>
    /// One chunk. Neighbouring cells share corners (a quarter of the vertices); painted, only
    /// those of one colour do, so a colour stops at its cell's edges. With a
    /// <paramref name="step"/> above 1 it takes every step-th grid point (the distant version,
    /// painted from each big cell's first small one) and hangs skirts round its edges.
    /// </summary>
    // Made over a whole valley once per scene load: compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh Chunk(HeightField f, int x0, int z0, int cellsX, int cellsZ, Func<int, int, Color>? cellColor = null,
        int step = 1, float drawFrom = 0, float drawTo = float.PositiveInfinity, bool uvs = false)
    {
        // Grid lines this chunk uses: every step-th, and always its far edge.
        var xs = Lines(x0, cellsX, step);
        var zs = Lines(z0, cellsZ, step);
        // Room for a corner a grid point from the start (a painted one may need more where colours
        // meet), and for the skirts' four a side.
        int room = xs.Count * zs.Count * (cellColor != null ? 2 : 1) + (step > 1 ? 8 * (xs.Count + zs.Count) : 0);
        var verts = new List<Vector3>(room);
        var uvList = uvs ? new List<Vector2>(room) : null;
        var colors = cellColor != null ? new List<Color>(room) : null;
        var indices = new List<int>(cellsX * cellsZ * 6 + (step > 1 ? 12 * (xs.Count + zs.Count) : 0));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int Corner(int i, int j, Color? c, float drop = 0)
        {
            var p = f.Origin + new Vector3(i * f.CellSize, f[i, j] - drop, j * f.CellSize);
            verts.Add(p);
            uvList?.Add(new Vector2(p.X, p.Z + drop) / 4f);
            if (c is { } colour) colors!.Add(colour);
            return verts.Count - 1;
        }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Triangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }
        // Counter-clockwise on screen seen from above (the view shows +X to the right of +Z), split
        // like the collider: (00, 10, 11) below the diagonal, (00, 11, 01) above it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Cell(int v00, int v10, int v01, int v11) { Triangle(v00, v10, v11); Triangle(v00, v11, v01); }
        if (cellColor != null)
        {
            // A grid point's last two corners, taken again by the next cell that touches it in
            // the same colour: a colour still stops at its cell's edges, where two colours meet a
            // point has a corner in each, and the wide stretches of one colour keep about one
            // corner a cell instead of four.
            var last = new int[2 * xs.Count * zs.Count];
            Array.Fill(last, -1);
            int Painted(int a, int b, Color c)
            {
                int p = 2 * (b * xs.Count + a);
                for (int s = p; s < p + 2; s++)
                    if (last[s] >= 0 && colors![last[s]] == c) return last[s];
                last[p + 1] = last[p];
                return last[p] = Corner(xs[a], zs[b], c);
            }
            for (int b = 0; b + 1 < zs.Count; b++)
                for (int a = 0; a + 1 < xs.Count; a++)
                {
                    var c = cellColor(xs[a], zs[b]);
                    Cell(Painted(a, b, c), Painted(a + 1, b, c), Painted(a, b + 1, c), Painted(a + 1, b + 1, c));
                }
        }
        else
        {
            int row = xs.Count;
            foreach (int j in zs) foreach (int i in xs) Corner(i, j, null);
            for (int b = 0; b + 1 < zs.Count; b++)
                for (int a = 0; a + 1 < xs.Count; a++)
                {
                    int v00 = b * row + a;
                    Cell(v00, v00 + 1, v00 + row, v00 + row + 1);
                }
        }
        if (step > 1)
        {
            // Skirts: the detailed neighbour's extra points may dip below this chunk's coarser
            // edge, and the sky would show through the gap.
            float drop = step * f.CellSize;
            void Skirt(int i0, int j0, int i1, int j1, int cellX, int cellZ, bool flip)
            {
                var c = cellColor?.Invoke(cellX, cellZ);
                int a = Corner(i0, j0, c), b = Corner(i1, j1, c);
                int a2 = Corner(i0, j0, c, drop), b2 = Corner(i1, j1, c, drop);
                if (flip) { Triangle(a, b, b2); Triangle(a, b2, a2); }
                else { Triangle(b, a, a2); Triangle(b, a2, b2); }
            }
            int lastX = xs[^2], lastZ = zs[^2];
            for (int a = 0; a + 1 < xs.Count; a++)
            {
                Skirt(xs[a], z0, xs[a + 1], z0, xs[a], z0, false);
                Skirt(xs[a], z0 + cellsZ, xs[a + 1], z0 + cellsZ, xs[a], lastZ, true);
            }
            for (int b = 0; b + 1 < zs.Count; b++)
            {
                Skirt(x0, zs[b], x0, zs[b + 1], x0, zs[b], true);
                Skirt(x0 + cellsX, zs[b], x0 + cellsX, zs[b + 1], lastX, zs[b], false);
            }
        }
        return new Mesh
        {
            Vertices = verts.ToArray(),
            Uvs = uvList?.ToArray() ?? [],
            Colors = colors?.ToArray(),
            Indices = indices.ToArray(),
            OneSided = true,
            DrawFrom = drawFrom,
            DrawTo = drawTo,
        };
    }

    private static List<int> Lines(int start, int cells, int step)
    {
        var lines = new List<int>();
        for (int i = start; i < start + cells; i += step) lines.Add(i);
        lines.Add(start + cells);
        return lines;
    }
}
