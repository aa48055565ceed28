/*
 * Builds the traffic-rule scene from a loaded level set: it reserves plots in the town, creates
 * one object tree per level, raises the town, and passes the filled context to BuildCore. The
 * steps share one Ctx, and their order matters because later ones use what earlier ones put there.
 * LevelContent measures places as distances along the level's route and hangs guides, volumes and
 * the end bay under the matching stage object, so switching a stage switches its contents. Static
 * posts, bay lines and buildings go into the common Props mesh instead, which belongs to no level
 * and stays visible whichever stage is active.
 */
using System.Numerics;
using Busline.Content.Levels;
using Busline.Content.Town;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Scenes;

/// <summary>
/// The traffic-rule scene: the town with five judged routes. Each level has its turn zones,
/// lights, crossings and end volumes in route stages 0 to 3; the HUD adds the rule checklist,
/// the feedback cards, the verdict panel and the failed panel.
/// </summary>
public static partial class TrafficScene
{
    public const string SceneName = "Traffic rule";

    /// <summary>
    /// Hands over the Build method and the lint pass themselves, not a finished scene; the level
    /// set is loaded inside Build, so each build starts from a new Ctx.
    /// </summary>
    public static void Register() => SceneCatalog.Add(SceneName, Build, Lint.TrafficLint.Pass);

    /// <summary>Where buses not in use wait, out of sight.</summary>
    private static readonly Vector3 Depot = new(-45, 0, -45);

    /// <summary>Distance from a junction's centre to the stop line painted on each approach.</summary>
    public const float StopLine = TownMap.HalfRoad + 5.9f;

    /// <summary>
    /// Amber marks the stretches of the normal route (stages 0, 1 and 3); red is kept for the stage
    /// 2 route to the fail bay and its marker.
    /// </summary>
    private static readonly Color RouteAmber = Color.FromHex("#FFB400");
    private static readonly Color RouteRed = Color.FromHex("#E5483C");

    /// <summary>
    /// Working state of a single Build call. The fields set to null! are filled by Build before the
    /// step that reads them, so a new step has to be placed after the assignments it relies on.
    /// </summary>
    private sealed class Ctx
    {
        public Scene S = null!;
        public Trafficrulemode T = null!;
        public TrafficLevelSet Levels = null!;
        public TownBuilder Town = null!;
        /// <summary>
        /// Collects static geometry from every level into one mesh. It suits only things that never
        /// move or hide, since nothing put here can be switched with a stage.
        /// </summary>
        public MeshBuilder Props = new();
        public TrafficPlan Plan = null!;
        public List<Trafficlight> Lights = new();
    }

    public static void Build(Scene scene)
    {
        var c = new Ctx { S = scene, Levels = TrafficLevelSet.Load() };
        scene.Environment.Sky = new Color(156, 204, 240);
        scene.Environment.SunColor = new Color(255, 242, 220);
        scene.Environment.Ambient = new Color(118, 128, 148);
        scene.Environment.SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.35f));
        scene.Environment.FogStart = 180;
        scene.Environment.FogEnd = 620;

        // The controller comes first so its start-up runs before the scripts it shows.
        var ctl = scene.Create("TrafficController");
        c.T = ctl.AddComponent<Trafficrulemode>();
        c.Plan = ctl.AddComponent(new TrafficPlan());

        c.Town = new TownBuilder(scene) { SignalPoles = false };
        // Reservations have to be in before BuildAll raises the town, or houses could stand on the
        // end bays and the railway strip.
        Reserve(c);
        BuildLevels(c);
        c.Town.BuildAll();
        var props = scene.Create("TrafficProps");
        props.IsStatic = true;
        // The level code adds posts, bay lines and buildings to c.Props, so the mesh can be built
        // only once BuildLevels has returned.
        props.AddComponent(new MeshRenderer { Shape = Shape.Mesh, Mesh = c.Props.Build(), Color = Color.White });
        BuildCore(c, ctl);
    }

    // ---- places ---------------------------------------------------------------------------

    private static void Reserve(Ctx c)
    {
        foreach (var l in c.Levels.Levels)
        {
            // The end bay, the fuel station or the test centre at the kerb.
            var d = l.Heading(l.Nodes.Count - 2);
            var r = TownMap.RightOf(d);
            // The same leg, distance and lane as endAt in LevelContent; change both together or
            // the reserved plot no longer lies beside the end bay.
            var end = l.On(l.Nodes.Count - 2, l.To, TownMap.OuterLane);
            // Two opposite corners of a plot 37 wide and 44 long, from 3 to 40 right of the bay
            // and 22 either way along the street. The test centre hall, centred 16 to the right
            // and 14 wide, takes 9 to 23 of that. Which corner has the smaller X or Z depends on
            // the heading.
            var a = end + r * 3 - d * 22; var b = end + r * 40 + d * 22;
            c.Town.Reserve(a.X, a.Z, b.X, b.Z);
            if (l.Railway is { } rail)
            {
                var h = l.Heading(rail.Street);
                var across = TownMap.RightOf(h);
                var mid = l.On(rail, 0);
                // Keeps a strip 250 long and 12 wide free along the line, at right angles to the
                // street and centred on the crossing.
                var p = mid - across * 125 - h * 6; var q = mid + across * 125 + h * 6;
                c.Town.Reserve(p.X, p.Z, q.X, q.Z);
            }
        }
    }

    /// <summary>A box-shaped trigger volume with a tag, its floor on the road.</summary>
    private static GameObject Volume(Scene s, GameObject parent, string name, string tag, Vector3 at, Vector3 dir, Vector3 size)
    {
        var v = s.Create(name, parent, at);
        v.tag = tag;
        v.rotation = TownMap.Facing(dir);
        // The collider's centre is lifted by half its height so the volume stands on its origin: a
        // height of 4 gives a centre at 2 and a span from 0 to 4. As a trigger it reports the bus
        // without stopping it.
        v.AddComponent(new BoxCollider { isTrigger = true, Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        return v;
    }

    private static GameObject Group(Scene s, GameObject parent, string name, bool active = true)
    {
        var o = s.Create(name, parent);
        o.SetActive(active);
        return o;
    }

    private static GameObject Glow(Scene s, GameObject parent, string name, Shape shape, Vector3 at, Vector3 scale, Color color)
    {
        // Part places its shape relative to the parent, so the shape is made at zero and then
        // moved to the world position.
        var o = TownBuilder.Part(s, parent, name, shape, Vector3.Zero, scale, color);
        o.position = at;
        var r = o.GetComponent<MeshRenderer>()!;
        r.Emissive = true;
        r.Lit = false;
        return o;
    }

    /// <summary>
    /// Here "at" is a world position even under a parent that has itself been moved; callers pass
    /// the full position, not an offset from the parent.
    /// </summary>
    private static GameObject Label(Scene s, GameObject parent, string name, string text, Vector3 at, float height, Color color)
    {
        var o = s.Create(name, parent, at);
        o.AddComponent(new WorldLabel { Text = text, Height = height, Color = color });
        return o;
    }

    /// <summary>A ring on the road where a bay or a stop begins, with a floating gem above it.</summary>
    private static GameObject BayMarker(Scene s, GameObject parent, string name, Vector3 at, Vector3 dir, Color color)
    {
        var m = s.Create(name, parent, at);
        m.rotation = TownMap.Facing(dir);
        var ring = TownBuilder.Part(s, m, "Ring", Shape.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(5.5f, 0.04f, 5.5f), color.WithAlpha(150));
        ring.GetComponent<MeshRenderer>()!.Lit = false;
        var post = TownBuilder.Part(s, m, "Beacon", Shape.Box, new Vector3(0, 4.2f, 0), new Vector3(1.1f, 1.1f, 1.1f), color);
        post.localRotation = Quaternion.CreateFromYawPitchRoll(0.78f, 0.62f, 0);
        post.GetComponent<MeshRenderer>()!.Emissive = true;
        return m;
    }

    /// <summary>A route stretch between two distances along a polyline.</summary>
    private static List<Vector3> Slice(List<Vector3> route, float from, float to)
    {
        // Walks the segments with s0 and s1 as the distances at their two ends. For corners at 0,
        // 10 and 20 with from 5 and to 15, the first segment gives 5 and 10, the second is cut at
        // 15 and ends the loop: 5, 10, 15. A range starting past the route's end gives an empty
        // list, and a "to" past the end stops at the last corner.
        var pts = new List<Vector3>();
        float walked = 0;
        for (int k = 1; k < route.Count; k++)
        {
            var a = route[k - 1]; var b = route[k];
            float len = Vector3.Distance(a, b);
            float s0 = walked, s1 = walked + len;
            // Segments of almost no length are passed over, as the interpolation below divides by
            // len.
            if (s1 >= from && s0 <= to && len > 1e-4f)
            {
                // Only the first point is cut at "from"; the clamp makes a negative "from" begin
                // at the route's start.
                if (pts.Count == 0) pts.Add(Vector3.Lerp(a, b, Math.Clamp((from - s0) / len, 0, 1)));
                if (s1 <= to) pts.Add(b);
                else { pts.Add(Vector3.Lerp(a, b, (to - s0) / len)); break; }
            }
            walked = s1;
        }
        return pts;
    }

    // ---- levels ---------------------------------------------------------------------------

    private static void BuildLevels(Ctx c)
    {
        var s = c.S;
        var t = c.T;
        var root = s.Create("Levels");
        t.startpos = s.Create("startpos", root);
        for (int i = 0; i < c.Levels.Levels.Count; i++)
        {
            // The index i ties several lists together: the start point's name, levelTime, t.levels
            // and c.Plan.levels each get their entry for a level in the same pass, so an early
            // exit or a skipped level would shift them against each other.
            var l = c.Levels.Levels[i];
            var route = l.Route();
            var sp = s.Create("start" + i, t.startpos, route[0]);
            sp.rotation = TownMap.Facing(l.Heading(0));
            t.levelTime.Add(600);

            var level = s.Create("level" + i, root);
            t.levels.Add(level);
            var path = s.Create("path", level);
            var stages = new GameObject[4];
            // Four stages exist for each level even if some stay bare, so the numbers 0 to 3 can
            // be used as fixed indexes. Only stage 0 starts active.
            for (int k = 0; k < 4; k++) stages[k] = Group(s, path, "stage" + k, active: k == 0);
            var plan = new LevelPlan { Route = route };
            c.Plan.levels.Add(plan);
            LevelContent(c, i, l, level, stages, route, plan);
            // The level is filled first and then switched off as a whole; its stages keep their
            // own active flags underneath.
            level.SetActive(false);
        }
    }

    private static void LevelContent(Ctx c, int i, TrafficLevelDesign l, GameObject level, GameObject[] stages, List<Vector3> route, LevelPlan plan)
    {
        var s = c.S;
        float length = TownMap.Length(route);
        // Where the route is split into stages: after the judged manoeuvre, or at the crossings.
        float split = length;
        // Takes the earliest judged junction of the three lists. DefaultIfEmpty is needed because
        // Min throws on an empty sequence of ints; the -1 then fails the test below and split
        // stays at the full length.
        int judged = l.Left.Concat(l.Right).Concat(l.Light).DefaultIfEmpty(-1).Min();
        // Stage 0 leads just past the judged place's stop line; stage 1 goes on from there.
        if (l.End != "verdict" && judged > 0) split = TrafficAutopilot.Arc(route, TownMap.Node(l.Node(judged))) - StopLine + 6;
        // A negative value means the level has no such crossing; the tests below rely on real
        // distances being zero or more.
        float rail = l.Railway != null ? TrafficAutopilot.Arc(route, l.On(l.Railway)) : -1;
        float herd = l.Animals != null ? TrafficAutopilot.Arc(route, l.On(l.Animals)) : -1;

        // Which stage a stretch of the route belongs to.
        int StageAt(float arc)
        {
            if (l.End == "verdict") return 0;
            if (rail >= 0 && herd >= 0) return arc < rail ? 0 : arc < herd - 17 ? 3 : 1;
            return arc < split ? 0 : 1;
        }

        if (l.End == "verdict") Guide(c, stages[0], route, RouteAmber);
        else if (rail >= 0 && herd >= 0)
        {
            // The painted guide changes 14 before the rails, while StageAt changes at the rails
            // themselves, so a volume placed in those last 14 still belongs to stage 0.
            Guide(c, stages[0], Slice(route, 0, rail - 14), RouteAmber);
            Guide(c, stages[3], Slice(route, rail - 14, herd - 17), RouteAmber);
            Guide(c, stages[1], Slice(route, herd - 17, length), RouteAmber);
        }
        else
        {
            Guide(c, stages[0], Slice(route, 0, split), RouteAmber);
            Guide(c, stages[1], Slice(route, split, length), RouteAmber);
        }

        foreach (var k in l.Left) TurnZone(c, i, l, k, stages[0], left: true, plan);
        foreach (var k in l.Right) TurnZone(c, i, l, k, stages[0], left: false, plan);
        foreach (var k in l.Light) Light(c, l, k, level, stages[0], plan);
        if (l.Zebra != null) Zebra(c, l, l.Zebra, level, stages[0], plan);
        if (l.Railway != null) Railway(c, i, l, l.Railway, level, stages[0], plan);
        // The herd is looked up 20 before its own place, ahead of the change at herd - 17. With
        // both crossings it therefore joins the stage that leads up to it, not the one that begins
        // there.
        if (l.Animals != null) Animals(c, l, l.Animals, level, stages[StageAt(herd - 20)], plan);
        if (l.Warning != null)
        {
            var w = l.Warning;
            Volume(s, stages[StageAt(TrafficAutopilot.Arc(route, l.On(w)))], "HazardWarning", "WARNINGBOTHINDICATOR", l.On(w, TownMap.HalfRoad / 2), l.Heading(w.Street), new Vector3(TownMap.HalfRoad, 4, 6));
        }
        foreach (var cp in l.Checkpoints) Checkpoint(c, stages[StageAt(TrafficAutopilot.Arc(route, l.On(cp)))], l.On(cp, TownMap.HalfRoad / 2), l.Heading(cp.Street));
        TurnSigns(c, l, level);

        // The end of the route.
        int last = l.Nodes.Count - 2;
        var endAt = l.On(last, l.To, TownMap.OuterLane);
        var endDir = l.Heading(last);
        // One unit short of the end matters on a route without a split: with length and split both
        // 500, 499 is below the split and gives stage 0, whereas 500 would give stage 1 and hide
        // the end bay at the start.
        var endStage = stages[StageAt(length - 1)];
        // Any end other than "refuel" or "verdict" gets the plain finish bay. Each builder returns
        // its trigger volume, and the plan keeps it.
        plan.End = l.End switch
        {
            "refuel" => FuelStation(c, endStage, endAt, endDir),
            "verdict" => TestCentre(c, endStage, endAt, endDir),
            _ => FinishBay(c, endStage, endAt, endDir),
        };

        // Stage 2: after a wrong manoeuvre the examiner has the bus pull over just past it.
        if (l.FailBay is { } bay)
        {
            var bayAt = l.On(bay, TownMap.OuterLane);
            var bayDir = l.Heading(bay.Street);
            // The red route begins 20 before the junction where the bay's street starts, but not
            // before the route itself. With that junction at 200 and the bay at 260, the slice
            // runs from 180 to 244.
            float from = TrafficAutopilot.Arc(route, TownMap.Node(l.Node(bay.Street)));
            var r2 = Slice(route, Math.Max(0, from - 20), TrafficAutopilot.Arc(route, bayAt) - 16);
            // These two points lie in the outer lane, so the guide leaves the route and runs
            // straight along the kerb for its last 16 into the bay.
            r2.Add(bayAt - bayDir * 16);
            r2.Add(bayAt);
            Guide(c, stages[2], r2, RouteRed);
            var fail = Volume(s, stages[2], "FAIL", "FAIL", bayAt, bayDir, new Vector3(3.4f, 4, 12));
            BayMarker(s, fail, "FailMarker", bayAt, bayDir, RouteRed);
            var sign = Group(s, fail, "ExaminerSign");
            var right = TownMap.RightOf(bayDir);
            // The post is part of the common mesh and is always there; only the label, as a child
            // of the fail volume, comes and goes with stage 2.
            c.Props.Box(bayAt + right * 4.6f + bayDir * 6, new Vector3(0.12f, 2.6f, 0.12f), 0, new Color(60, 60, 66));
            Label(s, sign, "Text", "X  PULL OVER HERE - THE EXAMINER STOPS THE DRIVE", bayAt + right * 4.6f + bayDir * 6 + new Vector3(0, 3.2f, 0), 0.55f, new Color(255, 120, 110));
            plan.FailBay = fail;
        }
        else Group(s, stages[2], "NoWrongTurnsHere");
    }

    /// <summary>The stage's route for the minimap and the autopilot, painted on the road and signed at the kerb.</summary>
    private static void Guide(Ctx c, GameObject stage, List<Vector3> route, Color color)
    {
        // A single point or an empty slice gives no line to draw, so such a stage goes without a
        // guide.
        if (route.Count >= 2) RouteArt.Stage(c.S, stage, route, color);
    }

    private static void TurnZone(Ctx c, int level, TrafficLevelDesign l, int k, GameObject stage, bool left, LevelPlan plan)
    {
        var s = c.S;
        var t = c.T;
        var node = TownMap.Node(l.Node(k));
        // Heading(k - 1) is the direction of the leg that arrives at junction k, so k has to be at
        // least 1.
        var a = l.Heading(k - 1);
        var right = TownMap.RightOf(a);
        // The zone is 18 long and centred 9 behind the stop line, so it ends at the line and
        // begins 18 before it. Shifted by half of HalfRoad, it covers just the right-hand side of
        // the street.
        var zoneAt = node - a * (StopLine + 9) + right * (TownMap.HalfRoad / 2);
        var size = new Vector3(TownMap.HalfRoad, 4, 18);
        GameObject zone;
        if (left)
        {
            // The left zone is recognised by its TURN component and carries no tag of its own,
            // while the right zone works through its tag alone; keep that difference when changing
            // either.
            zone = Volume(s, stage, "TURN", GameObject.Untagged, zoneAt, a, size);
            // Its hint is made with the HUD, later.
            zone.AddComponent(new TURN { trafic = t });
        }
        else zone = Volume(s, stage, "rightindicator", "rightindicator", zoneAt, a, size);
        // A second, short volume lies 95 before the junction, well ahead of the zone, and names
        // the direction through its tag.
        Volume(s, stage, left ? "turnleft" : "turnRIGHT", left ? "turnleft" : "turnRIGHT", node - a * 95 + right * (TownMap.HalfRoad / 2), a, new Vector3(TownMap.HalfRoad, 4, 6));
        // A painted turn arrow in the bus's lane before the zone says the same as the hint.
        var arrowAt = node - a * (StopLine + 22) + right * TownMap.InnerLane;
        var mark = s.Create(left ? "LeftArrowMark" : "RightArrowMark", stage, arrowAt);
        mark.rotation = TownMap.Facing(a);
        var stem = TownBuilder.Part(s, mark, "Stem", Shape.Box, new Vector3(0, 0.04f, -1.2f), new Vector3(0.45f, 0.04f, 3.2f), TownBuilder.MarkWhite);
        stem.GetComponent<MeshRenderer>()!.Lit = false;
        float side = left ? -1 : 1;
        var head = TownBuilder.Part(s, mark, "Head", Shape.Box, new Vector3(side * 0.8f, 0.04f, 0.5f), new Vector3(1.8f, 0.04f, 0.45f), TownBuilder.MarkWhite);
        head.GetComponent<MeshRenderer>()!.Lit = false;
        plan.Turns.Add(new TurnPlan { Zone = zone, Left = left, Level = level });
    }

    /// <summary>A roadside board at every turn of the route, its three chevrons lit in turn.</summary>
    private static void TurnSigns(Ctx c, TrafficLevelDesign l, GameObject level)
    {
        var s = c.S;
        // The first and last nodes are left out, as a turn needs one leg coming in and one going
        // out.
        for (int k = 1; k < l.Nodes.Count - 1; k++)
        {
            int turn = l.TurnAt(k);
            if (turn == 0) continue;
            var node = TownMap.Node(l.Node(k));
            var a = l.Heading(k - 1);
            var right = TownMap.RightOf(a);
            // On the far pavement, facing the bus as it comes up to the junction.
            var at = node + a * (TownMap.HalfRoad + TownMap.Kerb + 2.2f) + right * 3.5f;
            var board = s.Create("TurnSign", level, at);
            board.rotation = TownMap.Facing(-a);
            c.Props.Box(at, new Vector3(0.15f, 2.2f, 0.15f), 0, new Color(60, 60, 66));
            var panel = TownBuilder.Part(s, board, "Board", Shape.Box, new Vector3(0, 2.9f, 0), new Vector3(3.6f, 1.4f, 0.12f), new Color(30, 60, 140));
            _ = panel;
            var arrow = board.AddComponent(new Arrow { Speed = 0.3f });
            var lamps = new GameObject[3];
            for (int n = 0; n < 3; n++)
            {
                // Seen from the bus the board's right is the bus's right; chevrons run in the turn's direction.
                float x = (n - 1) * 1.05f * -turn;
                var chev = s.Create("Chevron" + (n + 1), board, Vector3.Zero);
                // The panel is 0.12 thick, so its face is at 0.06; a bar 0.04 thick centred at
                // 0.09 starts at 0.07 and stays clear of it.
                chev.localPosition = new Vector3(x, 2.9f, 0.09f);
                foreach (float up in new[] { -1f, 1f })
                {
                    var bar = TownBuilder.Part(s, chev, "Bar", Shape.Box, new Vector3(0, up * 0.22f, 0), new Vector3(0.16f, 0.6f, 0.04f), new Color(255, 210, 60));
                    bar.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, up * turn * 0.7f);
                    var r = bar.GetComponent<MeshRenderer>()!;
                    r.Emissive = true;
                }
                // Only the first chevron is lit to begin with; the Arrow component receives the
                // three in order.
                chev.SetActive(n == 0);
                lamps[n] = chev;
            }
            arrow.Arrow1 = lamps[0]; arrow.Arrow2 = lamps[1]; arrow.Arrow3 = lamps[2];
            Label(s, board, "Text", turn < 0 ? "TURN LEFT" : "TURN RIGHT", at + new Vector3(0, 4.1f, 0), 0.6f, Color.White);
        }
    }

    private static void Checkpoint(Ctx c, GameObject stage, Vector3 at, Vector3 dir)
    {
        var s = c.S;
        var v = Volume(s, stage, "Checkpoint", GameObject.Untagged, at, dir, new Vector3(TownMap.HalfRoad, 4, 2));
        v.AddComponent(new CheckpointsNC());
        var right = TownMap.RightOf(dir);
        foreach (var (name, color) in new[] { ("Ahead", new Color(255, 190, 40)), ("Passed", new Color(70, 210, 110)) })
        {
            // Both arches stand in the same place, and just "Ahead" is active at first. The names
            // also choose the label text, so renaming one means changing the comparisons here.
            var arch = Group(s, v, name, active: name == "Ahead");
            foreach (float e in new[] { -1f, 1f })
            {
                var post = TownBuilder.Part(s, arch, "Post", Shape.Box, Vector3.Zero, new Vector3(0.3f, 4.6f, 0.3f), color);
                post.position = at + right * e * (TownMap.HalfRoad / 2 + 0.4f) + new Vector3(0, 2.3f, 0);
            }
            // The beam reaches the outer faces of the posts: each post is centred at HalfRoad / 2
            // + 0.4 and is 0.15 thick to either side, which doubled gives HalfRoad + 1.1.
            var top = TownBuilder.Part(s, arch, "Top", Shape.Box, Vector3.Zero, new Vector3(TownMap.HalfRoad + 1.1f, 0.5f, 0.3f), color);
            top.position = at + new Vector3(0, 4.6f, 0);
            top.rotation = TownMap.Facing(dir);
            top.GetComponent<MeshRenderer>()!.Emissive = true;
            Label(s, arch, "Text", name == "Ahead" ? "CHECKPOINT" : "OK - CHECKPOINT PASSED", at + new Vector3(0, 5.4f, 0), 0.5f, Color.White);
        }
    }

    private static GameObject FinishBay(Ctx c, GameObject stage, Vector3 at, Vector3 dir)
    {
        var s = c.S;
        var v = Volume(s, stage, "Complete", "Complete", at, dir, new Vector3(3.4f, 4, 12));
        BayMarker(s, v, "FinishMarker", at, dir, new Color(60, 200, 110));
        // Made inactive, so the "ROUTE COMPLETE" text stays hidden until this group is switched
        // on.
        var done = Group(s, v, "Finished", active: false);
        Label(s, done, "Text", "ROUTE COMPLETE", at + new Vector3(0, 6, 0), 1.2f, new Color(120, 240, 150));
        BayLines(c, at, dir);
        var right = TownMap.RightOf(dir);
        c.Props.Box(at + right * 4.4f + dir * 6, new Vector3(0.14f, 3f, 0.14f), 0, new Color(60, 60, 66));
        Label(s, stage, "FinishSign", "FINISH", at + right * 4.4f + dir * 6 + new Vector3(0, 3.6f, 0), 0.7f, Color.White);
        return v;
    }

    private static void BayLines(Ctx c, Vector3 at, Vector3 dir)
    {
        var right = TownMap.RightOf(dir);
        // Marks both ends and the road side of the bay and leaves the kerb side open. The end
        // lines' offset of 7 and the side line's length figure of 7 belong together, as do the two
        // figures of 1.6, so that the lines meet at the corners.
        c.Props.Flat(at + dir * 7f, dir, 0.1f, 1.6f, 0.036f, TownBuilder.MarkYellow);
        c.Props.Flat(at - dir * 7f, dir, 0.1f, 1.6f, 0.036f, TownBuilder.MarkYellow);
        c.Props.Flat(at - right * 1.6f, dir, 7f, 0.1f, 0.036f, TownBuilder.MarkYellow);
    }

    private static GameObject FuelStation(Ctx c, GameObject stage, Vector3 at, Vector3 dir)
    {
        var s = c.S;
        var mb = c.Props;
        var right = TownMap.RightOf(dir);
        // The pump's volume is only 6 long, half of the 12 used for the other bays, so the bus has
        // to stop more exactly here.
        var v = Volume(s, stage, "refuel", "refuel", at, dir, new Vector3(4, 4, 6));
        BayMarker(s, v, "PumpMarker", at, dir, new Color(255, 80, 60));
        var forecourt = at + right * 10;
        mb.Flat(forecourt, dir, 22, 7, 0.13f, new Color(196, 196, 200));
        mb.Box(forecourt + new Vector3(0, 5.2f, 0) - right * 4, new Vector3(14, 0.8f, 20), TownMap.Heading(dir), new Color(40, 140, 220), new Color(250, 250, 250));
        foreach (float e in new[] { -8f, 8f })
            mb.Box(forecourt + dir * e - right * 0.5f, new Vector3(0.4f, 5.2f, 0.4f), 0, new Color(240, 240, 240));
        mb.Box(at + right * 2.6f, new Vector3(0.9f, 1.7f, 1.4f), TownMap.Heading(dir), new Color(240, 200, 40));
        mb.Box(forecourt + right * 6, new Vector3(8, 4.5f, 16), TownMap.Heading(dir), new Color(245, 245, 240), new Color(40, 140, 220));
        // The shop drawn above is geometry only, so a separate object carries the solid collider
        // with the same size figures, its centre at 2.25, half the height of 4.5. It hangs under
        // the stage and is switched with it, while the drawn shop stays.
        s.Create("FuelShop", stage, forecourt + right * 6 + new Vector3(0, 2.25f, 0)).AddComponent(new BoxCollider { Size = new Vector3(8, 4.5f, 16) });
        Label(s, stage, "FuelSign", "FUEL - STOP AT THE PUMP", forecourt - dir * 18 + new Vector3(0, 6.5f, 0), 1.4f, new Color(255, 220, 60));
        BayLines(c, at, dir);
        return v;
    }

    private static GameObject TestCentre(Ctx c, GameObject stage, Vector3 at, Vector3 dir)
    {
        var s = c.S;
        var right = TownMap.RightOf(dir);
        var v = Volume(s, stage, "RULECHCK", "RULECHCK", at, dir, new Vector3(3.4f, 4, 12));
        BayMarker(s, v, "TestMarker", at, dir, new Color(60, 150, 240));
        BayLines(c, at, dir);
        var centre = at + right * 16;
        c.Props.Box(centre, new Vector3(14, 7, 26), TownMap.Heading(dir), new Color(236, 232, 220), new Color(60, 150, 240));
        // As with the fuel shop, the hall's collision is an object of its own under the stage; its
        // size repeats the drawn box and has to be changed with it.
        s.Create("TestCentreHall", stage, centre + new Vector3(0, 3.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(14, 7, 26) });
        Label(s, stage, "TestCentreSign", "DRIVING TEST CENTRE - PARK HERE", centre - right * 7.5f + new Vector3(0, 8, 0), 1.1f, Color.White);
        return v;
    }
}
