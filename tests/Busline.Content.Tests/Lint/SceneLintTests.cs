/*
 * Loads each catalogued scene into a fresh engine and runs the content lint over it, once for each
 * career level the scene holds. The first test expects no findings at all. The other two break a
 * loaded gameplay scene on purpose and expect the lint to name the damage, which shows that an
 * empty result means something. All of them start from EngineWithEveryScene, which resets
 * process-wide state.
 */
using Busline.Content.Lint;
using Busline.Engine;
using Busline.Engine.Scenes;
using Busline.Game;

namespace Busline.Content.Tests.Lint;

public class SceneLintTests
{
    private static GameEngine EngineWithEveryScene()
    {
        // The reset comes first because the level number is static and outlives an engine; a
        // caller that wants another level sets it after this returns.
        ProcessState.Reset();
        var e = new GameEngine();
        SceneCatalog.RegisterAll(e);
        return e;
    }

    /// <summary>Every scene the game can load, including any added later, on each of its levels.</summary>
    [Fact]
    public void Every_registered_scene_passes_every_lint_pass()
    {
        var problems = new List<string>();
        foreach (var name in SceneCatalog.Names.OrderBy(n => n, StringComparer.Ordinal))
        {
            var e = EngineWithEveryScene();
            var scene = e.LoadSceneNow(name);
            Assert.Empty(e.Log.Problems.Select(p => p.Text));
            var controller = scene.FindAll<LevelController>().FirstOrDefault();
            // A scene with no LevelController is still checked once, as level 0.
            int levels = controller?.levels.Count ?? 1;
            for (int level = 0; level < levels; level++)
            {
                if (level > 0)
                {
                    e = EngineWithEveryScene();
                    LevelSelection.levelNO = level;
                    scene = e.LoadSceneNow(name);
                }
                problems.AddRange(LevelLint.Check(scene).Select(p => $"{name} level {level}: {p}"));
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void A_missing_reference_and_a_short_list_are_both_named()
    {
        var e = EngineWithEveryScene();
        var scene = e.LoadSceneNow("Gameplay");
        var g = scene.FindAll<Busline.Game.Gameplay>().Single();
        g.victory = null!;
        // Taking four entries out from index 1 leaves only the first, hence the expected "has 1
        // elements, needs 5".
        g.player[2].GetComponent<Player>()!.orbitXval.RemoveRange(1, 4);
        var problems = LevelLint.Check(scene);
        Assert.Contains(problems, p => p.Contains("Gameplay.victory") && p.Contains("not set"));
        Assert.Contains(problems, p => p.StartsWith("bus 2: Player.orbitXval has 1 elements, needs 5"));
    }

    [Fact]
    public void A_route_that_stops_short_of_its_stop_is_reported()
    {
        var e = EngineWithEveryScene();
        var scene = e.LoadSceneNow("Gameplay");
        var g = scene.FindAll<Busline.Game.Gameplay>().Single();
        var guide = g.levels[1].GetChild(0).GetChild(1).GetComponent<RouteGuide>()!;
        // The last point becomes a copy of the first, so the route ends where it began.
        guide.route[^1] = guide.route[0];
        Assert.Contains(LevelLint.Check(scene), p => p.StartsWith("level 1 stage 1: the route ends at"));
    }
}
