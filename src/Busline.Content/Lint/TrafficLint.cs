/*
 * Appends a problem for each gap between what a built traffic-rule scene holds and what its
 * routines use. Tags drives the volume checks: Pass looks up each level object's tag there, tests
 * its trigger and children, and records the tag as used, so that tags found in no level can be
 * reported after the loop. Each level is also checked as a whole, for whether the rules it judges,
 * its verdict and its fail volumes fit together. Lights, turn zones and checkpoints are then
 * checked across the entire scene, and buses through the controller's list.
 */
using Busline.Content.Buses;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Game;

namespace Busline.Content.Lint;

/// <summary>
/// What only the traffic-rule routines reach: the three panels, four route stages on every level,
/// the children each volume's tag uses, every tag of the bus script's table somewhere in the
/// levels, the lamps of every light, the checkpoints' two looks, and a bus script on every bus.
/// </summary>
public static class TrafficLint
{
    /// <summary>The tags the bus script reacts to, and how many children each volume of that tag needs.</summary>
    public static readonly IReadOnlyDictionary<string, int> Tags = new Dictionary<string, int>
    {
        ["turnleft"] = 0, ["turnRIGHT"] = 0, ["Complete"] = 2, ["RULECHCK"] = 1, ["FAIL"] = 2, ["rightindicator"] = 0,
        ["zebramaasge"] = 0, ["zebracrossing"] = 2, ["failjust"] = 0, ["ANIMALCROSS"] = 2, ["WARNINGBOTHINDICATOR"] = 0,
        ["refuel"] = 1, ["TRAINpHATAK"] = 0,
    };

    public static void Pass(Scene scene, List<string> problems)
    {
        if (LevelLint.Controller(scene, problems) is not Trafficrulemode t) { problems.Add("the traffic-rule scene needs a Trafficrulemode controller"); return; }
        if (t.panel.Count < 3) problems.Add($"Trafficrulemode.panel has {t.panel.Count} elements, needs 3 (pause, complete, failed)");
        if (t.player.Count < BusCatalog.Default.Count) problems.Add($"Trafficrulemode.player has {t.player.Count} buses, the garage has {BusCatalog.Default.Count}");
        // Filled across all levels and read only after the loop, so a tag needs to appear in just
        // one of them.
        var used = new HashSet<string>();
        for (int i = 0; i < t.levels.Count; i++)
        {
            var level = t.levels[i];
            // A level skipped here adds nothing to the used tags, so a tag found only there is
            // also reported as unused.
            if (level.ChildCount == 0) continue;
            var path = level.GetChild(0);
            if (path.ChildCount < 4) problems.Add($"level {i}'s route has {path.ChildCount} stages, needs 4");
            // Covers the whole level, not only its route, so volumes placed beside the route count
            // too.
            foreach (var o in level.SelfAndDescendants())
            {
                // Objects whose tag is not in the table are scenery to this check; the lookup also
                // yields the child count tested below.
                if (!Tags.TryGetValue(o.tag, out int children)) continue;
                used.Add(o.tag);
                if (o.GetComponent<BoxCollider>() is not { isTrigger: true }) problems.Add($"volume '{o.name}' of level {i} has no trigger box");
                if (o.ChildCount < children) problems.Add($"volume '{o.name}' ({o.tag}) of level {i} has {o.ChildCount} children, needs {children}");
            }
            // Left turns and lights are recognised by their scripts, right turns and zebra
            // crossings by their tags.
            var judges = (left: level.SelfAndDescendants().Any(o => o.GetComponent<TURN>() != null),
                right: level.SelfAndDescendants().Any(o => o.tag == "rightindicator"),
                light: level.SelfAndDescendants().Any(o => o.GetComponent<Trafficlight>() != null),
                zebra: level.SelfAndDescendants().Any(o => o.tag == "zebracrossing"));
            bool verdict = level.SelfAndDescendants().Any(o => o.tag == "RULECHCK");
            // A verdict needs all four: a level with "RULECHCK" that judges only left turns and
            // lights is reported.
            if (verdict && !(judges.left && judges.right && judges.light && judges.zebra))
                problems.Add($"level {i} ends on a verdict but does not judge all four rules");
            // Without a verdict volume, a level that judges turns or lights needs a fail volume in
            // stage 2. Math.Min falls back to the last stage of a short route: with 2 stages,
            // child 1 is searched. A zebra crossing alone does not ask for one.
            if ((judges.left || judges.right || judges.light) && !verdict && !path.GetChild(Math.Min(2, path.ChildCount - 1)).SelfAndDescendants().Any(o => o.tag is "FAIL" or "failjust"))
                problems.Add($"level {i}: after a wrong manoeuvre stage 2 leads nowhere (no FAIL volume)");
            // The controller holds a single TRAIN, so it must be set and sit somewhere under the
            // very level that has the crossing.
            if (level.SelfAndDescendants().Any(o => o.tag == "TRAINpHATAK") && !(t.TRAIN != null && level.SelfAndDescendants().Contains(t.TRAIN)))
                problems.Add($"level {i} has a level crossing but the TRAIN is not part of that level");
        }
        foreach (var tag in Tags.Keys)
            if (!used.Contains(tag)) problems.Add($"no level uses the \"{tag}\" volume");
        // Index 4 is the fifth level, so a scene with four or fewer skips this.
        if (t.levels.Count > 4 && !t.levels[4].SelfAndDescendants().Any(o => o.tag == "RULECHCK"))
            problems.Add("level 4 (the one the controller treats specially) must end on a \"RULECHCK\" verdict");
        // Searches the scene rather than the levels, so a light standing outside every level is
        // held to the same rules.
        foreach (var light in scene.FindAll<Trafficlight>())
        {
            if (light.lights.Count != 3 || light.uiimages.Count != 3) problems.Add($"traffic light '{light.gameObject.name}' needs 3 lamps and 3 on-screen copies");
            if (light.gameObject.GetComponent<BoxCollider>() is not { isTrigger: true }) problems.Add($"traffic light '{light.gameObject.name}' has no trigger box");
            if (light.traffic != t) problems.Add($"traffic light '{light.gameObject.name}' does not report to the scene's controller");
        }
        foreach (var zone in scene.FindAll<TURN>())
            if (zone.gameObject.GetComponent<BoxCollider>() is not { isTrigger: true }) problems.Add($"turn zone '{zone.gameObject.name}' has no trigger box");
        foreach (var cp in scene.FindAll<CheckpointsNC>())
            if (cp.gameObject.ChildCount < 2) problems.Add($"checkpoint '{cp.gameObject.name}' needs its two looks as children 0 and 1");
        for (int b = 0; b < t.player.Count; b++)
        {
            // The null-conditional call makes an empty slot fail the pattern too, so it is
            // reported as a bus without the script.
            if (t.player[b]?.GetComponent<Trcficplayer>() is not { } p) problems.Add($"bus {b} has no Trcficplayer script");
            else if (p.trafic != t) problems.Add($"bus {b}: Trcficplayer does not report to the scene's controller");
        }
    }
}
