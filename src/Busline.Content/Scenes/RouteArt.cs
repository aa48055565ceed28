using System.Numerics;
using Busline.Content.Town;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Game;

namespace Busline.Content.Scenes;

/// <summary>
/// What shows a player the way in any driving scene: chevrons painted on the lane along a route stage (one mesh a stage, so a long route costs one draw call), the
/// minimap route, and the beacon over a stop that can be seen from far off and from behind.
/// </summary>
public static class RouteArt
{
    /// <summary>The stage's guide (minimap route) and its arrows; the arrows follow the route's heights.</summary>
    public static RouteGuide Stage(Scene s, GameObject stage, List<Vector3> route, Color color, float paintEvery = 20, float signEvery = 45)
    {
        var guide = stage.AddComponent(new RouteGuide { route = route });
        var mb = new MeshBuilder();
        float nextPaint = 12, nextSign = 25, walked = 0;
        for (int k = 1; k < route.Count; k++)
        {
            var a = route[k - 1]; var b = route[k];
            float len = Vector3.Distance(a, b);
            if (len < 0.01f) continue;
            var dir = (b - a) / len;
            while (nextPaint <= walked + len)
            {
                Chevron(mb, Vector3.Lerp(a, b, (nextPaint - walked) / len) + new Vector3(0, 0.07f, 0), dir, 2.8f, 1.8f, 0.6f, color);
                nextPaint += paintEvery;
            }
            // The chase camera sees the road only well ahead of the bus, so signs at the kerb carry
            // the way too: each points where the route goes over the next 25 m.
            while (nextSign <= walked + len)
            {
                var at = Vector3.Lerp(a, b, (nextSign - walked) / len);
                Sign(mb, at, dir, PointAlong(route, k, nextSign - walked - len + 25f) - at, color);
                nextSign += signEvery;
            }
            walked += len;
        }
        // The mesh is in world coordinates, wherever the stage object itself stands.
        var arrows = s.Create("Arrows", stage);
        arrows.position = Vector3.Zero;
        arrows.rotation = Quaternion.Identity;
        arrows.AddComponent(new MeshRenderer { Shape = Shape.Mesh, Mesh = mb.Build(), Color = Color.White, Lit = false });
        return guide;
    }

    /// <summary>The point <paramref name="beyond"/> metres past route point <paramref name="k"/> (negative: before it), clamped to the route's end.</summary>
    private static Vector3 PointAlong(List<Vector3> route, int k, float beyond)
    {
        var p = route[k];
        if (beyond <= 0 && k > 0) return Vector3.Lerp(route[k], route[k - 1], Math.Min(1, -beyond / Math.Max(0.01f, Vector3.Distance(route[k], route[k - 1]))));
        for (int i = k + 1; i < route.Count; i++)
        {
            float len = Vector3.Distance(p, route[i]);
            if (len >= beyond) return Vector3.Lerp(p, route[i], beyond / Math.Max(len, 0.01f));
            beyond -= len;
            p = route[i];
        }
        return p;
    }

    /// <summary>A sign on a post at the kerb, facing the driver, with a chevron: left, right or straight on.</summary>
    private static void Sign(MeshBuilder mb, Vector3 at, Vector3 dir, Vector3 toAhead, Color color)
    {
        var flat = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        var right = TownMap.RightOf(flat);
        toAhead.Y = 0;
        float turn = toAhead.LengthSquared() > 1 ? MathF.Atan2(Vector3.Dot(toAhead, right), Vector3.Dot(toAhead, flat)) : 0;
        var foot = at + right * 3.1f;
        mb.Box(foot, new Vector3(0.12f, 2.1f, 0.12f), TownMap.Heading(flat), new Color(120, 124, 130));
        var c = foot + new Vector3(0, 2.6f, 0);
        var up = Vector3.UnitY;
        Vector3 P(Vector3 o, float u, float v) => o + right * u + up * v;
        var panel = new Color(24, 58, 128);
        // Facing back down the road, towards the driver who comes along dir.
        Vector3 p0 = P(c, -0.8f, -0.55f), p1 = P(c, 0.8f, -0.55f), p2 = P(c, 0.8f, 0.55f), p3 = P(c, -0.8f, 0.55f);
        mb.Quad(p0, p1, p2, p3, panel);
        mb.Quad(p3, p2, p1, p0, panel);
        var face = c - flat * 0.03f;
        (float, float)[] arms = turn > 0.45f ? new[] { (-0.25f, 0.35f), (0.25f, 0f), (-0.25f, -0.35f) }
            : turn < -0.45f ? new[] { (0.25f, 0.35f), (-0.25f, 0f), (0.25f, -0.35f) }
            : new[] { (-0.4f, -0.25f), (0f, 0.25f), (0.4f, -0.25f) };
        for (int i = 0; i + 1 < arms.Length; i++)
        {
            var (au, av) = arms[i];
            var (bu, bv) = arms[i + 1];
            float du = bu - au, dv = bv - av, l = MathF.Sqrt(du * du + dv * dv);
            float nu = -dv / l * 0.09f, nv = du / l * 0.09f;
            var q0 = P(face, au + nu, av + nv); var q1 = P(face, bu + nu, bv + nv);
            var q2 = P(face, bu - nu, bv - nv); var q3 = P(face, au - nu, av - nv);
            mb.Quad(q0, q1, q2, q3, color);
            mb.Quad(q3, q2, q1, q0, color);
        }
    }

    /// <summary>A chevron lying on the road (or the slope) pointing along <paramref name="dir"/>, seen from both sides.</summary>
    private static void Chevron(MeshBuilder mb, Vector3 at, Vector3 dir, float width, float length, float thickness, Color color)
    {
        var flat = new Vector3(dir.X, 0, dir.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        var fwd = Vector3.Normalize(dir);
        var right = TownMap.RightOf(flat);
        Vector3 P(float x, float z) => at + right * x + fwd * z;
        foreach (float side in new[] { -1f, 1f })
        {
            var tip = P(0, length / 2);
            var tipBack = P(0, length / 2 - thickness);
            var outer = P(side * width / 2, -length / 2);
            var outerBack = P(side * width / 2, -length / 2 - thickness);
            if (side > 0) { mb.Quad(tip, outer, outerBack, tipBack, color); mb.Quad(tipBack, outerBack, outer, tip, color); }
            else { mb.Quad(tipBack, outerBack, outer, tip, color); mb.Quad(tip, outer, outerBack, tipBack, color); }
        }
    }

    /// <summary>
    /// A stop's marker: a turning gem, a ring on the ground, a tall beam of light and the stop's
    /// name, all hidden together when the bus arrives (the volume's child 0).
    /// </summary>
    public static GameObject StopMarker(Scene s, GameObject parent, string name, Vector3 at, Color color, string? label = null)
    {
        var m = s.Create(name, parent, at);
        var spin = s.Create("Spinner", m, new Vector3(0, 4.2f, 0));
        // Turned so that its own z axis points up: the spinner turns about the vertical.
        spin.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var gem = TownBuilder.Part(s, spin, "Gem", Shape.Box, Vector3.Zero, new Vector3(1.3f, 1.3f, 1.3f), color);
        gem.localRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.6f, 0.4f);
        gem.GetComponent<MeshRenderer>()!.Emissive = true;
        spin.AddComponent(new zROTATION { speed = 0.35f });
        var ring = TownBuilder.Part(s, m, "Ring", Shape.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(5.5f, 0.04f, 5.5f), color.WithAlpha(150));
        ring.GetComponent<MeshRenderer>()!.Lit = false;
        // Seen over the roofs and in the chase camera after an overshoot.
        var beam = TownBuilder.Part(s, m, "Beam", Shape.Cylinder, new Vector3(0, 14f, 0), new Vector3(0.9f, 28f, 0.9f), color.WithAlpha(90));
        beam.GetComponent<MeshRenderer>()!.Lit = false;
        if (label != null)
        {
            var sign = s.Create("StopName", m, new Vector3(0, 6.2f, 0));
            sign.AddComponent(new WorldLabel { Text = label, Height = 1.1f, Color = color });
        }
        return m;
    }
}
