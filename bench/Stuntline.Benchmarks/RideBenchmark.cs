using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Benchmarks;

/// <summary>
/// Ten seconds of riding the gameplay scene headless with the throttle held (and a lean now and
/// then), per tick; beside it the same scene with every game component switched off and the rear
/// wheel driven directly, so the game's own cost shows as a ratio to physics alone.
/// Measured 2027-01-03 on the 15-core machine at a load average of 20 from other work, this build and
/// ebfe7a6 one after the other: Ride/PhysicsAlone 1.01 (70.66 against 69.80 µs per tick) against 1.05 on
/// ebfe7a6 (74.12 against 70.45): the bike's shadows and the turning scenery are set once per picture
/// drawn, not per tick, and the run recorder reads the bodies' poses from the physics. Again at 02:52 with the
/// new bike feel merged (load average 27): 1.03 and 1.05 in two runs (73.75/71.92 and 75.03/71.35 µs)
/// against 1.08 on ebfe7a6 (75.02/69.19); of the game's own time per tick the bike controller's physics
/// step is now 4.3 µs and the run recorder 0.9 µs. At 03:20 with the ride's effects pooled (`--job medium`, load
/// average 6-13), alternating with b0527b2: 0.99 and 1.02 (73.18/74.08, 72.91/71.83 µs) against 1.00 and 1.02 before
/// (72.66/72.43, 72.96/71.87); `bench ridebytes` over the thirty reference rides: ours 8.2 B per tick (957 ticks
/// allocate) against 37.7 (2220 ticks) before.
/// At 04:57-05:07 (`--job medium`, load average 31-54, alternating): ebfe7a6 0.98-1.14 (five runs, e.g. 72.13/76.82 µs);
/// 94c3504 (before the event ticks' work, old ride physics) 0.99-1.05; this build 1.02-1.09 (e.g. 70.33/70.89,
/// 65.80/69.39 µs), and 1.04-1.07 at 2cf7ec9, the new ride physics without the static colliders' stamp: the new bike
/// feel made both halves cheaper (physics alone 75 µs to 66-70 µs) and left the game's own part at 3-4 µs a tick.
/// `bench ridebytes`: ours 8.0 B per tick (893 ticks allocate) before, 0.1 (9) after the first landing on the same
/// 96,024 ticks; over the remade rides (93,153 ticks, 05:20, load average 28) no tick of ours allocates at all, the
/// first ride of the process included.
/// </summary>
[MemoryDiagnoser]
public class RideBenchmark
{
    private const int Ticks = 600;
    private GameEngine engine = null!;
    private Rigidbody rearWheel = null!;

    [IterationSetup(Target = nameof(Ride))]
    public void SetupRide() => engine = Load(physicsOnly: false);

    [IterationSetup(Target = nameof(PhysicsAlone))]
    public void SetupPhysicsAlone() => engine = Load(physicsOnly: true);

    [IterationCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Ticks)]
    public void PhysicsAlone()
    {
        for (int i = 0; i < Ticks; i++)
        {
            rearWheel.AddTorque(new Vector3(0, 0, -60f / 60f), ForceMode.Impulse);
            engine.Tick();
        }
    }

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void Ride()
    {
        var input = engine.Input();
        for (int i = 0; i < Ticks; i++)
        {
            input.SetVirtualKey(KeyCode.A, i % 180 > 150);
            engine.Tick();
        }
    }

    private GameEngine Load(bool physicsOnly)
    {
        var e = new GameEngine(new EngineOptions { Device = new FakeDeviceServices() });
        GameSetup.Register(e);
        e.LoadSceneNow(SceneIndex.Gameplay);
        var input = e.Input();
        input.SetVirtualTilt(0.7f);
        input.SetVirtualKey(KeyCode.W, true);

        // Past the start (creation, first contacts) into steady riding.
        for (int i = 0; i < 30; i++)
        {
            e.Tick();
        }

        var bike = e.FindObjectOfType<Motorcycle_Controller>()!;
        rearWheel = bike.rearWheel!;
        if (physicsOnly)
        {
            foreach (var o in e.Objects.ToArray())
            {
                foreach (var c in o.Components)
                {
                    if (c is not (Rigidbody or Collider or Joint))
                    {
                        c.Enabled = false;
                    }
                }
            }
        }

        return e;
    }
}
