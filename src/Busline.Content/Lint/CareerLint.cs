/*
 * Appends a line to the shared problem list for each thing the career routines would look for and
 * not find in a built scene. Pass fits the LevelLint.Pass delegate, which LevelLint.Check invokes
 * after its common passes when a scene name has one registered. It first sizes the lists on the
 * controller, then walks each level's route for stages and trigger volumes, and ends with the
 * opening actor and the buses. Nothing in the scene is changed.
 */
using Busline.Content.Buses;
using Busline.Content.Scenes;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Game;

namespace Busline.Content.Lint;

/// <summary>
/// What only the career's routines reach: the message lists the routines index by fixed numbers,
/// the route stages and volumes of each level, the opening actor's place, and the buses the level
/// openings swap in.
/// </summary>
public static class CareerLint
{
    public static void Pass(Scene scene, List<string> problems)
    {
        // Controller returns null for two or more controllers as well as for none, so either case
        // stops the pass here.
        if (LevelLint.Controller(scene, problems) is not Gameplay g) { problems.Add("the career scene needs a Gameplay controller"); return; }
        int levels = g.levels.Count;
        void AtLeast(string name, int count, int need) { if (count < need) problems.Add($"Gameplay.{name} has {count} elements, needs {need}"); }
        AtLeast("cutscnmasg", g.cutscnmasg.Count, Math.Min(levels, 4));
        // masgeoff and pmasgoff hide fixed elements whatever the level.
        AtLeast("drivermasg", g.drivermasg.Count, 2);
        AtLeast("masgepasnger", g.masgepasnger.Count, 3);
        AtLeast("dialog", g.dialog.Count, 6);
        AtLeast("panel", g.panel.Count, 2);
        // The larger bound wins: a catalog of 4 buses still needs 6 slots, one of 8 needs 8.
        AtLeast("player", g.player.Count, Math.Max(6, BusCatalog.Default.Count));
        if (g.picktext?.gameObject.GetComponent<textCoins>() == null) problems.Add("Gameplay.picktext carries no textCoins counter");
        if (g.chaseCameraObject?.GetComponent<Busline.Vehicles.ChaseCamera>() == null) problems.Add("Gameplay.chaseCameraObject has no chase camera");

        for (int i = 0; i < levels; i++)
        {
            var level = g.levels[i];
            // LevelLint.PerLevelLists already reports a level without a route, and GetChild(0)
            // below needs one.
            if (level.ChildCount == 0) continue;
            var path = level.GetChild(0);
            var tags = path.SelfAndDescendants().Select(o => o.tag).ToHashSet();
            // One "refuel" tag anywhere on the route makes this a pump level: two stages are
            // enough, and a "masgF" volume is required instead of pick-up and drop-off.
            bool pump = tags.Contains("refuel");
            if (path.ChildCount < (pump ? 2 : 3)) problems.Add($"level {i}'s route has {path.ChildCount} stages, needs {(pump ? 2 : 3)}");
            foreach (var o in path.SelfAndDescendants().Where(o => o.tag is "pickpasnger" or "Droppasnger" or "refuel" or "masgF"))
            {
                if (o.GetComponent<BoxCollider>() is not { isTrigger: true }) problems.Add($"volume '{o.name}' of level {i} has no trigger box");
                int need = o.tag is "pickpasnger" or "Droppasnger" ? 2 : o.tag == "refuel" ? 1 : 0;
                if (o.ChildCount < need) problems.Add($"volume '{o.name}' of level {i} has {o.ChildCount} children, needs {need}");
            }
            if (!pump)
            {
                // The count guards keep GetChild in range; a stage that is missing was reported
                // above.
                if (path.ChildCount > 1 && !path.GetChild(1).SelfAndDescendants().Any(o => o.tag == "pickpasnger")) problems.Add($"level {i}: stage 1 has no pick-up volume");
                if (path.ChildCount > 2 && !path.GetChild(2).SelfAndDescendants().Any(o => o.tag == "Droppasnger")) problems.Add($"level {i}: stage 2 has no drop-off volume");
            }
            else if (!tags.Contains("masgF")) problems.Add($"level {i}: the pump has no fuel-message volume");
        }
        // The child counts are tested from the outside in, so each GetChild runs only once its
        // child is known to exist.
        if (levels > 0 && !(g.levels[0].ChildCount > 0 && g.levels[0].GetChild(0).ChildCount > 0
                && g.levels[0].GetChild(0).GetChild(0).SelfAndDescendants().Any(o => o.GetComponent<Level1cutscn>() != null)))
            problems.Add("the level-0 opening actor must sit inside level 0's stage 0, so that skip ends it");

        for (int b = 0; b < g.player.Count; b++)
            if (g.player[b] is { } bus && bus.GetComponent<Player>() == null) problems.Add($"bus {b} has no Player script");
    }
}
