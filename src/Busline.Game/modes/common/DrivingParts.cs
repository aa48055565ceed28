using System.Numerics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>
/// Keeps a driving scene's package parts on the bus the player drives (vehicle input, chase
/// camera), picks which camera films (an opening's camera while it is shown) and, while an opening
/// films, hides the HUD and takes driving input away from the bus.
/// </summary>
public sealed class DrivenBusDirector : Script
{
    public LevelController game = null!;
    public ChaseCamera chase = null!;
    public Camera chaseCamera = null!;
    /// <summary>Opening cameras, most important first; the first one shown films.</summary>
    public List<Camera> openingCameras = new();
    /// <summary>The fuel bar's fill at the start of each level, where the mode has a fuel bar.</summary>
    public UiImage? fuelBar;
    public List<float> fuelByLevel = new();
    private GameObject? _followed;

    /// <summary>True while an opening's camera films instead of the chase camera.</summary>
    public bool Filming { get; private set; }

    protected override void Start()
    {
        if (fuelBar != null && LevelSelection.levelNO < fuelByLevel.Count)
            fuelBar.FillAmount = fuelByLevel[LevelSelection.levelNO];
        Sync();
    }

    protected override void LateUpdate()
    {
        Sync();
        if (game.VehicleNo < game.player.Count && game.DrivenBus is { activeInHierarchy: true } bus && bus.position.Y < fallBelow)
            Respawn(bus);
    }

    /// <summary>Height below which the driven bus has left the world and is put back on the route.</summary>
    public float fallBelow = -15f;

    /// <summary>How many times the driven bus was put back on its route.</summary>
    public int Respawns { get; private set; }

    /// <summary>Back on the shown route stage, at its point nearest to where the bus fell, facing along it; at the level's start when no stage has a route.</summary>
    public void Respawn(GameObject bus)
    {
        float fellTo = bus.position.Y;
        Vector3 at, ahead;
        var route = ShownRoute();
        if (route is { Count: >= 2 })
        {
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < route.Count; i++)
            {
                var d = route[i] - bus.position;
                d.Y = 0;
                if (d.LengthSquared() < bestD) { bestD = d.LengthSquared(); best = i; }
            }
            int next = Math.Min(best + 1, route.Count - 1);
            if (next == best) best = Math.Max(0, best - 1);
            at = route[best];
            ahead = route[next] - route[best];
        }
        else
        {
            var start = game.startpos.GetChild(LevelSelection.levelNO);
            at = start.position;
            ahead = start.forward;
        }
        ahead.Y = 0;
        var rot = ahead.LengthSquared() > 1e-4f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ahead.X, ahead.Z)) : bus.rotation;
        var pos = at + new Vector3(0, 0.6f, 0);
        bus.position = pos;
        bus.rotation = rot;
        if (bus.GetComponent<Busline.Engine.Physics.RigidBody>() is { } body)
        {
            body.Teleport(pos, rot);
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        Respawns++;
        Log.Info($"The bus fell out of the world (y {fellTo:0}); put back on the route.");
    }

    private List<Vector3>? ShownRoute()
    {
        var path = game.path;
        if (path == null) return null;
        for (int i = path.ChildCount - 1; i >= 0; i--)
            if (path.GetChild(i) is { activeSelf: true } stage && stage.GetComponent<RouteGuide>() is { route.Count: >= 2 } guide)
                return guide.route;
        return null;
    }

    private void Sync()
    {
        Camera film = chaseCamera;
        foreach (var c in openingCameras)
            if (c.gameObject.activeInHierarchy) { film = c; break; }
        Filming = film != chaseCamera;
        gameObject.Scene.MainCamera = film;

        var driven = game.VehicleNo < game.player.Count ? game.DrivenBus : null;
        foreach (var bus in game.player)
            if (bus.GetComponent<VehicleController>() is { } v)
            {
                v.IsDriven = bus == driven;
                v.InputMuted = Filming;
            }
        if (driven != null && driven != _followed && driven.activeInHierarchy)
        {
            _followed = driven;
            chase.Follow(driven);
        }
        // The driving HUD steps aside while an opening films (it stays shown for the level's routines).
        if (game.mainui.GetComponent<UiGroup>() is { } hud)
        {
            hud.alpha = Filming ? 0 : 1;
            hud.BlocksPointer = !Filming;
        }
    }
}

/// <summary>A route stage's guide: while the stage is shown the minimap draws its route.</summary>
public sealed class RouteGuide : Script
{
    public Minimap map = null!;
    /// <summary>The route's points in world space, heights included.</summary>
    public List<Vector3> route = new();

    protected override void OnEnable() => map.SetPath(route);
}

/// <summary>Keeps its object on the driven bus (the distance readout measures from there).</summary>
public sealed class FollowDrivenBus : Script
{
    public LevelController game = null!;
    /// <summary>Where on the bus, in the bus's own axes.</summary>
    public Vector3 offset;
    private readonly List<MeshRenderer> _renderers = new();

    protected override void Start()
    {
        foreach (var o in gameObject.SelfAndDescendants())
            if (o.GetComponent<MeshRenderer>() is { } r) _renderers.Add(r);
    }

    protected override void LateUpdate()
    {
        if (game.VehicleNo >= game.player.Count) return;
        var bus = game.DrivenBus;
        gameObject.position = bus.TransformPoint(offset);
        // Nothing of it shows while the bus itself is off the road.
        bool shown = bus.activeInHierarchy;
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Visible = shown;
    }
}

/// <summary>What the driving HUD's own buttons do beyond the controller's routines: indicators, camera, gear, start.</summary>
public sealed class HudActions : Script
{
    public LevelController game = null!;
    public ChaseCamera chase = null!;

    private VehicleController Bus => game.DrivenBus.GetComponent<VehicleController>()!;

    public void indicatorLeft() => Bus.Indicator = Bus.Indicator == IndicatorState.Left ? IndicatorState.Off : IndicatorState.Left;
    public void indicatorRight() => Bus.Indicator = Bus.Indicator == IndicatorState.Right ? IndicatorState.Off : IndicatorState.Right;
    public void hazard() => Bus.Indicator = Bus.Indicator == IndicatorState.Both ? IndicatorState.Off : IndicatorState.Both;
    public void cameraView() => chase.Mode = chase.Mode == CameraMode.ThirdPerson ? CameraMode.FirstPerson : CameraMode.ThirdPerson;
    public void gear() => Bus.GearControl?.Toggle();
    public void startPressed() => game.StartButton?.SetActive(false);
}
