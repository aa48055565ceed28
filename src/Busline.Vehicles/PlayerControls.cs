using Busline.Engine.Input;
using Busline.Engine.Scenes;

namespace Busline.Vehicles;

/// <summary>
/// The player's commands: keyboard and gamepad always, plus whichever on-screen scheme shows.
/// Keys: W/UP accelerator, S/DOWN brake (with the lever in reverse the two swap, so S backs the
/// bus), A/D or LEFT/RIGHT steer, SPACE handbrake, Q/E indicators, X hazard lights, H horn,
/// R reverse lever, L headlights. Gamepad: LX steer, RT accelerator, LT brake, PAD_LB/PAD_RB indicators,
/// PAD_A handbrake, PAD_Y horn, PAD_X reverse.
/// </summary>
public sealed class PlayerControls
{
    private readonly VehicleController _bus;
    private float _keySteer;

    /// <summary>The player holds the horn (H, the pad's Y or the on-screen horn).</summary>
    public bool HornHeld { get; private set; }

    /// <summary>The on-screen controls in the scene, if any.</summary>
    public ControlSchemes? Screen { get; set; }

    internal PlayerControls(VehicleController bus) => _bus = bus;

    internal void Start()
    {
        Screen ??= _bus.Scene.FindAll<ControlSchemes>().FirstOrDefault();
    }

    private InputState In => _bus.Engine.Input;

    private bool Key(string a, string b) => In.GetKey(a) || In.GetKey(b);

    public DriverInput Read()
    {
        var input = In;
        HandleSwitches(input);
        bool reverse = _bus.InReverse;

        // Keys steer progressively so a tap is a correction, not a full lock; let go, the wheel
        // runs back to the centre. At speed a held key asks only for a turn the bus can make.
        var t = _bus.Tuning;
        // The on-screen left and right buttons are keys too: held, they wind the wheel the same way.
        bool screenKeys = Screen is { isActiveAndEnabled: true, Current: ControlScheme.TouchButtons };
        float screenKey = screenKeys ? Screen!.Steer : 0;
        float keyTarget = Math.Clamp((Key("D", "RIGHT") ? 1 : 0) - (Key("A", "LEFT") ? 1 : 0) + screenKey, -1, 1);
        bool easingOff = keyTarget == 0 || MathF.Sign(keyTarget) != MathF.Sign(_keySteer);
        float step = 1f / (60f * MathF.Max(0.05f, easingOff ? t.KeyReturnSeconds : t.KeySteerSeconds));
        _keySteer += Math.Clamp(keyTarget - _keySteer, -step, step);
        float keySteer = _keySteer * _bus.KeySteerShare(_bus.SignedSpeedKmh);

        bool up = Key("W", "UP"), down = Key("S", "DOWN");
        float keyThrottle = (reverse ? down : up) ? 1 : 0;
        float keyBrake = (reverse ? up : down) ? 1 : 0;

        float padSteer = DriverSettings.Shape(input.GetAxis("LX"));
        float padThrottle = MathF.Max(0, input.GetAxis("RT"));
        float padBrake = MathF.Max(0, input.GetAxis("LT"));

        float screenSteer = 0, screenThrottle = 0, screenBrake = 0;
        if (Screen is { } s && s.isActiveAndEnabled)
        {
            screenSteer = screenKeys ? 0 : s.Steer;
            screenThrottle = s.Throttle;
            screenBrake = s.Brake;
        }

        return new DriverInput
        {
            Steer = Math.Clamp(keySteer + padSteer + screenSteer, -1, 1),
            Throttle = MathF.Min(1, MathF.Max(keyThrottle, MathF.Max(padThrottle, screenThrottle))),
            Brake = MathF.Min(1, MathF.Max(keyBrake, MathF.Max(padBrake, screenBrake))),
            Handbrake = input.GetKey("SPACE") || input.GetKey("PAD_A"),
        };
    }

    private void HandleSwitches(InputState input)
    {
        if (input.GetKeyDown("Q") || input.GetKeyDown("PAD_LB")) _bus.Indicator = _bus.Indicator == IndicatorState.Left ? IndicatorState.Off : IndicatorState.Left;
        if (input.GetKeyDown("E") || input.GetKeyDown("PAD_RB")) _bus.Indicator = _bus.Indicator == IndicatorState.Right ? IndicatorState.Off : IndicatorState.Right;
        if (input.GetKeyDown("X")) _bus.Indicator = _bus.Indicator == IndicatorState.Both ? IndicatorState.Off : IndicatorState.Both;
        if (input.GetKeyDown("R") || input.GetKeyDown("PAD_X")) _bus.GearControl?.Toggle();
        if (input.GetKeyDown("L")) _bus.Headlights = !_bus.Headlights;
        HornHeld = input.GetKey("H") || input.GetKey("PAD_Y") || (Screen is { } s && s.isActiveAndEnabled && s.HornHeld);
    }
}
