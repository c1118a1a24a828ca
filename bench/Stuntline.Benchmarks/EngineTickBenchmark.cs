using System.Collections;
using BenchmarkDotNet.Attributes;
using Stuntline.Engine;

namespace Stuntline.Benchmarks;

/// <summary>
/// One engine tick in steady play: 1,000 active components with per-frame and per-step hooks and
/// 100 running timed sequences. The figures are time and bytes allocated per tick (target: none).
/// Before the hook loops lost their per-call delegate and guard and the activity check its walk up
/// the parents: 36.0 µs on a quiet 8-core machine, 24.7–26.2 µs on a 15-core one; after, on that
/// same 15-core machine in alternating runs: 16.3–17.1 µs (a ratio of about 0.65), 0 B either way.
/// </summary>
[MemoryDiagnoser]
public class EngineTickBenchmark
{
    public const int Components = 1000;
    public const int Sequences = 100;

    private GameEngine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = BuildScene();

        // Past the first ticks (start hooks, list growth) into steady state.
        for (int i = 0; i < 120; i++)
        {
            engine.Tick();
        }
    }

    [Benchmark]
    public void Tick() => engine.Tick();

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>The measured scene, built once.</summary>
    public static GameEngine BuildScene()
    {
        var engine = new GameEngine();
        engine.Build(() =>
        {
            var root = engine.CreateObject("Track");
            for (int i = 0; i < Components; i++)
            {
                var o = i % 4 == 0 ? engine.CreateObject("Part" + i) : root.CreateChild("Part" + i);
                o.AddComponent<Spinner>().Speed = i;
            }
        });

        var host = engine.CreateObject("Sequences").AddComponent<SequenceHost>();
        var wait = new WaitForSeconds(0.1f);
        var realWait = new WaitForSecondsRealtime(0.25f);
        for (int i = 0; i < Sequences; i++)
        {
            host.StartCoroutine((i % 10) switch
            {
                < 6 => host.EveryFrame(),
                < 9 => host.Waiting(wait),
                _ => host.Waiting(realWait),
            });
        }

        return engine;
    }

    private sealed class Spinner : Component
    {
        public float Speed;
        private float angle;
        private float travelled;

        protected internal override void Update() => angle = (angle + (Speed * Time.DeltaTime)) % 360f;

        protected internal override void FixedUpdate() => travelled += Speed * Time.FixedDeltaTime;
    }

    private sealed class SequenceHost : Component
    {
        public int Resumes;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Resumes++;
            }
        }

        public IEnumerator Waiting(object wait)
        {
            while (true)
            {
                yield return wait;
                Resumes++;
            }
        }
    }
}
