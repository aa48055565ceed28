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
    /// A terrain object at <paramref name="position"/> (never turned or scaled): its collider and
    /// one static, lit child per chunk. <paramref name="cellColor"/>(x, z) paints each cell (dirt
    /// tracks, grass, mud); without it the ground is <paramref name="color"/>.
    /// </summary>
    public static TerrainCollider Create(Scene scene, string name, Vector3 position, HeightField field,
        Func<int, int, Color>? cellColor = null, Color? color = null, GameObject? parent = null)
    {
        var o = scene.Create(name, parent, position);
        o.IsStatic = true;
        var collider = o.AddComponent(new TerrainCollider { Field = field });
        int k = 0;
        foreach (var mesh in Build(field, cellColor))
        {
            var chunk = scene.Create($"{name} chunk {k++}", o);
            chunk.IsStatic = true;
            chunk.AddComponent(new MeshRenderer { Shape = Shape.Mesh, Mesh = mesh, Color = color ?? Color.White });
        }
        return collider;
    }

    /// <summary>The field's meshes, chunk by chunk, in the terrain object's space.</summary>
    public static List<Mesh> Build(HeightField field, Func<int, int, Color>? cellColor = null, float chunkMetres = ChunkMetres)
    {
        int n = Math.Max(1, (int)MathF.Round(chunkMetres / field.CellSize));
        var meshes = new List<Mesh>();
        for (int z0 = 0; z0 < field.CellsZ; z0 += n)
            for (int x0 = 0; x0 < field.CellsX; x0 += n)
                meshes.Add(Chunk(field, x0, z0, Math.Min(n, field.CellsX - x0), Math.Min(n, field.CellsZ - z0), cellColor));
        return meshes;
    }

    /// <summary>
    /// One chunk. Painted, every cell has corners of its own so its colour stops at its edges;
    /// unpainted, neighbouring cells share corners (a quarter of the vertices).
    /// </summary>
    public static Mesh Chunk(HeightField f, int x0, int z0, int cellsX, int cellsZ, Func<int, int, Color>? cellColor = null)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = cellColor != null ? new List<Color>() : null;
        var indices = new List<int>(cellsX * cellsZ * 6);
        void Corner(int i, int j)
        {
            var p = f.Origin + new Vector3(i * f.CellSize, f[i, j], j * f.CellSize);
            verts.Add(p);
            normals.Add(GridNormal(f, i, j));
            // Textures repeat every 4 m whatever the cell size.
            uvs.Add(new Vector2(p.X, p.Z) / 4f);
        }
        // Counter-clockwise seen from above, split like the collider: (00, 11, 10) below the diagonal, (00, 01, 11) above.
        void Cell(int v00, int v10, int v01, int v11)
        {
            indices.Add(v00); indices.Add(v11); indices.Add(v10);
            indices.Add(v00); indices.Add(v01); indices.Add(v11);
        }
        if (cellColor != null)
        {
            for (int cz = z0; cz < z0 + cellsZ; cz++)
                for (int cx = x0; cx < x0 + cellsX; cx++)
                {
                    int b = verts.Count;
                    Corner(cx, cz); Corner(cx + 1, cz); Corner(cx, cz + 1); Corner(cx + 1, cz + 1);
                    var c = cellColor(cx, cz);
                    for (int k = 0; k < 4; k++) colors!.Add(c);
                    Cell(b, b + 1, b + 2, b + 3);
                }
        }
        else
        {
            int row = cellsX + 1;
            for (int j = z0; j <= z0 + cellsZ; j++)
                for (int i = x0; i <= x0 + cellsX; i++) Corner(i, j);
            for (int cz = 0; cz < cellsZ; cz++)
                for (int cx = 0; cx < cellsX; cx++)
                {
                    int v00 = cz * row + cx;
                    Cell(v00, v00 + 1, v00 + row, v00 + row + 1);
                }
        }
        return new Mesh
        {
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Colors = colors?.ToArray(),
            Indices = indices.ToArray(),
        };
    }

    /// <summary>A smooth normal at a grid point from its neighbours' heights.</summary>
    private static Vector3 GridNormal(HeightField f, int i, int j)
    {
        int il = Math.Max(0, i - 1), ir = Math.Min(f.CellsX, i + 1);
        int jd = Math.Max(0, j - 1), ju = Math.Min(f.CellsZ, j + 1);
        float dx = (f[ir, j] - f[il, j]) / ((ir - il) * f.CellSize);
        float dz = (f[i, ju] - f[i, jd]) / ((ju - jd) * f.CellSize);
        return Vector3.Normalize(new Vector3(-dx, 1, -dz));
    }
}
