/*
 * Appends a problem for each way a built off-road scene would let down its controller, its buses
 * or the driver following the route. Pass checks the controller's lists, then walks every level:
 * Volume verifies the trigger volumes of stages 1 and 2, and the guides' route points are measured
 * for length, grade and contact with the terrain. After the levels it checks each bus's script and
 * records. The terrain is looked up once and shared by all levels; without one, the ground test is
 * skipped and a general grade limit applies.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Game;

namespace Busline.Content.Lint;

/// <summary>
/// What only the off-road routines reach: seven buses (levels 2 to 4 drive 4, 5 and 6, which must
/// stand where their level's route begins), three route stages per level with the pick-up in
/// stage 1 and the drop-off or final parking spot in stage 2, the children the volumes' handlers
/// hide, routes on the ground, long enough, and no steeper than the buses can climb.
/// </summary>
public static class OffroadLint
{
    /// <summary>
    /// In metres, compared with the horizontal length of stages 1 and 2 together; a route of
    /// exactly this length passes.
    /// </summary>
    public const float MinRoute = 800f;

    public static void Pass(Scene scene, List<string> problems)
    {
        if (LevelLint.Controller(scene, problems) is not OFFROADMODE g) { problems.Add("the off-road scene needs an OFFROADMODE controller"); return; }
        if (g.player.Count < 7) problems.Add($"OFFROADMODE.player has {g.player.Count} buses, needs 7 (levels 2, 3 and 4 drive buses 4, 5 and 6)");
        if (g.panel.Count < 2) problems.Add($"OFFROADMODE.panel has {g.panel.Count} elements, needs 2");
        var terrain = scene.FindAll<TerrainCollider>().FirstOrDefault();
        if (terrain == null) problems.Add("the off-road scene has no terrain collider");

        for (int i = 0; i < g.levels.Count; i++)
        {
            var level = g.levels[i];
            if (level == null || level.ChildCount == 0) continue;
            var path = level.GetChild(0);
            // The rest of the loop reads children 1 and 2 directly, so a shorter route ends this
            // level's checks.
            if (path.ChildCount < 3) { problems.Add($"level {i}'s route has {path.ChildCount} stages, needs 3"); continue; }
            Volume(problems, i, path.GetChild(1), "stage 1", ("pickpasnger", 2));
            // Either tag will do, but the stage must hold exactly one such volume in total: one of
            // each counts as two and is reported.
            Volume(problems, i, path.GetChild(2), "stage 2", ("Droppasnger", 2), ("COMMPLETEL_5", 1));
            // Sums both stages. Stage 0 and any gap between the last point of stage 1 and the
            // first of stage 2 are not counted.
            float length = 0;
            for (int s = 1; s <= 2; s++)
            {
                // A stage without a guide adds nothing to the length, so the level may be reported
                // as too short as well.
                if (path.GetChild(s).GetComponent<RouteGuide>() is not { } guide) { problems.Add($"level {i} stage {s} has no route guide"); continue; }
                var r = guide.route;
                for (int k = 1; k < r.Count; k++)
                {
                    // Height is left out so that this can also serve as the run in the grade
                    // below.
                    float run = Vector2.Distance(new Vector2(r[k].X, r[k].Z), new Vector2(r[k - 1].X, r[k - 1].Z));
                    length += run;
                    // The climb a bus manages from rest depends on what it drives on.
                    float limit = terrain != null && terrain.Contains(r[k].X, r[k].Z)
                        ? TerrainCollider.MaxDrivableGradeOn(terrain.SurfaceAt(r[k].X, r[k].Z)) : TerrainCollider.MaxDrivableGrade;
                    // Grade is rise over run: 3 m up over 20 m gives 0.15, shown as a percentage.
                    // The absolute value holds descents to the same limit. Points 0.5 m apart or
                    // closer are skipped, which also avoids dividing by zero.
                    if (run > 0.5f && MathF.Abs(r[k].Y - r[k - 1].Y) / run > limit)
                        problems.Add($"level {i} stage {s}: the route climbs {MathF.Abs(r[k].Y - r[k - 1].Y) / run:P0} near ({r[k].X:0}, {r[k].Z:0}), steeper than a bus can there");
                }
                // Points may sit up to 0.6 m above or below the terrain, and points outside it are
                // not tested. The break keeps this to one report per stage.
                if (terrain != null)
                    foreach (var p in r)
                        if (terrain.Contains(p.X, p.Z) && MathF.Abs(p.Y - terrain.HeightAt(p.X, p.Z)) > 0.6f)
                        { problems.Add($"level {i} stage {s}: the route leaves the ground at ({p.X:0}, {p.Z:0})"); break; }
            }
            if (length < MinRoute) problems.Add($"level {i}: the route is {length:0} m long, needs {MinRoute:0} m");

            // A replacement bus must wait where its level's route begins.
            int bus = i switch { 2 => 4, 3 => 5, 4 => 6, _ => -1 };
            // Levels other than 2, 3 and 4 map to -1 and skip this. The pattern also demands at
            // least one route point, so route[0] below exists.
            if (bus >= 0 && bus < g.player.Count && path.GetChild(1).GetComponent<RouteGuide>() is { route.Count: > 0 } g1)
            {
                float d = Vector2.Distance(new Vector2(g.player[bus].position.X, g.player[bus].position.Z), new Vector2(g1.route[0].X, g1.route[0].Z));
                if (d > 15) problems.Add($"level {i}: bus {bus} waits {d:0} m from where the route begins");
            }
        }
        if (g.inst.Count < g.levels.Count) problems.Add($"OFFROADMODE.inst has {g.inst.Count} elements, needs {g.levels.Count}");

        for (int b = 0; b < g.player.Count; b++)
        {
            if (g.player[b] is not { } busObj) continue;
            if (busObj.GetComponent<PlayerOffroad>() is not { } p) { problems.Add($"bus {b} has no PlayerOffroad script"); continue; }
            if (p.offmode != g) problems.Add($"bus {b}: PlayerOffroad.offmode is not the scene's controller");
            // Both lists are compared with the level count: with 5 levels, 5 boarding groups and 4
            // leaving groups are reported.
            if (busObj.GetComponent<busObjects>() is not { } rec) problems.Add($"bus {b} has no busObjects record");
            else if (rec.pickpasnger.Count < g.levels.Count || rec.DDroppasnger.Count < g.levels.Count)
                problems.Add($"bus {b}: busObjects needs a boarding and a leaving group for each of the {g.levels.Count} levels");
        }
    }

    /// <summary>
    /// Searches the stage object itself and everything below it for the allowed tags. With none or
    /// several found it reports the count and returns, because the child and trigger checks need
    /// one definite volume.
    /// </summary>
    private static void Volume(List<string> problems, int level, GameObject stage, string where, params (string Tag, int Children)[] allowed)
    {
        var found = stage.SelfAndDescendants().Where(o => allowed.Any(a => a.Tag == o.tag)).ToList();
        if (found.Count != 1) { problems.Add($"level {level}: {where} needs one {string.Join(" or ", allowed.Select(a => a.Tag))} volume, has {found.Count}"); return; }
        var v = found[0];
        int need = allowed.First(a => a.Tag == v.tag).Children;
        if (v.GetComponent<BoxCollider>() is not { isTrigger: true }) problems.Add($"level {level}: volume '{v.name}' has no trigger box");
        if (v.ChildCount < need) problems.Add($"level {level}: volume '{v.name}' has {v.ChildCount} children, needs {need}");
    }
}
