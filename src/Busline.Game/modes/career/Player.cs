/*
 * Adds the career's reactions to trigger volumes: the base class handles pick-up and drop-off and
 * passes other tags to OnModeVolume, for the refuel stop and fuel message.
 */
using System.Collections;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Sequences;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>The career bus: the shared stops, plus the fuel pump, the fuel message and the career's messages after a pick-up.</summary>
public class Player : BusTriggers
{
    public Gameplay game = null!;

    public override LevelController Controller => game;

    protected override ChaseCamera ActivationCamera => game.chaseCameraObject.GetComponent<ChaseCamera>()!;

    /// <summary>
    /// Runs right after doorAnim is started, so the messages overlap the stop instead of following
    /// it.
    /// </summary>
    protected override void AfterPickUp()
    {
        StartSequence(game.dmsge(), "dmsge");
        game.reversssimage();
    }

    protected override void OnModeVolume(GameObject volume, Collider trigger)
    {
        switch (volume.tag)
        {
            case "refuel":
                Engine.Platform.Vibration.Vibrate();
                // Forces don't move a kinematic body, so the bus holds at the pump during the
                // two-second wait in fff.
                game.SavedBusForSteps().GetComponent<RigidBody>()!.isKinematic = true;
                volume.GetChild(0).SetActive(false);
                StartSequence(fff(), nameof(fff));
                break;
            case "masgF":
                game.fuelbtn();
                break;
        }
    }

    public IEnumerator fff()
    {
        yield return Wait.ForSeconds(2);
        game.mainui.SetActive(false);
        game.fuelpp.SetActive(true);
    }
}
