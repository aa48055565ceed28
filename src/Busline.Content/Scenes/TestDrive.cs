/*
 * Builds the proving ground and puts the player's saved bus on it. Register defers to Build, which
 * lays one flat ground collider, adds each area through its own method, marks what cannot move as
 * static, and only then creates the bus, chase camera and overlay. The areas are made with a few
 * small helpers: Box for solids, Flat for paint, Part for pieces of a larger object. Positions are
 * plain world numbers with the straight running along +Z, and several methods repeat them, so
 * moving a road means changing Lap, its surface, the rails and the fences together. On request an
 * autopilot drives the Lap points, with StopVolume as its finish.
 */
using System.Globalization;
using System.Numerics;
using Busline.Content.Buses;
using Busline.Content.Ui;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Vehicles;

namespace Busline.Content.Scenes;

/// <summary>
/// "testdrive": the proving ground. A 400 m straight with a marker every 50 m, a skid pad with a
/// 25 m ring, a 15 % hill, a cone slalom, a stack of crates and a concrete wall to hit, all
/// on grass inside barriers. Reached with --scene testdrive; it drives the saved bus.
/// </summary>
public static class TestDrive
{
    public const string SceneName = "testdrive";

    /// <summary>Where the bus starts: the foot of the straight, facing along it (+Z).</summary>
    public static readonly Vector3 Start = new(0, 0, 10);
    /// <summary>
    /// The pad reaches 33 m from here, so it spans x -143 to -77 and stays clear of both the west
    /// fence at -178 and the return road at -44.
    /// </summary>
    public static readonly Vector3 PadCentre = new(-110, 0, 110);
    public const float PadRingRadius = 25f;
    public static readonly Vector3 HillFoot = new(70, 0, 60);
    /// <summary>
    /// Rise over run, so the slope angle is atan(0.15), about 8.5 degrees.
    /// </summary>
    public const float HillGrade = 0.15f;
    /// <summary>
    /// Measured along the slope, not over the ground; the run is about 39.6 m and the rise 5.9 m.
    /// </summary>
    public const float HillLength = 40f;
    /// <summary>
    /// Sets the asphalt, the distance markers and the end wall. The ground, fences and rails have
    /// their own numbers and must be changed by hand if this grows: the wall stands at z 1030 and
    /// the ground ends at 1090.
    /// </summary>
    public const float StraightLength = 1000f;

    // One palette with the town: the same asphalt, markings and grass.
    private static readonly Color Grass = Town.TownBuilder.Grass;
    private static readonly Color GrassDark = new(80, 138, 60);
    private static readonly Color Asphalt = Town.TownBuilder.Asphalt;
    private static readonly Color Marking = Town.TownBuilder.MarkWhite;
    private static readonly Color Yellow = Town.TownBuilder.MarkYellow;
    private static readonly Color Concrete = new(180, 178, 170);
    private static readonly Color Dirt = new(150, 112, 70);

    /// <summary>
    /// The index is read inside the lambda, so each build uses the bus saved at that moment, not
    /// the one saved at registration.
    /// </summary>
    public static void Register() => SceneCatalog.Add(SceneName, scene =>
        Build(scene, scene.Engine.Store.GetInt(Busline.Game.Keys.currentVehicle)));

    /// <summary>The lap the autopilot drives with --autopilot: up the straight, round, back down the return road.</summary>
    public static List<Vector3> Lap()
    {
        var pts = new List<Vector3>();
        // Stops at z = 190, because the bend that follows supplies the point at (0, 0, 200)
        // itself.
        for (float z = 10; z < 200; z += 10) pts.Add(new Vector3(0, 0, z));
        Arc(pts, new Vector3(-22, 0, 200), 22, 0, 180, 12);
        for (float z = 200; z > 40; z -= 10) pts.Add(new Vector3(-44, 0, z));
        // From 180 to 360 degrees the bend runs from (-44, 40) through (-22, 18) to (0, 40), which
        // brings the lap back onto the straight.
        Arc(pts, new Vector3(-22, 0, 40), 22, 180, 360, 12);
        // This last point lies inside the finish box, which covers z 32 to 48.
        pts.Add(new Vector3(0, 0, 45));
        return pts;
    }

    /// <summary>Points on a circle, angles in degrees measured from +X towards +Z.</summary>
    private static void Arc(List<Vector3> pts, Vector3 c, float r, float from, float to, int steps)
    {
        // Both ends are included, so 12 steps give 13 points, 15 degrees apart on a half circle.
        // Steps must be above zero: with 0 the single point would be 0/0, not a number.
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + (to - from) * i / steps) * MathF.PI / 180f;
            pts.Add(c + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
        }
    }

    public static DrivableBus Build(Scene scene, int busIndex)
    {
        var env = scene.Environment;
        env.Sky = new Color(150, 196, 235);
        env.FogStart = 180; env.FogEnd = 520;
        var world = scene.Create("ProvingGround");

        // Ground: one flat collider; the painted surfaces sit on it.
        var ground = Box(scene, world, "Ground", new Vector3(-20, -0.5f, 510), new Vector3(320, 1, 1160), Grass, collider: true);
        // Painted layers are stacked by small height steps so that they do not flicker: mown
        // strips at 0.005, asphalt about 0.01, edge lines and dashes at 0.02, distance lines at
        // 0.025.
        for (int i = 0; i < 6; i++)
            Flat(scene, world, "Mown" + i, new Vector3(-150 + i * 50, 0.005f, 510), new Vector2(25, 1160), GrassDark);

        BuildStraight(scene, world);
        BuildReturnRoad(scene, world);
        BuildPad(scene, world);
        BuildHill(scene, world);
        BuildSlalom(scene, world);
        BuildCrashZone(scene, world);
        BuildSurroundings(scene, world);
        // Everything that cannot be knocked over stays put: the renderer batches it.
        foreach (var o in world.SelfAndDescendants())
            if (o.GetComponentInParent<RigidBody>() == null) o.IsStatic = true;

        var design = BusCatalog.Default.Get(busIndex);
        // Created after the static pass and not under world, so the pass cannot freeze the bus in
        // place.
        var bus = BusFactory.CreateDrivable(scene, design, Start, Quaternion.Identity);
        bus.Controller.IsDriven = true;
        bus.Controller.Headlights = true;

        var camObj = scene.Create("Camera");
        // The far plane lies beyond the fog's end at 520, so distant things fade out before they
        // could be cut off.
        camObj.AddComponent(new Camera { FieldOfView = 60, Far = 700 });
        var chase = camObj.AddComponent(new ChaseCamera { Target = bus.Root, Distance = design.Camera.Distance, Height = design.Camera.Height });
        // The bus faces +Z, so minus the distance is behind it. Starting at the chase camera's own
        // distance and height avoids a swoop in the first frames.
        camObj.position = Start + new Vector3(0, design.Camera.Height, -design.Camera.Distance);

        var canvas = UiKit.Canvas(scene, "HUD");
        var schemes = scene.Create("DrivingControls", canvas).AddComponent<ControlSchemes>();
        var hud = scene.Create("VehicleHud", canvas).AddComponent(new VehicleHud { Vehicle = bus.Controller, Camera = chase });
        var mapObj = UiKit.Panel(scene, canvas, "Minimap", UiAnchor.TopRight, -20, 20, 220, 220, Theme.Panel);
        var map = mapObj.AddComponent(new Minimap { Target = bus.Root, Radius = 90, HeadingUp = true });
        map.SetPath(Lap(), loop: true);
        UiKit.Label(scene, canvas, "Title", "TEST DRIVE · " + design.Name.ToUpperInvariant(), UiAnchor.TopLeft, 20, 16, 520, 36, Theme.HeadingSize, TextAlign.Left, bold: true);
        UiKit.Label(scene, canvas, "Keys", "W/S drive · A/D steer · SPACE handbrake · Q/E indicators · X hazards · H horn · R reverse · C camera · L lights",
            UiAnchor.TopLeft, 20, 54, 900, 26, Theme.SmallSize, TextAlign.Left, Theme.TextDim);
        var schemeButton = UiKit.Button(scene, canvas, "SchemeButton", "CONTROLS", UiAnchor.TopLeft, 20, 90, 170, 44, Theme.PanelLight, hotkey: "K");
        // The button reaches Toggle through the binding below, and the script also polls the K key
        // itself.
        var switcher = canvas.AddComponent(new SchemeSwitch { Schemes = schemes });
        schemeButton.Bind(switcher, nameof(SchemeSwitch.Toggle));
        _ = hud;

        if (scene.Engine.AutopilotRequested)
            Autopilot.For(bus.Root).Drive(Lap(), 45f, StopVolume(scene, world));
        return bus;
    }

    /// <summary>The box at the foot of the straight where the autopilot's lap ends.</summary>
    public static BoxCollider StopVolume(Scene scene, GameObject? parent = null)
    {
        // Covers x -3 to 3, y 0 to 3 and z 32 to 48. As a trigger it lets the bus through, which
        // it must, because the lap's outbound leg crosses it too.
        var o = scene.Create("LapFinish", parent, new Vector3(0, 1.5f, 40));
        return o.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(6, 3, 16) });
    }

    private static void BuildStraight(Scene scene, GameObject world)
    {
        var s = scene.Create("Straight", world);
        float len = StraightLength + 40;
        // With a length of 1040 this gives 500, so the asphalt runs from z -20 to 1020: 30 m
        // behind the start line and 10 m past the last marker.
        float cz = len / 2 - 20;
        Flat(scene, s, "Asphalt", new Vector3(0, 0.01f, cz), new Vector2(12, len), Asphalt);
        Flat(scene, s, "EdgeLeft", new Vector3(-5.7f, 0.02f, cz), new Vector2(0.2f, len), Marking);
        Flat(scene, s, "EdgeRight", new Vector3(5.7f, 0.02f, cz), new Vector2(0.2f, len), Marking);
        // Six-metre dashes every 16 m leave gaps of 10 m.
        for (float z = -15; z < StraightLength + 15; z += 16)
            Flat(scene, s, "Dash", new Vector3(0, 0.02f, z), new Vector2(0.18f, 6), Marking);
        for (int m = 0; m <= (int)StraightLength; m += 50)
        {
            // Distances count from the bus's start, not from the world origin, so the 50 m line is
            // at z = 60.
            float z = Start.Z + m;
            Flat(scene, s, $"Line{m}", new Vector3(0, 0.025f, z), new Vector2(11.4f, 0.4f), m == 0 ? Yellow : Marking);
            // At x = 8.5 the sign stands between the asphalt's edge at 6 and the rail at 10.5.
            var sign = scene.Create($"Marker{m}", s, new Vector3(8.5f, 0, z));
            Part(sign, "Post", Shape.Box, new Vector3(0, 1.1f, 0), new Vector3(0.12f, 2.2f, 0.12f), Concrete);
            Part(sign, "Board", Shape.Box, new Vector3(0, 2.4f, 0), new Vector3(1.6f, 0.8f, 0.1f), m == 0 ? Yellow : Marking);
            // The board's near face is at -0.05, so -0.1 puts the text just in front of it, on the
            // side the driver comes from.
            var label = scene.Create("Label", sign, new Vector3(0, 2.4f, -0.1f));
            label.AddComponent(new WorldLabel { Text = m == 0 ? "START" : $"{m} m", Color = new Color(30, 30, 30), Height = 0.5f });
        }
        // Guard rails along both sides, open at the ends.
        foreach (int side in new[] { -1, 1 })
            for (int i = 0; i < 21; i++)
            {
                // Each rail is 40 m long with 5 m to the next, from z 40 to 980. On the left the
                // pieces centred at 195 and 240 overlap the 185 to 245 gap and are skipped, which
                // opens z 170 to 265. The southern bend crosses the rail line below z 40, so it
                // needs no gap.
                float z = 60 + i * 45;
                // A gap on the left where the return road's bend joins the straight.
                if (side < 0 && z + 20 > 185 && z - 20 < 245) continue;
                Box(scene, s, "Rail", new Vector3(side * 10.5f, 0.55f, z), new Vector3(0.25f, 0.35f, 40), Steel, collider: true);
                Box(scene, s, "RailPost", new Vector3(side * 10.5f, 0.3f, z - 20), new Vector3(0.15f, 0.6f, 0.15f), Concrete);
            }
    }

    private static readonly Color Steel = new(190, 196, 204);
    private static readonly Color Red = new(205, 40, 40);

    private static void BuildReturnRoad(Scene scene, GameObject world)
    {
        var s = scene.Create("ReturnRoad", world);
        // Runs from z 35 to 205, so it overlaps both bends by 5 m and leaves no seam.
        Flat(scene, s, "Asphalt", new Vector3(-44, 0.01f, 120), new Vector2(9, 170), Asphalt);
        Flat(scene, s, "Centre", new Vector3(-44, 0.02f, 120), new Vector2(0.15f, 170), Yellow);
        // The two bends joining it to the straight.
        foreach (var (c, from) in new[] { (new Vector3(-22, 0, 200), 0f), (new Vector3(-22, 0, 40), 180f) })
            for (int i = 0; i < 12; i++)
            {
                // Tile centres sit in the middle of each 15 degree step: 7.5, 22.5 and so on up to
                // 172.5 past the start angle. The centres and the 22 m radius are those of the
                // bends in Lap, so change both together.
                float a = (from + 15 * i + 7.5f) * MathF.PI / 180f;
                var o = Flat(scene, s, "Bend", c + new Vector3(MathF.Cos(a) * 22, 0.012f, MathF.Sin(a) * 22), new Vector2(9, 6.2f), Asphalt);
                o.gameObject.rotation = MathUtil.FromEuler(0, 90 - (from + 15 * i + 7.5f), 0);
            }
    }

    private static void BuildPad(Scene scene, GameObject world)
    {
        var s = scene.Create("SkidPad", world);
        var pad = scene.Create("Pad", s, PadCentre + new Vector3(0, 0.008f, 0));
        // The diameter of 66 m leaves 8 m of asphalt outside the ring for a bus that runs wide.
        pad.AddComponent(new MeshRenderer { Shape = Shape.Cylinder, Color = Asphalt, Size = new Vector3(2 * PadRingRadius + 16, 0.01f, 2 * PadRingRadius + 16) });
        for (int i = 0; i < 48; i++)
        {
            float a = i * MathF.PI * 2 / 48;
            var o = Flat(scene, s, "Ring", PadCentre + new Vector3(MathF.Cos(a) * PadRingRadius, 0.02f, MathF.Sin(a) * PadRingRadius), new Vector2(0.25f, 1.8f), i % 2 == 0 ? Marking : Yellow);
            // The position angle grows from +X towards +Z, but a positive yaw turns +Z towards +X,
            // hence the minus sign. Each mark then lies along the circle: at i = 12 the yaw is -90
            // and its long side runs along X.
            o.gameObject.rotation = MathUtil.FromEuler(0, -i * 7.5f, 0);
        }
        var label = scene.Create("PadSign", s, PadCentre + new Vector3(0, 0, -PadRingRadius - 12));
        Part(label, "Board", Shape.Box, new Vector3(0, 1.6f, 0), new Vector3(4, 1.2f, 0.15f), Marking);
        scene.Create("Text", label, new Vector3(0, 1.6f, -0.1f)).AddComponent(new WorldLabel { Text = "TURNING CIRCLE Ø 50 m", Color = new Color(30, 30, 30), Height = 0.45f });
    }

    private static void BuildHill(Scene scene, GameObject world)
    {
        var s = scene.Create("Hill", world);
        float theta = MathF.Atan(HillGrade);
        // Because the length is along the slope, height and ground distance come from sine and
        // cosine, not from the grade itself.
        float rise = HillLength * MathF.Sin(theta), run = HillLength * MathF.Cos(theta);
        float x = HillFoot.X, z0 = HillFoot.Z, top = 20f;
        // Up ramp, flat top, down ramp; each a slab whose top face meets the next.
        Slab(scene, s, "RampUp", x, z0, -theta);
        // Half a metre below the rise puts the 1 m slab's top level with the crest, so wheels meet
        // no step.
        Box(scene, s, "Top", new Vector3(x, rise - 0.5f, z0 + run + top / 2), new Vector3(8, 1, top), Dirt, collider: true);
        // The position passed is this ramp's foot, at about z 159, and reverse measures the slab
        // back from there towards the top.
        Slab(scene, s, "RampDown", x, z0 + run + top + run, theta, reverse: true);
        var sign = scene.Create("HillSign", s, new Vector3(x - 6, 0, z0 - 4));
        Part(sign, "Post", Shape.Box, new Vector3(0, 1.1f, 0), new Vector3(0.12f, 2.2f, 0.12f), Concrete);
        Part(sign, "Board", Shape.Box, new Vector3(0, 2.4f, 0), new Vector3(1.8f, 0.9f, 0.1f), Yellow);
        scene.Create("Text", sign, new Vector3(0, 2.4f, -0.1f)).AddComponent(new WorldLabel { Text = "15 %", Color = new Color(30, 30, 30), Height = 0.6f });
        Flat(scene, s, "Apron", new Vector3(x, 0.01f, z0 - 15), new Vector2(10, 30), Dirt);
        // The straight's side road to the hill.
        Flat(scene, s, "Link", new Vector3(x / 2 + 3, 0.011f, z0 - 25), new Vector2(x - 6, 8), Asphalt);
    }

    /// <summary>A 40 m slab at the hill's grade whose top face starts (or ends) on the ground at z.</summary>
    private static void Slab(Scene scene, GameObject parent, string name, float x, float z, float pitch, bool reverse = false)
    {
        float h = HillLength / 2, t = 0.5f;
        float theta = MathF.Abs(pitch);
        float sz = reverse ? -1 : 1;
        // Finds the centre from the foot of the top face: half the length up the slope, then half
        // the thickness at right angles into the slab. For the up ramp that is y = 2.97 - 0.49 =
        // 2.47 and z = 60 + 19.78 + 0.07 = 79.85. Without the thickness terms the surface would
        // stand proud of the ground and the flat top.
        var c = new Vector3(x, h * MathF.Sin(theta) - t * MathF.Cos(theta), z + sz * (h * MathF.Cos(theta) + t * MathF.Sin(theta)));
        var o = scene.Create(name, parent, c);
        o.rotation = MathUtil.FromEuler(pitch * 180f / MathF.PI, 0, 0);
        o.AddComponent(new MeshRenderer { Shape = Shape.Box, Color = Dirt, Size = new Vector3(8, 2 * t, HillLength) });
        // The same size as the mesh, so the wheels ride on exactly what is seen.
        o.AddComponent(new BoxCollider { Size = new Vector3(8, 2 * t, HillLength) });
        o.IsStatic = true;
    }

    private static void BuildSlalom(Scene scene, GameObject world)
    {
        var s = scene.Create("Slalom", world);
        Flat(scene, s, "Asphalt", new Vector3(30, 0.01f, 130), new Vector2(14, 170), Asphalt);
        // Cones alternate 2.5 m either side of the lane's middle, every 15 m from z 60 to 195; the
        // row below closes the end of the lane at 215.
        for (int i = 0; i < 10; i++) Cone(scene, s, new Vector3(30 + (i % 2 == 0 ? -2.5f : 2.5f), 0, 60 + i * 15));
        for (int i = 0; i < 6; i++) Cone(scene, s, new Vector3(24 + i * 2.4f, 0, 215));
    }

    private static void Cone(Scene scene, GameObject parent, Vector3 at)
    {
        // Half the cone's 0.72 m height, so it starts resting on the ground rather than sinking in
        // or dropping.
        var o = scene.Create("Cone", parent, at + new Vector3(0, 0.36f, 0));
        // The low centre of mass makes it harder to tip. The body also keeps the cone and its
        // child parts out of the static pass, which looks up through the parents.
        o.AddComponent(new RigidBody { Mass = 4, angularDrag = 0.5f, CenterOfMass = new Vector3(0, -0.2f, 0) });
        o.AddComponent(new BoxCollider { Size = new Vector3(0.45f, 0.72f, 0.45f), Friction = 0.7f });
        o.AddComponent(new MeshRenderer { Shape = Shape.Cylinder, Color = new Color(255, 110, 20), Size = new Vector3(0.42f, 0.72f, 0.42f) });
        Part(o, "Band", Shape.Cylinder, new Vector3(0, 0.08f, 0), new Vector3(0.44f, 0.12f, 0.44f), Marking);
        Part(o, "Foot", Shape.Box, new Vector3(0, -0.34f, 0), new Vector3(0.55f, 0.05f, 0.55f), new Color(40, 40, 40));
        o.tag = "Cone";
    }

    private static void BuildCrashZone(Scene scene, GameObject world)
    {
        var s = scene.Create("CrashZone", world);
        // Crates to knock over at the end of the slalom lane.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 5 - row; i++)
            {
                // Rows of 5, 4 and 3 crates. Each row shifts by 0.55, half the 1.1 spacing, so a
                // crate rests across the two below it, and centres one metre apart in height make
                // the faces touch.
                var o = scene.Create("Crate", s, new Vector3(25 + i * 1.1f + row * 0.55f, 0.5f + row * 1.0f, 235));
                o.AddComponent(new RigidBody { Mass = 60 });
                o.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
                o.AddComponent(new MeshRenderer { Color = new Color(190, 140, 80), Size = new Vector3(1, 1, 1) });
            }
        // A solid wall past the end of the straight, striped so it reads as a barrier.
        var wall = Box(scene, s, "Wall", new Vector3(0, 1.25f, StraightLength + 30), new Vector3(16, 2.5f, 1.2f), Concrete, collider: true);
        wall.gameObject.tag = "Wall";
        // The wall's near face is at z 1029.4 and the stripes span 1029.37 to 1029.39, just in
        // front of it, so the paint shows without flicker.
        for (int i = 0; i < 8; i++)
            Box(scene, s, "Stripe", new Vector3(-7 + i * 2, 1.25f, StraightLength + 29.38f), new Vector3(1, 2.5f, 0.02f), i % 2 == 0 ? Red : Marking);
        Box(scene, s, "Wall2", new Vector3(30, 1.25f, 245), new Vector3(14, 2.5f, 1.2f), Concrete, collider: true).gameObject.tag = "Wall";
    }

    private static void BuildSurroundings(Scene scene, GameObject world)
    {
        // The fences stand 2 m inside the edges of the ground box, so nothing that stays within
        // them can drive off the collider.
        var s = scene.Create("Surroundings", world);
        // Perimeter barriers.
        Box(scene, s, "FenceWest", new Vector3(-178, 0.6f, 510), new Vector3(0.4f, 1.2f, 1156), Red, collider: true);
        Box(scene, s, "FenceEast", new Vector3(138, 0.6f, 510), new Vector3(0.4f, 1.2f, 1156), Red, collider: true);
        Box(scene, s, "FenceSouth", new Vector3(-20, 0.6f, -68), new Vector3(316, 1.2f, 0.4f), Red, collider: true);
        Box(scene, s, "FenceNorth", new Vector3(-20, 0.6f, 1088), new Vector3(316, 1.2f, 0.4f), Red, collider: true);
        // Control building and a small grandstand by the start.
        Box(scene, s, "Office", new Vector3(-22, 3, -12), new Vector3(16, 6, 8), new Color(235, 232, 222), collider: true);
        Box(scene, s, "OfficeGlass", new Vector3(-22, 4.2f, -7.95f), new Vector3(14, 1.6f, 0.1f), new Color(60, 90, 120));
        Box(scene, s, "OfficeRoof", new Vector3(-22, 6.2f, -12), new Vector3(17, 0.4f, 9), new Color(200, 70, 50));
        var tower = Box(scene, s, "Tower", new Vector3(-34, 6, -14), new Vector3(4, 12, 4), new Color(235, 232, 222), collider: true);
        Box(scene, s, "TowerCab", new Vector3(-34, 12.8f, -14), new Vector3(5, 1.8f, 5), new Color(60, 90, 120));
        _ = tower;
        // Each step is 0.8 m higher and 1.2 m further back than the last, so the seats face the
        // start area.
        for (int i = 0; i < 4; i++)
            Box(scene, s, "Stand", new Vector3(20, 0.4f + i * 0.8f, -10 - i * 1.2f), new Vector3(20, 0.8f, 1.2f), i % 2 == 0 ? new Color(60, 110, 190) : new Color(230, 230, 230), collider: true);
        // Trees round the edge, placed on a fixed pattern (no random: the scene is the same each load).
        for (int i = 0; i < 30; i++)
        {
            // Thirty trees at 38 m run from z -40 to 1062, inside the north and south fences.
            float z = -40 + i * 38;
            Tree(scene, s, new Vector3(-165 + (i % 3) * 4, 0, z), 1 + (i % 4) * 0.15f);
            Tree(scene, s, new Vector3(125 - (i % 2) * 5, 0, z + 8), 1.1f - (i % 3) * 0.1f);
        }
        for (int i = 0; i < 8; i++) Tree(scene, s, new Vector3(-80 + i * 9, 0, 300 + (i % 2) * 12), 1.2f);
    }

    private static void Tree(Scene scene, GameObject parent, Vector3 at, float scale)
    {
        var o = scene.Create("Tree", parent, at);
        // The heights scale together with the sizes, so the trunk's base stays on the ground at
        // any scale and the crown still covers its top. Neither part has a collider.
        Part(o, "Trunk", Shape.Cylinder, new Vector3(0, 1.5f * scale, 0), new Vector3(0.4f, 3f, 0.4f) * scale, new Color(110, 80, 50));
        Part(o, "Crown", Shape.Sphere, new Vector3(0, 4.2f * scale, 0), new Vector3(3.6f, 4f, 3.6f) * scale, new Color(58, 128, 62));
        o.IsStatic = true;
    }

    private static MeshRenderer Box(Scene scene, GameObject parent, string name, Vector3 at, Vector3 size, Color c, bool collider = false)
    {
        var o = scene.Create(name, parent, at);
        // The position is the centre of the box, so a box standing on the ground needs half its
        // height as y.
        var r = o.AddComponent(new MeshRenderer { Shape = Shape.Box, Color = c, Size = size });
        if (collider) o.AddComponent(new BoxCollider { Size = size });
        o.IsStatic = true;
        return r;
    }

    /// <summary>A painted patch lying on the ground (no collider: the ground carries the wheels).</summary>
    private static MeshRenderer Flat(Scene scene, GameObject parent, string name, Vector3 at, Vector2 size, Color c)
    {
        var o = scene.Create(name, parent, at);
        o.IsStatic = true;
        // The vector's Y is the depth along Z. The patch is 0.01 thick and centred on the given
        // height, so its top is 0.005 above it.
        return o.AddComponent(new MeshRenderer { Shape = Shape.Box, Color = c, Size = new Vector3(size.X, 0.01f, size.Y) });
    }

    private static MeshRenderer Part(GameObject parent, string name, Shape shape, Vector3 at, Vector3 size, Color c)
    {
        // Static is not set here, because cones use this too and have to move; fixed objects get
        // it from the pass in Build.
        var o = parent.Scene.Create(name, parent, at);
        return o.AddComponent(new MeshRenderer { Shape = shape, Color = c, Size = size });
    }
}

// The proving ground's own switch: a developer scene's control, used nowhere in the game.

/// <summary>The proving ground's button (and K key) that swaps the on-screen control scheme.</summary>
public sealed class SchemeSwitch : Busline.Engine.Scripts.Script
{
    public ControlSchemes? Schemes { get; set; }

    /// <summary>
    /// From TouchButtons it goes to SteeringWheel, and from whatever else is current back to
    /// TouchButtons. With no Schemes set, the call and its argument are both skipped.
    /// </summary>
    public void Toggle() => Schemes?.Select(Schemes.Current == ControlScheme.TouchButtons ? ControlScheme.SteeringWheel : ControlScheme.TouchButtons);

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown("K")) Toggle();
    }
}
