/*
 * Builds the openings, animals, HUD and buses of the off-road levels, with each method adding
 * objects to the scene held in the shared context c. Ground heights come from c.Land and named
 * places from c.Set, so flat map points are turned into world positions at the moment of placing.
 * The methods meet through c: Openings appends its cameras to c.Cameras, while BuildHud loops over
 * c.Probes and c.Captions, which must be filled before it runs. BuildHud also stores the panels it
 * makes on the game object c.G, and BuildBuses wires the buses to that same object. Layouts are
 * computed from loop counters rather than random numbers.
 */
using System.Numerics;
using Busline.Content.Art;
using Busline.Content.Buses;
using Busline.Content.Levels;
using Busline.Content.Town;
using Busline.Content.Ui;
using Busline.Engine.Audio;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Scenes;

public static partial class OffroadScene
{
    // ---- openings -------------------------------------------------------------------------

    private static GameObject OpeningCamera(Ctx c, GameObject parent, string name, float seconds, IEnumerable<Vector3> positions, IEnumerable<Vector3> targets)
    {
        // The camera and its rail sit on one object, created under the parent given, which is the
        // first stage in the calls from Openings.
        var o = c.S.Create(name, parent);
        var cam = o.AddComponent(new Camera { FieldOfView = 55, Far = 700 });
        var rail = o.AddComponent(new CameraRail { seconds = seconds });
        rail.positions.AddRange(positions);
        rail.targets.AddRange(targets);
        // Placing the object on the first rail point means its starting position is already the
        // first shot. It also means positions must hold at least one point, or this index throws.
        o.position = rail.positions[0];
        c.Cameras.Add(cam);
        return o;
    }

    /// <summary>
    /// Turns a flat map point into a world point a given height above the terrain there. Shots
    /// written with it keep their clearance when the land is reshaped, because heights are relative
    /// to the ground and not absolute.
    /// </summary>
    private static Vector3 Up(Ctx c, Vector2 p, float above) => c.Land.Ground(p) + new Vector3(0, above, 0);

    private static void Openings(Ctx c, int i, GameObject level, GameObject stage0, OffroadLevel l)
    {
        var s = c.S;
        // Shots are framed on the bus's own parking place when the level has one, and on the
        // level's start otherwise.
        var start = l.Bus?.Flat ?? l.Start.Flat;
        // The heading is that of the first track segment. Points1 therefore needs two points that
        // differ, since normalizing a zero vector gives NaN and would spoil each position built
        // from it.
        var dir = Vector2.Normalize(l.Points1[1] - l.Points1[0]);
        // A quarter turn of the heading in the X/Z plane: a track heading (0, 1) gives right (1,
        // 0). Adding right moves a shot to that side and subtracting it moves to the other.
        var right = new Vector2(dir.Y, -dir.X);
        var pick = l.Points1[^1];
        // Levels 0 to 4 each have an opening; another index falls through and adds no camera.
        switch (i)
        {
            case 0:
            {
                // Twenty seconds over the valley at dawn: the rim and the river, the ford with the
                // farm's cows, the village stop where hikers wait, then down to the track where the
                // bus will come round the hill.
                var ford = c.Land.Fords.OrderBy(f => Vector2.Distance(f, l.Points2[4])).First();
                // First throws when no place has this exact name, so renaming a place in the level
                // data means changing the lookup here too.
                var village = c.Set.Places.First(p => p.Name == "Millbrook").Flat;
                // The two lists are written in step, seven entries each, so add or remove points
                // in both. The ford is the one nearest the fifth point of Points2, which must be
                // at least that long. The last two points close in from 40 to 22 ahead of the
                // start, looking back at it.
                OpeningCamera(c, stage0, "ValleyFlight", 21f,
                    new[]
                    {
                        Up(c, new Vector2(-430, 160), 70), Up(c, ford + new Vector2(-90, 40), 45), Up(c, ford + new Vector2(-30, -50), 18),
                        Up(c, village + new Vector2(60, 40), 22), Up(c, pick + right * 18 + dir * 14, 6), Up(c, start + dir * 40 + right * 14, 9),
                        Up(c, start + dir * 22 + right * 10, 5),
                    },
                    new[]
                    {
                        Up(c, ford, 0), Up(c, ford, 0), Up(c, village, 4), Up(c, pick, 2), Up(c, pick - right * 2, 1.5f), Up(c, start, 2), Up(c, start, 2),
                    });
                // A flock of birds crossing the valley in the first light.
                for (int k = 0; k < 7; k++)
                {
                    // The remainders scatter the flock over three rows and two heights. Bird 4,
                    // for example, starts at (-296, 65) and 38 above the ground, while bird 5 is
                    // one row further on and 40 above its ground.
                    var bird = TownBuilder.Part(s, stage0, "Bird", Shape.Box, Up(c, new Vector2(-320 + k * 6, 60 + (k % 3) * 5), 38 + k % 2 * 2), new Vector3(1.2f, 0.12f, 0.4f), new Color(40, 40, 46));
                    // The camera rail is reused as a plain mover here. Each bird gets the same
                    // offsets from its own start, so the flock keeps its formation, and the target
                    // lies beyond the end point, close to the line of flight.
                    var fly = bird.AddComponent(new CameraRail { seconds = 20 });
                    fly.positions.Add(bird.position);
                    fly.positions.Add(bird.position + new Vector3(170, 14, -90));
                    fly.targets.Add(bird.position + new Vector3(400, 30, -210));
                }
                break;
            }
            // This opening and the three after it end on one shared shot: 16 behind the start, 5.5
            // up, looking at a point 20 ahead. Change it in all four together if the hand-over to
            // driving should stay alike.
            case 1:
            {
                // The children's school trip: a wide shot of the ridge road, then behind the bus.
                OpeningCamera(c, stage0, "RidgeCamera", 6f,
                    new[] { Up(c, start + dir * 45 - right * 25, 14), Up(c, start + dir * 22 - right * 14, 7), Up(c, start - dir * 16, 5.5f) },
                    new[] { Up(c, start, 2), Up(c, start, 2), Up(c, start + dir * 20, 1.5f) });
                break;
            }
            case 2:
            {
                // The farm bus in the yard at Oakfield, seen from the barn door, then the lane out.
                var farm = c.Set.Places.First(p => p.Name == "Oakfield Farm").Flat;
                OpeningCamera(c, stage0, "FarmCamera", 6f,
                    new[] { Up(c, farm + new Vector2(-26, 30), 12), Up(c, start + right * 14 + dir * 10, 5), Up(c, start - dir * 16, 5.5f) },
                    new[] { Up(c, start, 2), Up(c, start, 2), Up(c, start + dir * 20, 1.5f) });
                break;
            }
            case 3:
            {
                // The quarry crew's bus beside the spoil heaps, the ford below.
                OpeningCamera(c, stage0, "QuarryCamera", 6f,
                    new[] { Up(c, start + dir * 60 + right * 20, 22), Up(c, start + dir * 20 - right * 12, 6), Up(c, start - dir * 16, 5.5f) },
                    new[] { Up(c, start + dir * 80, 0), Up(c, start, 2), Up(c, start + dir * 20, 1.5f) });
                break;
            }
            case 4:
            {
                // Evening at the lake: over the lodge's pond to the bus.
                var lodge = c.Set.Places.First(p => p.Name == "Lake Lodge").Flat;
                // The first target is the lodge and the later ones follow the bus, so the view
                // swings from one to the other within four seconds.
                OpeningCamera(c, stage0, "LodgeCamera", 4f,
                    new[] { Up(c, lodge + new Vector2(40, 30), 16), Up(c, start + right * 16, 6), Up(c, start - dir * 16, 5.5f) },
                    new[] { Up(c, lodge, 2), Up(c, start, 2), Up(c, start + dir * 20, 1.5f) });
                break;
            }
        }
    }

    // ---- life -----------------------------------------------------------------------------

    private static void Life(Ctx c)
    {
        var s = c.S;
        var root = s.Create("Life");
        var farms = c.Set.Places.Where(p => p.Kind == "farm").ToList();
        // Counts farms, and feeds both the cow and sheep pattern and the seeds below.
        int n = 0;
        foreach (var f in farms)
        {
            // A paddock of cows or sheep beside each farm, away from the track.
            var home = PaddockNear(c, f.Flat);
            for (int k = 0; k < 5; k++)
            {
                // Kinds alternate and the pattern shifts by one with each farm: farm 0 gets cow,
                // sheep, cow, sheep, cow, and farm 1 begins with a sheep. A farm whose name starts
                // with "Oak" gets cows only.
                bool cow = (n + k) % 2 == 0 || f.Name.StartsWith("Oak");
                // A loose grid of three and two around the paddock's centre. The integer division
                // picks the row, so k = 4 lands at (0.2, 2) from home.
                var at = home + new Vector2((k % 3) * 3.2f - 3, (k / 3) * 4f - 2);
                var animal = s.Create(cow ? "Cow" : "Sheep", root, c.Land.Ground(at));
                animal.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * 1.3f);
                animal.AddComponent(new MeshRenderer { Shape = Shape.Mesh, Mesh = cow ? CowMesh() : SheepMesh() });
                // The paddock's centre, not the animal's own spot, is passed as home, so the five
                // share one grazing area. Seeds stay distinct because k is below 31: animal 2 of
                // farm 1 gets 33.
                animal.AddComponent(new Grazer { ground = c.Land.Surface, home = c.Land.Ground(home), roam = 9, speed = cow ? 0.5f : 0.7f, seed = 31 * n + k });
            }
            n++;
        }
        // A tractor ploughing round the field nearest Brookside Farm.
        var brook = c.Set.Places.First(p => p.Name == "Brookside Farm").Flat;
        // The search starts 40 out rather than the default 30, leaving more room between the farm
        // and the tractor's loop.
        var field = PaddockNear(c, brook, 40);
        var loop = new List<Vector3>();
        for (int k = 0; k < 4; k++)
        {
            // The two tests walk the corners in order round a 28 by 36 rectangle: (-14, -18), (14,
            // -18), (14, 18), (-14, 18). In another order the tractor would cut across the field.
            // A corner is about 22.8 from the centre, within the 26 that PaddockNear keeps from
            // the track.
            var corner = field + new Vector2(k is 0 or 3 ? -14 : 14, k < 2 ? -18 : 18);
            loop.Add(c.Land.Ground(corner));
        }
        var tractor = s.Create("Tractor", root, loop[0]);
        tractor.AddComponent(new MeshRenderer { Shape = Shape.Mesh, Mesh = TractorMesh() });
        tractor.AddComponent(new FieldTractor { ground = c.Land.Surface, loop = loop, speed = 3.2f });
    }

    /// <summary>Open grass near a place, clear of its tracks and buildings, for animals to graze.</summary>
    private static Vector2 PaddockNear(Ctx c, Vector2 place, float from = 30)
    {
        // Tries 36 points on a widening spiral, turning 0.7 radians and moving out 2 each step,
        // about nine steps to a full turn. With the default start the radius runs from 30 to 100.
        // The first point that passes wins, so a place gets the same paddock on each load.
        for (int k = 0; k < 36; k++)
        {
            var p = place + new Vector2(MathF.Sin(k * 0.7f), MathF.Cos(k * 0.7f)) * (from + k * 2);
            // The point must be more than 26 from the nearest track and more than 30 from the
            // river. The margins leave space for what is placed around the point, so widen them if
            // the herd or the tractor's loop grows.
            if (c.Land.NearTrack(p.X, p.Y).Distance > 26 && c.Land.RiverDistance(p.X, p.Y) > 30) return p;
        }
        // When no point on the spiral passes, the answer is simply the starting distance along +X.
        return place + new Vector2(from, 0);
    }

    private static Mesh CowMesh()
    {
        // The cow faces +Z, with its head and muzzle at the positive end. Box heights are measured
        // from the underside: the legs rise from 0 to 0.78 and enter the body, which starts at
        // 0.75, so no gap shows.
        var mb = new MeshBuilder();
        var white = new Color(240, 238, 232); var black = new Color(40, 38, 40);
        mb.Box(new Vector3(0, 0.75f, 0), new Vector3(0.8f, 0.75f, 1.8f), 0, white);
        // The patch is shifted 0.1 sideways, so it stands out from the body by 0.11 on the +X side
        // and stays buried on the other.
        mb.Box(new Vector3(0.1f, 1.0f, 0.2f), new Vector3(0.82f, 0.4f, 0.6f), 0, black);
        mb.Box(new Vector3(0, 1.05f, 1.05f), new Vector3(0.45f, 0.45f, 0.55f), 0, black);
        mb.Box(new Vector3(0, 1.1f, 1.35f), new Vector3(0.35f, 0.22f, 0.2f), 0, new Color(230, 170, 170));
        foreach (var (x, z) in new[] { (-0.28f, 0.65f), (0.28f, 0.65f), (-0.28f, -0.65f), (0.28f, -0.65f) })
            mb.Box(new Vector3(x, 0, z), new Vector3(0.16f, 0.78f, 0.16f), 0, white);
        return mb.Build();
    }

    private static Mesh SheepMesh()
    {
        // Built like the cow, facing +Z, with legs that reach 0.03 into the body.
        var mb = new MeshBuilder();
        var wool = new Color(236, 232, 222); var face = new Color(50, 46, 44);
        mb.Box(new Vector3(0, 0.42f, 0), new Vector3(0.7f, 0.6f, 1.0f), 0, wool);
        mb.Box(new Vector3(0, 0.72f, 0.6f), new Vector3(0.3f, 0.32f, 0.36f), 0, face);
        foreach (var (x, z) in new[] { (-0.2f, 0.35f), (0.2f, 0.35f), (-0.2f, -0.35f), (0.2f, -0.35f) })
            mb.Box(new Vector3(x, 0, z), new Vector3(0.1f, 0.45f, 0.1f), 0, face);
        return mb.Build();
    }

    private static Mesh TractorMesh()
    {
        var mb = new MeshBuilder();
        var green = new Color(60, 150, 60); var tyre = new Color(30, 30, 32);
        mb.Box(new Vector3(0, 0.7f, 0.6f), new Vector3(1.1f, 0.9f, 2.0f), 0, green);
        mb.Box(new Vector3(0, 0.7f, -0.7f), new Vector3(1.3f, 1.3f, 1.2f), 0, green);
        mb.Box(new Vector3(0, 2.0f, -0.7f), new Vector3(1.4f, 0.1f, 1.3f), 0, new Color(230, 230, 60));
        // The four posts run from 1.3 up 0.7 and so just meet the roof at 2.0; move the roof and
        // the posts together.
        foreach (float x in new[] { -0.62f, 0.62f }) mb.Box(new Vector3(x, 1.3f, -1.3f), new Vector3(0.08f, 0.7f, 0.08f), 0, new Color(50, 50, 50));
        foreach (float x in new[] { -0.62f, 0.62f }) mb.Box(new Vector3(x, 1.3f, -0.1f), new Vector3(0.08f, 0.7f, 0.08f), 0, new Color(50, 50, 50));
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            // The rear wheels are 1.5 high and the front ones 0.9. Both start at height 0, so the
            // object's origin is at ground level and can be placed straight on the terrain.
            mb.Box(new Vector3(x, 0, -0.75f), new Vector3(0.45f, 1.5f, 1.5f), 0, tyre);
            mb.Box(new Vector3(x, 0, 1.2f), new Vector3(0.3f, 0.9f, 0.9f), 0, tyre);
        }
        mb.Box(new Vector3(0, 1.15f, 1.0f), new Vector3(0.12f, 0.8f, 0.12f), 0, new Color(50, 50, 50));
        // A plough behind.
        mb.Box(new Vector3(0, 0.1f, -2.3f), new Vector3(1.8f, 0.4f, 0.9f), 0, new Color(160, 60, 40));
        return mb.Build();
    }

    // ---- HUD, openings' pictures and the start --------------------------------------------

    private static void BuildHud(Ctx c)
    {
        var s = c.S;
        var g = c.G;
        var h = c.H;
        h.Finish(new DrivingHud.Layout { ShowTimer = false, PauseHint = DrivingHud.RollingPauseHint, DashText = "Rough track - take the bends slowly" });

        // No fuel off-road: the shared routines still hold the two panels, never shown here.
        g.fuelpp = DrivingHud.Hidden(DrivingHud.Group(s, h.Canvas, "fuelpp"));
        g.fuelimage = DrivingHud.Hidden(DrivingHud.Group(s, h.Canvas, "fuelimage"));

        // Distance to the stop or the bay, under the minimap.
        var distance = UiKit.Label(s, g.mainui, "distancetext", "", UiAnchor.Top, 0, 72, 420, 30, Theme.SmallSize, color: Theme.Text, bold: true);
        // Each probe is a child of its own stage, and all are handed the one label. Stages active
        // at the same time would therefore share that text.
        foreach (var (stage, volume) in c.Probes)
        {
            var probe = s.Create("DistanceProbe", stage);
            probe.AddComponent(new FollowDrivenBus { game = g });
            probe.AddComponent(new Destinstion { endpoint = volume, distancetext = distance });
        }

        // The morning light over the valley: warm rays and the level's title, gone at 20 s.
        var ray = s.Create("RAYIMAGE", h.Canvas);
        ray.AddComponent<UiRect>().Stretch();
        ray.AddComponent(new UiImage { Picture = Rays(), Color = Color.White });
        // The picture is stretched over the canvas, so it must let the pointer through to the
        // controls.
        ray.AddComponent(new UiGroup { BlocksPointer = false });
        var title = UiKit.Panel(s, ray, "Title", UiAnchor.Top, 0, 40, 760, 110, new Color(20, 28, 40, 170));
        UiKit.Label(s, title, "Name", "MILLBROOK VALLEY", UiAnchor.Top, 0, 10, 720, 56, Theme.TitleSize, color: Theme.Accent, bold: true);
        UiKit.Label(s, title, "Sub", "Off-road route 1 - " + c.Set.Levels[0].Title, UiAnchor.Bottom, 0, -12, 720, 34, Theme.BodySize);
        // Only the valley's dawn opening has it; the other levels start without.
        ray.SetActive(LevelSelection.levelNO == 0);
        // The reference is stored for every level, even where the picture is inactive, so the game
        // object has one to work with.
        g.RAYIMAGE = ray;

        // Captions under each opening.
        foreach (var (stage, text) in c.Captions)
        {
            var card = DrivingHud.Hidden(h.Card(h.Canvas, "Caption", text, UiAnchor.Bottom, 0, -60, 900, 90, Theme.Accent, Theme.HeadingSize));
            card.AddComponent(new UiGroup { BlocksPointer = false });
            // The watcher hangs two levels above the stage, outside the object whose state it
            // follows. A captioned stage must therefore have a parent and a grandparent.
            s.Create("CaptionWatch", stage.Parent!.Parent!).AddComponent(new ShowWhile { watched = stage, shown = card });
        }

        var fade = s.Create("FADEFULL", h.Canvas);
        fade.AddComponent<UiRect>().Stretch();
        fade.AddComponent(new UiImage { Color = Color.Black });
        fade.AddComponent(new UiGroup());
        fade.AddComponent(new FadeIn { seconds = 0.8f });
        // The black cover is stored hidden, with its 0.8 second fade already attached.
        g.FADEFULL = DrivingHud.Hidden(fade);

        var start = h.Button(h.Canvas, "STARTBTN", "START ENGINE", UiAnchor.Bottom, 0, -150, 320, 72, g, nameof(OFFROADMODE.strt), "ENTER", Theme.Good);
        // The start button goes once pressed; the instruction card takes its place.
        start.Bind(h.Actions, nameof(HudActions.startPressed));
        g.STARTBTN = DrivingHud.Hidden(start.gameObject);
        for (int i = 0; i < c.Set.Levels.Count; i++)
        {
            // Cards are added in level order, so g.inst[i] belongs to level i, while the heading
            // shows i + 1 for the player.
            var l = c.Set.Levels[i];
            var card = DrivingHud.Hidden(h.Card(h.Canvas, "inst" + i, l.Instruction, UiAnchor.Center, 0, -120, 720, 130, Theme.Info));
            UiKit.Label(s, card, "Level", $"LEVEL {i + 1}: {l.Title.ToUpperInvariant()}", UiAnchor.Top, 0, -22, 600, 30, Theme.SmallSize, color: Theme.Accent, bold: true);
            // The text keeps clear of GOT IT, whatever the text size.
            card.Find("Text")!.GetComponent<UiRect>()!.Anchor(UiAnchor.Top, 6, 10, 660, 62);
            // GOT IT has two handlers as well: close on this card's own closer, and ok on the
            // game.
            var closer = card.AddComponent(new CloseCard { card = card });
            h.Button(card, "GotIt", "GOT IT", UiAnchor.BottomRight, -16, -12, 130, 44, closer, nameof(CloseCard.close), "ENTER", Theme.Good)
                .Bind(g, nameof(OFFROADMODE.ok));
            g.inst.Add(card);
        }
    }

    // Drawn once per process like the icons: every load of the valley shows the same picture.
    private static readonly Lazy<Picture> RaysPicture = new(DrawRays);

    /// <summary>
    /// The first call draws the picture and later calls return that same object, so changing it
    /// would change it for each user.
    /// </summary>
    private static Picture Rays() => RaysPicture.Value;

    /// <summary>Soft sun rays from the top left, mostly see-through.</summary>
    private static Picture DrawRays()
    {
        var cv = new Canvas("rays", 320, 180);
        cv.Gradient(new Color(255, 214, 150, 90), new Color(255, 190, 120, 10));
        for (int k = 0; k < 7; k++)
        {
            // Seven rays fan out from 0.25 to 1.21 radians, about 14 to 69 degrees below the
            // horizontal. Their length of 420 exceeds the 381 or so from (-10, -10) to the far
            // corner, so none ends inside the picture. Widths cycle through 9, 14 and 19.
            float a = 0.25f + k * 0.16f;
            cv.Line(-10, -10, -10 + MathF.Cos(a) * 420, -10 + MathF.Sin(a) * 420, 9 + k % 3 * 5, new Color(255, 244, 210, 46));
        }
        cv.Circle(0, 0, 36, new Color(255, 250, 230, 150));
        cv.Picture.Changed();
        return cv.Picture;
    }

    // ---- buses ----------------------------------------------------------------------------

    private static void BuildBuses(Ctx c)
    {
        var s = c.S;
        var g = c.G;
        var root = s.Create("player");
        var first = c.Set.Levels[0].Start;
        // The buses are created at the first level's start, lifted 0.1 so that they do not begin
        // sunk into the ground.
        var parked = c.Land.Ground(first.Flat) + new Vector3(0, 0.1f, 0);
        var buses = BusFactory.CreateAll(s, parked, Quaternion.Identity, shown: -1, parent: root);
        var levels = c.Set.Levels;
        // The boarder and leaver lists are passed as lookups by index, while the orbits are passed
        // as a ready list in level order. Each bus root also gets a PlayerOffroad set up with the
        // camera distance and height of its own design.
        BusRoster.Wire(s, g, buses, levels.Select(l => l.Orbit).ToList(), i => c.Boarders[i], i => c.Leavers[i],
            b => b.Root.AddComponent(new PlayerOffroad { offmode = g, distance = b.Design.Camera.Distance, height = b.Design.Camera.Height }),
            c.H.Notes, c.H.Chase);
        // Buses 4, 5 and 6 wait in their own places for the levels that hand them over.
        for (int i = 0; i < levels.Count; i++)
        {
            // Levels without a bus pose are skipped, so those buses stay where they were created.
            if (levels[i].Bus is not { } pose) continue;
            // The index counts from zero and runs two ahead of the level: level index 1 places
            // buses[3], the fourth bus. A level whose index would pass the end of the list is
            // skipped.
            int bus = i + 2;
            if (bus >= buses.Count) continue;
            var (at, rot) = OnGround(c, pose.Flat, new Vector2(pose.Direction.X, pose.Direction.Z));
            // The physics body is teleported, with the same 0.1 lift as the parked buses.
            buses[bus].Body.Teleport(at + new Vector3(0, 0.1f, 0), rot);
        }
    }
}
