using System.Numerics;
using Busline.Engine.Input;
using Busline.Engine.Scenes;

namespace Busline.Vehicles;

/// <summary>
/// Put it on the scene's camera object. Third person: behind and above the target at
/// <see cref="Distance"/> and <see cref="Height"/>, turned by the scripts' orbit angles plus the
/// player's look (pointer drag outside the controls, or the right stick), which springs back when
/// let go; it follows smoothly. First person: from the driver's seat, looking ahead, left or right.
/// C switches between the two.
/// </summary>
public partial class ChaseCamera
{
    private float _lookX, _lookY;
    private bool _dragging;
    private bool _placed;
    private Vector3 _pos;
    private Vector3 _lookAt;
    private CameraMode _appliedMode = (CameraMode)(-1);
    private VehicleController? _vehicle;
    private GameObject? _vehicleOf;
    private IReadOnlyList<ControlSchemes>? _schemes;

    /// <summary>How quickly the camera catches up (per second); larger is stiffer.</summary>
    public float Stiffness { get; set; } = 6f;
    /// <summary>In first person, hide the bus body and show its cabin (what the career's own switch also does).</summary>
    public bool SwapInterior { get; set; } = true;
    /// <summary>The player's look offset in degrees (springs back to 0).</summary>
    public float LookX => _lookX;
    public float LookY => _lookY;

    protected override void Start()
    {
        if (Target == null)
            foreach (var v in gameObject.Scene.FindAll<VehicleController>())
                if (v.IsDriven) { Target = v.gameObject; break; }
    }

    /// <summary>Follow another object; the next frame snaps behind it instead of swinging across the map.</summary>
    public void Follow(GameObject target)
    {
        Target = target;
        _placed = false;
    }

    protected override void LateUpdate()
    {
        var input = Engine.Input;
        if (Engine.Bindings.Pressed(input, ControlAction.Camera)) Mode = Mode == CameraMode.ThirdPerson ? CameraMode.FirstPerson : CameraMode.ThirdPerson;
        if (Target == null || !Target.activeInHierarchy) return;
        if (_vehicleOf != Target) { _vehicleOf = Target; _vehicle = Target.GetComponent<VehicleController>(); }

        // Look around: drag on the world (not on a control), or the right stick.
        bool overUi = Engine.Ui.PointerCaptured || IsWheelDrag();
        if (input.PointerPressed && input.PointerHeld) _dragging = !overUi && Engine.Ui.HitTest(input.PointerPosition) == null;
        if (!input.PointerHeld) _dragging = false;
        float stickX = DriverSettings.Shape(input.GetAxis("RX")), stickY = DriverSettings.Shape(input.GetAxis("RY"));
        bool looking = false;
        if (_dragging && !overUi)
        {
            _lookX += input.PointerDeltaX * 0.35f;
            _lookY = Math.Clamp(_lookY + input.PointerDeltaY * 0.2f, -30f, 45f);
            looking = true;
        }
        if (stickX != 0 || stickY != 0)
        {
            _lookX = Math.Clamp(stickX * 150f, -150f, 150f);
            _lookY = Math.Clamp(-stickY * 35f, -30f, 45f);
            looking = true;
        }
        if (!looking)
        {
            float k = 1 - MathF.Exp(-3f * deltaTime);
            _lookX -= MathUtil.DeltaAngle(0, _lookX) * k;
            _lookY -= _lookY * k;
        }
        _lookX = MathUtil.DeltaAngle(0, _lookX);

        if (Mode != _appliedMode) { ApplyMode(); _appliedMode = Mode; _placed = false; }
        if (Mode == CameraMode.FirstPerson) Cabin(); else Behind();
    }

    private bool IsWheelDrag()
    {
        // The schemes list themselves while active: no walk over the scene every frame.
        _schemes ??= gameObject.Scene.Roster<ControlSchemes>();
        for (int i = 0; i < _schemes.Count; i++) if (_schemes[i].IsDraggingWheel) return true;
        return false;
    }

    private void ApplyMode()
    {
        if (!SwapInterior || _vehicle == null) return;
        bool inside = Mode == CameraMode.FirstPerson;
        _vehicle.BodyMesh?.SetActive(!inside);
        _vehicle.Interior?.SetActive(inside);
    }

    private void Behind()
    {
        var t = Target!;
        var fwd = t.forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
        float yaw = (heading + OrbitX + _lookX) * MathUtil.Deg2Rad;
        float pitch = Math.Clamp(OrbitY + _lookY, -30f, 60f) * MathUtil.Deg2Rad;
        var back = new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw));
        // Orbit about a point above the bus; the pitch raises or lowers the camera on its sphere.
        var pivot = t.position + new Vector3(0, 1.6f, 0);
        float baseUp = Height - 1.6f;
        float baseAngle = MathF.Atan2(baseUp, Distance);
        float r = MathF.Sqrt(Distance * Distance + baseUp * baseUp);
        float a = baseAngle + pitch;
        var want = pivot + back * (r * MathF.Cos(a)) + new Vector3(0, r * MathF.Sin(a), 0);
        if (want.Y < t.position.Y + 0.6f) want.Y = t.position.Y + 0.6f;
        var look = pivot;
        if (!_placed) { _pos = want; _lookAt = look; _placed = true; }
        else
        {
            float k = 1 - MathF.Exp(-Stiffness * deltaTime);
            _pos = Vector3.Lerp(_pos, want, k);
            _lookAt = Vector3.Lerp(_lookAt, look, MathF.Min(1, k * 2));
        }
        gameObject.position = _pos;
        gameObject.rotation = LookRotation(_lookAt - _pos, Vector3.UnitY);
    }

    private void Cabin()
    {
        var t = Target!;
        var seat = _vehicle?.DriverSeat ?? t;
        var eye = seat == t ? t.TransformPoint(new Vector3(-0.6f, 2.2f, 4.5f)) : seat.position;
        var rot = t.rotation * MathUtil.FromEuler(Math.Clamp(-(OrbitY + _lookY) * 0.5f, -25f, 25f), Math.Clamp(OrbitX + _lookX, -120f, 120f), 0);
        gameObject.position = eye;
        // Keep the horizon level in the cabin: no roll from the body.
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        gameObject.rotation = LookRotation(f, Vector3.UnitY);
        _placed = false;
    }

    /// <summary>A rotation whose +Z points along <paramref name="forward"/> with +Y as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-8f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-8f) x = Vector3.Cross(Vector3.UnitZ, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
