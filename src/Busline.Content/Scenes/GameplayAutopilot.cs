using System.Numerics;
using Busline.Engine.Input;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Scenes;

/// <summary>
/// Plays a career level as a player would when the host asks for the autopilot: presses skip,
/// start and the card buttons, drives each shown route stage into its stop or the pump, presses
/// refuel and next. Buttons are pressed by clicks at their rectangles, as a pointer would.
/// </summary>
public sealed class GameplayAutopilot : Script
{
    public Gameplay game = null!;
    public List<GameObject> pickVolumes = new(), dropVolumes = new(), pumps = new();
    public float cruiseKmh = 48f;
    private GameObject? _driving;
    private long _lastClick = -1000;
    private readonly Dictionary<GameObject, long> _clicked = new();
    private readonly Dictionary<GameObject, long> _seen = new();
    /// <summary>Ticks a button must have been in view before it is pressed, as a player reads it first.</summary>
    public int readTicks = 45;

    public string State { get; private set; } = "idle";

    protected override void Update()
    {
        if (!Engine.AutopilotRequested) return;
        if (PressWhenShown()) return;
        Drive();
    }

    private bool PressWhenShown()
    {
        if (Engine.Clock.Tick - _lastClick < 20) return false;
        var g = game;
        // In order of what a player would reach for first.
        var candidates = new List<GameObject>();
        if (g.panel.Count > 1) candidates.Add(g.panel[1].Find("NextButton")!);
        candidates.Add(g.fuelpp.Find("RefuelButton")!);
        if (g.panel.Count > 0 && g.panel[0].activeInHierarchy) candidates.Add(g.panel[0].Find("ResumeButton")!);
        candidates.Add(g.skipbtnlvl);
        candidates.Add(g.startbtn);
        foreach (var card in g.ins) candidates.Add(card.Find("GotIt")!);
        candidates.Add(g.fuelempt.Find("CloseFuelNotice")!);
        foreach (var b in candidates)
        {
            if (b == null || !b.activeInHierarchy || b.GetComponent<UiButton>() is not { interactable: true }) { if (b != null) _seen.Remove(b); continue; }
            if (!_seen.TryGetValue(b, out long since)) _seen[b] = since = Engine.Clock.Tick;
            if (Engine.Clock.Tick - since < readTicks) continue;
            // A button pressed once is not pressed again for a while (its effect may take time).
            if (_clicked.TryGetValue(b, out long t) && Engine.Clock.Tick - t < 150) continue;
            var r = Engine.Ui.RectOf(b);
            var p = r.Center;
            Engine.Input.Enqueue(new InputEvent(Engine.Clock.Tick + 1, InputEventKind.Click, X: p.X, Y: p.Y));
            _clicked[b] = Engine.Clock.Tick;
            _lastClick = Engine.Clock.Tick;
            State = "press " + b.name;
            return true;
        }
        return false;
    }

    private void Drive()
    {
        var g = game;
        if (g.startbtn.activeInHierarchy || g.skipbtnlvl.activeInHierarchy) return;
        int level = LevelSelection.levelNO;
        if (g.VehicleNo >= g.player.Count) return;
        var bus = g.DrivenBus;
        if (!bus.activeInHierarchy) return;
        var body = bus.GetComponent<RigidBody>();
        if (body == null || body.isKinematic) return;
        var path = g.path;
        if (path == null || path.ChildCount < 2) return;
        GameObject? target = null;
        GameObject? stage = null;
        if (path.ChildCount > 2 && path.GetChild(2).activeInHierarchy && level < dropVolumes.Count + 1)
        {
            stage = path.GetChild(2);
            target = Volume(stage, "Droppasnger");
        }
        else if (path.GetChild(1).activeInHierarchy)
        {
            stage = path.GetChild(1);
            target = Volume(stage, "pickpasnger") ?? Volume(stage, "refuel");
        }
        if (target == null || stage == null) return;
        var trigger = target.GetComponent<BoxCollider>()!;
        if (!trigger.enabled) return;
        if (_driving == target && bus.GetComponent<Autopilot>() is { Active: true }) return;
        if (_driving == target && bus.GetComponent<Autopilot>() is { Arrived: true }) return;
        var guide = stage.GetComponent<RouteGuide>();
        if (guide == null) return;
        var pilot = Autopilot.For(bus);
        var waypoints = new List<Waypoint>();
        for (int k = 0; k < guide.route.Count; k++)
        {
            bool last = k == guide.route.Count - 1;
            waypoints.Add(new Waypoint(guide.route[k], last ? 12f : k >= guide.route.Count - 3 ? 22f : cruiseKmh));
        }
        // Start from the nearest point ahead, not from the stage's beginning.
        int nearest = 0;
        float best = float.MaxValue;
        for (int k = 0; k < waypoints.Count; k++)
        {
            float d = Vector3.Distance(waypoints[k].Position, bus.position);
            if (d < best) { best = d; nearest = k; }
        }
        if (nearest + 1 < waypoints.Count && Vector3.Dot(waypoints[nearest].Position - bus.position, bus.forward) < 0) nearest++;
        pilot.Drive(waypoints.Skip(nearest).ToList(), trigger);
        _driving = target;
        State = "drive to " + target.name;
    }

    private static GameObject? Volume(GameObject stage, string tag)
    {
        foreach (var o in stage.SelfAndDescendants())
            if (o.tag == tag) return o;
        return null;
    }
}
