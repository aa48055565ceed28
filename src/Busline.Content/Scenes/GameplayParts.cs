using System.Numerics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Tweens;
using Busline.Engine.Ui;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Scenes;

/// <summary>
/// Keeps the career scene's package parts pointed at the bus the player drives (vehicle input,
/// chase camera), picks which camera films (an opening's camera while it is shown), and fills
/// the tank as the level asks.
/// </summary>
public sealed class CareerDirector : Script
{
    public Gameplay game = null!;
    public ChaseCamera chase = null!;
    public Camera chaseCamera = null!;
    /// <summary>Opening cameras, most important first; the first one shown films.</summary>
    public List<Camera> openingCameras = new();
    public List<float> fuelByLevel = new();
    private GameObject? _followed;

    protected override void Start()
    {
        if (LevelSelection.levelNO < fuelByLevel.Count)
            game.healthBarImage.FillAmount = fuelByLevel[LevelSelection.levelNO];
        Sync();
    }

    protected override void LateUpdate() => Sync();

    private void Sync()
    {
        var driven = game.VehicleNo < game.player.Count ? game.DrivenBus : null;
        foreach (var bus in game.player)
            if (bus.GetComponent<VehicleController>() is { } v) v.IsDriven = bus == driven;
        if (driven != null && driven != _followed && driven.activeInHierarchy)
        {
            _followed = driven;
            chase.Follow(driven);
        }
        Camera film = chaseCamera;
        foreach (var c in openingCameras)
            if (c.gameObject.activeInHierarchy) { film = c; break; }
        gameObject.Scene.MainCamera = film;
        // The driving HUD steps aside while an opening films (it stays shown for the level's routines).
        if (game.mainui.GetComponent<UiGroup>() is { } hud)
        {
            bool cinema = film != chaseCamera;
            hud.alpha = cinema ? 0 : 1;
            hud.BlocksPointer = !cinema;
        }
    }
}

/// <summary>A route stage's guide: while the stage is shown the minimap draws its route.</summary>
public sealed class RouteGuide : Script
{
    public Minimap map = null!;
    public List<Vector3> route = new();

    protected override void OnEnable() => map.SetPath(route);
}

/// <summary>Keeps its object on the driven bus (the distance readout measures from there).</summary>
public sealed class FollowDrivenBus : Script
{
    public Gameplay game = null!;
    /// <summary>Where on the bus, in the bus's own axes.</summary>
    public Vector3 offset;

    protected override void LateUpdate()
    {
        if (game.VehicleNo >= game.player.Count) return;
        var bus = game.DrivenBus;
        gameObject.position = bus.TransformPoint(offset);
        // Nothing of it shows while the bus itself is off the road.
        foreach (var r in gameObject.SelfAndDescendants().Select(o => o.GetComponent<Busline.Engine.Rendering.MeshRenderer>()))
            if (r != null) r.Visible = bus.activeInHierarchy;
    }
}

/// <summary>A full-screen picture that fades out by itself once shown.</summary>
public sealed class FadeAway : Script
{
    public float seconds = 2.5f;
    /// <summary>Seconds fully shown before the fade begins.</summary>
    public float hold;

    protected override void OnEnable()
    {
        var g = gameObject.GetComponent<UiGroup>()!;
        g.alpha = 1;
        if (hold > 0) Invoke(Fade, hold, nameof(Fade));
        else Fade();
    }

    private void Fade()
    {
        var g = gameObject.GetComponent<UiGroup>()!;
        Engine.Tweens.Fade(g, 0, seconds).SetEase(Ease.Linear).OnComplete(() => gameObject.SetActive(false));
    }
}

/// <summary>An opening camera that glides along a rail, looking at points that move with it.</summary>
public sealed class CameraRail : Script
{
    public List<Vector3> positions = new();
    public List<Vector3> targets = new();
    public float seconds = 10f;
    private float _t;

    protected override void OnEnable() { _t = 0; Apply(); }

    protected override void Update()
    {
        _t += deltaTime;
        Apply();
    }

    private void Apply()
    {
        if (positions.Count == 0) return;
        float u = Math.Clamp(_t / Math.Max(0.01f, seconds), 0, 1) * (positions.Count - 1);
        int i = Math.Min((int)u, positions.Count - 2 < 0 ? 0 : positions.Count - 2);
        float f = positions.Count == 1 ? 0 : u - i;
        var p = positions.Count == 1 ? positions[0] : Vector3.Lerp(positions[i], positions[i + 1], f);
        var t = targets.Count == 1 ? targets[0] : Vector3.Lerp(targets[Math.Min(i, targets.Count - 1)], targets[Math.Min(i + 1, targets.Count - 1)], f);
        gameObject.position = p;
        var fwd = t - p;
        if (fwd.LengthSquared() > 1e-4f) gameObject.rotation = ChaseCamera.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY);
    }
}

/// <summary>What the HUD's own buttons do beyond the controller's routines: indicators, camera, cards.</summary>
public sealed class CareerHudActions : Script
{
    public Gameplay game = null!;
    public ChaseCamera chase = null!;

    private VehicleController Bus => game.DrivenBus.GetComponent<VehicleController>()!;

    public void indicatorLeft() => Bus.Indicator = Bus.Indicator == IndicatorState.Left ? IndicatorState.Off : IndicatorState.Left;
    public void indicatorRight() => Bus.Indicator = Bus.Indicator == IndicatorState.Right ? IndicatorState.Off : IndicatorState.Right;
    public void hazard() => Bus.Indicator = Bus.Indicator == IndicatorState.Both ? IndicatorState.Off : IndicatorState.Both;
    public void cameraView() => chase.Mode = chase.Mode == CameraMode.ThirdPerson ? CameraMode.FirstPerson : CameraMode.ThirdPerson;
    public void gear() => Bus.GearControl?.Toggle();
    public void startPressed() => game.startbtn.SetActive(false);
}

/// <summary>Hides one object when its button is pressed (closing a card or a notice).</summary>
public sealed class CloseCard : Script
{
    public GameObject card = null!;
    public void close() => card.SetActive(false);
}

/// <summary>Presses a visible HUD button when its desktop key goes down.</summary>
public sealed class HudHotkeys : Script
{
    public List<UiButton> buttons = new();

    protected override void Update()
    {
        foreach (var b in buttons)
        {
            if (b.Hotkey == null || !b.gameObject.activeInHierarchy) continue;
            foreach (var key in b.Hotkey.Split('/'))
                if (Engine.Input.GetKeyDown(key.Trim())) { b.Click(); goto next; }
            next:;
        }
    }
}

/// <summary>The dashboard the "dashboardup"/"dashboarddown" flags slide into view and away.</summary>
public sealed class DashboardSlide : Script
{
    public Busline.Engine.Animation.Animator flags = null!;
    public UiRect panel = null!;
    public float shownY = -16, hiddenY = 260;

    protected override void Update()
    {
        float target = flags.GetBool("dashboardup") ? shownY : hiddenY;
        var p = panel.Position;
        panel.Position = new Vector2(p.X, p.Y + (target - p.Y) * Math.Min(1, 8 * deltaTime));
    }
}

/// <summary>Moves the vehicle package's horn button under the career HUD's horn holder.</summary>
public sealed class HornHolder : Script
{
    public ControlSchemes schemes = null!;

    protected override void Start()
    {
        var horn = schemes.HornButton?.gameObject;
        if (horn != null) horn.SetParent(gameObject);
    }
}
