using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Vehicles;

public enum IndicatorState { Off, Right, Left, Both }

public enum CameraMode { ThirdPerson, FirstPerson }

public enum ControlScheme { SteeringWheel, TouchButtons }

/// <summary>The driver's commands for one tick, from the keyboard, on-screen controls or the autopilot.</summary>
public struct DriverInput
{
    /// <summary>−1 full left .. 1 full right.</summary>
    public float Steer;
    /// <summary>0..1.</summary>
    public float Throttle;
    /// <summary>0..1.</summary>
    public float Brake;
    public bool Handbrake;
}

/// <summary>The drivable bus: reads its driver's input each tick and drives its rigid body.</summary>
public partial class VehicleController : Script
{
    /// <summary>Current speed in km/h, never negative (reverse too).</summary>
    public float CurrentSpeed { get; protected set; }

    public IndicatorState Indicator { get; set; } = IndicatorState.Off;

    /// <summary>Engine sound volume at full revs, and at idle (0..1).</summary>
    public float MaxEngineVolume { get; set; } = 0.8f;
    public float IdleEngineVolume { get; set; } = 0.3f;

    /// <summary>Position in the bus catalogue (and in every driving scene's bus list).</summary>
    public int Index { get; set; }

    /// <summary>Gear shown to the player: -1 reverse, 0 neutral, 1.. forward gears.</summary>
    public int Gear { get; protected set; }

    /// <summary>Scenes mark the bus the player drives; the run report and cameras follow it.</summary>
    public bool IsDriven { get; set; }

    /// <summary>While set (an opening films), the player's keys, pad and on-screen controls do nothing to the bus.</summary>
    public bool InputMuted { get; set; }
}

/// <summary>The chase camera: third person behind the bus, or first person from the driver's seat.</summary>
public partial class ChaseCamera : Script
{
    public CameraMode Mode { get; set; } = CameraMode.ThirdPerson;
    /// <summary>Third-person distance behind and height above the target (metres).</summary>
    public float Distance { get; set; } = 14f;
    public float Height { get; set; } = 5f;
    /// <summary>Horizontal and vertical orbit angles in degrees, set by scripts; the player's look springs back to them.</summary>
    public float OrbitX { get; set; }
    public float OrbitY { get; set; }
    public GameObject? Target { get; set; }
}

/// <summary>The dashboard gear lever: direction 0 is drive, non-zero is reverse.</summary>
public partial class GearControl : Script
{
    public int Direction { get; set; }
}

/// <summary>Which on-screen driving controls show; keyboard and gamepad always work.</summary>
public partial class ControlSchemes : Script
{
    public ControlScheme Current { get; private set; } = ControlScheme.TouchButtons;
    public virtual void Select(ControlScheme scheme) { Current = scheme; ShowScheme(); }
}

/// <summary>A top-down map in a HUD corner following one object.</summary>
public partial class Minimap : Script
{
    public GameObject? Target { get; set; }
    /// <summary>Metres from the centre of the map to its edge.</summary>
    public float Radius { get; set; } = 90f;
    /// <summary>True: the map turns so the target's heading points up; false: north up.</summary>
    public bool HeadingUp { get; set; } = true;
    /// <summary>The route ahead, drawn as a line (world points on the ground).</summary>
    public List<System.Numerics.Vector3> Route { get; } = new();
}
