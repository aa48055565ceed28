using Busline.Engine.Input;
using System.Numerics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;

namespace Busline.Vehicles;

/// <summary>
/// The on-screen driving controls. Steering-wheel scheme: a wheel at the bottom left, turned by
/// dragging the pointer round it, springing back when let go. Touch-button scheme: left and right
/// buttons instead. Both show the accelerator and brake pedals, a horn and the gear lever.
/// Put it on an object under a UI canvas; it builds its controls when it wakes.
/// </summary>
public partial class ControlSchemes
{
    private const float WheelLockDeg = 270f;
    private GameObject? _wheelGroup, _buttonGroup;
    private UiImage? _wheel;
    private Picture? _wheelPicture;
    private float _wheelDeg, _drawnDeg = float.NaN;
    private bool _dragging;
    private float _grabAngle;
    private UiButton? _left, _right, _accel, _brake, _horn, _lever;
    private UiText? _leverText;
    private int _leverShown = -1;

    /// <summary>The lever the on-screen gear button moves.</summary>
    public GearControl? Gears { get; set; }

    /// <summary>−1..1 from the wheel or the left/right buttons.</summary>
    public float Steer { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public bool HornHeld { get; private set; }
    public float WheelAngle => _wheelDeg;

    public UiButton? LeftButton => _left;
    public UiButton? RightButton => _right;
    public UiButton? AcceleratorButton => _accel;
    public UiButton? BrakeButton => _brake;
    public UiButton? HornButton => _horn;

    private bool? _narrow;

    /// <summary>On a narrow window the horn and gear lever stand above the pedals, clear of the speed read-out in the middle.</summary>
    private void PlaceForCanvas()
    {
        bool narrow = Engine.Ui.CanvasSize.X < UiSystem.NarrowCanvas;
        if (narrow == _narrow || _horn == null || _lever == null) return;
        _narrow = narrow;
        if (narrow)
        {
            _horn.gameObject.GetComponent<UiRect>()!.Anchor(UiAnchor.BottomRight, -176, -182, 110, 64);
            _lever.gameObject.GetComponent<UiRect>()!.Anchor(UiAnchor.BottomRight, -40, -212, 110, 64);
        }
        else
        {
            _horn.gameObject.GetComponent<UiRect>()!.Anchor(UiAnchor.BottomRight, -306, -40, 100, 80);
            _lever.gameObject.GetComponent<UiRect>()!.Anchor(UiAnchor.BottomRight, -306, -135, 100, 80);
        }
    }
    public UiButton? GearLever => _lever;
    public GameObject? WheelObject => _wheel?.gameObject;

    protected override void Awake()
    {
        var scene = gameObject.Scene;
        var root = gameObject;
        if (root.GetComponent<UiRect>() == null) root.AddComponent<UiRect>().Stretch();

        _wheelGroup = scene.Create("SteeringWheelControls", root);
        _wheelGroup.AddComponent<UiRect>().Stretch();
        var wheelObj = UiBits.Rect(scene, _wheelGroup, "SteeringWheel", UiAnchor.BottomLeft, 36, -30, 230, 230);
        _wheelPicture = new Picture("onscreen_wheel", 128, 128);
        _wheel = wheelObj.AddComponent(new UiImage { Picture = _wheelPicture, BlocksPointer = true, PreserveAspect = true });

        _buttonGroup = scene.Create("TouchButtonControls", root);
        _buttonGroup.AddComponent<UiRect>().Stretch();
        _left = UiBits.Button(scene, _buttonGroup, "SteerLeft", "", UiAnchor.BottomLeft, 36, -40, 120, 120, UiBits.Panel, "A", UiBits.Arrow("arrow_left", false, Color.White), circle: true);
        _right = UiBits.Button(scene, _buttonGroup, "SteerRight", "", UiAnchor.BottomLeft, 176, -40, 120, 120, UiBits.Panel, "D", UiBits.Arrow("arrow_right", true, Color.White), circle: true);

        var common = scene.Create("PedalControls", root);
        common.AddComponent<UiRect>().Stretch();
        _brake = UiBits.Button(scene, common, "BrakePedal", "BRAKE", UiAnchor.BottomRight, -176, -40, 110, 130, UiBits.Bad, "S");
        _accel = UiBits.Button(scene, common, "Accelerator", "GO", UiAnchor.BottomRight, -40, -40, 110, 160, UiBits.Good, "W");
        _horn = UiBits.Button(scene, common, "Horn", "HORN", UiAnchor.BottomRight, -306, -40, 100, 80, UiBits.Panel, "H");
        _lever = UiBits.Button(scene, common, "GearLever", "", UiAnchor.BottomRight, -306, -135, 100, 80, UiBits.Panel, "R");
        _leverText = _lever.gameObject.GetComponentInChildren<UiText>() ?? UiBits.Text(scene, _lever.gameObject, "GearLeverText", "", UiAnchor.Center, 0, 0, 90, 60, 26, bold: true);
        _lever.Bind(this, nameof(ToggleGear));
        // The caps follow the player's bindings.
        _left.ControlAction = ControlAction.SteerLeft; _right.ControlAction = ControlAction.SteerRight;
        _brake.ControlAction = ControlAction.Brake; _accel.ControlAction = ControlAction.Accelerate;
        _horn.ControlAction = ControlAction.Horn; _lever.ControlAction = ControlAction.Reverse;
        ShowScheme();
    }

    // Cameras read the roster each frame to tell a wheel drag from a look.
    protected override void OnEnable() => gameObject.Scene.Join(this);
    protected override void OnDisable() => gameObject.Scene.Leave(this);

    protected override void Start()
    {
        Gears ??= gameObject.Scene.FindAll<GearControl>().FirstOrDefault();
    }

    /// <summary>The gear lever button's routine.</summary>
    public void ToggleGear() => Gears?.Toggle();

    private void ShowScheme()
    {
        _wheelGroup?.SetActive(Current == ControlScheme.SteeringWheel);
        _buttonGroup?.SetActive(Current == ControlScheme.TouchButtons);
        if (Current != ControlScheme.SteeringWheel) { _dragging = false; _wheelDeg = 0; }
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (Current == ControlScheme.SteeringWheel && _wheel != null)
        {
            var r = Engine.Ui.RectOf(_wheel.gameObject);
            var centre = r.Center;
            float AngleOf(Vector2 p) => MathF.Atan2(p.X - centre.X, centre.Y - p.Y) * 180f / MathF.PI;
            var pointer = input.PointerPosition;
            if (input.PointerPressed && input.PointerHeld && Vector2.Distance(pointer, centre) <= r.W / 2)
            {
                _dragging = true;
                _grabAngle = AngleOf(pointer) - _wheelDeg;
            }
            if (_dragging && input.PointerHeld)
            {
                // Follow the pointer round the rim, unwrapping past ±180° so the wheel can make 3/4 turns.
                float want = AngleOf(pointer) - _grabAngle;
                float delta = MathUtil.DeltaAngle(_wheelDeg, want);
                _wheelDeg = Math.Clamp(_wheelDeg + delta, -WheelLockDeg, WheelLockDeg);
            }
            else
            {
                _dragging = false;
                float back = 540f * deltaTime;
                _wheelDeg = MathF.Abs(_wheelDeg) <= back ? 0 : _wheelDeg - MathF.Sign(_wheelDeg) * back;
            }
            Steer = Math.Clamp(_wheelDeg / WheelLockDeg * DriverSettings.SteeringSensitivity, -1, 1);
            if (_wheelPicture != null && MathF.Abs(_wheelDeg - _drawnDeg) >= 3f) { _drawnDeg = _wheelDeg; UiBits.DrawWheel(_wheelPicture, _wheelDeg); }
        }
        else
        {
            Steer = (_right is { Held: true } ? 1 : 0) - (_left is { Held: true } ? 1 : 0);
        }
        PlaceForCanvas();
        Throttle = _accel is { Held: true } ? 1 : 0;
        Brake = _brake is { Held: true } ? 1 : 0;
        HornHeld = _horn is { Held: true };
        int dir = Gears?.Direction ?? 0;
        if (dir != _leverShown && _leverText != null)
        {
            _leverShown = dir;
            _leverText.text = dir == 0 ? "D" : "R";
            _leverText.Color = dir == 0 ? Color.White : UiBits.Accent;
        }
    }

    /// <summary>The wheel sits under the pointer, so cameras must not treat a wheel drag as a look.</summary>
    public bool IsDraggingWheel => _dragging;
}
