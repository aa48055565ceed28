using Busline.Engine.Audio;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Engine.Tests;

public class BuildAheadTests
{
    [Fact]
    public void A_scene_built_ahead_is_built_on_a_worker_wakes_nothing_and_the_load_waits_for_it_then_builds_its_own()
    {
        var e = new GameEngine { BuildAhead = true };
        var gate = new ManualResetEventSlim();
        var atGate = new ManualResetEventSlim();
        Probe? aheadProbe = null;
        int aheadThread = -1, aheadBuilds = 0;
        bool aheadDone = false, realSawAheadDone = false;
        Scene? aheadScene = null;
        e.RegisterScene("menu", s => s.Create("menu"));
        e.RegisterScene("level", s =>
        {
            var probe = s.Create("o").AddComponent<Probe>();
            s.Create("horn").AddComponent(new SoundSource());
            s.Engine.Log.Warning("level built");
            if (s.IsRehearsal)
            {
                aheadScene = s;
                aheadProbe = probe;
                aheadThread = Environment.CurrentManagedThreadId;
                Interlocked.Increment(ref aheadBuilds);
                atGate.Set();
                gate.Wait();
                Volatile.Write(ref aheadDone, true);
            }
            else realSawAheadDone = Volatile.Read(ref aheadDone);
        });
        e.LoadSceneNow("menu");

        e.PrepareScene("level");
        Assert.True(atGate.Wait(TimeSpan.FromSeconds(30)));
        // Its horn is made but stays out of the engine's mixer, which the game thread walks every tick.
        Assert.Empty(e.Audio.ActiveSources);
        // The load is asked for while the build ahead still waits at the gate, which opens later on
        // another thread: a load that did not wait for it would build beside it and see it unfinished.
        _ = Task.Run(async () => { await Task.Delay(100); gate.Set(); });
        e.LoadScene("level");
        e.Tick();

        Assert.Equal("level", e.ActiveScene!.Name);
        Assert.True(realSawAheadDone);
        Assert.NotEqual(Environment.CurrentManagedThreadId, aheadThread);
        Assert.NotSame(aheadScene, e.ActiveScene);
        Assert.False(aheadScene!.IsLive);
        Assert.Empty(aheadProbe!.Events);
        // Only the real build's sound joined the mixer, and only its words reached the log.
        Assert.Single(e.Audio.ActiveSources);
        Assert.Same(e.ActiveScene, e.Audio.ActiveSources[0].Scene);
        Assert.Single(e.Log.Entries, x => x.Text == "level built");

        // Built once in this process: its caches are warm, there is nothing left to build ahead.
        e.LoadScene("menu");
        e.Tick();
        e.PrepareScene("level");
        e.LoadScene("level");
        e.Tick();
        Assert.Equal(1, aheadBuilds);
    }

    [Fact]
    public void Building_ahead_is_off_by_default_skips_unknown_names_and_a_failed_one_leaves_the_whole_build_to_the_load()
    {
        int builds = 0;
        void Level(Scene s)
        {
            Interlocked.Increment(ref builds);
            if (s.IsRehearsal) throw new InvalidOperationException("no valley yet");
            s.Create("level");
        }

        var off = new GameEngine();
        off.RegisterScene("level", Level);
        off.PrepareScene("level");
        off.PrepareScene("nowhere");
        off.LoadSceneNow("level");
        Assert.Equal(1, builds);

        builds = 0;
        var on = new GameEngine { BuildAhead = true };
        on.RegisterScene("level", Level);
        on.PrepareScene("nowhere");
        on.PrepareScene("level");
        var s = on.LoadSceneNow("level");
        Assert.Equal(2, builds);
        Assert.NotNull(s.Find("level"));
        Assert.Empty(on.Errors());
        Assert.Contains(on.Log.Entries, x => x.Level == LogLevel.Info && x.Text.Contains("\"level\" ahead stopped") && x.Text.Contains("no valley yet"));
    }
}
