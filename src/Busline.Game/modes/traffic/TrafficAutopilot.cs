using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>
/// Drives a traffic-rule level as a careful learner would: signals before every turn, stops at
/// the line while a light is not GO, gives way at the zebra crossing, waits at the animal and the
/// level crossings until the route goes on, and parks in the end volume; presses the panels'
/// buttons. Given a rule to break (left-turn, right-turn, traffic-light) it breaks that one.
/// </summary>
public sealed class TrafficAutopilot : LevelAutopilot
{
    public Trafficrulemode trafic = null!;
    public TrafficPlan plan = null!;
    /// <summary>left-turn, right-turn or traffic-light; null or empty to break nothing.</summary>
    public string? mistake;

    public const string LeftTurnMistake = "left-turn", RightTurnMistake = "right-turn", LightMistake = "traffic-light";
    public static readonly string[] Mistakes = { LeftTurnMistake, RightTurnMistake, LightMistake };

    /// <summary>From the bus's origin to its front bumper (with a little room), for stopping with the front at a line.</summary>
    private float HalfBus => (trafic.DrivenBus.GetComponent<BoxCollider>()?.Size.Z ?? 12f) / 2 + 0.4f;

    private LevelPlan? _plan;
    private readonly List<(HoldPlan Hold, float Arc)> _holds = new();
    private readonly HashSet<HoldPlan> _done = new();
    private HoldPlan? _heading;
    private GameObject? _target;
    private bool _indicating;
    // Filled again for every stretch, so planning one allocates nothing once the level has begun.
    private readonly List<Vector3> _slice = new();

    public override LevelController Controller => trafic;

    protected override void CollectButtons(List<GameObject> into)
    {
        var t = trafic;
        if (t.panel.Count > 1) into.Add(t.panel[1].Find("NextButton")!);
        into.Add(t.fuelpp.Find("RefuelButton")!);
        if (t.panel.Count > 0) into.Add(t.panel[0].Find("ResumeButton")!);
        into.Add(t.startButton);
        foreach (var card in t.inst) into.Add(card.Find("GotIt")!);
    }

    // The base drives nothing here: the routes are driven hold by hold below.
    protected override (GameObject? Stage, GameObject? Target) CurrentTarget() => (null, null);

    protected override bool MayDrive
    {
        get
        {
            if (trafic.startButton.activeInHierarchy) return false;
            foreach (var card in trafic.inst)
                if (card.activeInHierarchy) return false;
            return true;
        }
    }

    protected override void Start()
    {
        base.Start();
        _slice.EnsureCapacity(Autopilot.RoomForPoints);
        int level = LevelSelection.levelNO;
        if (level < 0 || level >= plan.levels.Count) return;
        _plan = plan.levels[level];
        float half = trafic.player.Count > 0 ? HalfBus : 6.4f;
        foreach (var h in _plan.Holds) _holds.Add((h, Arc(_plan.Route, h.StopAt) - half));
        _holds.Sort((a, b) => a.Arc.CompareTo(b.Arc));
    }

    protected override void Update()
    {
        base.Update();
        if (!Engine.AutopilotRequested || _plan == null || !MayDrive) return;
        if (trafic.VehicleNo >= trafic.player.Count) return;
        var bus = trafic.DrivenBus;
        if (!bus.activeInHierarchy || bus.GetComponent<RigidBody>() is not { isKinematic: false }) return;
        var pilot = Autopilot.For(bus);
        pilot.UseIndicators = false;
        float here = Arc(_plan.Route, bus.position);
        Signal(bus, here);

        // After a wrong manoeuvre the route leads to the examiner's bay.
        if (_plan.FailBay is { } bay && trafic.path.ChildCount > 2 && trafic.path.GetChild(2).activeInHierarchy && Live(bay))
        {
            if (_target != bay)
            {
                var guide = trafic.path.GetChild(2).GetComponent<RouteGuide>();
                if (guide != null) Ahead(guide.route, bus, _slice);
                else { _slice.Clear(); _slice.Add(bay.position); }
                pilot.Drive(Stretch(_slice), bay.GetComponent<BoxCollider>());
                _target = bay;
                _heading = null;
                SetState("pull over at the examiner's bay");
            }
            return;
        }

        // The next place the bus may have to stand.
        (HoldPlan Hold, float Arc) next = default;
        foreach (var h in _holds)
            if (!_done.Contains(h.Hold) && h.Arc > here - 8f) { next = h; break; }
        if (next.Hold != null && next.Arc - here < 60f && MayPass(next.Hold, next.Arc - here, bus)) { _done.Add(next.Hold); next = default; }
        if (next.Hold != null)
        {
            // Standing at the hold: arrived, or held back short of it (the level crossing's drag).
            float speedNow = bus.GetComponent<RigidBody>()!.velocity.Length();
            bool standing = _heading == next.Hold && next.Arc - here < 4f && (pilot.Arrived || speedNow < 0.3f);
            if (standing)
            {
                if (Clear(next.Hold)) { _done.Add(next.Hold); _heading = null; _target = null; }
                else
                {
                    SetState(WaitFor[Why(next.Hold)]);
                    return;
                }
            }
            else if (_heading != next.Hold)
            {
                pilot.Drive(Stretch(Slice(_plan.Route, here, next.Arc, _slice)));
                _heading = next.Hold;
                _target = null;
                SetState(DriveTo[Why(next.Hold)]);
                return;
            }
            else return;
        }

        // On to the end volume; until its stage shows, as far as the shown stages lead.
        var end = _plan.End;
        if (end == null) return;
        if (!Live(end))
        {
            GameObject? furthest = null;
            float limit = 0;
            for (int k = 0; k < trafic.path.ChildCount; k++)
            {
                var stage = trafic.path.GetChild(k);
                if (!stage.activeInHierarchy || stage.GetComponent<RouteGuide>() is not { route.Count: > 1 } guide) continue;
                float at = Arc(_plan.Route, guide.route[^1]);
                if (at > limit) { limit = at; furthest = stage; }
            }
            // A little past the stage's end, so that a long bus is surely out of the judged volume.
            limit += 12;
            if (furthest == null || _target == furthest || limit <= here + 1) return;
            pilot.Drive(Stretch(Slice(_plan.Route, here, limit, _slice)));
            _target = furthest;
            _heading = null;
            SetState("follow the arrows");
            return;
        }
        if (_target == end && (pilot.Active || pilot.Arrived)) return;
        pilot.Drive(Stretch(Slice(_plan.Route, here, float.MaxValue, _slice)), end.GetComponent<BoxCollider>());
        _target = end;
        _heading = null;
        SetState("drive to ", end);
    }

    /// <summary>Whether the bus can drive through without stopping (a light at GO for long enough, a clear crossing).</summary>
    private bool MayPass(HoldPlan h, float distance, GameObject bus)
    {
        float speed = MathF.Max(2f, bus.GetComponent<RigidBody>()!.velocity.Length());
        if (h.Light is { } light)
        {
            if (mistake == LightMistake) return false;
            // Time to reach the line and clear the light's volume, with a margin.
            double need = (distance + 2 * HalfBus + 2) / speed + 2;
            return light.Go && light.PhaseSecondsLeft > need;
        }
        return false;
    }

    /// <summary>Whether the bus, standing at a hold, may go on.</summary>
    private bool Clear(HoldPlan h)
    {
        if (h.Light is { } light)
        {
            // On purpose: drive off on red (the stop lamp), never on amber.
            if (mistake == LightMistake) return !light.Go && !light.Waiting && light.PhaseSecondsLeft > 3.5;
            // From a standstill the bus needs a few seconds to clear the light's volume.
            return light.Go && light.PhaseSecondsLeft > 5;
        }
        // Go once the people are across, or when they stay on the kerb to let the bus by.
        if (h.Zebra is { } zebra) return !zebra.Occupied && (zebra.PauseLeft > 2.5f || zebra.PauseLeft < -3f);
        if (h.WaitForStage >= 0) return trafic.path.ChildCount > h.WaitForStage && trafic.path.GetChild(h.WaitForStage).activeInHierarchy;
        return true;
    }

    private static readonly string[] Holds = { "the traffic light", "the zebra crossing", "the level crossing", "the animal crossing" };
    private static readonly string[] DriveTo = Array.ConvertAll(Holds, h => "drive to " + h);
    private static readonly string[] WaitFor = Array.ConvertAll(Holds, h => "wait: " + h);

    /// <summary>What the bus may have to stand for at a hold, as an index into <see cref="Holds"/>.</summary>
    private static int Why(HoldPlan h) => h.Light != null ? 0 : h.Zebra != null ? 1 : h.WaitForStage == 3 ? 2 : 3;

    /// <summary>Indicators: on before every turn of the route, off once it is behind; the rule to break is left unsignalled.</summary>
    private void Signal(GameObject bus, float here)
    {
        var v = bus.GetComponent<VehicleController>();
        if (v == null || _plan == null) return;
        float turn = 0;
        var route = _plan.Route;
        // The route 5 m apart from 5 m behind to 70 m ahead; each run of points found in one walk.
        Span<float> at = stackalloc float[SignalSteps + 1];
        Span<float> atTen = stackalloc float[SignalSteps];
        int steps = 0;
        for (float s = here - 5; s < here + 60 && steps < SignalSteps; s += 5)
        {
            at[steps] = s;
            atTen[steps++] = s + 10;
        }
        if (steps > 0) at[steps] = at[steps - 1] + 5;
        Span<Vector3> p = stackalloc Vector3[SignalSteps + 1];
        Span<Vector3> pTen = stackalloc Vector3[SignalSteps];
        PointsAt(route, at[..(steps + 1)], p);
        PointsAt(route, atTen[..steps], pTen);
        for (int i = 0; i < steps; i++)
        {
            var a = p[i + 1] - p[i];
            var b = pTen[i] - p[i + 1];
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            turn += SignedTurn(a, b);
        }
        var want = turn > 40 ? IndicatorState.Right : turn < -40 ? IndicatorState.Left : IndicatorState.Off;
        if (want == IndicatorState.Left && mistake == LeftTurnMistake && JudgedAhead(here, left: true)) want = IndicatorState.Off;
        if (want == IndicatorState.Right && mistake == RightTurnMistake && JudgedAhead(here, left: false)) want = IndicatorState.Off;
        if (want != IndicatorState.Off) { if (v.Indicator != want) v.Indicator = want; _indicating = true; }
        else if (_indicating) { v.Indicator = IndicatorState.Off; _indicating = false; }
    }

    /// <summary>A judged zone of that side still waiting for the bus within the next 90 m.</summary>
    private bool JudgedAhead(float here, bool left)
    {
        foreach (var turn in _plan!.Turns)
        {
            if (turn.Left != left) continue;
            float d = Arc(_plan.Route, turn.Zone.position) - here;
            if (d > -20 && d < 90) return true;
        }
        return false;
    }

    private static bool Live(GameObject volume) =>
        volume.activeInHierarchy && volume.GetComponent<BoxCollider>() is { enabled: true };

    private static List<Vector3> Ahead(List<Vector3> route, GameObject bus, List<Vector3> into)
    {
        float at = Arc(route, bus.position);
        return Slice(route, at + 2, float.MaxValue, into);
    }

    /// <summary>Cruising all the way: the vehicle package brakes for the bends and the stop at the end by itself.</summary>
    /// <summary>(The package takes the speed of the next point, so long straights are cut into 15 m pieces.)</summary>
    protected override void Waypoints(List<Vector3> route, List<Waypoint> list)
    {
        list.Clear();
        for (int k = 0; k < route.Count; k++)
        {
            if (k > 0)
            {
                var a = route[k - 1]; var b = route[k];
                int pieces = (int)(Vector3.Distance(a, b) / 15f);
                for (int n = 1; n < pieces; n++) list.Add(new Waypoint(Vector3.Lerp(a, b, n / (float)pieces), cruiseKmh));
            }
            list.Add(new Waypoint(route[k], k == route.Count - 1 ? 10f : cruiseKmh));
        }
    }

    // ---- route geometry ----------------------------------------------------------------------

    private static float SignedTurn(Vector3 a, Vector3 b)
    {
        float ha = MathF.Atan2(a.X, a.Z), hb = MathF.Atan2(b.X, b.Z);
        float d = (hb - ha) * 180f / MathF.PI;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }

    /// <summary>Distance along the route of the point nearest to <paramref name="p"/>.</summary>
    public static float Arc(List<Vector3> route, Vector3 p)
    {
        float best = float.MaxValue, at = 0, walked = 0;
        for (int k = 1; k < route.Count; k++)
        {
            var a = route[k - 1]; var ab = route[k] - a; ab.Y = 0;
            float len2 = ab.LengthSquared();
            float len = MathF.Sqrt(len2);
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
            var q = a + ab * t;
            float d = (new Vector2(q.X, q.Z) - new Vector2(p.X, p.Z)).Length();
            if (d < best) { best = d; at = walked + t * len; }
            walked += len;
        }
        return at;
    }

    private const int SignalSteps = 16;

    /// <summary><see cref="PointAt"/> for each of the rising distances <paramref name="s"/>, in one walk along the route.</summary>
    private static void PointsAt(List<Vector3> route, ReadOnlySpan<float> s, Span<Vector3> into)
    {
        int i = 0;
        while (i < s.Length && s[i] <= 0) into[i++] = route[0];
        float walked = 0;
        for (int k = 1; k < route.Count && i < s.Length; k++)
        {
            float len = Vector3.Distance(route[k - 1], route[k]);
            while (i < s.Length && walked + len >= s[i] && len > 1e-4f)
            {
                into[i] = Vector3.Lerp(route[k - 1], route[k], (s[i] - walked) / len);
                i++;
            }
            walked += len;
        }
        while (i < s.Length) into[i++] = route[^1];
    }

    private static Vector3 PointAt(List<Vector3> route, float s)
    {
        float walked = 0;
        if (s <= 0) return route[0];
        for (int k = 1; k < route.Count; k++)
        {
            float len = Vector3.Distance(route[k - 1], route[k]);
            if (walked + len >= s && len > 1e-4f) return Vector3.Lerp(route[k - 1], route[k], (s - walked) / len);
            walked += len;
        }
        return route[^1];
    }

    /// <summary>The route from arc <paramref name="from"/> to <paramref name="to"/>, into <paramref name="pts"/> (emptied first).</summary>
    private static List<Vector3> Slice(List<Vector3> route, float from, float to, List<Vector3> pts)
    {
        pts.Clear();
        pts.Add(PointAt(route, from));
        float walked = 0;
        for (int k = 1; k < route.Count; k++)
        {
            walked += Vector3.Distance(route[k - 1], route[k]);
            if (walked > from + 0.5f && walked < to) pts.Add(route[k]);
            if (walked >= to) break;
        }
        if (to < float.MaxValue) pts.Add(PointAt(route, to));
        return pts;
    }
}
