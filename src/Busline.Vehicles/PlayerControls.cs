using Busline.Engine.Input;
using Busline.Engine.Scenes;

namespace Busline.Vehicles;

/// <summary>
/// The player's commands: keyboard and gamepad always, plus whichever on-screen scheme shows.
/// Keys and pad inputs come from the engine's bindings (defaults: W/UP accelerator, S/DOWN brake,
/// A/D or LEFT/RIGHT steer, SPACE handbrake, Q/E indicators, X hazard lights, H horn, R reverse
/// lever, L headlights; pad LX steer, RT accelerator, LT brake). With the lever in reverse the
/// accelerator and brake swap, so the brake key backs the bus.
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

    private KeyBindings Bind => _bus.Engine.Bindings;

    public DriverInput Read()
    {
        var input = In;
        HandleSwitches(input);
        bool reverse = _bus.InReverse;

        // Keys steer progressively so a tap is a correction, not a full lock; let go, the wheel
        // runs back to the centre. At speed a held key asks only for a turn the bus can make.
        var t = _bus.Tuning;
        var bind = Bind;
        // The on-screen left and right buttons are keys too: held, they wind the wheel the same way.
        bool screenKeys = Screen is { isActiveAndEnabled: true, Current: ControlScheme.TouchButtons };
        float screenKey = screenKeys ? Screen!.Steer : 0;
        float keyTarget = Math.Clamp((bind.KeyHeld(input, ControlAction.SteerRight) ? 1 : 0) - (bind.KeyHeld(input, ControlAction.SteerLeft) ? 1 : 0) + screenKey, -1, 1);
        bool easingOff = keyTarget == 0 || MathF.Sign(keyTarget) != MathF.Sign(_keySteer);
        float step = 1f / (60f * MathF.Max(0.05f, easingOff ? t.KeyReturnSeconds : t.KeySteerSeconds));
        _keySteer += Math.Clamp(keyTarget - _keySteer, -step, step);
        float keySteer = _keySteer * _bus.KeySteerShare(_bus.SignedSpeedKmh);

        bool up = bind.KeyHeld(input, ControlAction.Accelerate), down = bind.KeyHeld(input, ControlAction.Brake);
        float keyThrottle = (reverse ? down : up) ? 1 : 0;
        float keyBrake = (reverse ? up : down) ? 1 : 0;

        float padSteer = DriverSettings.Shape(bind.PadValue(input, ControlAction.SteerRight) - bind.PadValue(input, ControlAction.SteerLeft));
        float padUp = bind.PadValue(input, ControlAction.Accelerate), padDown = bind.PadValue(input, ControlAction.Brake);
        float padThrottle = reverse ? padDown : padUp;
        float padBrake = reverse ? padUp : padDown;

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
            Handbrake = bind.Held(input, ControlAction.Handbrake),
        };
    }

    private void HandleSwitches(InputState input)
    {
        var bind = Bind;
        if (bind.Pressed(input, ControlAction.IndicatorLeft)) _bus.Indicator = _bus.Indicator == IndicatorState.Left ? IndicatorState.Off : IndicatorState.Left;
        if (bind.Pressed(input, ControlAction.IndicatorRight)) _bus.Indicator = _bus.Indicator == IndicatorState.Right ? IndicatorState.Off : IndicatorState.Right;
        if (bind.Pressed(input, ControlAction.Hazard)) _bus.Indicator = _bus.Indicator == IndicatorState.Both ? IndicatorState.Off : IndicatorState.Both;
        if (bind.Pressed(input, ControlAction.Reverse)) _bus.GearControl?.Toggle();
        if (bind.Pressed(input, ControlAction.Lights)) _bus.Headlights = !_bus.Headlights;
        HornHeld = bind.Held(input, ControlAction.Horn) || (Screen is { } s && s.isActiveAndEnabled && s.HornHeld);
    }
}
