using Busline.Engine.Scenes;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>The off-road autopilot: start and the instruction card; drive to the pick-up, then to the drop-off or into the parking bay; next.</summary>
public sealed class OffroadAutopilot : LevelAutopilot
{
    public OFFROADMODE offmode = null!;

    public override LevelController Controller => offmode;

    protected override void CollectButtons(List<GameObject> into)
    {
        var g = offmode;
        if (g.panel.Count > 1) into.Add(g.panel[1].Find("NextButton")!);
        if (g.panel.Count > 0) into.Add(g.panel[0].Find("ResumeButton")!);
        into.Add(g.STARTBTN);
        foreach (var card in g.inst) into.Add(card.Find("GotIt")!);
    }

    protected override bool MayDrive => !offmode.STARTBTN.activeInHierarchy;

    protected override (GameObject? Stage, GameObject? Target) CurrentTarget()
    {
        var path = offmode.path;
        if (path == null || path.ChildCount < 3) return (null, null);
        var after = path.GetChild(2);
        if (after.activeInHierarchy) return (after, Volume(after, "Droppasnger") ?? Volume(after, "COMMPLETEL_5"));
        var before = path.GetChild(1);
        if (before.activeInHierarchy) return (before, Volume(before, "pickpasnger"));
        return (null, null);
    }

    /// <summary>Dirt tracks: a steadier pace than in town, slowing well before the stop or the bay.</summary>
    protected override void Waypoints(List<System.Numerics.Vector3> route, List<Waypoint> waypoints)
    {
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(waypoints, route.Count);
        // From the end back, so the distance still to go is summed on the way.
        float left = 0;
        for (int k = route.Count - 1; k >= 0; k--)
        {
            if (k + 1 < route.Count) left += System.Numerics.Vector3.Distance(route[k], route[k + 1]);
            waypoints[k] = new Waypoint(route[k], left < 12 ? 10f : left < 40 ? 20f : cruiseKmh);
        }
    }
}
