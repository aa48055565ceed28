namespace Busline.Vehicles;

/// <summary>Steering settings the desktop host may change; process-wide, with sensible defaults.</summary>
public static class DriverSettings
{
    public const float DefaultSensitivity = 1f;
    public const float DefaultDeadZone = 0.12f;

    private static float _sensitivity = DefaultSensitivity;
    private static float _deadZone = DefaultDeadZone;

    /// <summary>Multiplies the stick and on-screen wheel: 0.25 (gentle) .. 3 (quick).</summary>
    public static float SteeringSensitivity { get => _sensitivity; set => _sensitivity = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 3f) : DefaultSensitivity; }

    /// <summary>Stick travel ignored around the centre, 0 .. 0.5.</summary>
    public static float DeadZone { get => _deadZone; set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.5f) : DefaultDeadZone; }

    public static void Reset() { _sensitivity = DefaultSensitivity; _deadZone = DefaultDeadZone; }

    /// <summary>Apply dead zone and sensitivity to a −1..1 axis, keeping the full range reachable.</summary>
    public static float Shape(float axis)
    {
        float a = MathF.Abs(axis);
        if (a <= _deadZone) return 0;
        float v = (a - _deadZone) / (1 - _deadZone) * _sensitivity;
        return MathF.CopySign(MathF.Min(1, v), axis);
    }
}
