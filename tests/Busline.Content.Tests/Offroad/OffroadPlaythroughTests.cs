using Busline.Content.Scenes;
using Busline.Engine.Physics;
using Busline.Engine.Platform;
using Busline.Engine.Scripts;
using Busline.Game;
using Busline.Content.Tests.Gameplay;
using Xunit.Abstractions;

namespace Busline.Content.Tests.Offroad;

/// <summary>The autopilot drives every off-road level from level 0 to the garage, as the command line does.</summary>
public class OffroadPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void The_autopilot_completes_every_off_road_level_by_driving()
    {
        var e = CareerSceneTests.Engine(0, autopilot: true);
        bool garage = false;
        e.SceneRequested += n => garage |= n == "garage";
        e.LoadSceneNow(OffroadScene.SceneName);
        long limit = 60L * 60 * 16;
        int rescues = 0;
        FallRescue? rescue = null;
        var seen = new HashSet<string>();
        while (!garage && e.Clock.Tick < limit)
        {
            e.Tick();
            if (e.Clock.Tick % 30 != 0) continue;
            var now = e.ActiveScene?.FindAll<FallRescue>().FirstOrDefault();
            if (now != rescue) { rescues += rescue?.Rescues ?? 0; rescue = now; }
            var g = e.ActiveScene?.FindAll<OFFROADMODE>().FirstOrDefault();
            if (g?.path == null) continue;
            // When each stop or bay is reached, for the record of the run.
            foreach (var v in g.path.SelfAndDescendants().Where(o => o.tag is "pickpasnger" or "Droppasnger" or "COMMPLETEL_5"))
                if (v.GetComponent<BoxCollider>() is { enabled: false } && seen.Add($"{LevelSelection.levelNO} {v.tag}"))
                    output.WriteLine($"level {LevelSelection.levelNO}: {v.tag} at {e.Clock.Seconds:0.0} s");
        }
        rescues += rescue?.Rescues ?? 0;
        Assert.True(garage, $"still in level {LevelSelection.levelNO} after {e.Clock.Seconds:0} s");
        Assert.Equal(15000, e.Store.GetInt(Keys.coins, 0));
        Assert.Equal(5, e.Store.GetInt(Keys.Unlockedlevelsmod3, 0));
        Assert.Equal(5, e.SceneLoads.Count(l => l.Name == OffroadScene.SceneName));
        Assert.Equal(10, seen.Count);
        Assert.Empty(e.Log.Entries.Where(x => x.Level is LogLevel.Error or LogLevel.Warning).Select(x => x.Text));
        Assert.Equal(0, rescues);
        // Five pick-ups and five instruction cards vibrate; a collision on the way would add more.
        Assert.Equal(10, ((RecordingVibration)e.Platform.Vibration).Count);
    }
}
