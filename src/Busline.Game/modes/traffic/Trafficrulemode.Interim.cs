// Interim stand-in for the shared level core; replaced when the core lands.
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Vehicles;

namespace Busline.Game;

public partial class Trafficrulemode : Script
{
    public ChaseCamera chaseCamera = null!;
    public List<GameObject> panel = new();
    public List<GameObject> levels = new();
    public List<GameObject> player = new();
    public GameObject mianui = null!;
    public GameObject grenimage = null!;
    public GameObject fuelpp = null!;
    public GameObject victory = null!;
    /// <summary>
    /// Children are route stages, switched by index: a correct manoeuvre shows 1, a wrong one shows
    /// 2, the train sequence swaps 0 for 3, and the animal crossing swaps 0 for 1.
    /// </summary>
    public GameObject path = null!;
    public void complete() { }
}

public class TrafficStop : Script
{
    /// <summary>
    /// Trafficlight sets this with its stop lamp and clears it with its go lamp.
    /// </summary>
    public bool Closed;
}
