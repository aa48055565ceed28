using System.Collections;
using System.Reflection;
using Busline.Engine.Animation;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Lint;

/// <summary>
/// Checks a built scene for what its scripts will read, as passes: every game script's references
/// set and list slots filled; in a driving scene, every per-level list as long as the level list,
/// every bus fit to drive, and every route stage's route leading into a volume of that stage.
/// A mode adds a pass of its own for what only its routines reach.
/// </summary>
public static class LevelLint
{
    /// <summary>A pass: the built scene in, problems out (each naming the object and the field).</summary>
    public delegate void Pass(Scene scene, List<string> problems);

    /// <summary>Passes every scene gets, in order.</summary>
    public static readonly IReadOnlyList<Pass> Common = new Pass[] { References, PerLevelLists, Buses, Routes };

    /// <summary>Every problem of a built scene: the common passes, then the one its scene registered with.</summary>
    public static List<string> Check(Scene scene)
    {
        var problems = new List<string>();
        foreach (var pass in Common) pass(scene, problems);
        SceneCatalog.LintOf(scene.Name)?.Invoke(scene, problems);
        return problems;
    }

    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>Every public reference of every game script is set and no list holds an empty slot.</summary>
    public static void References(Scene scene, List<string> problems)
    {
        foreach (var script in scene.FindAll<Script>())
        {
            var type = script.GetType();
            if (type.Namespace != "Busline.Game") continue;
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // Set by the script itself, not the scene; and references the type marks optional.
                if (f.GetCustomAttribute<RuntimeAttribute>() != null) continue;
                if (!f.FieldType.IsValueType && Nullability.Create(f).WriteState == NullabilityState.Nullable) continue;
                var v = f.GetValue(script);
                string where = $"{type.Name}.{f.Name} on '{script.gameObject.name}'";
                if (v == null) problems.Add($"{where} is not set");
                else if (v is IList list && f.FieldType != typeof(string))
                    for (int i = 0; i < list.Count; i++)
                        if (list[i] == null && !(script is passengerpath && f.Name == nameof(passengerpath.Way)))
                            problems.Add($"{where}[{i}] is empty");
            }
        }
    }

    /// <summary>The one mode controller of a driving scene, or null (front-end scenes have none).</summary>
    public static LevelController? Controller(Scene scene, List<string> problems)
    {
        var all = scene.FindAll<LevelController>().ToList();
        if (all.Count > 1) problems.Add($"the scene has {all.Count} mode controllers; a driving scene has one");
        return all.Count == 1 ? all[0] : null;
    }

    /// <summary>Every list marked per-level, on any script of the scene, holds an element for every level.</summary>
    public static void PerLevelLists(Scene scene, List<string> problems)
    {
        var g = Controller(scene, problems);
        if (g == null) return;
        int levels = g.levels.Count;
        if (levels == 0) { problems.Add($"{g.GetType().Name}.levels is empty"); return; }
        if ((g.startpos?.ChildCount ?? 0) < levels) problems.Add($"{g.GetType().Name}.startpos has {g.startpos?.ChildCount ?? 0} children, needs {levels}");
        if (g.levelTime.Any(t => !(t > 0))) problems.Add($"{g.GetType().Name}.levelTime holds a time that is not positive");
        foreach (var script in scene.FindAll<Script>())
            foreach (var f in script.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.GetCustomAttribute<PerLevelAttribute>() == null || f.GetValue(script) is not IList list) continue;
                if (list.Count < levels)
                    problems.Add($"{Where(g, script)}{script.GetType().Name}.{f.Name} has {list.Count} elements, needs {levels} (on '{script.gameObject.name}')");
            }
        for (int i = 0; i < levels; i++)
            if (g.levels[i] is { } level && level.ChildCount == 0) problems.Add($"level {i} has no route object (child 0)");
    }

    private static string Where(LevelController g, Script s)
    {
        int bus = g.player.IndexOf(s.gameObject);
        return bus >= 0 ? $"bus {bus}: " : "";
    }

    /// <summary>Every bus of the controller can be driven and answers to the scene's volumes.</summary>
    public static void Buses(Scene scene, List<string> problems)
    {
        var g = Controller(scene, problems);
        if (g == null) return;
        for (int b = 0; b < g.player.Count; b++)
        {
            var bus = g.player[b];
            if (bus == null) continue;
            if (bus.tag != "Player") problems.Add($"bus {b} is not tagged \"Player\"");
            if (bus.GetComponent<RigidBody>() == null) problems.Add($"bus {b} has no rigid body");
            if (bus.GetComponent<VehicleController>() == null) problems.Add($"bus {b} has no vehicle controller");
            if (bus.GetComponent<busObjects>() is { } rec) Params(problems, $"bus {b}: busObjects.busDoor", rec.busDoor, "DoorOpen", "DoorClose");
            if (bus.GetComponent<BusTriggers>() is { } t)
            {
                if (t.Notes.Count < 4) problems.Add($"bus {b}: {t.GetType().Name}.Notes has {t.Notes.Count} elements, needs 4");
                if (t.Controller != g) problems.Add($"bus {b}: {t.GetType().Name} does not report to the scene's controller");
            }
        }
        Params(problems, $"{g.GetType().Name}.dashboard", g.dashboard, "dashboardup", "dashboarddown");
    }

    /// <summary>
    /// Each route stage with a guide has a route, and the route ends in (or next to) a trigger volume
    /// of that stage, so following the arrows reaches the place the stage is about.
    /// </summary>
    public static void Routes(Scene scene, List<string> problems)
    {
        var g = Controller(scene, problems);
        if (g == null) return;
        for (int i = 0; i < g.levels.Count; i++)
        {
            if (g.levels[i] is not { ChildCount: > 0 } level) continue;
            var path = level.GetChild(0);
            for (int s = 0; s < path.ChildCount; s++)
            {
                var stage = path.GetChild(s);
                if (stage.GetComponent<RouteGuide>() is not { } guide) continue;
                if (guide.route.Count < 2) { problems.Add($"level {i} stage {s}: the route has {guide.route.Count} points"); continue; }
                var end = guide.route[^1];
                var volumes = stage.SelfAndDescendants().Select(o => o.GetComponent<BoxCollider>()).Where(c => c is { isTrigger: true }).ToList();
                if (volumes.Count == 0) continue;
                if (!volumes.Any(v => Near(v!, end, 12f)))
                    problems.Add($"level {i} stage {s}: the route ends at ({end.X:0}, {end.Z:0}), away from every volume of the stage");
            }
        }
    }

    private static bool Near(BoxCollider box, System.Numerics.Vector3 p, float slack)
    {
        var (c, half, rot) = box.WorldBox();
        var local = System.Numerics.Vector3.Transform(p - c, System.Numerics.Quaternion.Inverse(rot));
        return MathF.Abs(local.X) <= half.X + slack && MathF.Abs(local.Z) <= half.Z + slack && MathF.Abs(local.Y) <= half.Y + 30f;
    }

    public static void Params(List<string> problems, string where, Animator? a, params string[] names)
    {
        if (a == null) return;
        foreach (var n in names)
            if (!a.Parameters.Contains(n)) problems.Add($"{where} offers no \"{n}\" parameter");
    }
}
