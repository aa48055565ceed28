/*
 * Builds a synthetic town of about 2,000 objects and measures what one tick over it costs. Setup
 * loads the scene once and warms it up; the benchmark then ticks that same engine again and again,
 * so the scene's state carries on from one tick to the next. While building, the scene gathers its
 * blinkers and movers in two lists and hands them to a starter script, which sets the sequences
 * and tweens going from its own start.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Busline.Engine;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;

namespace Busline.Bench;

/// <summary>
/// One engine tick over a busy scene: 2,000 objects, 200 scripts with an update, 100 running
/// sequences and 50 tweens. Budget: at most 50 µs and no allocation per tick in steady state.
/// </summary>
[MemoryDiagnoser]
public class EngineTickBench
{
    private GameEngine _engine = null!;

    private sealed class Spinner : Script
    {
        private float _angle;
        protected override void Update()
        {
            _angle += 90f * deltaTime;
            gameObject.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathUtil.Deg2Rad);
        }
    }

    private sealed class Blinker : Script
    {
        public GameObject Lamp = null!;
        /// <summary>
        /// Never ends by itself. It toggles a child of the block, so the object that carries the
        /// script isn't the one switched off.
        /// </summary>
        public IEnumerator Blink(double period)
        {
            while (true)
            {
                Lamp.SetActive(!Lamp.activeSelf);
                yield return Wait.ForSeconds(period);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.RegisterScene("bench", BuildScene);
        _engine.LoadSceneNow("bench");
        // Warm up: the first ticks start scripts and fill the caches.
        for (int i = 0; i < 600; i++) _engine.Tick();
    }

    internal static void BuildScene(Scene s)
    {
        var root = s.Create("town");
        var blinkers = new List<Blinker>();
        for (int block = 0; block < 200; block++)
        {
            var b = s.Create($"block{block}", root);
            // Twenty blocks to a row, 30 units apart: block 47 stands at x = 7 × 30 = 210 and z =
            // 2 × 30 = 60.
            b.localPosition = new Vector3(block % 20 * 30, 0, block / 20 * 30);
            b.AddComponent<Spinner>();
            for (int k = 0; k < 8; k++) s.Create($"prop{k}", b).localPosition = new Vector3(k, 0, 0);
            if (block < 100)
            {
                var lamp = s.Create("lamp", b);
                blinkers.Add(b.AddComponent(new Blinker { Lamp = lamp }));
            }
        }
        // 200 blocks × 9 objects + 100 lamps + root + movers = 2,000 objects.
        int have = 1 + 200 * 9 + 100;
        var movers = new List<GameObject>();
        // 1,901 objects are counted so far, so this adds 99 movers; Kick indexes the first 50 and
        // needs at least that many.
        for (int i = have; i < 2000; i++) movers.Add(s.Create($"mover{i}", root));
        s.Engine.SceneLoaded += _ => { };
        var kick = s.Create("kick");
        kick.AddComponent(new Kick(blinkers, movers));
    }

    private sealed class Kick(List<Blinker> blinkers, List<GameObject> movers) : Script
    {
        protected override void Start()
        {
            // The periods run from 0.25 to 0.85 s in seven steps, which spreads the switching over
            // different ticks: blinker 8 gets 0.25 + 1 × 0.1 = 0.35 s.
            for (int i = 0; i < blinkers.Count; i++) blinkers[i].StartSequence(blinkers[i].Blink(0.25 + i % 7 * 0.1));
            for (int i = 0; i < 50; i++)
                Engine.Tweens.Move(movers[i], new Vector3(i, 0, 1000), 100000f);
        }
    }

    [Benchmark]
    public void Tick() => _engine.Tick();
}
