/*
 * Judges a left turn from the indicator's state at the moment a bus enters the trigger zone, and
 * passes the outcome and its reason to the traffic-rule controller. Leaving the zone switches the
 * indicator off and disables the zone's collider, whichever way the verdict went.
 */
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>A left-turn zone: the bus must drive in with the left indicator on.</summary>
public class TURN : Script
{
    public Trafficrulemode trafic = null!;
    public GameObject btnof = null!;

    /// <summary>
    /// Looked up on each use, so it follows whichever bus is driven now; that bus must carry a
    /// VehicleController.
    /// </summary>
    private VehicleController DrivenController =>
        trafic.DrivenBus.GetComponent<VehicleController>()!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TrafficBus.IsBus(other)) return;
        var state = DrivenController.Indicator;
        if (state == IndicatorState.Left)
        {
            Log.Info("on");
            trafic.Explain(TrafficRule.LeftTurn, true, "left indicator on, well done");
            // TestDrive reads this flag for its left row and needs it, with the other three, to
            // pass the level.
            trafic.TURNLEFT = true;
            trafic.leftCross.SetActive(false);
            trafic.leftTick.SetActive(true);
            trafic.curectturn();
        }
        else
        {
            Log.Info("off");
            trafic.Explain(TrafficRule.LeftTurn, false, IndicatorMistake(state, IndicatorState.Left));
            trafic.wrongturn();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!TrafficBus.IsBus(other)) return;
        DrivenController.Indicator = IndicatorState.Off;
        if (gameObject.GetComponent<BoxCollider>() is { } zone) zone.enabled = false;
        btnof.SetActive(false);
    }

    /// <summary>Why the indicator was wrong for a turn that wanted <paramref name="wanted"/>.</summary>
    public static string IndicatorMistake(IndicatorState state, IndicatorState wanted)
    {
        string side = wanted == IndicatorState.Left ? "left" : "right";
        // The last arm assumes the opposite side was on, so call this only on a mismatch: Right
        // when Left was wanted gives "the right indicator was on, not the left".
        return state switch
        {
            IndicatorState.Off => $"the {side} indicator was off",
            IndicatorState.Both => $"the hazard lights were on, not the {side} indicator",
            _ => $"the {(side == "left" ? "right" : "left")} indicator was on, not the {side}",
        };
    }
}
