/*
 * Builds the opening shots of career levels 0 to 4: the cameras, the rails they glide on and the
 * props they film. BuildLevels calls Openings once per level, after making the level and its
 * stages, and the level index picks the case. A case makes cameras with OpeningCamera, which files
 * them by priority in the director's openingCameras list, and adds motion with Rail. Objects that
 * are switched later are stored on the Gameplay component, and the parent, stage0 or level,
 * decides what is hidden together.
 */
using System.Numerics;
using Busline.Content.Levels;
using Busline.Content.Town;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Game;

namespace Busline.Content.Scenes;

public static partial class GameplayScene
{
    /// <summary>
    /// The priority is the camera's index in openingCameras. The cases below use 0 to 7 once each,
    /// so a new camera needs an index of its own or it replaces another. Both points are world
    /// positions and must differ, as a zero direction cannot be normalised.
    /// </summary>
    private static GameObject OpeningCamera(Ctx c, GameObject parent, string name, Vector3 at, Vector3 lookAt, int priority)
    {
        var o = c.S.Create(name, parent);
        o.position = at;
        var cam = o.AddComponent(new Camera { FieldOfView = 55, Far = 700 });
        o.rotation = Busline.Vehicles.ChaseCamera.LookRotation(Vector3.Normalize(lookAt - at), Vector3.UnitY);
        while (c.Director.openingCameras.Count <= priority) c.Director.openingCameras.Add(null!);
        // The loop above has padded the list with null up to this index: CAM2, made first with
        // priority 1, leaves slot 0 null until cam1 fills it.
        c.Director.openingCameras[priority] = cam;
        return o;
    }

    /// <summary>
    /// Each leg takes seconds / (positions - 1), whatever its length. A single target is held for
    /// the whole ride and a shorter target list holds its last entry, but an empty one fails once
    /// there are positions to follow.
    /// </summary>
    private static CameraRail Rail(GameObject o, float seconds, IEnumerable<Vector3> positions, IEnumerable<Vector3> targets)
    {
        var r = o.AddComponent(new CameraRail { seconds = seconds });
        r.positions.AddRange(positions);
        r.targets.AddRange(targets);
        return r;
    }

    private static void Openings(Ctx c, int i, GameObject level, GameObject stage0, LevelDesign l)
    {
        var s = c.S;
        var g = c.G;
        var (start, dir) = l.Stage1.Begin(TownMap.InnerLane);
        var right = TownMap.RightOf(dir);
        // There is no default case, so a level with index 5 or more gets no opening here.
        switch (i)
        {
            case 0:
            {
                s.Create("Opening", stage0).AddComponent(new Level1cutscn { game = g });
                g.CAM2 = OpeningCamera(c, stage0, "CAM2", start - dir * 28 - right * 16 + new Vector3(0, 10, 0), start, 1);
                Rail(g.CAM2, 3.2f, new[] { start - dir * 30 - right * 18 + new Vector3(0, 11, 0), start - dir * 22 - right * 10 + new Vector3(0, 6, 0) }, new[] { start });
                g.cam31stlvl = OpeningCamera(c, stage0, "cam31stlvl", start + dir * 11 + right * 2 + new Vector3(0, 2.6f, 0), start + new Vector3(0, 2, 0), 2);
                g.CALINGSCN = Office(c, stage0);
                var route = l.Stage1.Path(PumpLane, pullIn: 34);
                var samples = Enumerable.Range(0, 14).Select(k => PointAlong(route, TownMap.Length(route) * k / 13f)).ToList();
                g.cam1 = OpeningCamera(c, stage0, "cam1", samples[0] + new Vector3(0, 45, -30), samples[1], 0);
                // Fourteen samples make 13 legs, so 26 s gives 2 s for each. The camera looks from
                // above sample k at sample k + 1; Min makes the last one look at its own sample,
                // which still lies below the camera.
                Rail(g.cam1, 26f,
                    samples.Select(p => p + new Vector3(-25, 42, -25)),
                    samples.Select((p, k) => samples[Math.Min(k + 1, samples.Count - 1)]));
                foreach (var cam in new[] { g.CAM2, g.cam31stlvl, g.cam1 }) cam.SetActive(false);
                g.CALINGSCN.SetActive(false);
                break;
            }
            case 1:
            {
                // A plane lands, then the travellers come out of the terminal.
                g.LANDINGSCN = s.Create("LANDINGSCN", level);
                var plane = Plane(s, g.LANDINGSCN, new Vector3(-160, 60, 40));
                var flight = new[] { new Vector3(-160, 40, 40), new Vector3(-160, 12, 220), new Vector3(-160, 1.5f, 380), new Vector3(-160, 1.5f, 520) };
                // The plane rides a CameraRail too, since that script only moves and turns its
                // object. Each target lies further along +Z than its position, and x = -160 is the
                // runway's line in BuildSites, so the two must move together.
                Rail(plane, 8f, flight, new[] { new Vector3(-160, 30, 140), new Vector3(-160, 5, 320), new Vector3(-160, 1.5f, 560), new Vector3(-160, 1.5f, 640) });
                g.AIRPORTPASNGRSS = s.Create("AIRPORTPASNGRSS", level);
                for (int k = 0; k < 6; k++)
                    Person(s, g.AIRPORTPASNGRSS, "Traveller" + k, new Vector3(-34 + (k % 2) * 1.2f, 0, 352 + k * 2.1f), 90, k + 2, suitcase: true);
                // Plane builds the nose towards +Z, so this quarter turn points it at the terminal
                // on the +X side.
                Plane(s, g.AIRPORTPASNGRSS, new Vector3(-110, 0, 330)).localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                g.AIRPORTPASNGRSS.SetActive(false);
                // The camera watches the plane touch down, then turns to the terminal doors (a point every 2 s).
                var watch = Enumerable.Range(0, 5).Select(k => PointAlong(flight, TownMap.Length(flight) * k / 4f)).ToList();
                var cam = OpeningCamera(c, stage0, "AirportCamera", new Vector3(-100, 9, 330), watch[0], 3);
                // Seven legs of 2 s: the five watch points last until 8 s, when the plane's own 8
                // s rail ends, and the doors are in view from 10 s. Both rails restart when
                // enabled, so they keep step only if shown together.
                Rail(cam, 14f,
                    new[] { new Vector3(-95, 9, 330), new Vector3(-98, 8, 335), new Vector3(-100, 7, 340), new Vector3(-100, 6, 345), new Vector3(-98, 6, 350), new Vector3(-20, 6, 330), new Vector3(-14, 5, 340), new Vector3(-12, 5, 345) },
                    watch.Concat(new[] { new Vector3(-36, 1.5f, 356), new Vector3(-36, 1.5f, 357), new Vector3(-36, 1.5f, 358) }));
                break;
            }
            case 2:
            {
                // Its parent is the level and not stage0, because BuildLevels hides stage0 for
                // level 2.
                g.CAM3 = OpeningCamera(c, level, "CAM3", start + dir * 20 + right * 10 + new Vector3(0, 5, 0), start, 4);
                // A slow dolly down the street towards the new bus: an orbit would pass through the buildings beside it.
                Rail(g.CAM3, 14f,
                    Enumerable.Range(0, 8).Select(k => start + dir * (40 - k * 3.5f) - right * (4 - k * 0.6f) + new Vector3(0, 7 - k * 0.55f, 0)),
                    new[] { start + new Vector3(0, 1.6f, 0) });
                break;
            }
            case 3:
            {
                // The late passenger hurries from her front door to the Park Road stop.
                var (stop, sd) = l.Stage1.End(TownMap.OuterLane);
                var sr = TownMap.RightOf(sd);
                // The stop already lies OuterLane from the centre line, so subtracting that puts
                // this point HalfRoad + Kerb + 1.4 from the centre, off the road.
                var kerb = stop + sr * (TownMap.HalfRoad + TownMap.Kerb - TownMap.OuterLane + 1.4f);
                var home = kerb + sr * 6f - sd * 32f;
                var walker = Person(s, level, "LatePassenger", home, TownMap.Heading(sd), 4);
                var pp = walker.AddComponent(new passengerpath { walingSpeed = 1.6f, rotationSpeed = 6, Distance = 0.2f });
                pp.enabled = false;
                var doorLight = TownBuilder.Part(s, level, "PorchLight", Shape.Sphere, home + sr * 0.8f + new Vector3(0, 2.6f, 0), new Vector3(0.4f, 0.4f, 0.4f), new Color(255, 230, 150));
                doorLight.GetComponent<MeshRenderer>()!.Emissive = true;
                pp.start_point = doorLight;
                foreach (var at in new[] { home - sr * 3f + sd * 2, kerb + sr * 0.4f - sd * 20, kerb + sr * 0.6f - sd * 3, kerb + sr * 1.2f + sd * 0.5f })
                {
                    var wp = s.Create("waypoint", level, at);
                    pp.Way.Add(wp);
                }
                // Each waypoint faces along the leg that arrives at it. The first has no waypoint
                // before it, so its leg is measured from home.
                for (int k = 1; k < pp.Way.Count; k++) pp.Way[k]!.rotation = TownMap.Facing(pp.Way[k]!.position - pp.Way[k - 1]!.position);
                pp.Way[0]!.rotation = TownMap.Facing(pp.Way[0]!.position - home);
                g.waypointpath = pp;
                OpeningCamera(c, stage0, "WalkerCamera", kerb - sd * 40 - sr * 14 + new Vector3(0, 6, 0), kerb - sd * 16, 5);
                break;
            }
            case 4:
            {
                var r1 = l.Stage1.Path(TownMap.OuterLane);
                var (pick, _) = l.Stage1.End(TownMap.OuterLane);
                var cam = OpeningCamera(c, stage0, "CAM5", start + new Vector3(-40, 50, -40), pick, 6);
                Rail(cam, 6.5f, new[] { start + new Vector3(-30, 85, -50), pick + new Vector3(-50, 60, -40), pick + new Vector3(-20, 22, -24) },
                    new[] { start, pick, pick });
                // BuildLevels leaves stage0 active for this level, so this overrides it. Stage1
                // and stage2 are off as well, and the level begins with all three hidden.
                stage0.SetActive(false);
                break;
            }
        }
    }

    /// <summary>
    /// Walks the line and subtracts each leg until the rest fits into one. With points at 0, 10 and
    /// 30, s = 15 leaves 5 for the second leg, and 5 / 20 = 0.25 of it gives 15. An s past the end,
    /// even by rounding, returns the last point, so the list must not be empty.
    /// </summary>
    private static Vector3 PointAlong(IReadOnlyList<Vector3> pts, float s)
    {
        for (int k = 1; k < pts.Count; k++)
        {
            float len = Vector3.Distance(pts[k - 1], pts[k]);
            if (s <= len) return Vector3.Lerp(pts[k - 1], pts[k], len > 0 ? s / len : 0);
            s -= len;
        }
        return pts[^1];
    }

    private static GameObject Plane(Scene s, GameObject parent, Vector3 at)
    {
        var p = s.Create("Plane", parent, at);
        var white = new Color(240, 242, 246);
        var f = TownBuilder.Part(s, p, "Fuselage", Shape.Cylinder, new Vector3(0, 2.2f, 0), new Vector3(3.6f, 30, 3.6f), white);
        // The cylinder's long side, 30, is on its Y axis; the quarter turn about X lays it along
        // Z.
        f.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        TownBuilder.Part(s, p, "Wings", Shape.Box, new Vector3(0, 1.8f, 1), new Vector3(30, 0.4f, 4.5f), new Color(210, 214, 222));
        TownBuilder.Part(s, p, "Tail", Shape.Box, new Vector3(0, 5.5f, -13.5f), new Vector3(0.4f, 5, 3.5f), new Color(30, 110, 200));
        TownBuilder.Part(s, p, "Stabiliser", Shape.Box, new Vector3(0, 3, -13.5f), new Vector3(10, 0.3f, 2.5f), new Color(210, 214, 222));
        TownBuilder.Part(s, p, "Stripe", Shape.Box, new Vector3(0, 2.4f, 0), new Vector3(3.7f, 0.4f, 26f), new Color(30, 110, 200));
        return p;
    }

    /// <summary>The depot manager's office where the phone rings (the phone-call scene).</summary>
    private static GameObject Office(Ctx c, GameObject parent)
    {
        var s = c.S;
        var o = s.Create("CALINGSCN", parent, new Vector3(-400, 0, -400));
        TownBuilder.Part(s, o, "Floor", Shape.Box, new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10), new Color(150, 110, 80));
        TownBuilder.Part(s, o, "BackWall", Shape.Box, new Vector3(0, 1.6f, 4), new Vector3(10, 3.2f, 0.2f), new Color(220, 214, 190));
        TownBuilder.Part(s, o, "SideWall", Shape.Box, new Vector3(-4, 1.6f, 0), new Vector3(0.2f, 3.2f, 10), new Color(200, 190, 170));
        TownBuilder.Part(s, o, "RouteMap", Shape.Box, new Vector3(0, 1.8f, 3.88f), new Vector3(3, 1.6f, 0.05f), new Color(240, 240, 230));
        TownBuilder.Part(s, o, "RouteLine", Shape.Box, new Vector3(0, 1.8f, 3.85f), new Vector3(2.4f, 0.08f, 0.02f), new Color(230, 60, 40));
        TownBuilder.Part(s, o, "Desk", Shape.Box, new Vector3(0, 0.75f, 1.5f), new Vector3(2.4f, 0.08f, 1.1f), new Color(120, 80, 50));
        TownBuilder.Part(s, o, "DeskFront", Shape.Box, new Vector3(0, 0.38f, 1.0f), new Vector3(2.4f, 0.75f, 0.06f), new Color(100, 66, 40));
        var worker1 = Person(s, o, "worker1", new Vector3(0.2f, 0, 2.3f), 180, 1);
        // Sinking the standing figure 0.35 into the floor makes it look seated behind the desk.
        worker1.localPosition += new Vector3(0, -0.35f, 0);
        // It has the same look number as worker1, so shirt and skin match and the two can pass for
        // one person.
        var worker2 = Person(s, o, "worker2", new Vector3(1.6f, 0, 1.9f), 220, 1);
        TownBuilder.Part(s, worker2, "PhoneInHand", Shape.Box, new Vector3(0.2f, 1.55f, 0.12f), new Vector3(0.08f, 0.16f, 0.03f), new Color(20, 20, 24));
        worker2.SetActive(false);
        var mobile = TownBuilder.Part(s, o, "Mobile", Shape.Box, new Vector3(0.7f, 0.8f, 1.3f), new Vector3(0.12f, 0.02f, 0.22f), new Color(30, 30, 36));
        mobile.SetActive(false);
        var mobil2 = TownBuilder.Part(s, o, "mobil2", Shape.Box, new Vector3(0.7f, 0.82f, 1.3f), new Vector3(0.1f, 0.01f, 0.19f), new Color(90, 220, 120));
        mobil2.GetComponent<MeshRenderer>()!.Emissive = true;
        mobil2.SetActive(false);
        var phone = TownBuilder.Part(s, o, "RingingPhone", Shape.Sphere, new Vector3(0.7f, 1.3f, 1.3f), new Vector3(0.25f, 0.25f, 0.25f), new Color(255, 210, 60));
        phone.GetComponent<MeshRenderer>()!.Emissive = true;
        phone.AddComponent(new zROTATION { speed = 1 });
        phone.SetActive(false);
        o.AddComponent(new move { Mobile = mobile, mobil2 = mobil2, phone = phone, worker1 = worker1, worker2 = worker2 });
        // OpeningCamera takes world positions, so the office's position is added here, while the
        // parts above are placed relative to it.
        OpeningCamera(c, o, "OfficeCamera", o.position + new Vector3(2.5f, 1.9f, -2.2f), o.position + new Vector3(0.4f, 1.0f, 1.6f), 7);
        return o;
    }
}
