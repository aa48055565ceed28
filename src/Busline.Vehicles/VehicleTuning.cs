using System.Numerics;

namespace Busline.Vehicles;

/// <summary>One wheel: where its suspension is mounted on the body and what it does.</summary>
public sealed record WheelDesign(Vector3 Mount, float Radius, bool Steers, bool Driven)
{
    /// <summary>How much of its geometric angle a steered wheel takes (a trailing axle follows a little less).</summary>
    public float SteerFactor { get; init; } = 1f;
    public bool LeftSide => Mount.X < 0;
}

/// <summary>
/// Everything that makes one bus drive like itself. The defaults are a 12 m city bus; the bus
/// catalogue fills one of these for each bus.
/// </summary>
public sealed class VehicleTuning
{
    public float MassKg { get; set; } = 12000f;
    /// <summary>Centre of mass above the body origin (the origin sits on the road at rest).</summary>
    public float CenterOfMassHeight { get; set; } = 0.95f;
    public List<WheelDesign> Wheels { get; set; } = new();
    /// <summary>Distance between the front axle and the rear driven axle, for the steering geometry.</summary>
    public float Wheelbase { get; set; } = 6f;

    // Suspension: a spring per wheel tuned to this natural frequency with this damping ratio.
    public float SuspensionHz { get; set; } = 1.4f;
    public float DampingRatio { get; set; } = 0.45f;
    /// <summary>Travel above the static ride height before the bump stop.</summary>
    public float SuspensionTravel { get; set; } = 0.2f;

    // Tyres.
    public float Grip { get; set; } = 0.95f;
    /// <summary>Lateral force per unit load per radian of slip.</summary>
    public float CorneringStiffness { get; set; } = 9f;
    public float RollingResistance { get; set; } = 0.011f;
    /// <summary>Drag coefficient times frontal area (m²).</summary>
    public float DragArea { get; set; } = 4.8f;
    /// <summary>How far up towards the centre of mass tyre forces act: 0 at the road, 1 at the centre (less body roll).</summary>
    public float RollResistance { get; set; } = 0.55f;

    // Engine and gearbox.
    public float PeakTorqueNm { get; set; } = 1250f;
    public float IdleRpm { get; set; } = 650f;
    public float PeakRpm { get; set; } = 1300f;
    public float RedlineRpm { get; set; } = 2300f;
    public float[] GearRatios { get; set; } = { 3.1f, 2.0f, 1.45f, 1.15f, 0.92f };
    public float ReverseRatio { get; set; } = 3.2f;
    public float FinalDrive { get; set; } = 3.9f;
    public float DrivelineEfficiency { get; set; } = 0.9f;
    /// <summary>
    /// Torque the engine absorbs when the accelerator is up in gear (friction and the exhaust brake),
    /// as a share of its peak torque: a coasting bus slows by one to three km/h a second rather than rolling on.
    /// </summary>
    public float EngineBrakeShare { get; set; } = 0.3f;
    /// <summary>Below this speed the torque converter slips and engine braking fades out.</summary>
    public float EngineBrakeFadeKmh { get; set; } = 8f;
    public float ShiftUpRpm { get; set; } = 2000f;
    public float ShiftDownRpm { get; set; } = 1000f;
    /// <summary>Ticks of torque cut while the automatic gearbox changes gear.</summary>
    public int ShiftTicks { get; set; } = 15;
    public float TopSpeedKmh { get; set; } = 100f;
    public float ReverseTopSpeedKmh { get; set; } = 18f;

    // Brakes and steering.
    /// <summary>Full service-brake deceleration in m/s² (limited by grip).</summary>
    public float BrakeDecel { get; set; } = 6.5f;
    public float HandbrakeDecel { get; set; } = 3.5f;
    public float MaxSteerDeg { get; set; } = 36f;
    /// <summary>Lock shrinks with speed: at this speed the full lock is halved.</summary>
    public float SteerHalfAtKmh { get; set; } = 45f;
    /// <summary>Degrees per second the front wheels turn towards the driver's command.</summary>
    public float SteerRateDeg { get; set; } = 90f;
    /// <summary>A steering key held down winds the wheel to its lock over this long, and lets it run back faster.</summary>
    public float KeySteerSeconds { get; set; } = 0.7f;
    public float KeyReturnSeconds { get; set; } = 0.3f;
    /// <summary>
    /// A held steering key asks for no more than this sideways acceleration (m/s²): a town turn at
    /// 30 km/h, where full lock would scrub the bus into the kerb. Manoeuvring speeds keep the full lock.
    /// </summary>
    public float KeySteerLateralAccel { get; set; } = 4.5f;

    /// <summary>Rejects nonsense before a bus is built from it.</summary>
    public IEnumerable<string> Problems()
    {
        if (!(MassKg > 100)) yield return $"mass {MassKg} kg is too small";
        if (Wheels.Count < 4) yield return $"{Wheels.Count} wheels; a bus needs at least 4";
        if (!Wheels.Any(w => w.Driven)) yield return "no driven wheel";
        if (!Wheels.Any(w => w.Steers)) yield return "no steered wheel";
        if (Wheels.Any(w => !(w.Radius > 0.1f))) yield return "a wheel radius is below 0.1 m";
        if (GearRatios.Length == 0 || GearRatios.Any(r => !(r > 0))) yield return "gear ratios must be positive";
        for (int i = 1; i < GearRatios.Length; i++)
            if (GearRatios[i] >= GearRatios[i - 1]) { yield return "gear ratios must fall from first to top gear"; break; }
        if (!(PeakTorqueNm > 0)) yield return "peak torque must be positive";
        if (!(TopSpeedKmh > 20)) yield return "top speed must exceed 20 km/h";
        if (!(MaxSteerDeg > 5 && MaxSteerDeg < 60)) yield return $"steering lock {MaxSteerDeg}° is out of 5..60";
        if (!(Wheelbase > 1)) yield return "wheelbase must exceed 1 m";
        if (!(ShiftUpRpm > ShiftDownRpm && RedlineRpm >= ShiftUpRpm && IdleRpm < ShiftDownRpm)) yield return "shift points must lie between idle and redline";
    }
}
