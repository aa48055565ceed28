using System.Numerics;
using Busline.Engine.Input;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>
/// Plays a level as a player would when the host asks for the autopilot: presses the level's
/// buttons as they appear (after reading them for a moment), and drives each shown route stage
/// into its target volume through the vehicle package's autopilot, by steering and throttle.
/// A mode says which buttons, in what order, and which volume each stage leads to.
/// </summary>
public abstract class LevelAutopilot : Script
{
    public float cruiseKmh = 48f;
    /// <summary>Ticks a button must have been in view before it is pressed, as a player reads it first.</summary>
    public int readTicks = 45;
    private GameObject? _driving;
    private long _lastClick = -1000;
    private readonly Dictionary<GameObject, long> _clicked = new();
    private readonly Dictionary<GameObject, long> _seen = new();
    private readonly List<GameObject> _buttons = new();
    // Filled again for every stretch: planning one allocates nothing once the level has begun.
    private readonly List<Waypoint> _stretch = new();
    private string _state = "idle";
    private GameObject? _stateOf;

    /// <summary>What the autopilot is doing, for anyone watching a run: made when read, not at every change.</summary>
    public string State => _stateOf == null ? _state : _state + _stateOf.name;

    /// <summary>Say what the autopilot is doing: <paramref name="what"/>, then the object's name if given.</summary>
    protected void SetState(string what, GameObject? of = null) { _state = what; _stateOf = of; }

    public abstract LevelController Controller { get; }

    /// <summary>The buttons to press when they show, in the order a player would reach for them. Collected once.</summary>
    protected abstract void CollectButtons(List<GameObject> into);

    /// <summary>The trigger volume the shown route stage leads to, and that stage, or nulls when there is nothing to drive to.</summary>
    protected abstract (GameObject? Stage, GameObject? Target) CurrentTarget();

    /// <summary>False while the level waits for a button (start, skip) before the bus may move.</summary>
    protected virtual bool MayDrive => true;

    protected override void Start()
    {
        var found = new List<GameObject>();
        CollectButtons(found);
        foreach (var b in found) if (b != null) _buttons.Add(b);
        _stretch.EnsureCapacity(Autopilot.RoomForPoints);
        // The bus's own autopilot is made now, behind the level's start, rather than at its first stretch.
        var g = Controller;
        if (Engine.AutopilotRequested && g.VehicleNo >= 0 && g.VehicleNo < g.player.Count) Autopilot.For(g.DrivenBus);
    }

    protected override void Update()
    {
        if (!Engine.AutopilotRequested) return;
        if (PressWhenShown()) return;
        Drive();
    }

    private bool PressWhenShown()
    {
        long now = Engine.Clock.Tick;
        if (now - _lastClick < 20) return false;
        foreach (var b in _buttons)
        {
            if (!b.activeInHierarchy || b.GetComponent<UiButton>() is not { interactable: true }) { _seen.Remove(b); continue; }
            if (!_seen.TryGetValue(b, out long since)) _seen[b] = since = now;
            if (now - since < readTicks) continue;
            // A button pressed once is not pressed again for a while (its effect may take time).
            if (_clicked.TryGetValue(b, out long t) && now - t < 150) continue;
            var p = Engine.Ui.RectOf(b).Center;
            Engine.Input.Enqueue(new InputEvent(now + 1, InputEventKind.Click, X: p.X, Y: p.Y));
            _clicked[b] = now;
            _lastClick = now;
            SetState("press ", b);
            return true;
        }
        return false;
    }

    private void Drive()
    {
        var g = Controller;
        if (!MayDrive || g.VehicleNo >= g.player.Count) return;
        var bus = g.DrivenBus;
        if (!bus.activeInHierarchy) return;
        var body = bus.GetComponent<RigidBody>();
        if (body == null || body.isKinematic) return;
        var (stage, target) = CurrentTarget();
        if (target == null || stage == null) return;
        var trigger = target.GetComponent<BoxCollider>();
        if (trigger == null || !trigger.enabled) return;
        var current = bus.GetComponent<Autopilot>();
        if (_driving == target && current is { Active: true } or { Arrived: true }) return;
        var guide = stage.GetComponent<RouteGuide>();
        if (guide == null) return;
        var waypoints = Stretch(guide.route);
        // Start from the nearest point ahead, not from the stage's beginning.
        int nearest = 0;
        float best = float.MaxValue;
        for (int k = 0; k < waypoints.Count; k++)
        {
            float d = Vector3.Distance(waypoints[k].Position, bus.position);
            if (d < best) { best = d; nearest = k; }
        }
        if (nearest + 1 < waypoints.Count && Vector3.Dot(waypoints[nearest].Position - bus.position, bus.forward) < 0) nearest++;
        waypoints.RemoveRange(0, nearest);
        Autopilot.For(bus).Drive(waypoints, trigger);
        _driving = target;
        SetState("drive to ", target);
    }

    /// <summary>The route as waypoints, into <paramref name="waypoints"/> (emptied first): cruising, slowing over the last three points into the stop.</summary>
    protected virtual void Waypoints(List<Vector3> route, List<Waypoint> waypoints)
    {
        waypoints.Clear();
        for (int k = 0; k < route.Count; k++)
        {
            bool last = k == route.Count - 1;
            waypoints.Add(new Waypoint(route[k], last ? 12f : k >= route.Count - 3 ? 22f : cruiseKmh));
        }
    }

    /// <summary>The route as waypoints (see <see cref="Waypoints"/>), in a list kept for the level and filled again at each call.</summary>
    protected List<Waypoint> Stretch(List<Vector3> route)
    {
        Waypoints(route, _stretch);
        return _stretch;
    }

    private readonly Dictionary<(GameObject, string), GameObject?> _volumes = new();

    /// <summary>The first object under <paramref name="stage"/> (itself included) tagged <paramref name="tag"/>; looked up once, as stages keep their volumes.</summary>
    protected GameObject? Volume(GameObject stage, string tag)
    {
        if (_volumes.TryGetValue((stage, tag), out var known)) return known;
        GameObject? found = null;
        foreach (var o in stage.SelfAndDescendants())
            if (o.tag == tag) { found = o; break; }
        _volumes[(stage, tag)] = found;
        return found;
    }
}
