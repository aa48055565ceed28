using System.Numerics;
using Busline.Engine.Scenes;

namespace Busline.Game;

/// <summary>A judged turn: its zone ("rightindicator" volume or TURN zone) and its side.</summary>
public sealed class TurnPlan
{
    public GameObject Zone = null!;
    public bool Left;
    public int Level;
}

/// <summary>A place on the route where the bus may have to stand: where it stops, and why.</summary>
public sealed class HoldPlan
{
    /// <summary>Where the front of the bus stops (the stop line).</summary>
    public Vector3 StopAt;
    public Trafficlight? Light;
    public ZebraWalkers? Zebra;
    /// <summary>A crossing volume the bus waits at until a route stage shows (animals, railway).</summary>
    public GameObject? Volume;
    public int WaitForStage = -1;
}

/// <summary>What the scene author laid out for each level, so a driver (the autopilot) can read the road.</summary>
public sealed class LevelPlan
{
    public List<Vector3> Route = new();
    public List<TurnPlan> Turns = new();
    public List<HoldPlan> Holds = new();
    public GameObject? End;
    public GameObject? FailBay;
}

public sealed class TrafficPlan : Component
{
    public List<LevelPlan> levels = new();
}
