using System.Numerics;

namespace Busline.Desktop.Rendering;

/// <summary>
/// One camera's matrices in System.Numerics (row-vector) form, GL depth range. The engine's world
/// has +X to the right of +Z (a compass: heading 90 is +X), so the view flips Z to reach GL's
/// right-handed eye space; faces keep their on-screen winding.
/// </summary>
internal struct View
{
    public Matrix4x4 ViewMatrix;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProj;
    public Vector3 Position;
    public float FovY;
    public float Width, Height;
    /// <summary>Window pixels per metre for an orthographic view (0 for perspective).</summary>
    public float OrthoPixels;
    public Plane4 P0, P1, P2, P3, P4, P5;

    public static View Perspective(Vector3 pos, Quaternion rot, float fovDeg, float near, float far, float w, float h)
    {
        var v = new View { Position = pos, FovY = fovDeg * MathF.PI / 180f, Width = w, Height = h };
        v.ViewMatrix = EyeFrom(pos, rot);
        float f = 1f / MathF.Tan(v.FovY / 2);
        float a = w / Math.Max(1f, h);
        v.Projection = new Matrix4x4(
            f / a, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
        v.Finish();
        return v;
    }

    public static View Orthographic(Vector3 pos, Quaternion rot, float halfW, float halfH, float near, float far, float w, float h)
    {
        var v = new View { Position = pos, FovY = 0, Width = w, Height = h, OrthoPixels = h / (2 * halfH) };
        v.ViewMatrix = EyeFrom(pos, rot);
        v.Projection = new Matrix4x4(
            1 / halfW, 0, 0, 0,
            0, 1 / halfH, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        v.Finish();
        return v;
    }

    private static Matrix4x4 EyeFrom(Vector3 pos, Quaternion rot)
    {
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(world, out var inv);
        return inv * Matrix4x4.CreateScale(1, 1, -1);
    }

    private void Finish()
    {
        ViewProj = ViewMatrix * Projection;
        var m = ViewProj;
        // Rows of the column-vector form are the columns here.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        P0 = new Plane4(c4 + c1); P1 = new Plane4(c4 - c1);
        P2 = new Plane4(c4 + c2); P3 = new Plane4(c4 - c2);
        P4 = new Plane4(c4 + c3); P5 = new Plane4(c4 - c3);
    }

    public readonly bool SphereVisible(Vector3 c, float r) =>
        P0.Dist(c) > -r && P1.Dist(c) > -r && P2.Dist(c) > -r && P3.Dist(c) > -r && P4.Dist(c) > -r && P5.Dist(c) > -r;

    public readonly bool BoxVisible(Vector3 min, Vector3 max)
    {
        var c = (min + max) / 2; var e = (max - min) / 2;
        return P0.BoxIn(c, e) && P1.BoxIn(c, e) && P2.BoxIn(c, e) && P3.BoxIn(c, e) && P4.BoxIn(c, e) && P5.BoxIn(c, e);
    }

    /// <summary>World point to window pixels; false when behind the eye. <paramref name="w"/> is the eye distance.</summary>
    public readonly bool Project(Vector3 p, out Vector2 screen, out float w)
    {
        var c = Vector4.Transform(new Vector4(p, 1), ViewProj);
        w = c.W;
        screen = default;
        if (c.W <= 0.01f) return false;
        screen = new Vector2((c.X / c.W * 0.5f + 0.5f) * Width, (0.5f - c.Y / c.W * 0.5f) * Height);
        return true;
    }
}

internal readonly struct Plane4
{
    private readonly Vector3 _n;
    private readonly float _d;

    public Plane4(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        if (len < 1e-9f) len = 1;
        _n = new Vector3(p.X, p.Y, p.Z) / len; _d = p.W / len;
    }

    public float Dist(Vector3 p) => Vector3.Dot(_n, p) + _d;

    public bool BoxIn(Vector3 c, Vector3 e) =>
        Dist(c) > -(MathF.Abs(_n.X) * e.X + MathF.Abs(_n.Y) * e.Y + MathF.Abs(_n.Z) * e.Z);
}
