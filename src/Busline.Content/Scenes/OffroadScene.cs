using System.Numerics;
using Busline.Content.Levels;
using Busline.Content.Town;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Game;

namespace Busline.Content.Scenes;

/// <summary>
/// The off-road scene: the hill country beyond the town, five levels each a route over the land
/// with its three stages, stops, passengers and opening; every bus of the catalogue (buses 4, 5
/// and 6 waiting where levels 2, 3 and 4 hand them over), the driving HUD and the panels.
/// </summary>
public static partial class OffroadScene
{
    public const string SceneName = "offroadmode";
    public const string ParkingTag = "COMMPLETEL_5";

    public static void Register() => SceneCatalog.Add(SceneName, Build, Lint.OffroadLint.Pass);

    private sealed class Ctx
    {
        public Scene S = null!;
        public OFFROADMODE G = null!;
        public OffroadLevelSet Set = null!;
        public OffroadLand Land = null!;
        public OffroadCountry Country = null!;
        public DrivingHud H = null!;
        public readonly List<GameObject> Boarders = new(), Leavers = new();
        public readonly List<(GameObject Stage, GameObject Volume)> Probes = new();
        public readonly List<Camera> Cameras = new();
        public readonly List<(GameObject Stage, string Text)> Captions = new();
    }

    /// <summary>The levels and the land they shape, read and graded once: every load builds the same valley.</summary>
    private static readonly Lazy<(OffroadLevelSet Set, OffroadLand Land)> Valley = new(() =>
    {
        var set = OffroadLevelSet.Load();
        return (set, OffroadLand.From(set));
    });

    public static void Build(Scene scene)
    {
        var (set, land) = Valley.Value;
        var c = new Ctx { S = scene, Set = set, Land = land };
        scene.Environment.Sky = new Color(164, 206, 236);
        scene.Environment.SunColor = new Color(255, 236, 204);
        scene.Environment.Ambient = new Color(118, 128, 146);
        scene.Environment.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.85f, -0.35f));
        scene.Environment.FogStart = 150;
        scene.Environment.FogEnd = 520;

        // The controller comes first so its start-up runs before the actors it shows.
        var ctl = scene.Create("OFFROADMODE");
        c.G = ctl.AddComponent<OFFROADMODE>();
        c.H = DrivingHud.Begin(scene, ctl, c.G, "OffroadCanvas");

        c.Country = new OffroadCountry(scene, c.Land, c.Set);
        foreach (var l in c.Set.Levels)
        {
            c.Country.KeepClear(l.Points1[^1], 16);
            c.Country.KeepClear(l.Points2[^1], 22);
            c.Country.KeepClear(l.Start.Flat, 10);
            if (l.Bus != null) c.Country.KeepClear(l.Bus.Flat, 12);
        }
        c.Country.BuildAll();
        BuildLevels(c);
        // The stops' shelters and the car parks are scenery too.
        c.Country.Props.Flush(scene, c.Country.Root, "StopProps");
        Life(c);
        BuildHud(c);
        BuildBuses(c);
        c.H.Director.openingCameras.AddRange(c.Cameras);
        ctl.AddComponent(new OffroadAutopilot { offmode = c.G, cruiseKmh = 45f });
        ctl.AddComponent(new FallRescue { game = c.G, director = c.H.Director, ground = c.Land.Surface, edge = OffroadCountry.FenceLine + 8 });
        // The rescue judges a fall against the valley's ground, which lies at every height; the
        // director's fixed floor would not fit it.
        c.H.Director.fallBelow = float.NegativeInfinity;
        c.H.RaisePanels();
    }

    // ---- levels ---------------------------------------------------------------------------

    /// <summary>A pose on the ground: the point, and a rotation facing <paramref name="dir"/> tilted to the slope.</summary>
    private static (Vector3 At, Quaternion Rot) OnGround(Ctx c, Vector2 p, Vector2 dir)
    {
        var at = c.Land.Ground(p);
        float yaw = MathF.Atan2(dir.X, dir.Y);
        // Pitch and roll from the ground a few metres ahead, behind and to each side.
        var d3 = new Vector3(dir.X, 0, dir.Y);
        var r3 = new Vector3(dir.Y, 0, -dir.X);
        float pitch = MathF.Atan2(c.Land.Surface(p.X + dir.X * 4, p.Y + dir.Y * 4) - c.Land.Surface(p.X - dir.X * 4, p.Y - dir.Y * 4), 8);
        float roll = MathF.Atan2(c.Land.Surface(p.X + r3.X, p.Y + r3.Z) - c.Land.Surface(p.X - r3.X, p.Y - r3.Z), 2);
        _ = d3;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -roll);
        return (at, rot);
    }

    private static void BuildLevels(Ctx c)
    {
        var s = c.S;
        var g = c.G;
        var root = s.Create("Levels");
        var startpos = s.Create("startpos", root);
        g.startpos = startpos;
        for (int i = 0; i < c.Set.Levels.Count; i++)
        {
            var l = c.Set.Levels[i];
            var track = c.Land.Tracks[i];
            var (sp, sr) = OnGround(c, l.Start.Flat, new Vector2(l.Start.Direction.X, l.Start.Direction.Z));
            var start = s.Create("start" + i, startpos, sp + new Vector3(0, 0.1f, 0));
            start.rotation = sr;
            // Nothing counts down off-road; the time is there for the shared start-up to read.
            g.levelTime.Add(900);

            var level = s.Create("level" + i, root);
            g.levels.Add(level);
            var path = s.Create("path", level);
            var stage0 = s.Create("stage0", path);
            var stage1 = s.Create("stage1", path);
            var stage2 = s.Create("stage2", path);
            foreach (var st in new[] { stage0, stage1, stage2 }) st.SetActive(false);

            int pickKnot = l.Stage1.Count - 1;
            var r1 = Route(c, track.Between(0, pickKnot));
            var r2 = Route(c, track.Between(pickKnot, track.Knots.Count - 1));
            RouteStage(c, stage1, r1, Color.FromHex("#FFB400"));
            RouteStage(c, stage2, r2, Color.FromHex("#3CC46B"));

            int pickAt = track.Knots[pickKnot];
            var pick = StopVolume(c, stage1, "pickpasnger", track.Points[pickAt], track.Tangent(pickAt), l.Pick, i, waiting: true);
            Walkers(c, pick, c.Boarders, i, boarding: true);
            c.Probes.Add((stage1, pick));

            var endDir = track.Tangent(track.Points.Count - 1);
            if (l.EndsParked)
            {
                var spot = ParkingSpot(c, stage2, track.Points[^1], endDir, l.Drop, i);
                c.Probes.Add((stage2, spot));
            }
            else
            {
                var drop = StopVolume(c, stage2, "Droppasnger", track.Points[^1], endDir, l.Drop, i, waiting: false);
                Walkers(c, drop, c.Leavers, i, boarding: false);
                c.Probes.Add((stage2, drop));
            }
            Openings(c, i, level, stage0, l);
            c.Captions.Add((stage0, l.Caption));
            // Only the running level's scenery is shown, by the controller's start-up.
            level.SetActive(false);
        }
    }

    /// <summary>The route the arrows, the minimap and the autopilot follow: every 6 m along the track, on the ground.</summary>
    private static List<Vector3> Route(Ctx c, List<Vector2> pts)
    {
        var route = new List<Vector3>();
        float since = 1e9f;
        for (int k = 0; k < pts.Count; k++)
        {
            if (k > 0) since += Vector2.Distance(pts[k - 1], pts[k]);
            if (since < 6 && k < pts.Count - 1) continue;
            route.Add(c.Land.Ground(pts[k]) + new Vector3(0, 0.1f, 0));
            since = 0;
        }
        return route;
    }

    private static void RouteStage(Ctx c, GameObject stage, List<Vector3> route, Color color) => RouteArt.Stage(c.S, stage, route, color);

    /// <summary>
    /// A stop on the track: the trigger volume in the bay (child 0 its marker, child 1 the waiting
    /// passengers or the bay lights), a timber shelter and a sign on the door side.
    /// </summary>
    private static GameObject StopVolume(Ctx c, GameObject stage, string tag, Vector2 at, Vector2 dir, string name, int level, bool waiting)
    {
        var s = c.S;
        var (p, rot) = OnGround(c, at, dir);
        var vol = s.Create(tag, stage, p);
        vol.tag = tag;
        vol.rotation = rot;
        vol.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(3.6f, 4, 12), Center = new Vector3(0, 2, 0) });
        RouteArt.StopMarker(s, vol, "StopMarker", Vector3.Zero, waiting ? new Color(255, 190, 30) : new Color(60, 200, 110), name.ToUpperInvariant());
        var group = s.Create(waiting ? "WaitingPassengers" : "BayLights", vol);
        var right = new Vector2(dir.Y, -dir.X);
        if (waiting)
        {
            for (int k = 0; k < 4; k++)
            {
                // They wait beside the shelter, towards the back of the bay, where the stop camera sees them.
                var q = at + right * (4.3f + (k % 2) * 0.7f) + dir * (-5.5f + k * 1.2f);
                var person = GameplayScene.Person(s, null, "Waiting" + k, c.Land.Ground(q), Yaw(-right), level * 2 + k, suitcase: level == 1);
                person.SetParent(group, keepWorld: true);
            }
        }
        else
        {
            foreach (float e in new[] { -6f, 6f })
            {
                var q = at + dir * e + right * 2.2f;
                var lamp = TownBuilder.Part(s, group, "BayLight", Shape.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.14f, 0.5f), new Color(80, 230, 120));
                lamp.position = c.Land.Ground(q) + new Vector3(0, 0.14f, 0);
                lamp.GetComponent<MeshRenderer>()!.Emissive = true;
            }
        }
        Shelter(c, at, dir, name);
        return vol;
    }

    private static float Yaw(Vector2 dir) => MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;

    /// <summary>A country bus shelter: timber posts and back, a tin roof, a bench, the stop's sign and a gravel lay-by.</summary>
    private static void Shelter(Ctx c, Vector2 at, Vector2 dir, string name)
    {
        var props = c.Country.Props;
        var right = new Vector2(dir.Y, -dir.X);
        float yaw = Yaw(dir);
        c.Country.Patch(props, at + right * 1.5f, dir, 9, 4.6f, 0.11f, new Color(170, 160, 140));
        var sh = at + right * 6.4f;
        var b = c.Land.Ground(sh) - new Vector3(0, 0.15f, 0);
        var wood = new Color(130, 92, 58);
        var back = new Vector3(right.X, 0, right.Y);
        var along = new Vector3(dir.X, 0, dir.Y);
        props.Box(b + back * 1.0f, new Vector3(0.12f, 2.5f, 4.2f), yaw, wood);
        foreach (float e in new[] { -2f, 2f }) props.Box(b + along * e - back * 0.9f, new Vector3(0.16f, 2.5f, 0.16f), yaw, wood);
        foreach (float e in new[] { -2f, 2f }) props.Box(b + along * e + back * 0.9f, new Vector3(0.16f, 2.5f, 0.16f), yaw, wood);
        props.Box(b + new Vector3(0, 2.5f, 0), new Vector3(2.6f, 0.12f, 4.8f), yaw, new Color(70, 110, 90));
        props.Box(b + back * 0.6f, new Vector3(0.5f, 0.45f, 3.0f), yaw, new Color(160, 112, 70));
        var sign = c.Land.Ground(at + right * 4f + dir * 4.5f);
        props.Box(sign, new Vector3(0.1f, 2.9f, 0.1f), yaw, new Color(60, 60, 66));
        props.Box(sign + new Vector3(0, 2.5f, 0), new Vector3(0.1f, 0.7f, 0.7f), yaw, new Color(30, 130, 220));
        var label = c.S.Create("StopSign", c.Country.Root, sign + new Vector3(0, 3.4f, 0));
        label.AddComponent(new WorldLabel { Text = "BUS  " + name.ToUpperInvariant(), Height = 0.55f, Color = Color.White });
    }

    /// <summary>
    /// The final parking spot: a gravel car park at the track's end, bays marked in white, the
    /// level's bay in yellow with the trigger volume in it (child 0 its marker), a parked car or
    /// two, and the passengers who get off once the bus is in.
    /// </summary>
    private static GameObject ParkingSpot(Ctx c, GameObject stage, Vector2 at, Vector2 dir, string name, int level)
    {
        var s = c.S;
        var props = c.Country.Props;
        var right = new Vector2(dir.Y, -dir.X);
        var (p, rot) = OnGround(c, at, dir);
        c.Country.Patch(props, at + dir * 2, dir, 12, 14, 0.2f, new Color(178, 170, 150));
        // Bays side by side, 4.5 m wide and 14 m long, the level's in the middle.
        for (int k = -2; k <= 2; k++)
        {
            var centre = at + right * (k * 4.5f);
            var colour = k == 0 ? new Color(250, 210, 40) : new Color(240, 240, 236);
            foreach (float side in new[] { -2.25f, 2.25f })
                c.Country.Drape(props, centre + right * side - dir * 7, centre + right * side + dir * 7, 0.08f, 0.24f, colour);
            c.Country.Drape(props, centre + dir * 7 - right * 2.25f, centre + dir * 7 + right * 2.25f, 0.08f, 0.24f, colour);
        }
        c.Country.Patch(props, at + dir * 4.5f, dir, 0.9f, 1.1f, 0.25f, new Color(250, 210, 40));
        // A kerb of logs at the head of the bays.
        for (int k = -2; k <= 2; k++)
        {
            var q = c.Land.Ground(at + right * (k * 4.5f) + dir * 8.2f);
            props.Box(q - new Vector3(0, 0.1f, 0), new Vector3(3.6f, 0.35f, 0.35f), Yaw(dir) + 90, new Color(120, 86, 56));
        }
        // Parked cars in two of the other bays.
        Color[] cars = { new(200, 50, 50), new(60, 110, 190), new(230, 230, 224) };
        foreach (int k in new[] { -2, 1 })
        {
            var q = c.Land.Ground(at + right * (k * 4.5f) + dir * 2);
            var col = cars[(level + k + 3) % cars.Length];
            props.Box(q, new Vector3(1.8f, 0.8f, 4.3f), Yaw(dir), col);
            props.Box(q + new Vector3(0, 0.8f, 0) - new Vector3(dir.X, 0, dir.Y) * 0.3f, new Vector3(1.6f, 0.6f, 2.4f), Yaw(dir), new Color(60, 80, 100));
            c.Country.Solid(q + new Vector3(0, 0.7f, 0), new Vector3(1.8f, 1.4f, 4.3f), Yaw(dir));
        }
        var sign = c.S.Create("ParkingSign", c.Country.Root, c.Land.Ground(at + dir * 10 + right * 6) + new Vector3(0, 3.2f, 0));
        sign.AddComponent(new WorldLabel { Text = "P  " + name.ToUpperInvariant(), Height = 0.8f, Color = new Color(255, 230, 120) });
        props.Box(c.Land.Ground(at + dir * 10 + right * 6), new Vector3(0.14f, 2.6f, 0.14f), 0, new Color(60, 60, 66));

        var vol = s.Create(ParkingTag, stage, p);
        vol.tag = ParkingTag;
        vol.rotation = rot;
        var box = vol.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(3.4f, 4, 12), Center = new Vector3(0, 2, 0) });
        RouteArt.StopMarker(s, vol, "ParkMarker", Vector3.Zero, new Color(250, 210, 40), "PARK HERE");
        // Passengers step out at the door once the bus is in the bay, and walk off to the camp.
        var leavers = s.Create($"leavers{level}");
        leavers.SetActive(false);
        c.Leavers.Add(leavers);
        var door = at + right * 1.9f + dir * 4.2f;
        for (int k = 0; k < 3; k++)
        {
            var from = c.Land.Ground(door + right * 0.2f);
            var w = GameplayScene.Person(s, leavers, "Leaving" + k, from, Yaw(right), level * 3 + k + 1);
            var pp = w.AddComponent(new passengerpath { walingSpeed = 1.3f + 0.12f * k, rotationSpeed = 8, Distance = 0.15f });
            pp.start_point = s.Create("footprint", w);
            Vector2 prev = door;
            foreach (var q in new[] { door + right * 2.5f + dir * (1.5f + k), door + right * 7f + dir * (4f + k * 2), door + right * 16f + dir * (10f + k * 3) })
            {
                var wp = s.Create("wp", leavers, c.Land.Ground(q));
                wp.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(q.X - prev.X, q.Y - prev.Y));
                pp.Way.Add(wp);
                prev = q;
            }
        }
        vol.AddComponent(new AfterArrival { volume = box, show = leavers, delay = 3f });
        return vol;
    }

    /// <summary>Passengers who walk from the shelter to the door (boarding) or from the door away (leaving).</summary>
    private static void Walkers(Ctx c, GameObject volume, List<GameObject> list, int level, bool boarding)
    {
        var s = c.S;
        var group = s.Create(boarding ? $"boarders{level}" : $"leavers{level}");
        group.SetActive(false);
        list.Add(group);
        var fwd = volume.forward;
        var dir = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
        var right = new Vector2(dir.Y, -dir.X);
        var at = new Vector2(volume.position.X, volume.position.Z);
        // The front door is on the right, near the front of the bus.
        var door = at + right * 1.9f + dir * 4.2f;
        var kerb = at + right * 4.3f;
        for (int k = 0; k < 3; k++)
        {
            var from = boarding ? kerb + dir * (-5.5f + k * 1.2f) + right * ((k % 2) * 0.7f) : door + right * 0.2f;
            var w = GameplayScene.Person(s, group, $"{(boarding ? "Boarding" : "Leaving")}{k}", c.Land.Ground(from), 0, level * 3 + k + 1, suitcase: level == 1 && boarding);
            var pp = w.AddComponent(new passengerpath { walingSpeed = boarding ? 1.6f + 0.1f * k : 1.3f + 0.1f * k, rotationSpeed = 8, Distance = 0.15f });
            pp.start_point = s.Create("footprint", w);
            var stops = boarding
                ? new[] { kerb - right * 0.6f + dir * (2.6f - k * 0.3f), door - right * 0.1f, door - right * 1.2f }
                : new[] { kerb + dir * (4.5f + k * 1.3f), kerb + right * 3f + dir * (9f + k * 2.5f), kerb + right * 6f + dir * (24f + k * 3f) };
            var prev = from;
            foreach (var q in stops)
            {
                var wp = s.Create("wp", group, c.Land.Ground(q));
                var d = q - prev;
                if (d.LengthSquared() > 1e-4f) wp.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Y));
                pp.Way.Add(wp);
                prev = q;
            }
        }
    }
}
