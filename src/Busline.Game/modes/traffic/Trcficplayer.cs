/*
 * Turns contact with tagged trigger volumes into route events on the shared Trafficrulemode.
 * OnTriggerEnter picks a branch by the volume's tag, changes the scene at once and leaves delayed
 * steps to a sequence. End volumes pass through Park before their sequence completes the level,
 * opens the test card or fails the run. The right turn is judged on entering its zone, and leaving
 * the zone clears up after it. Outcomes are recorded on the controller, which owns the flags,
 * cards and panels.
 */
using System.Collections;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>
/// The bus's script in the traffic-rule scene: reacts to the route's tagged volumes (hints, the
/// right-turn check, the crossings, refuelling, the end volumes). Every step acts on the driven
/// bus, looked up afresh, not on the bus that carries the script.
/// </summary>
public class Trcficplayer : Script
{
    public Trafficrulemode trafic = null!;
    public float distance = 14f;
    public float height = 5f;

    private GameObject Bus => trafic.DrivenBus;

    protected override void Awake()
    {
        trafic.chaseCamera.Distance = distance;
        trafic.chaseCamera.Height = height;
        Engine.Clock.TimeScale = 1f;
    }

    /// <summary>
    /// The tag is read once and compared with distinct literals, so at most one branch runs per
    /// contact. Branches index the volume's children directly, so a volume must have the children
    /// its tag's branch uses.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.gameObject;
        string tag = volume.tag;
        if (tag == "turnleft") trafic.leftturn.SetActive(true);
        if (tag == "turnRIGHT") trafic.turnright.SetActive(true);
        if (tag == "Complete")
        {
            trafic.chaseCamera.Mode = CameraMode.ThirdPerson;
            // Park switches child 0 off, so with the next line the volume swaps child 0 for child
            // 1.
            Park(other);
            volume.GetChild(1).SetActive(true);
            StartSequence(delyIn(), nameof(delyIn));
        }
        if (tag == "RULECHCK")
        {
            trafic.testdri2.SetActive(false);
            Park(other);
            StartSequence(TESTDELY(), nameof(TESTDELY));
        }
        if (tag == "FAIL")
        {
            trafic.chaseCamera.Mode = CameraMode.ThirdPerson;
            // Noted before the failure sequence starts, so the reason is already stored when the
            // failed panel opens; empty and repeated texts are dropped there.
            if (volume.GetComponent<FailReason>() is { } failed) trafic.NoteFailure(failed.text);
            Park(other);
            volume.GetChild(1).SetActive(false);
            StartSequence(delyInN(), nameof(delyInN));
        }
        if (tag == "rightindicator") RightTurnCheck();
        if (tag == "zebramaasge")
        {
            other.enabled = false;
            trafic.zebramasge.SetActive(true);
        }
        if (tag == "zebracrossing")
        {
            other.enabled = false;
            volume.GetChild(0).SetActive(true);
            volume.GetChild(1).SetActive(false);
            // Entering this volume is itself the pass. ZEBRACROS is set at once, while the stop
            // and go pictures swap 0.2 seconds later.
            trafic.Explain(TrafficRule.ZebraCrossing, true, "you gave way to the people crossing");
            trafic.zebracrossing();
        }
        if (tag == "failjust")
        {
            if (volume.GetComponent<FailReason>() is { } failed) trafic.NoteFailure(failed.text);
            // No parking and no lead-in here: the bus disappears at once and the failed panel
            // follows after 3 seconds. The sequence runs on the controller because it deactivates
            // the driven bus.
            trafic.StartSequence(trafic.FIAL(), nameof(Trafficrulemode.FIAL));
        }
        if (tag == "ANIMALCROSS")
        {
            other.enabled = false;
            volume.GetChild(0).SetActive(false);
            volume.GetChild(1).SetActive(true);
            trafic.StartSequence(trafic.aniamlllalvl(), nameof(Trafficrulemode.aniamlllalvl));
        }
        if (tag == "WARNINGBOTHINDICATOR") trafic.WARNINGIMAGEBOTHH.SetActive(true);
        if (tag == "refuel")
        {
            Engine.Platform.Vibration.Vibrate();
            Bus.GetComponent<RigidBody>()!.isKinematic = true;
            volume.GetChild(0).SetActive(false);
            StartSequence(fff(), nameof(fff));
        }
        if (tag == "TRAINpHATAK")
        {
            // Strong drag slows the bus for the train; DELYTRAIN lifts it and brings the HUD back.
            Bus.GetComponent<RigidBody>()!.drag = 10f;
            trafic.mianui.SetActive(false);
            other.enabled = false;
            StartSequence(DELYTRAIN(), nameof(DELYTRAIN));
        }
    }

    /// <summary>
    /// Only Right passes; every other indicator state counts as wrong. A wrong turn leaves
    /// TRUNRIGHY as it was, but its reason stays listed among the failures.
    /// </summary>
    private void RightTurnCheck()
    {
        var state = Bus.GetComponent<VehicleController>()!.Indicator;
        if (state == IndicatorState.Right)
        {
            Log.Info("on");
            // Explain must come first, because curectturn and wrongturn copy the latest
            // explanation onto their cards.
            trafic.Explain(TrafficRule.RightTurn, true, "right indicator on, well done");
            trafic.TRUNRIGHY = true;
            trafic.rightCross.SetActive(false);
            trafic.rightTick.SetActive(true);
            trafic.curectturn();
        }
        else
        {
            Log.Info("off");
            trafic.Explain(TrafficRule.RightTurn, false, TURN.IndicatorMistake(state, IndicatorState.Right));
            trafic.wrongturn();
        }
    }

    /// <summary>
    /// Runs whatever the verdict was. Disabling the collider means a zone judges once, and
    /// switching the indicator off means the next right turn must be signalled anew.
    /// </summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag != "rightindicator") return;
        Bus.GetComponent<VehicleController>()!.Indicator = IndicatorState.Off;
        trafic.rightoff.SetActive(false);
        other.enabled = false;
    }

    /// <summary>The bus is drawn into an end volume and held there for the rest of the level.</summary>
    private void Park(Collider trigger)
    {
        var volume = trigger.gameObject;
        // Disabled first, so rolling about inside the volume cannot start the ending again.
        trigger.enabled = false;
        Bus.GetComponent<RigidBody>()!.drag = 8f;
        trafic.HoldAtStop(volume);
        volume.GetChild(0).SetActive(false);
    }

    public IEnumerator delyIn()
    {
        yield return Wait.ForSeconds(3);
        trafic.complete();
    }

    public IEnumerator TESTDELY()
    {
        yield return Wait.ForSeconds(3);
        trafic.TESTDRIVE.SetActive(true);
    }

    /// <summary>
    /// With the 3 seconds inside FIAL, the failed panel opens about 4 seconds after the bus enters
    /// the volume.
    /// </summary>
    public IEnumerator delyInN()
    {
        yield return Wait.ForSeconds(1);
        trafic.StartSequence(trafic.FIAL(), nameof(Trafficrulemode.FIAL));
    }

    public IEnumerator fff()
    {
        yield return Wait.ForSeconds(2);
        trafic.mianui.SetActive(false);
        trafic.fuelpp.SetActive(true);
    }

    /// <summary>
    /// The train appears after 1 second; at 9 seconds route stage 0 gives way to stage 3 and the
    /// bus is released.
    /// </summary>
    public IEnumerator DELYTRAIN()
    {
        yield return Wait.ForSeconds(1);
        trafic.TRAIN.SetActive(true);
        yield return Wait.ForSeconds(8);
        trafic.path.GetChild(0).SetActive(false);
        trafic.path.GetChild(3).SetActive(true);
        // A fixed value: the drag from before the crossing is not remembered.
        Bus.GetComponent<RigidBody>()!.drag = 0.1f;
        trafic.mianui.SetActive(true);
    }
}
