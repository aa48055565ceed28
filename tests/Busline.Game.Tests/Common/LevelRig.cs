using Busline.Engine;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Game.Tests;

/// <summary>What every mode's small test scene shares: a fresh engine, its tiny "garage" and "LOADING" scenes, and running it.</summary>
public abstract class LevelRig
{
    public GameEngine Engine = null!;
    public Scene Scene = null!;

    /// <summary>
    /// A fresh engine on <paramref name="level"/> with <paramref name="savedVehicle"/> saved, and
    /// <paramref name="sceneName"/> built by <paramref name="build"/> loaded into it.
    /// </summary>
    protected static TRig Load<TRig>(TRig rig, string sceneName, int level, int savedVehicle, Action<Scene> build, Action<GameEngine>? before = null)
        where TRig : LevelRig
    {
        ProcessState.Reset();
        LevelSelection.levelNO = level;
        var e = new GameEngine();
        rig.Engine = e;
        e.Store.SetInt(Keys.currentVehicle, savedVehicle);
        before?.Invoke(e);
        e.RegisterScene("garage", s => s.Create("garageRoot"));
        e.RegisterScene("LOADING", s => s.Create("loadingRoot"));
        e.RegisterScene(sceneName, build);
        rig.Scene = e.LoadSceneNow(sceneName);
        return rig;
    }

    public void Run(int ticks) { for (int i = 0; i < ticks; i++) Engine.Tick(); }

    /// <summary>Run until the tick counter reads <paramref name="tick"/>.</summary>
    public void RunTo(long tick) { while (Engine.Clock.Tick < tick) Engine.Tick(); }

    public string[] Errors => Engine.Log.Entries.Where(x => x.Level == LogLevel.Error).Select(x => x.Text).ToArray();
}
