/*
 * Tells the shared autopilot which buttons to look for, when it may drive and where to go, reading
 * all of it from the current state of Gameplay's buttons and path stages.
 */
using Busline.Engine.Scenes;

namespace Busline.Game;

/// <summary>The career's autopilot: skip, start and the cards; drive to the pick-up or the pump, then to the drop-off; refuel and next.</summary>
public sealed class CareerAutopilot : LevelAutopilot
{
    public Gameplay game = null!;

    public override LevelController Controller => game;

    protected override void CollectButtons(List<GameObject> into)
    {
        var g = game;
        if (g.panel.Count > 1) into.Add(g.panel[1].Find("NextButton")!);
        into.Add(g.fuelpp.Find("RefuelButton")!);
        if (g.panel.Count > 0) into.Add(g.panel[0].Find("ResumeButton")!);
        into.Add(g.skipbtnlvl);
        into.Add(g.startbtn);
        foreach (var card in g.ins) into.Add(card.Find("GotIt")!);
        into.Add(g.fuelempt.Find("CloseFuelNotice")!);
    }

    protected override bool MayDrive => !game.startbtn.activeInHierarchy && !game.skipbtnlvl.activeInHierarchy;

    protected override (GameObject? Stage, GameObject? Target) CurrentTarget()
    {
        var path = game.path;
        if (path == null || path.ChildCount < 2) return (null, null);
        // The later stage is tested first: once Gameplay.dmsge has switched stage 1 off and stage
        // 2 on, the drop-off is the target. A two-stage path skips this.
        if (path.ChildCount > 2 && path.GetChild(2).activeInHierarchy)
            return (path.GetChild(2), Volume(path.GetChild(2), "Droppasnger"));
        if (path.GetChild(1).activeInHierarchy)
        {
            var stage = path.GetChild(1);
            // A stage without a pick-up volume is taken as a fuel stop.
            return (stage, Volume(stage, "pickpasnger") ?? Volume(stage, "refuel"));
        }
        return (null, null);
    }
}
