using System.Numerics;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;

namespace Busline.Vehicles;

/// <summary>Something that drives a bus each tick: the player's controls or the autopilot.</summary>
public interface IDriverInputSource
{
    DriverInput ReadInput(VehicleController vehicle);
}

/// <summary>
/// The bus. Each tick, after the physics step, it reads its driver, then casts one ray per wheel
/// and pushes the body: suspension springs, tyre grip (a slip-angle curve capped by the friction
/// circle), drive through an automatic gearbox, brakes and rolling resistance. The forces reach
/// the body at the next step. Nothing here reads the wall clock or a random number, so the same
/// inputs give the same drive.
/// </summary>
public partial class VehicleController
{
    private const float Gravity = 9.81f;
    private const float Dt = 1f / 60f;
    private const int BlinkTicks = 21;

    private float[] _compression = [];
    private float[] _wheelAngle = [];
    private float _pivotZ;
    private float[] _spin = [];
    private bool[] _grounded = [];
    private int _shiftTimer;
    private float _steerDeg;
    private IndicatorState _seenIndicator;
    private long _indicatorTicks;
    private float _indicatorTurn;
    private bool _indicatorTurned;
    private float _lastHeading;
    private bool _lampOn;
    private bool _braking;
    private bool _headlightsShown;
    private GearControl? _gears;

    public VehicleTuning Tuning { get; set; } = CityBus();

    public RigidBody? Body { get; private set; }

    /// <summary>Who drives: null means the player (keyboard, gamepad, on-screen controls).</summary>
    public IDriverInputSource? Source { get; set; }

    /// <summary>The player's controls of this bus.</summary>
    public PlayerControls Controls { get; }

    /// <summary>The gear lever this bus obeys; found in the scene or made on the bus when not set.</summary>
    public GearControl? GearControl { get => _gears; set => _gears = value; }

    /// <summary>Reverse is engaged when the lever's direction is non-zero.</summary>
    public bool InReverse => _gears != null && _gears.Direction != 0;

    public DriverInput LastInput { get; private set; }
    /// <summary>Speed along the bus's heading in km/h: negative when rolling backwards.</summary>
    public float SignedSpeedKmh { get; private set; }
    public float Rpm { get; private set; }
    /// <summary>Forward gear in use (1..), kept while reversing.</summary>
    public int DriveGear { get; private set; } = 1;
    /// <summary>Front-wheel angle in degrees, positive to the right.</summary>
    public float SteerAngle => _steerDeg;
    public int GroundedWheels { get; private set; }
    public bool Headlights { get; set; }
    /// <summary>A script holds the horn down while this is true.</summary>
    public bool Horn { get; set; }
    /// <summary>Whether the horn sounds this tick: a script, the player's key or button, or a honk.</summary>
    public bool HornSounding { get; private set; }
    private int _honkTicks;

    /// <summary>A short blast (a button's routine).</summary>
    public void Honk() => _honkTicks = 30;
    /// <summary>Whether the blinking lamps are lit at this tick.</summary>
    public bool IndicatorLampOn => _lampOn;
    public bool IsBraking => _braking;
    /// <summary>Heading change needed, with the indicator on, before straightening cancels it.</summary>
    public float SelfCancelDegrees { get; set; } = 65f;

    // Parts of the model the controller animates; the bus builder fills these.
    public List<GameObject> WheelPivots { get; } = new();
    public List<GameObject> WheelSpinners { get; } = new();
    public List<MeshRenderer> LeftLamps { get; } = new();
    public List<MeshRenderer> RightLamps { get; } = new();
    public List<MeshRenderer> HeadLamps { get; } = new();
    public List<MeshRenderer> BrakeLamps { get; } = new();
    public GameObject? DriverSeat { get; set; }
    public GameObject? SteeringWheel { get; set; }
    public GameObject? BodyMesh { get; set; }
    public GameObject? Interior { get; set; }
    /// <summary>Third-person camera distance and height that suit this bus (scenes hand them to the chase camera).</summary>
    public float CameraDistance { get; set; } = 14f;
    public float CameraHeight { get; set; } = 5f;

    public SoundSource? EngineSound { get; private set; }
    public SoundSource? HornSound { get; private set; }
    public SoundSource? IndicatorSound { get; private set; }

    public VehicleController() => Controls = new PlayerControls(this);

    /// <summary>A 12 m two-axle city bus, used when a bus is made without catalogue figures.</summary>
    public static VehicleTuning CityBus()
    {
        var t = new VehicleTuning();
        float y = 0.5f + t.SuspensionTravel;
        t.Wheels.Add(new WheelDesign(new Vector3(-1.0f, y, 3.3f), 0.5f, true, false));
        t.Wheels.Add(new WheelDesign(new Vector3(1.0f, y, 3.3f), 0.5f, true, false));
        t.Wheels.Add(new WheelDesign(new Vector3(-1.0f, y, -2.7f), 0.5f, false, true));
        t.Wheels.Add(new WheelDesign(new Vector3(1.0f, y, -2.7f), 0.5f, false, true));
        return t;
    }

    protected override void Awake()
    {
        Body = gameObject.GetComponent<RigidBody>() ?? gameObject.AddComponent<RigidBody>();
        ApplyTuning();
        EngineSound = Sound("EngineSound", VehicleSounds.Engine, loop: true);
        HornSound = Sound("HornSound", VehicleSounds.Horn, loop: true);
        IndicatorSound = Sound("IndicatorSound", VehicleSounds.Tick, loop: false);
        _lastHeading = MathUtil.Heading(gameObject.forward);
        _seenIndicator = Indicator;
    }

    /// <summary>Take the tuning's mass and centre of mass; call again after changing <see cref="Tuning"/>.</summary>
    public void ApplyTuning()
    {
        var problems = Tuning.Problems().ToList();
        if (problems.Count > 0) throw new InvalidOperationException($"Bus '{gameObject.name}' cannot drive: {string.Join("; ", problems)}.");
        int n = Tuning.Wheels.Count;
        _compression = new float[n];
        _spin = new float[n];
        _grounded = new bool[n];
        _wheelAngle = new float[n];
        // Steered wheels aim round a centre level with the unsteered axle (Ackermann geometry).
        float sum = 0; int fixedWheels = 0;
        foreach (var w in Tuning.Wheels) if (!w.Steers) { sum += w.Mount.Z; fixedWheels++; }
        _pivotZ = fixedWheels > 0 ? sum / fixedWheels : 0;
        if (Body == null) return;
        Body.Mass = Tuning.MassKg;
        Body.CenterOfMass = new Vector3(0, Tuning.CenterOfMassHeight, 0);
        Body.angularDrag = 0.2f;
    }

    private SoundSource Sound(string name, AudioClip clip, bool loop)
    {
        var o = gameObject.Scene.Create(name, gameObject);
        return o.AddComponent(new SoundSource { Clip = clip, Loop = loop, Volume = 0 });
    }

    protected override void Start()
    {
        _gears ??= Scene.FindAll<GearControl>().FirstOrDefault() ?? gameObject.AddComponent<GearControl>();
        Controls.Start();
        if (IsDriven && Engine.AutopilotRequested) Autopilot.For(gameObject);
    }

    protected override void Update()
    {
        if (Body == null) return;
        var input = ReadDriver();
        LastInput = input;
        Drive(input);
        UpdateIndicators();
        UpdateLamps();
        UpdateSounds(input);
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        EngineSound?.Stop();
        HornSound?.Stop();
    }

    private DriverInput ReadDriver()
    {
        if (Source != null) return Source.ReadInput(this);
        if (IsDriven) return InputMuted ? default : Controls.Read();
        // A parked bus holds still.
        return new DriverInput { Brake = 1, Handbrake = true };
    }

    // ---- driving -------------------------------------------------------------------------------

    private void Drive(DriverInput input)
    {
        var t = Tuning;
        var rb = Body!;
        var go = gameObject;
        var rot = go.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var vel = rb.velocity;
        float vf = Vector3.Dot(vel, fwd);
        float speed = vel.Length();
        CurrentSpeed = speed * 3.6f;
        SignedSpeedKmh = vf * 3.6f;

        float throttle = Math.Clamp(input.Throttle, 0, 1);
        float brake = Math.Clamp(input.Brake, 0, 1);
        bool reverse = InReverse;
        // The pedal that pushes against the way the bus rolls acts as a brake until it stops.
        if (throttle > 0 && (reverse ? vf > 0.8f : vf < -0.8f)) { brake = Math.Max(brake, throttle); throttle = 0; }

        // Steering: the lock shrinks with speed, and the wheels turn at a finite rate.
        float lockDeg = LockAt(SignedSpeedKmh);
        float target = Math.Clamp(input.Steer, -1, 1) * lockDeg;
        float stepDeg = t.SteerRateDeg * Dt;
        _steerDeg += Math.Clamp(target - _steerDeg, -stepDeg, stepDeg);

        float drive = EngineForce(throttle, vf, reverse);
        float engineBrake = EngineBrakeForce(throttle, vf, reverse);
        bool hold = throttle < 0.02f && MathF.Abs(vf) < 0.6f;
        _braking = brake > 0.05f || (hold && IsDriven && Source == null && speed > 0.05f);

        int n = t.Wheels.Count;
        int drivenGrounded = 0;
        float totalLoad = 0;
        for (int i = 0; i < n; i++) { _grounded[i] = false; }
        // First pass: springs (they give each wheel its load).
        Span<float> load = stackalloc float[n];
        Span<Vector3> contact = stackalloc Vector3[n];
        Span<Vector3> normal = stackalloc Vector3[n];
        Span<float> surfaceGrip = stackalloc float[n];
        float perWheelMass = t.MassKg / n;
        float omega = 2 * MathF.PI * t.SuspensionHz;
        float k = perWheelMass * omega * omega;
        float c = 2 * t.DampingRatio * MathF.Sqrt(k * perWheelMass);
        float staticSag = Gravity / (omega * omega);
        float restLength = t.SuspensionTravel + staticSag;
        GroundedWheels = 0;
        for (int i = 0; i < n; i++)
        {
            var w = t.Wheels[i];
            var mount = go.TransformPoint(w.Mount);
            float reach = restLength + w.Radius;
            if (!Scene.Physics.Raycast(mount, -up, reach, out var hit, rb))
            {
                _compression[i] = 0;
                continue;
            }
            float comp = reach - hit.Distance;
            float compVel = (comp - _compression[i]) / Dt;
            _compression[i] = comp;
            float f = k * comp + c * compVel;
            // Bump stop: the wheel has used its travel above the ride height.
            float over = comp - (staticSag + t.SuspensionTravel);
            if (over > 0) f += 8 * k * over;
            if (f < 0) f = 0;
            // Along the road's normal: a spring leaning with the body would push it along the road.
            rb.AddForceAtPosition(hit.Normal * f, mount);
            _grounded[i] = true;
            GroundedWheels++;
            load[i] = f;
            contact[i] = hit.Point;
            normal[i] = hit.Normal;
            surfaceGrip[i] = hit.Grip;
            totalLoad += f;
            if (w.Driven) drivenGrounded++;
        }

        // Second pass: tyres.
        var gravity = new Vector3(0, -Gravity, 0);
        SetWheelAngles();
        for (int i = 0; i < n; i++)
        {
            if (!_grounded[i] || load[i] <= 0) continue;
            var w = t.Wheels[i];
            float N = load[i];
            var nrm = normal[i];
            // The mass this wheel carries: on a slope the springs hold only the normal share of its weight.
            float mShare = N / (Gravity * MathF.Max(0.5f, nrm.Y));
            var wheelFwd = fwd;
            if (w.Steers) wheelFwd = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, _wheelAngle[i] * MathUtil.Deg2Rad));
            var f = wheelFwd - nrm * Vector3.Dot(wheelFwd, nrm);
            if (f.LengthSquared() < 1e-6f) continue;
            f = Vector3.Normalize(f);
            var r = Vector3.Cross(nrm, f);
            var p = contact[i];
            var v = rb.GetPointVelocity(p);
            float vl = Vector3.Dot(v, f);
            float vs = Vector3.Dot(v, r);
            // Tyre grip scaled by what this wheel stands on (asphalt 1, mud far less).
            float grip = t.Grip * surfaceGrip[i] * N;

            // Longitudinal: drive, brakes, rolling resistance; resistive parts never reverse the wheel.
            float fl = 0;
            if (w.Driven && drivenGrounded > 0) fl += drive / drivenGrounded;
            float resist = t.RollingResistance * N + brake * t.BrakeDecel * mShare;
            if (w.Driven && drivenGrounded > 0) resist += engineBrake / drivenGrounded;
            if (input.Handbrake && w.Driven) resist += t.HandbrakeDecel * mShare * n / Math.Max(1, drivenGrounded) * 0.5f;
            float stopAll = mShare * MathF.Abs(vl) / Dt;
            fl -= MathF.Sign(vl) * MathF.Min(resist, stopAll);
            float gl = Vector3.Dot(gravity, f), gs = Vector3.Dot(gravity, r);
            if (hold || (brake > 0.5f && MathF.Abs(vl) < 0.3f))
            {
                // Standing still: the brakes also hold the bus against the slope.
                fl = -mShare * (vl / Dt + gl);
            }

            // Lateral: force from the slip angle, never more than stops the sideways slide this step.
            float slip = MathF.Atan2(vs, MathF.Max(MathF.Abs(vl), 2.5f));
            float fs = -t.CorneringStiffness * N * slip;
            float stopSide = 0.9f * mShare * MathF.Abs(vs) / Dt;
            fs = Math.Clamp(fs, -stopSide, stopSide);
            if (hold) fs -= mShare * gs;
            if (input.Handbrake && w.Driven && MathF.Abs(vl) > 2f) fs *= 0.5f;

            // Friction circle.
            float total = MathF.Sqrt(fl * fl + fs * fs);
            if (total > grip) { float s = grip / total; fl *= s; fs *= s; }
            var at = p + up * (t.CenterOfMassHeight * t.RollResistance);
            rb.AddForceAtPosition(f * fl + r * fs, at);
            _spin[i] += (w.Driven && input.Handbrake ? 0 : vl / w.Radius) * Dt;
        }

        // Air drag at the centre of mass.
        if (speed > 0.1f) rb.AddForce(-vel * (0.5f * 1.2f * t.DragArea * speed));
    }

    private void SetWheelAngles()
    {
        var t = Tuning;
        float steer = _steerDeg * MathUtil.Deg2Rad;
        float radius = MathF.Abs(steer) > 1e-4f ? t.Wheelbase / MathF.Tan(steer) : float.PositiveInfinity;
        for (int i = 0; i < t.Wheels.Count; i++)
        {
            var w = t.Wheels[i];
            if (!w.Steers || float.IsInfinity(radius)) { _wheelAngle[i] = 0; continue; }
            float a = MathF.Atan((w.Mount.Z - _pivotZ) / (radius - w.Mount.X)) * MathUtil.Rad2Deg;
            _wheelAngle[i] = a * w.SteerFactor;
        }
    }

    /// <summary>Full steering lock at this speed: all of it when manoeuvring, shrinking once under way.</summary>
    public float LockAt(float kmh) => Tuning.MaxSteerDeg / (1f + MathF.Max(0, MathF.Abs(kmh) - 12f) / Tuning.SteerHalfAtKmh);

    /// <summary>Tractive force at the road from the engine, through the gearbox.</summary>
    private float EngineForce(float throttle, float vf, bool reverse)
    {
        var t = Tuning;
        float radius = DrivenRadius();
        float wheelRpm = MathF.Abs(vf) / radius * 60f / (2 * MathF.PI);
        if (!reverse)
        {
            // Automatic gearbox: up at the shift-up revs, down when they sag, never hunting.
            float rpmHere = wheelRpm * t.GearRatios[DriveGear - 1] * t.FinalDrive;
            if (_shiftTimer > 0) _shiftTimer--;
            else if (rpmHere > t.ShiftUpRpm && DriveGear < t.GearRatios.Length) { DriveGear++; _shiftTimer = t.ShiftTicks; }
            else if (DriveGear > 1 && rpmHere < t.ShiftDownRpm && wheelRpm * t.GearRatios[DriveGear - 2] * t.FinalDrive < t.ShiftUpRpm * 0.9f) { DriveGear--; _shiftTimer = t.ShiftTicks / 2; }
        }
        float ratio = (reverse ? t.ReverseRatio : t.GearRatios[DriveGear - 1]) * t.FinalDrive;
        float rpm = wheelRpm * ratio;
        // Below the launch revs the clutch slips: the engine runs up with the pedal.
        float launch = t.IdleRpm + throttle * (t.PeakRpm - t.IdleRpm);
        float engineRpm = MathF.Max(rpm, launch);
        Rpm = MathF.Min(MathF.Max(engineRpm, t.IdleRpm), t.RedlineRpm);
        Gear = !IsDriven && Source == null ? 0 : reverse ? -1 : DriveGear;
        if (throttle <= 0 || rpm >= t.RedlineRpm) return 0;
        float torque = t.PeakTorqueNm * TorqueCurve(engineRpm);
        float force = torque * ratio * t.DrivelineEfficiency / radius * throttle;
        // Governor near the top speed.
        float top = reverse ? t.ReverseTopSpeedKmh : t.TopSpeedKmh;
        force *= Math.Clamp((top - MathF.Abs(vf) * 3.6f) / 4f, 0, 1);
        if (_shiftTimer > 0 && !reverse) force *= 0.25f;
        return reverse ? -force : force;
    }

    /// <summary>Drag at the road from the engine when the accelerator is up, through the gear in use.</summary>
    private float EngineBrakeForce(float throttle, float vf, bool reverse)
    {
        var t = Tuning;
        if (!IsDriven && Source == null) return 0;
        float off = 1 - MathUtil.Clamp01(throttle / 0.1f);
        if (off <= 0) return 0;
        float ratio = (reverse ? t.ReverseRatio : t.GearRatios[DriveGear - 1]) * t.FinalDrive;
        float kmh = MathF.Abs(vf) * 3.6f;
        float fade = MathUtil.Clamp01((kmh - t.EngineBrakeFadeKmh * 0.4f) / (t.EngineBrakeFadeKmh * 0.6f));
        return off * fade * t.EngineBrakeShare * t.PeakTorqueNm * ratio * t.DrivelineEfficiency / DrivenRadius();
    }

    /// <summary>Keyboard steering's share of the lock at this speed: whole when manoeuvring, less once the turn would be too sharp.</summary>
    public float KeySteerShare(float kmh)
    {
        float lockDeg = LockAt(kmh);
        float v = MathF.Abs(kmh) / 3.6f;
        float radius = v * v / Tuning.KeySteerLateralAccel;
        float keyDeg = MathF.Atan(Tuning.Wheelbase / MathF.Max(radius, 0.01f)) * MathUtil.Rad2Deg;
        return MathUtil.Clamp01(keyDeg / lockDeg);
    }

    /// <summary>Share of peak torque at these revs: rising to the peak, then falling towards the redline.</summary>
    public float TorqueCurve(float rpm)
    {
        var t = Tuning;
        if (rpm <= t.PeakRpm) return 0.75f + 0.25f * MathUtil.Clamp01((rpm - t.IdleRpm) / (t.PeakRpm - t.IdleRpm));
        // A diesel's plateau: full torque well past the peak, then a fall to the redline.
        float knee = t.PeakRpm + 0.6f * (t.RedlineRpm - t.PeakRpm);
        if (rpm <= knee) return 1f;
        float x = MathUtil.Clamp01((rpm - knee) / (t.RedlineRpm - knee));
        return 1f - 0.3f * x;
    }

    private float DrivenRadius()
    {
        foreach (var w in Tuning.Wheels) if (w.Driven) return w.Radius;
        return 0.5f;
    }

    // ---- indicators, lamps, sounds, wheels -----------------------------------------------------

    private void UpdateIndicators()
    {
        float heading = MathUtil.Heading(gameObject.forward);
        float turned = MathUtil.DeltaAngle(_lastHeading, heading);
        _lastHeading = heading;
        if (Indicator != _seenIndicator)
        {
            _seenIndicator = Indicator;
            _indicatorTicks = 0;
            _indicatorTurn = 0;
            _indicatorTurned = false;
        }
        if (Indicator == IndicatorState.Off) { _lampOn = false; return; }
        _indicatorTicks++;
        bool lamp = (_indicatorTicks - 1) / BlinkTicks % 2 == 0;
        if (lamp != _lampOn && IndicatorSound != null) { IndicatorSound.Pitch = lamp ? 1f : 0.8f; IndicatorSound.Volume = 0.6f; IndicatorSound.Play(); }
        _lampOn = lamp;
        if (Indicator == IndicatorState.Both) return;
        // Self-cancel: a real turn in either direction, then the wheel comes back straight.
        _indicatorTurn += turned;
        if (MathF.Abs(_indicatorTurn) >= SelfCancelDegrees) _indicatorTurned = true;
        float yawRate = MathF.Abs(Body!.angularVelocity.Y) * MathUtil.Rad2Deg;
        if (_indicatorTurned && MathF.Abs(_steerDeg) < Tuning.MaxSteerDeg * 0.12f && yawRate < 6f)
        {
            Indicator = IndicatorState.Off;
            _seenIndicator = IndicatorState.Off;
            _lampOn = false;
        }
    }

    private static readonly Color AmberOn = new(255, 170, 20), AmberOff = new(120, 78, 20);
    private static readonly Color RedOn = new(255, 40, 30), RedDim = new(150, 22, 20), RedOff = new(110, 20, 20);
    private static readonly Color HeadOn = new(255, 250, 225), HeadOff = new(200, 200, 190);

    private void UpdateLamps()
    {
        bool left = _lampOn && Indicator is IndicatorState.Left or IndicatorState.Both;
        bool right = _lampOn && Indicator is IndicatorState.Right or IndicatorState.Both;
        if (!_lampOn) left = right = false;
        foreach (var l in LeftLamps) { l.Emissive = left; l.Color = left ? AmberOn : AmberOff; }
        foreach (var l in RightLamps) { l.Emissive = right; l.Color = right ? AmberOn : AmberOff; }
        foreach (var l in BrakeLamps) { l.Emissive = _braking || Headlights; l.Color = _braking ? RedOn : Headlights ? RedDim : RedOff; }
        if (_headlightsShown != Headlights || HeadLamps.Count > 0 && HeadLamps[0].Emissive != Headlights)
        {
            _headlightsShown = Headlights;
            foreach (var l in HeadLamps) { l.Emissive = Headlights; l.Color = Headlights ? HeadOn : HeadOff; }
        }
    }

    private void UpdateSounds(DriverInput input)
    {
        if (EngineSound != null)
        {
            if (!EngineSound.IsPlaying) EngineSound.Play();
            var t = Tuning;
            float rev = MathUtil.Clamp01((Rpm - t.IdleRpm) / (t.RedlineRpm - t.IdleRpm));
            EngineSound.Pitch = 0.7f + 1.3f * rev;
            float load = MathUtil.Clamp01(0.55f * rev + 0.45f * input.Throttle);
            EngineSound.Volume = MathUtil.Lerp(IdleEngineVolume, MaxEngineVolume, load);
        }
        if (_honkTicks > 0) _honkTicks--;
        HornSounding = Horn || _honkTicks > 0 || (Source == null && IsDriven && Controls.HornHeld);
        if (HornSound != null)
        {
            if (HornSounding && !HornSound.IsPlaying) { HornSound.Volume = 0.9f; HornSound.Play(); }
            else if (!HornSounding && HornSound.IsPlaying) HornSound.Stop();
        }
    }

    private void UpdateVisuals()
    {
        var t = Tuning;
        float omega = 2 * MathF.PI * t.SuspensionHz;
        float sag = Gravity / (omega * omega);
        for (int i = 0; i < WheelPivots.Count && i < t.Wheels.Count; i++)
        {
            var w = t.Wheels[i];
            var pivot = WheelPivots[i];
            // Hanging wheels drop to full travel; loaded ones sit where the ray found the road.
            float restLength = t.SuspensionTravel + sag;
            float comp = _grounded[i] ? _compression[i] : 0;
            float y = w.Mount.Y - (restLength - comp);
            pivot.localPosition = new Vector3(pivot.localPosition.X, y, pivot.localPosition.Z);
            float yaw = w.Steers ? _wheelAngle[i] : 0;
            pivot.localRotation = MathUtil.FromEuler(0, yaw, 0);
            if (i < WheelSpinners.Count)
                WheelSpinners[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin[i] % (2 * MathF.PI));
        }
        if (SteeringWheel != null)
        {
            // The wheel turns about its own column, keeping its tilt.
            var tilt = MathUtil.FromEuler(-55, 0, 0);
            SteeringWheel.localRotation = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_steerDeg * 12f * MathUtil.Deg2Rad);
        }
    }
}
