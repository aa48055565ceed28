using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>
/// The off-road bus: the shared pick-up, drop-off and collision handling aimed at the off-road
/// controller, the route switch after a pick-up, and the final parking spot "COMMPLETEL_5".
/// Fuel volumes mean nothing here.
/// </summary>
public class PlayerOffroad : BusTriggers
{
    public OFFROADMODE offmode = null!;

    public override LevelController Controller => offmode;

    protected override void AfterPickUp() => StartSequence(offmode.onnpath(), nameof(OFFROADMODE.onnpath));

    protected override void OnModeVolume(GameObject volume, Collider trigger)
    {
        if (volume.tag != "COMMPLETEL_5") return;
        offmode.chaseCamera.Mode = CameraMode.ThirdPerson;
        offmode.HoldAtStop(volume);
        trigger.enabled = false;
        volume.GetChild(0).SetActive(false);
        StartSequence(offmode.SIMPLEPOSITION(), nameof(OFFROADMODE.SIMPLEPOSITION));
    }
}
