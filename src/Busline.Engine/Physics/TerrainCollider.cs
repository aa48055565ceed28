using System.Runtime.CompilerServices;
using System.Numerics;

namespace Busline.Engine.Physics;

/// <summary>What the ground is made of; tyres grip each differently (see <see cref="Surfaces.Grip"/>).</summary>
public enum Surface { Asphalt, Gravel, Dirt, Grass, Mud }

public static class Surfaces
{
    /// <summary>Tyre grip on a surface as a share of grip on dry asphalt.</summary>
    public static float Grip(Surface s) => s switch
    {
        Surface.Asphalt => 1f,
        Surface.Gravel => 0.8f,
        Surface.Dirt => 0.75f,
        Surface.Grass => 0.6f,
        Surface.Mud => 0.4f,
        _ => 1f,
    };
}

/// <summary>
/// A grid of ground heights: <see cref="CellsX"/> × <see cref="CellsZ"/> square cells of
/// <see cref="CellSize"/> metres, corner (0, 0) at <see cref="Origin"/> in its object's space. Each cell
/// is two triangles split along the diagonal from its low corner (x, z) to its high corner (x+1, z+1);
/// the collider, the drawn mesh and <see cref="HeightAt"/> all use that same split, so what is drawn
/// is exactly what wheels and boxes touch.
/// </summary>
public sealed class HeightField
{
    private readonly float[] _heights;
    private sbyte[]? _surfaces;

    public int CellsX { get; }
    public int CellsZ { get; }
    public float CellSize { get; }
    /// <summary>Where grid point (0, 0) at height 0 sits in the terrain object's space.</summary>
    public Vector3 Origin { get; init; }

    public HeightField(int cellsX, int cellsZ, float cellSize)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), $"A height field needs at least one cell each way, got {cellsX} × {cellsZ}.");
        if (!float.IsFinite(cellSize) || cellSize <= 0) throw new ArgumentOutOfRangeException(nameof(cellSize), $"A height field's cell size must be a finite number above 0, got {cellSize}.");
        if ((long)(cellsX + 1) * (cellsZ + 1) > 4_000_000) throw new ArgumentOutOfRangeException(nameof(cellsX), $"A height field of {cellsX} × {cellsZ} cells is too large.");
        CellsX = cellsX; CellsZ = cellsZ; CellSize = cellSize;
        _heights = new float[(cellsX + 1) * (cellsZ + 1)];
    }

    /// <summary>Heights sampled from <paramref name="height"/>(x, z) at every grid point, x and z in the terrain object's space.</summary>
    public static HeightField FromFunction(int cellsX, int cellsZ, float cellSize, Func<float, float, float> height, Vector3 origin = default)
    {
        var f = new HeightField(cellsX, cellsZ, cellSize) { Origin = origin };
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
                f[i, j] = height(origin.X + i * cellSize, origin.Z + j * cellSize);
        return f;
    }

    public float SizeX => CellsX * CellSize;
    public float SizeZ => CellsZ * CellSize;

    /// <summary>Height above <see cref="Origin"/> at grid point (i, j), 0 ≤ i ≤ CellsX, 0 ≤ j ≤ CellsZ.</summary>
    public float this[int i, int j]
    {
        get => _heights[Index(i, j)];
        set { _heights[Index(i, j)] = value; Version++; }
    }

    /// <summary>Bumped on every change of height; the terrain's collider is built again at the next step.</summary>
    public int Version { get; private set; }

    private int Index(int i, int j)
    {
        if ((uint)i > (uint)CellsX || (uint)j > (uint)CellsZ) throw new ArgumentOutOfRangeException(nameof(i), $"Grid point ({i}, {j}) is outside a {CellsX} × {CellsZ} height field.");
        return j * (CellsX + 1) + i;
    }

    /// <summary>Paint one cell's surface; unpainted cells are the collider's own <see cref="Collider.Surface"/>.</summary>
    public void SetSurface(int cellX, int cellZ, Surface surface)
    {
        CheckCell(cellX, cellZ);
        _surfaces ??= Array.ConvertAll(new sbyte[CellsX * CellsZ], _ => (sbyte)-1);
        // Rays read surfaces as they are; only heights make the collider build again.
        _surfaces[cellZ * CellsX + cellX] = (sbyte)surface;
    }

    /// <summary>The cell's painted surface, or null when it has none of its own.</summary>
    public Surface? SurfaceOf(int cellX, int cellZ)
    {
        CheckCell(cellX, cellZ);
        if (_surfaces == null) return null;
        sbyte s = _surfaces[cellZ * CellsX + cellX];
        return s < 0 ? null : (Surface)s;
    }

    private void CheckCell(int cellX, int cellZ)
    {
        if ((uint)cellX >= (uint)CellsX || (uint)cellZ >= (uint)CellsZ) throw new ArgumentOutOfRangeException(nameof(cellX), $"Cell ({cellX}, {cellZ}) is outside a {CellsX} × {CellsZ} height field.");
    }

    /// <summary>The cell under a point of the object's space, clamped to the field.</summary>
    public (int X, int Z) CellAt(float x, float z)
    {
        int cx = (int)MathF.Floor((x - Origin.X) / CellSize);
        int cz = (int)MathF.Floor((z - Origin.Z) / CellSize);
        return (Math.Clamp(cx, 0, CellsX - 1), Math.Clamp(cz, 0, CellsZ - 1));
    }

    public bool Contains(float x, float z)
    {
        float u = x - Origin.X, v = z - Origin.Z;
        return u >= 0 && v >= 0 && u <= SizeX && v <= SizeZ;
    }

    /// <summary>Ground height at (x, z) of the object's space, on the same triangles the collider uses; clamped to the edge outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float HeightAt(float x, float z)
    {
        var (cx, cz, fx, fz) = Locate(x, z);
        float h00 = this[cx, cz], h10 = this[cx + 1, cz], h01 = this[cx, cz + 1], h11 = this[cx + 1, cz + 1];
        float h = fx >= fz
            ? h00 + fx * (h10 - h00) + fz * (h11 - h10)
            : h00 + fz * (h01 - h00) + fx * (h11 - h01);
        return Origin.Y + h;
    }

    /// <summary>Upward unit normal of the triangle under (x, z).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 NormalAt(float x, float z)
    {
        var (cx, cz, fx, fz) = Locate(x, z);
        return TriangleNormal(cx, cz, fx >= fz);
    }

    /// <summary>Normal of one of a cell's two triangles: the one below the diagonal (x ≥ z in the cell) or above it.</summary>
    internal Vector3 TriangleNormal(int cx, int cz, bool belowDiagonal)
    {
        float s = CellSize;
        float h00 = this[cx, cz], h10 = this[cx + 1, cz], h01 = this[cx, cz + 1], h11 = this[cx + 1, cz + 1];
        var n = belowDiagonal ? new Vector3(-(h10 - h00), s, -(h11 - h10)) : new Vector3(-(h11 - h01), s, -(h01 - h00));
        return Vector3.Normalize(n);
    }

    private (int Cx, int Cz, float Fx, float Fz) Locate(float x, float z)
    {
        float u = Math.Clamp((x - Origin.X) / CellSize, 0, CellsX);
        float v = Math.Clamp((z - Origin.Z) / CellSize, 0, CellsZ);
        int cx = Math.Min((int)u, CellsX - 1), cz = Math.Min((int)v, CellsZ - 1);
        return (cx, cz, u - cx, v - cz);
    }

    /// <summary>
    /// The first triangle a ray meets from above, in the object's space: cells are walked in the
    /// ray's order and each cell's two triangles tested with a small tolerance, so a ray exactly on
    /// a cell edge still lands (wheels rolling along a grid line).
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out int cellX, out int cellZ)
    {
        distance = 0; normal = default; cellX = cellZ = 0;
        float s = CellSize;
        // In cell units from grid point (0, 0).
        float ox = (origin.X - Origin.X) / s, oz = (origin.Z - Origin.Z) / s;
        float dx = dir.X / s, dz = dir.Z / s;
        float t0 = 0, t1 = maxDistance;
        if (!Clip(ox, dx, CellsX, ref t0, ref t1) || !Clip(oz, dz, CellsZ, ref t0, ref t1)) return false;
        float px = ox + dx * t0, pz = oz + dz * t0;
        int cx = Math.Clamp((int)MathF.Floor(px), 0, CellsX - 1), cz = Math.Clamp((int)MathF.Floor(pz), 0, CellsZ - 1);
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0, stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float nextX = stepX == 0 ? float.PositiveInfinity : ((stepX > 0 ? cx + 1 : cx) - ox) / dx;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((stepZ > 0 ? cz + 1 : cz) - oz) / dz;
        float deltaX = stepX == 0 ? float.PositiveInfinity : MathF.Abs(1 / dx), deltaZ = stepZ == 0 ? float.PositiveInfinity : MathF.Abs(1 / dz);
        for (int guard = CellsX + CellsZ + 2; guard > 0; guard--)
        {
            if (HitCell(cx, cz, origin, dir, maxDistance, out distance, out normal)) { cellX = cx; cellZ = cz; return true; }
            float leave = MathF.Min(nextX, nextZ);
            if (leave > t1) return false;
            if (nextX < nextZ) { cx += stepX; nextX += deltaX; }
            else { cz += stepZ; nextZ += deltaZ; }
            if ((uint)cx >= (uint)CellsX || (uint)cz >= (uint)CellsZ) return false;
        }
        return false;
    }

    /// <summary>Narrow [t0, t1] to where o + d·t lies within [0, n] (a little beyond, for rays on the rim).</summary>
    private static bool Clip(float o, float d, int n, ref float t0, ref float t1)
    {
        const float Rim = 1e-4f;
        if (d == 0) return o >= -Rim && o <= n + Rim;
        float a = (-Rim - o) / d, b = (n + Rim - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    private bool HitCell(int cx, int cz, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        float s = CellSize;
        var p00 = Origin + new Vector3(cx * s, this[cx, cz], cz * s);
        var p10 = Origin + new Vector3((cx + 1) * s, this[cx + 1, cz], cz * s);
        var p01 = Origin + new Vector3(cx * s, this[cx, cz + 1], (cz + 1) * s);
        var p11 = Origin + new Vector3((cx + 1) * s, this[cx + 1, cz + 1], (cz + 1) * s);
        bool a = HitTriangle(origin, dir, p00, p11, p10, out float ta);
        bool b = HitTriangle(origin, dir, p00, p01, p11, out float tb);
        distance = 0; normal = default;
        if (a && (!b || ta <= tb)) { if (ta > maxDistance) return false; distance = ta; normal = TriangleNormal(cx, cz, true); return true; }
        if (b) { if (tb > maxDistance) return false; distance = tb; normal = TriangleNormal(cx, cz, false); return true; }
        return false;
    }

    /// <summary>A ray against a triangle's upper face (a, b, c counter-clockwise seen from above).</summary>
    private static bool HitTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        const float Tolerance = 1e-5f;
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Only from above: det is the ray against the face normal (e1 × e2), reversed.
        if (det < 1e-12f) return false;
        float inv = 1 / det;
        var q = o - a;
        float u = Vector3.Dot(q, p) * inv;
        if (u < -Tolerance || u > 1 + Tolerance) return false;
        var r = Vector3.Cross(q, e1);
        float v = Vector3.Dot(d, r) * inv;
        if (v < -Tolerance || u + v > 1 + Tolerance) return false;
        t = Vector3.Dot(e2, r) * inv;
        return t > 0;
    }

    /// <summary>The first grid point whose height is not a number, if any.</summary>
    internal (int I, int J, float H)? FirstBadHeight()
    {
        for (int k = 0; k < _heights.Length; k++)
            if (!float.IsFinite(_heights[k])) return (k % (CellsX + 1), k / (CellsX + 1), _heights[k]);
        return null;
    }
}

/// <summary>
/// Uneven ground: a height field as static scenery, placed at its object's position (terrain is
/// never turned or scaled). Wheels' rays hit it, bodies rest on it; a ray hit reports the cell's surface.
/// </summary>
public sealed class TerrainCollider : Collider
{
    /// <summary>
    /// The steepest grade (rise over run: 0.19 is 19 %) every stock bus climbs from rest in its
    /// lowest gear on firm ground (asphalt, gravel, dirt), measured by the vehicle tests. There the
    /// engines, not the tyres, are the limit: the double decker takes 40 s over 12 m of rise and
    /// stalls at 19.5 %, so keep routes a little below it.
    /// </summary>
    public const float MaxDrivableGrade = 0.19f;

    /// <summary>On grass the articulated bus's tyres give up first (it spins at 18 %).</summary>
    public const float MaxDrivableGradeOnGrass = 0.17f;

    /// <summary>In mud the articulated bus slides back at 12 %.</summary>
    public const float MaxDrivableGradeOnMud = 0.11f;

    /// <summary>The steepest grade every stock bus climbs from rest on this surface.</summary>
    public static float MaxDrivableGradeOn(Surface surface) => surface switch
    {
        Surface.Grass => MaxDrivableGradeOnGrass,
        Surface.Mud => MaxDrivableGradeOnMud,
        _ => MaxDrivableGrade,
    };

    private HeightField? _field;

    public TerrainCollider() => Surface = Surface.Dirt;

    /// <summary>
    /// Starts making the physics' ground for a field on a worker thread, for a scene that has more
    /// to build before the field's terrain steps; a terrain coming into a scene starts it anyway.
    /// </summary>
    public static void PrepareGround(HeightField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field.FirstBadHeight() == null) PhysicsWorld.StartGround(field);
    }

    /// <summary>The ground's shape; a missing field or one with heights that are not numbers is refused with the object's name.</summary>
    public HeightField? Field
    {
        get => _field;
        set
        {
            if (_field == value) return;
            if (gameObject != null) PhysicsChecks.Field(this, value);
            _field = value;
            ShapeChanged();
        }
    }

    private Vector3 Corner => gameObject.position;

    /// <summary>Ground height at a world point; the field's edge height outside it.</summary>
    public float HeightAt(float x, float z)
    {
        var f = RequireField();
        var at = Corner;
        return at.Y + f.HeightAt(x - at.X, z - at.Z);
    }

    public float HeightAt(Vector3 world) => HeightAt(world.X, world.Z);

    /// <summary>Upward unit normal of the ground at a world point.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        var f = RequireField();
        var at = Corner;
        return f.NormalAt(x - at.X, z - at.Z);
    }

    /// <summary>A world point put down on the ground (same x and z).</summary>
    public Vector3 OnGround(Vector3 world) => new(world.X, HeightAt(world.X, world.Z), world.Z);

    public bool Contains(float x, float z) { var at = Corner; return RequireField().Contains(x - at.X, z - at.Z); }

    /// <summary>The surface at a world point: the cell's own, or the collider's.</summary>
    public Surface SurfaceAt(float x, float z)
    {
        var f = RequireField();
        var at = Corner;
        var (cx, cz) = f.CellAt(x - at.X, z - at.Z);
        return f.SurfaceOf(cx, cz) ?? Surface;
    }

    private HeightField RequireField() =>
        _field ?? throw new InvalidOperationException($"The terrain on '{gameObject?.name}' has no height field.");
}
