/*
 * Assembles the career scene in one pass, with Build as the entry that Register hands to the scene
 * catalogue. A Ctx made there carries the scene, the controller, the town builder and the growing
 * lists from step to step, so each step relies on what earlier ones stored. The HUD is built after
 * the levels, which is why distance probes wait in PendingProbes. For each level BuildLevels makes
 * three stages, fills stage1, and stage2 when passengers are carried, and passes stage0 to
 * Openings. Shelters, triggers and walkers line up because they share the same TownMap offsets.
 */
using System.Numerics;
using Busline.Content.Buses;
using Busline.Content.Levels;
using Busline.Content.Town;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Scenes;

/// <summary>
/// The career scene: one town shared by every career level, each level a route with its stages,
/// stops, passengers and opening; every bus of the catalogue, the HUD and the panels.
/// </summary>
public static partial class GameplayScene
{
    public const string SceneName = "Gameplay";

    public static void Register() => SceneCatalog.Add(SceneName, Build, Lint.CareerLint.Pass);

    /// <summary>The fuel station's pump lane, measured like the street's lanes from the centre line.</summary>
    private const float PumpLane = TownMap.OuterLane + 12f;

    /// <summary>Where buses not in use wait, out of sight, in the depot yard.</summary>
    private static readonly Vector3 Depot = new(-45, 0, -45);

    /// <summary>
    /// The fields are null until Build fills them, so a step may read only what an earlier step has
    /// set.
    /// </summary>
    private sealed class Ctx
    {
        public Scene S = null!;
        public Gameplay G = null!;
        public DrivingHud H = null!;
        public CareerLevelSet Levels = null!;
        public TownBuilder Town = null!;
        public GameObject Canvas = null!, Hud = null!;
        public Minimap Map = null!;
        public ChaseCamera Chase = null!;
        public Camera ChaseCam = null!;
        public DrivenBusDirector Director = null!;
        public HudActions Actions = null!;
        public UiTextRef Distance = null!;
        /// <summary>
        /// Each level adds one inner list, even when it carries nobody, so the outer index is the
        /// level number.
        /// </summary>
        public List<List<GameObject>> Boarders = new(), Leavers = new();
        /// <summary>
        /// These grow only for levels that have such a volume, so their index is not the level
        /// number: with a pump level at 0, PickVolumes[0] belongs to level 1.
        /// </summary>
        public List<GameObject> PickVolumes = new(), DropVolumes = new(), Pumps = new();
        public List<GameObject> Notes = new();
        public List<Destinstion> PendingProbes = new();
    }

    /// <summary>A late-bound UI text (the HUD is made after the levels that write into it).</summary>
    private sealed class UiTextRef { public Busline.Engine.Ui.UiText Text = null!; }

    public static void Build(Scene scene)
    {
        var c = new Ctx { S = scene, Levels = CareerLevelSet.Load() };
        scene.Environment.Sky = new Color(150, 198, 238);
        scene.Environment.SunColor = new Color(255, 240, 214);
        scene.Environment.Ambient = new Color(118, 128, 148);
        scene.Environment.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.3f));
        scene.Environment.FogStart = 180;
        scene.Environment.FogEnd = 620;

        // The controller comes first so its start-up runs before the actors it shows.
        var ctl = scene.Create("GameplayController");
        c.G = ctl.AddComponent<Gameplay>();
        // Begin must run before BuildLevels, because the director it supplies receives the fuel
        // amounts and the opening cameras there.
        c.H = DrivingHud.Begin(scene, ctl, c.G, "CareerCanvas");
        c.Director = c.H.Director;
        c.Actions = c.H.Actions;
        c.Chase = c.H.Chase;
        c.ChaseCam = c.H.ChaseCam;
        c.Canvas = c.H.Canvas;
        c.Hud = c.H.Hud;
        c.G.chaseCameraObject = c.Chase.gameObject;

        c.Town = new TownBuilder(scene);
        ReserveSites(c);
        BuildSites(c);

        c.Distance = new UiTextRef();

        BuildLevels(c);
        c.Town.BuildAll();
        BuildTraffic(c);
        BuildHud(c);
        // The bar is read from the controller after BuildHud, since this line copies the reference
        // only once.
        c.Director.fuelBar = c.G.healthBarImage;
        BuildBuses(c);
        ctl.AddComponent(new CareerAutopilot { game = c.G });
        c.H.RaisePanels();
    }

    // ---- places ---------------------------------------------------------------------------

    private static void ReserveSites(Ctx c)
    {
        c.Town.Reserve(-140, 236, -12, 484);   // airport
        c.Town.Reserve(-110, -110, -14, -14);  // depot
        var (pump, _) = c.Levels.Levels[0].Stage1.End(TownMap.OuterLane);
        // The station follows the right side of its lane, but this rectangle reaches towards +X,
        // so it covers the station only where right is +X. The shop's far edge lies 14 + 16 + 5 =
        // 35 from the outer lane, inside the 44 reserved.
        c.Town.Reserve(pump.X + 4, pump.Z - 40, pump.X + 44, pump.Z + 40); // fuel station
        foreach (var l in c.Levels.Levels)
        {
            foreach (var st in new[] { l.Stage1, l.Stage2 })
            {
                if (st == null) continue;
                var (p, d) = st.End(TownMap.OuterLane);
                var r = TownMap.RightOf(d);
                var a = p + r * 3 - d * 12; var b = p + r * 12 + d * 12;
                // a and b are opposite corners of a strip 24 long and 9 wide beside the bay; which
                // of them has the smaller X or Z depends on the street's heading.
                c.Town.Reserve(a.X, a.Z, b.X, b.Z);
            }
        }
    }

    private static void BuildSites(Ctx c)
    {
        var s = c.S;
        var sites = s.Create("Sites");
        sites.IsStatic = true;
        // The fixed shapes of the sites share this one mesh in world coordinates, which fits only
        // while the sites object stays at the origin. The mesh is only drawn, so the terminal and
        // the shop get box colliders of their own.
        var mb = new MeshBuilder();
        // Central depot: a yard, a shed with an open front, the company sign.
        mb.Flat(Depot, Vector3.UnitZ, 50, 50, 0.05f, new Color(120, 120, 126));
        mb.Box(Depot + new Vector3(-20, 0, -20), new Vector3(40, 9, 30), 0, new Color(200, 70, 50), new Color(90, 90, 96));
        var depotSign = s.Create("DepotSign", sites, Depot + new Vector3(-20, 11, 0));
        depotSign.AddComponent(new WorldLabel { Text = "BUSLINE CENTRAL DEPOT", Height = 1.6f, Color = new Color(255, 220, 90) });
        var wash = s.Create("ParkingBay", sites, Depot + new Vector3(25, 0, 10));
        wash.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(5, 4, 14) });
        var washPoint = s.Create("ParkingBayPoint", sites, Depot + new Vector3(25, 0, 14));
        // The target point lies 4 past the bay's centre, within the trigger's half length of 7,
        // and on the yellow mark drawn below.
        wash.AddComponent(new TATARGETPOINTRGET { pos = washPoint });
        mb.Flat(Depot + new Vector3(25, 0, 14), Vector3.UnitZ, 7, 2.2f, 0.07f, new Color(250, 210, 60));

        // Airport: terminal, tower, apron and runway west of the north-west avenue.
        var apron = new Vector3(-75, 0, 360);
        mb.Flat(apron, Vector3.UnitZ, 115, 60, 0.04f, new Color(150, 152, 158));
        mb.Box(new Vector3(-48, 0, 360), new Vector3(22, 12, 90), 0, new Color(214, 226, 236), new Color(120, 130, 140));
        mb.Box(new Vector3(-37, 0, 360), new Vector3(1, 10, 86), 0, new Color(80, 130, 180));
        mb.Box(new Vector3(-60, 0, 440), new Vector3(8, 30, 8), 0, new Color(230, 230, 230));
        // mb.Box measures from the underside, so y = 30 sets the cabin on top of the 30-high
        // tower. Colliders are placed by their centre instead: the terminal's is at 6 for a height
        // of 12.
        mb.Box(new Vector3(-60, 30, 440), new Vector3(12, 5, 12), 45, new Color(70, 110, 150));
        mb.Flat(new Vector3(-160, 0, 360), Vector3.UnitZ, 300, 22, 0.05f, new Color(64, 66, 72));
        // This gives 19 dashes, from z = 80 to z = 620. They lie at 0.06 above a runway at 0.05,
        // as flat shapes at one height would flicker through each other. The landing plane in
        // Openings uses the same x.
        for (float z = 80; z < 640; z += 30) mb.Flat(new Vector3(-160, 0, z), Vector3.UnitZ, 7, 0.6f, 0.06f, Color.White);
        var airSign = s.Create("AirportSign", sites, new Vector3(-36, 14, 360));
        airSign.AddComponent(new WorldLabel { Text = "CITY AIRPORT", Height = 2.2f, Color = Color.White });
        s.Create("Terminal", sites, new Vector3(-48, 6, 360)).AddComponent(new BoxCollider { Size = new Vector3(22, 12, 90) });

        // Fuel station at the level-0 pump: forecourt, canopy, pumps and the shop.
        var (pump, dir) = c.Levels.Levels[0].Stage1.End(TownMap.OuterLane);
        var right = TownMap.RightOf(dir);
        var forecourt = pump + right * 14;
        mb.Flat(forecourt, dir, 34, 11, 0.13f, new Color(196, 196, 200));
        mb.Box(forecourt + new Vector3(0, 5.2f, 0), new Vector3(18, 0.8f, 24), TownMap.Heading(dir), new Color(230, 40, 40), new Color(250, 250, 250));
        foreach (float e in new[] { -9f, 9f })
            foreach (float k in new[] { -7f, 7f })
                mb.Box(forecourt + dir * e + right * k, new Vector3(0.4f, 5.2f, 0.4f), 0, new Color(240, 240, 240));
        foreach (float e in new[] { -4f, 4f })
            mb.Box(forecourt + dir * e + right * 2.6f, new Vector3(0.9f, 1.7f, 1.4f), TownMap.Heading(dir), new Color(240, 200, 40));
        mb.Box(forecourt + right * 16, new Vector3(10, 4.5f, 18), TownMap.Heading(dir), new Color(245, 245, 240), new Color(200, 40, 40));
        s.Create("FuelShop", sites, forecourt + right * 16 + new Vector3(0, 2.25f, 0)).AddComponent(new BoxCollider { Size = new Vector3(10, 4.5f, 18) });
        var fuelSign = s.Create("FuelSign", sites, forecourt - dir * 24 + new Vector3(0, 7, 0));
        fuelSign.AddComponent(new WorldLabel { Text = "FUEL", Height = 2.4f, Color = new Color(255, 220, 60) });
        mb.Box(forecourt - dir * 24 - right * 4, new Vector3(0.5f, 6.2f, 0.5f), 0, new Color(60, 60, 66));

        // Shelters at every stop of every level (the stops are part of the town).
        foreach (var l in c.Levels.Levels)
        {
            // A level without a second stage is a pump level, which has no passenger stops to
            // shelter.
            if (l.Stage2 == null) continue;
            foreach (var (st, name) in new[] { (l.Stage1, l.Pick), (l.Stage2, l.Drop) })
            {
                var (p, d) = st.End(TownMap.OuterLane);
                var kerb = p + TownMap.RightOf(d) * (TownMap.HalfRoad + TownMap.Kerb - TownMap.OuterLane);
                c.Town.Shelter(kerb, d, name.ToUpperInvariant());
            }
        }
        sites.AddComponent(new MeshRenderer { Shape = Shape.Mesh, Mesh = mb.Build() });
    }

    // ---- people ---------------------------------------------------------------------------

    private static readonly Color[] Shirts =
    {
        new(220, 60, 60), new(60, 120, 220), new(250, 200, 60), new(80, 180, 120), new(200, 110, 200), new(240, 140, 60), new(90, 90, 100),
    };
    private static readonly Color[] Skins = { new(240, 200, 170), new(200, 150, 110), new(150, 100, 70), new(110, 75, 55) };

    /// <summary>A low-poly person 1.75 m tall, feet at the object's origin, facing +Z.</summary>
    public static GameObject Person(Scene s, GameObject? parent, string name, Vector3 at, float yawDeg, int look, bool suitcase = false)
    {
        var p = s.Create(name, parent, at);
        p.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        // Shirts repeat every 7 looks and skins every 4, so a pair returns after 28: look 9 gives
        // shirt 2 and skin 1. The number must not be negative, or the index falls below zero.
        var shirt = Shirts[look % Shirts.Length];
        // Parts are placed by their centres: the legs reach 0.84, the body spans 0.83 to 1.43 and
        // the head 1.42 to 1.74, so they overlap slightly and leave no gaps.
        TownBuilder.Part(s, p, "Legs", Shape.Box, new Vector3(0, 0.42f, 0), new Vector3(0.36f, 0.84f, 0.24f), new Color(50, 56, 80));
        TownBuilder.Part(s, p, "Body", Shape.Box, new Vector3(0, 1.13f, 0), new Vector3(0.46f, 0.6f, 0.28f), shirt);
        TownBuilder.Part(s, p, "Head", Shape.Sphere, new Vector3(0, 1.58f, 0), new Vector3(0.3f, 0.32f, 0.3f), Skins[look % Skins.Length]);
        if (suitcase) TownBuilder.Part(s, p, "Suitcase", Shape.Box, new Vector3(0.36f, 0.3f, 0), new Vector3(0.18f, 0.5f, 0.42f), new Color(40, 40, 50));
        return p;
    }

    private static GameObject Marker(Scene s, GameObject parent, string name, Vector3 at, Color color, string? label = null) =>
        RouteArt.StopMarker(s, parent, name, at, color, label);

    // ---- levels ---------------------------------------------------------------------------

    private static void BuildLevels(Ctx c)
    {
        var s = c.S;
        var g = c.G;
        var root = s.Create("Levels");
        var startpos = s.Create("startpos", root);
        g.startpos = startpos;
        for (int i = 0; i < c.Levels.Levels.Count; i++)
        {
            var l = c.Levels.Levels[i];
            var (p0, d0) = l.Stage1.Begin(TownMap.InnerLane);
            var sp = s.Create("start" + i, startpos, p0);
            sp.rotation = TownMap.Facing(d0);
            g.levelTime.Add(l.Time);
            c.Director.fuelByLevel.Add(l.Fuel);

            var level = s.Create("level" + i, root);
            g.levels.Add(level);
            var path = s.Create("path", level);
            var stage0 = s.Create("stage0", path);
            var stage1 = s.Create("stage1", path);
            var stage2 = s.Create("stage2", path);
            // Levels 0, 2 and 3 show their first route at once, while the others start with it
            // hidden. Level 2 is the one whose stage0 is hidden here.
            stage1.SetActive(i is 0 or 2 or 3);
            stage2.SetActive(false);
            stage0.SetActive(i != 2);

            var boarders = new List<GameObject>();
            var leavers = new List<GameObject>();
            c.Boarders.Add(boarders);
            c.Leavers.Add(leavers);

            if (l.Pump)
            {
                var route = l.Stage1.Path(PumpLane, pullIn: 34);
                RouteStage(c, stage1, route, Color.FromHex("#FFB400"));
                var (pump, dir) = l.Stage1.End(PumpLane);
                // The sign stands 60 before the end of the last street. Centred at half of
                // HalfRoad and HalfRoad wide, its trigger covers the side from the centre line to
                // the road's edge, so a bus meets it in either lane.
                var sign = s.Create("masgF", stage1, TownMap.OnStreet(l.Stage1.Walk[^2], l.Stage1.Walk[^1], l.Stage1.To - 60, TownMap.HalfRoad / 2));
                sign.tag = "masgF";
                sign.rotation = TownMap.Facing(dir);
                sign.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(TownMap.HalfRoad, 4, 6), Center = new Vector3(0, 2, 0) });
                var vol = s.Create("refuel", stage1, pump);
                vol.tag = "refuel";
                vol.rotation = TownMap.Facing(dir);
                vol.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(4, 4, 5), Center = new Vector3(0, 2, 0) });
                Marker(s, vol, "PumpMarker", Vector3.Zero, new Color(255, 80, 60), "FUEL PUMP");
                c.Pumps.Add(vol);
                Probe(c, stage1, vol);
            }
            else
            {
                var r1 = l.Stage1.Path(TownMap.OuterLane);
                // A level without a pump must have a second stage, or this fails on null.
                var r2 = l.Stage2!.Path(TownMap.OuterLane);
                // The end of the first stage becomes the first point of the second route, so the
                // arrows and the minimap line begin at the pick-up stop.
                r2.Insert(0, l.Stage1.End(TownMap.OuterLane).Position);
                RouteStage(c, stage1, r1, Color.FromHex("#FFB400"));
                RouteStage(c, stage2, r2, Color.FromHex("#3CC46B"));
                var pick = StopVolume(c, stage1, "pickpasnger", l.Stage1, i, waiting: true);
                var drop = StopVolume(c, stage2, "Droppasnger", l.Stage2, i, waiting: false);
                c.PickVolumes.Add(pick);
                c.DropVolumes.Add(drop);
                Probe(c, stage1, pick);
                Probe(c, stage2, drop);
                // Walkers reads the volume's position and heading, so the volume must be placed
                // and turned before this call.
                Walkers(c, pick, boarders, i, boarding: true);
                Walkers(c, drop, leavers, i, boarding: false);
            }
            // The pump level has nobody to carry; an empty slot keeps the per-level lists indexed by level.
            if (boarders.Count == 0) boarders.Add(EmptySlot(s, root, $"noBoarders{i}"));
            if (leavers.Count == 0) leavers.Add(EmptySlot(s, root, $"noLeavers{i}"));
            // This has to follow the SetActive calls above: the opening of level 4 switches stage0
            // off, and an earlier call would be undone.
            Openings(c, i, level, stage0, l);
            // Only the running level's scenery is shown, by the controller's start-up.
            level.SetActive(false);
        }
    }

    private static GameObject EmptySlot(Scene s, GameObject parent, string name)
    {
        var o = s.Create(name, parent);
        o.SetActive(false);
        return o;
    }

    /// <summary>Route arrows every 30 m along a stage and the minimap route while it is shown.</summary>
    private static void RouteStage(Ctx c, GameObject stage, List<Vector3> route, Color color) => RouteArt.Stage(c.S, stage, route, color);

    private static void Probe(Ctx c, GameObject stage, GameObject destination)
    {
        // One object carries both scripts: FollowDrivenBus moves it with the bus and Destinstion
        // holds the place to measure to. As a child of the stage, it is active only while that
        // stage is.
        var probe = c.S.Create("DistanceProbe", stage);
        probe.AddComponent(new FollowDrivenBus { game = c.G });
        // The HUD text is made later; bind it when the HUD exists.
        c.PendingProbes.Add(probe.AddComponent(new Destinstion { endpoint = destination }));
    }

    private static GameObject StopVolume(Ctx c, GameObject stage, string tag, StageDesign st, int level, bool waiting)
    {
        var s = c.S;
        var (p, d) = st.End(TownMap.OuterLane);
        var vol = s.Create(tag, stage, p);
        vol.tag = tag;
        vol.rotation = TownMap.Facing(d);
        vol.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(3.4f, 4, 12), Center = new Vector3(0, 2, 0) });
        // The colour depends on the exact tag text, so a changed spelling would turn the pick-up
        // marker green.
        Marker(s, vol, "StopMarker", Vector3.Zero, tag == "pickpasnger" ? new Color(255, 190, 30) : new Color(60, 200, 110), "BUS STOP");
        var group = s.Create(waiting ? "WaitingPassengers" : "BayLights", vol);
        var right = TownMap.RightOf(d);
        if (waiting)
        {
            for (int k = 0; k < 4; k++)
            {
                // They wait beside the shelter, towards the back of the bay, where the stop camera sees them.
                var at = p + right * (TownMap.HalfRoad + TownMap.Kerb - TownMap.OuterLane + 1.2f + (k % 2) * 0.6f) + d * (-7.8f + k * 1.1f);
                // The place is a world position, but the group hangs under a volume that is moved
                // and turned. Creating the person without a parent and then keeping the world pose
                // avoids applying the bay's transform twice.
                var person = Person(s, null, "Waiting" + k, at, TownMap.Heading(-right), level + k, suitcase: level == 1);
                person.SetParent(group, keepWorld: true);
            }
        }
        else
        {
            foreach (float e in new[] { -6f, 6f })
            {
                var lamp = TownBuilder.Part(s, group, "BayLight", Shape.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.12f, 0.5f), new Color(80, 230, 120));
                // A world position again: 6 each way along the bay matches the ends of the 12-long
                // trigger, and 1.8 to the side is just outside its half width of 1.7.
                lamp.position = p + d * e + right * 1.8f + new Vector3(0, 0.1f, 0);
                lamp.GetComponent<MeshRenderer>()!.Emissive = true;
            }
        }
        return vol;
    }

    /// <summary>Passengers who walk from the shelter to the door (boarding) or from the door away (leaving).</summary>
    private static void Walkers(Ctx c, GameObject volume, List<GameObject> list, int level, bool boarding)
    {
        var s = c.S;
        // The group has no parent, so hiding the level does not hide it and it must start inactive
        // on its own. The list receives this one group, not the three walkers.
        var group = s.Create(boarding ? $"boarders{level}" : $"leavers{level}");
        group.SetActive(false);
        list.Add(group);
        var p = volume.position;
        var d = volume.forward;
        var right = TownMap.RightOf(d);
        // The front door is on the kerb side, near the front of the bus.
        var door = p + right * 1.9f + d * 4.2f;
        var kerb = p + right * (TownMap.HalfRoad + TownMap.Kerb - TownMap.OuterLane + 1.2f);
        for (int k = 0; k < 3; k++)
        {
            // Boarders start on the same spots as the first three waiting passengers of
            // StopVolume, so one group can take the other's place. Leavers share one spot at the
            // door and spread out through their different speeds and stops.
            var from = boarding ? kerb + d * (-7.8f + k * 1.1f) + right * (0.0f + (k % 2) * 0.6f) : door + right * 0.2f;
            var w = Person(s, group, $"{(boarding ? "Boarding" : "Leaving")}{k}", from, 0, level * 3 + k + 1, suitcase: level == 1 && boarding);
            var path = w.AddComponent(new passengerpath { walingSpeed = boarding ? 1.75f + 0.1f * k : 1.3f + 0.1f * k, rotationSpeed = 8, Distance = 0.15f });
            path.start_point = s.Create("footprint", w);
            // Boarders line up at the kerb, reach the door and end 0.7 from the bay's centre line,
            // where the bus stands. Leavers step onto the kerb ahead of the door, move 3 further
            // from the road and walk on along the street.
            var stops = boarding
                ? new[] { kerb - right * 0.5f + d * (2.6f - k * 0.3f), door - right * 0.1f, door - right * 1.2f }
                : new[] { kerb + d * (4.5f + k * 1.3f), kerb + right * 3f + d * (9f + k * 2.5f), kerb + right * 3f + d * (24f + k * 3f) };
            var prev = from;
            foreach (var at in stops)
            {
                var wp = s.Create("wp", group, at);
                var dir = at - prev;
                // Each waypoint faces along the leg that leads to it. If two points coincide there
                // is no direction to face, so the waypoint keeps its default rotation.
                if (dir.LengthSquared() > 1e-4f) wp.rotation = TownMap.Facing(dir);
                path.Way.Add(wp);
                prev = at;
            }
        }
    }
}
