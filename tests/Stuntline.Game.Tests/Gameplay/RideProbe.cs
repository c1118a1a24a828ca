/*
 * Prints a trace of a ride for a person to read: the log after loading, the bike's state every
 * half second over 600 ticks, then the log entries above plain messages. It asserts nothing, so it
 * fails only if something throws.
 */
using Xunit.Abstractions;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

[Collection(GameCollection.Name)]
public sealed class RideProbe
{
    private readonly ITestOutputHelper output;

    public RideProbe(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Probe()
    {
        using var h = new GameHarness();
        h.Load(SceneIndex.Gameplay);
        foreach (var e in h.Log.Entries)
        {
            output.WriteLine($"{e.Level}: {e.Text}");
        }

        var input = h.Engine.Input();
        var bike = h.Engine.FindObjectOfType<Motorcycle_Controller>()!;
        for (int i = 0; i < 600; i++)
        {
            // The first 61 ticks run without throttle, letting the bike settle, so the samples at
            // 0, 30 and 60 show it at rest on its own.
            input.SetVirtualKey(KeyCode.W, i > 60);
            h.Tick();
            if (i % 30 == 0)
            {
                var b = bike.body!;
                output.WriteLine($"t={h.GameTime:0.00} x={b.Position.X:0.00} y={b.Position.Y:0.00} rot={b.Transform.EulerAngles.Z:0} v={b.Velocity.X:0.0} w={bike.rearWheel!.AngularVelocity.Z:0.0} ground={bike.onGround} air={bike.inAir} crash={Motorcycle_Controller.crash} torsoY={h.Engine.Find("Torso")?.Transform.Position.Y:0.00}");
            }
        }

        foreach (var e in h.Log.Entries.Where(e => e.Level != LogLevel.Message))
        {
            output.WriteLine($"{e.Level}: {e.Text}");
        }
    }
}
