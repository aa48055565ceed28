/*
 * Looks for mistakes in a finished scene and reports them as sentences instead of throwing. Check
 * first insists on a single Gameplay controller, since everything after reads through it. A
 * reflection sweep then finds unset fields and empty list slots in the game scripts, followed by
 * checks on list lengths, on each level's route and on each bus. The problems gather in one list,
 * passed on to Params for the animator checks, and several can describe the same mistake.
 */
using System.Collections;
using System.Reflection;
using Busline.Engine.Animation;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Game;

namespace Busline.Content.Scenes;

/// <summary>
/// Checks a built career scene for what its scripts will read: every reference set, no empty
/// list slot, every per-level list as long as the level list, the route stages and volumes each
/// level's routines reach, the animation parameters and the buses the level openings drive.
/// </summary>
public static class GameplayValidator
{
    /// <summary>
    /// An empty result means that no check failed. The garageBuses argument only raises the least
    /// length asked of Gameplay.player.
    /// </summary>
    public static List<string> Check(Scene scene, int garageBuses)
    {
        var problems = new List<string>();
        var games = scene.FindAll<Gameplay>().ToList();
        // Stops here because the later checks read one controller; with none or two there would be
        // no telling which to check.
        if (games.Count != 1) { problems.Add($"the scene needs one Gameplay controller, it has {games.Count}"); return problems; }
        var g = games[0];

        // Every reference and list slot of every game script in the scene.
        foreach (var script in scene.FindAll<Script>().Where(s => s.GetType().Namespace == "Busline.Game"))
            foreach (var f in script.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.Name == "path") continue; // set by the start-up
                // Reads public instance fields only, so private state and properties go unchecked.
                // A value-type field comes back boxed and cannot count as unset.
                var v = f.GetValue(script);
                string where = $"{script.GetType().Name}.{f.Name} on '{script.gameObject.name}'";
                // A null field is reported once and its slots are skipped. Null slots are allowed
                // in passengerpath.Way alone.
                if (v == null) problems.Add($"{where} is not set");
                else if (v is IList list && f.FieldType != typeof(string))
                    for (int i = 0; i < list.Count; i++)
                        if (list[i] == null && !(script is passengerpath && f.Name == nameof(passengerpath.Way)))
                            problems.Add($"{where}[{i}] is empty");
            }

        int levels = g.levels.Count;
        // Only a list that is too short is a problem; extra elements pass.
        void AtLeast(string name, int count, int need) { if (count < need) problems.Add($"Gameplay.{name} has {count} elements, needs {need}"); }
        AtLeast("levelTime", g.levelTime.Count, levels);
        // An unset startpos counts as zero children, so it shows up here as well as in the sweep.
        AtLeast("startpos children", g.startpos?.ChildCount ?? 0, levels);
        // The need stops growing at four: 3 levels ask for 3 messages, 5 levels still ask for 4.
        // The two Math.Max lines below set a floor instead, so a single level still asks for 2 and
        // 3.
        AtLeast("cutscnmasg", g.cutscnmasg.Count, Math.Min(levels, 4));
        AtLeast("drivermasg", g.drivermasg.Count, Math.Max(levels, 2));
        AtLeast("masgepasnger", g.masgepasnger.Count, Math.Max(levels, 3));
        AtLeast("ins", g.ins.Count, levels);
        AtLeast("dialog", g.dialog.Count, 6);
        AtLeast("panel", g.panel.Count, 2);
        AtLeast("player", g.player.Count, Math.Max(6, garageBuses));
        if (g.levelTime.Any(t => t <= 0)) problems.Add("Gameplay.levelTime holds a time that is not positive");
        // The null-conditional chain makes an unset picktext fail the same test as one without the
        // counter.
        if (g.picktext?.gameObject.GetComponent<textCoins>() == null) problems.Add("Gameplay.picktext carries no textCoins counter");
        Params(problems, "Gameplay.dashboard", g.dashboard, "dashboardup", "dashboarddown");
        if (g.chaseCameraObject?.GetComponent<Busline.Vehicles.ChaseCamera>() == null) problems.Add("Gameplay.chaseCameraObject has no chase camera");

        for (int i = 0; i < levels; i++)
        {
            var level = g.levels[i];
            if (level.ChildCount == 0) { problems.Add($"level {i} has no route object (child 0)"); continue; }
            var path = level.GetChild(0);
            var tags = path.SelfAndDescendants().Select(o => o.tag).ToHashSet();
            // A refuel volume anywhere in the route marks a pump level, which needs two stages and
            // a fuel message; other levels need three stages, with pick-up and drop-off.
            bool pump = tags.Contains("refuel");
            if (path.ChildCount < (pump ? 2 : 3)) problems.Add($"level {i}'s route has {path.ChildCount} stages, needs {(pump ? 2 : 3)}");
            foreach (var o in path.SelfAndDescendants().Where(o => o.tag is "pickpasnger" or "Droppasnger" or "refuel" or "masgF"))
            {
                if (o.GetComponent<BoxCollider>() is not { isTrigger: true }) problems.Add($"volume '{o.name}' of level {i} has no trigger box");
                // Passenger volumes need two children, a refuel volume one, and a masgF volume
                // none.
                int need = o.tag is "pickpasnger" or "Droppasnger" ? 2 : o.tag == "refuel" ? 1 : 0;
                if (o.ChildCount < need) problems.Add($"volume '{o.name}' of level {i} has {o.ChildCount} children, needs {need}");
            }
            if (!pump)
            {
                // The count guard keeps GetChild inside the route; a stage that does not exist was
                // already reported above.
                if (path.ChildCount > 1 && !path.GetChild(1).SelfAndDescendants().Any(o => o.tag == "pickpasnger")) problems.Add($"level {i}: stage 1 has no pick-up volume");
                if (path.ChildCount > 2 && !path.GetChild(2).SelfAndDescendants().Any(o => o.tag == "Droppasnger")) problems.Add($"level {i}: stage 2 has no drop-off volume");
            }
            else if (!tags.Contains("masgF")) problems.Add($"level {i}: the pump has no fuel-message volume");
        }
        if (levels > 0 && !(g.levels[0].ChildCount > 0 && g.levels[0].GetChild(0).ChildCount > 0
                && g.levels[0].GetChild(0).GetChild(0).SelfAndDescendants().Any(o => o.GetComponent<Level1cutscn>() != null)))
            problems.Add("the level-0 opening actor must sit inside level 0's stage 0, so that skip ends it");

        for (int b = 0; b < g.player.Count; b++)
        {
            var bus = g.player[b];
            // The sweep has already named an empty slot, so it is passed over here.
            if (bus == null) continue;
            if (bus.tag != "Player") problems.Add($"bus {b} is not tagged \"Player\"");
            var p = bus.GetComponent<Player>();
            var rec = bus.GetComponent<busObjects>();
            if (p == null) problems.Add($"bus {b} has no Player script");
            if (rec == null) problems.Add($"bus {b} has no busObjects record");
            if (bus.GetComponent<RigidBody>() == null) problems.Add($"bus {b} has no rigid body");
            if (bus.GetComponent<Busline.Vehicles.VehicleController>() == null) problems.Add($"bus {b} has no vehicle controller");
            if (p != null)
            {
                foreach (var (name, list) in new[] { ("orbitXval", p.orbitXval), ("orbitYval", p.orbitYval), ("orbitX2val", p.orbitX2val), ("orbity2val", p.orbity2val) })
                    if (list.Count < levels) problems.Add($"bus {b}: Player.{name} has {list.Count} elements, needs {levels}");
                if (p.Notes.Count < 4) problems.Add($"bus {b}: Player.Notes has {p.Notes.Count} elements, needs 4");
                // A bus wired to another controller would pass the null sweep, so the reference
                // itself is compared.
                if (p.game != g) problems.Add($"bus {b}: Player.game is not the scene's controller");
            }
            if (rec != null)
            {
                if (rec.pickpasnger.Count < levels) problems.Add($"bus {b}: busObjects.pickpasnger has {rec.pickpasnger.Count} elements, needs {levels}");
                if (rec.DDroppasnger.Count < levels) problems.Add($"bus {b}: busObjects.DDroppasnger has {rec.DDroppasnger.Count} elements, needs {levels}");
                Params(problems, $"bus {b}: busObjects.busDoor", rec.busDoor, "DoorOpen", "DoorClose");
            }
        }
        return problems;
    }

    private static void Params(List<string> problems, string where, Animator? a, params string[] names)
    {
        // A missing animator adds nothing here; unset fields are the sweep's business.
        if (a == null) return;
        foreach (var n in names)
            if (!a.Parameters.Contains(n)) problems.Add($"{where} offers no \"{n}\" parameter");
    }
}
