using System.Numerics;
using System.Text;
using Busline.Engine.Scenes;

namespace Busline.Engine.Physics;

/// <summary>
/// Bad content is refused where it comes in, naming the object ("Bus3/Body: mass must be a finite
/// number above 0, got NaN"), so a scene with a broken value fails to build instead of running on
/// quietly repaired physics. A script that sets a bad value on a live object gets the same
/// exception; the component keeps its previous value.
/// </summary>
internal static class PhysicsChecks
{
    public static void Attached(Collider c)
    {
        switch (c)
        {
            case BoxCollider box:
                Size(box, box.Size);
                Center(box, box.Center);
                break;
            case TerrainCollider t:
                Terrain(t);
                break;
        }
        if (!float.IsFinite(c.Friction) || c.Friction < 0) Fail(c.gameObject, $"friction must be a finite number of 0 or more, got {c.Friction}");
    }

    public static void Attached(RigidBody b)
    {
        Mass(b, b.Mass);
        CenterOfMass(b, b.CenterOfMass);
    }

    public static void Mass(RigidBody b, float m)
    {
        if (!float.IsFinite(m) || m <= 0) Fail(b.gameObject, $"mass must be a finite number above 0, got {m}");
    }

    public static void CenterOfMass(RigidBody b, Vector3 c)
    {
        if (!Finite(c)) Fail(b.gameObject, $"centre of mass must be finite, got {c}");
    }

    public static void Size(BoxCollider box, Vector3 s)
    {
        if (!Finite(s) || s.X <= 0 || s.Y <= 0 || s.Z <= 0) Fail(box.gameObject, $"box size must be finite and above 0 each way, got {s}");
    }

    public static void Center(BoxCollider box, Vector3 c)
    {
        if (!Finite(c)) Fail(box.gameObject, $"box centre must be finite, got {c}");
    }

    public static void Terrain(TerrainCollider t)
    {
        var go = t.gameObject;
        Field(t, t.Field);
        if (t.isTrigger) Fail(go, $"a terrain cannot be a trigger volume");
        if (t.Body != null) Fail(go, $"a terrain is static scenery and cannot move with the rigid body on '{Path(t.Body.gameObject)}'");
        var scale = WorldScale(go);
        var rot = go.rotation;
        if (MathF.Abs(rot.W) < 1 - 1e-5f || Vector3.DistanceSquared(scale, Vector3.One) > 1e-8f)
            Fail(go, $"a terrain is never turned or scaled; put it on an object without rotation or scale");
    }

    public static void Field(TerrainCollider t, HeightField? f)
    {
        var go = t.gameObject;
        if (f == null) Fail(go, $"terrain has no height field");
        if (!Finite(f!.Origin)) Fail(go, $"height field origin must be finite, got {f.Origin}");
        if (f.FirstBadHeight() is { } bad) Fail(go, $"height field heights must be finite, got {bad.H} at grid point ({bad.I}, {bad.J})");
    }

    private static Vector3 WorldScale(GameObject go)
    {
        var m = go.LocalToWorld;
        return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Numbers the same on every machine ("NaN", "Infinity", a dot for decimals).
    private static void Fail(GameObject go, FormattableString what) => throw new ArgumentException($"{Path(go)}: {FormattableString.Invariant(what)}");

    /// <summary>The object's name with its parents', "Bus3/Body".</summary>
    public static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var o = go; o != null; o = o.Parent) names.Add(o.name);
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--) { sb.Append(names[i]); if (i > 0) sb.Append('/'); }
        return sb.ToString();
    }
}
