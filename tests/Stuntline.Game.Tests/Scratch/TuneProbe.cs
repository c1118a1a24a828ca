/*
 * Steps the gameplay scene through nine seconds of scripted keys and writes the bike's state to
 * the test output for a person to read; it asserts nothing about the ride.
 */
using Stuntline.Engine;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

[Collection(GameCollection.Name)]
public sealed class TuneProbe
{
    private readonly ITestOutputHelper output;

    public TuneProbe(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData("wheelie", 0)]
    [InlineData("flip", 0)]
    [InlineData("flip", 3)]
    public void Probe(string what, int bike)
    {
        using var ride = new RideHarness(bike: bike);
        var c = ride.Bike!;
        var input = ride.Input;
        input.SetVirtualTilt(0.7f);
        for (int i = 0; i < 60 * 9; i++)
        {
            // Script time comes from the step count at 60 steps a second, so t runs from 0 to 539
            // / 60 = 8.98.
            float t = i / 60f;
            input.SetVirtualKey(KeyCode.W, t > 0.5f);
            if (what == "wheelie")
            {
                input.SetVirtualKey(KeyCode.A, t > 3f && t < 6f);
            }
            else
            {
                // The key is set before the tick, so inAir is the state the previous tick left.
                input.SetVirtualKey(KeyCode.A, c.inAir && t > 4.5f);
            }

            ride.Tick();
            // Every tenth of 540 steps gives 54 lines a case.
            if (i % 10 == 0)
            {
                var b = c.body!;
                output.WriteLine($"t={t:0.00} x={b.Position.X:0.0} y={b.Position.Y:0.00} rot={b.Transform.EulerAngles.Z:0} v={b.Velocity.X:0.0} air={c.inAir} A={c.left} score={Motorcycle_Controller.score} crash={Motorcycle_Controller.crash}");
            }
        }
    }
}
