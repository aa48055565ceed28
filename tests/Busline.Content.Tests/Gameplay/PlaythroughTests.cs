using Busline.Engine.Scripts;
using Busline.Game;

namespace Busline.Content.Tests.Gameplay;

/// <summary>The autopilot drives the whole career from level 0 to the garage, as the command line does.</summary>
public class PlaythroughTests
{
    [Fact]
    public void The_autopilot_completes_every_career_level_by_driving()
    {
        var e = CareerSceneTests.Engine(0, autopilot: true);
        bool garage = false;
        e.SceneRequested += n => garage |= n == "garage";
        e.LoadSceneNow("Gameplay");
        long limit = 60L * 60 * 20;
        bool timeUp = false;
        while (!garage && e.Clock.Tick < limit)
        {
            e.Tick();
            // The pause panel opens by itself only at time-up; the autopilot never pauses.
            if (e.Clock.Tick % 30 != 0) continue;
            var g = e.ActiveScene?.FindAll<Busline.Game.Gameplay>().FirstOrDefault();
            if (g != null && g.panel[0].activeSelf) timeUp = true;
        }
        Assert.True(garage, $"still in level {LevelSelection.levelNO} after {e.Clock.Seconds:0} s");
        Assert.Equal(15000, e.Store.GetInt(Keys.coins, 0));
        Assert.Equal(5, e.Store.GetInt(Keys.Unlockedlevels, 0));
        Assert.Equal(5, e.SceneLoads.Count(l => l.Name == "Gameplay"));
        Assert.Empty(e.Log.Entries.Where(x => x.Level == LogLevel.Error).Select(x => x.Text));
        Assert.False(timeUp, "every level was finished inside its time");
    }
}
