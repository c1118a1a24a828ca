/*
 * Checks that a running engine allocates no memory per tick once it has settled. The test fills an
 * engine with components and endless sequences of several wait kinds, runs it for a while, and
 * then measures a further 600 ticks.
 */
using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

public class SteadyTickAllocationTests
{
    [Fact]
    public void ASteadyTickAllocatesNothing()
    {
        var engine = new GameEngine();
        engine.Build(() =>
        {
            var root = engine.CreateObject("Root");
            // Even numbers become children of Root and odd ones stand alone, giving 25 of each.
            for (int i = 0; i < 50; i++)
            {
                (i % 2 == 0 ? root.CreateChild("C" + i) : engine.CreateObject("R" + i)).AddComponent<Busy>();
            }
        });
        var host = engine.CreateObject("Host").AddComponent<Host>();
        // Ten sequences share each wait object; creating one per yield would itself allocate and
        // spoil the measurement.
        var wait = new WaitForSeconds(0.05f);
        var real = new WaitForSecondsRealtime(0.1f);
        for (int i = 0; i < 30; i++)
        {
            host.StartCoroutine((i % 3) switch
            {
                0 => Frames(),
                1 => Waits(wait),
                _ => Waits(real),
            });
        }

        host.StartCoroutine(Fixed());
        // Lets one-time work such as Start calls happen before the measurement.
        for (int i = 0; i < 600; i++)
        {
            engine.Tick();
        }

        Assert.Equal(0, Allocations.LeastAllocatedBy(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                engine.Tick();
            }
        }));
    }

    private static IEnumerator Frames()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Waits(object wait)
    {
        while (true)
        {
            yield return wait;
        }
    }

    private static IEnumerator Fixed()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
        }
    }

    /// <summary>
    /// Overrides all three per-tick hooks so that the measured ticks include their calls.
    /// </summary>
    private sealed class Busy : Component
    {
        private float t;

        protected internal override void Update() => t += Time.DeltaTime;

        protected internal override void FixedUpdate() => t -= Time.FixedDeltaTime;

        protected internal override void LateUpdate() => t *= 0.5f;
    }
}
