/*
 * Checks the weighted choice of a prize wheel piece, and the spin that turns the wheel to the
 * chosen piece. The choice is tested without an engine, by counting many draws from a seeded
 * generator. The spin tests build a wheel on a canvas through the Wheel helper, which sets a
 * three-second spin, and then tick the engine by hand. They compare the final angle, the reported
 * piece and the callbacks, and each disposes the engine that the helper hands over.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class PrizeWheelTests
{
    private static List<PrizeWheelPiece> Pieces(params float[] chances) =>
        chances.Select((c, i) => new PrizeWheelPiece { Label = "P" + i, Amount = (i + 1) * 10, Chance = c }).ToList();

    /// <summary>
    /// Returns how often each index was drawn. The seed is fixed, so the counts repeat from run to
    /// run and the limits in the tests cannot fail at random.
    /// </summary>
    private static int[] Draw(float[] chances, int draws, int seed = 7)
    {
        var pieces = Pieces(chances);
        var random = new GameRandom(seed);
        var counts = new int[chances.Length];
        for (int i = 0; i < draws; i++)
        {
            counts[PrizeWheel.ChooseIndex(pieces, random)]++;
        }

        return counts;
    }

    [Theory]
    [InlineData(new[] { 0f, 1f, 0f, 3f })]
    [InlineData(new[] { 5f, 0f, -2f, float.NaN, 0.001f })]
    public void A_piece_without_a_positive_chance_is_never_drawn_while_another_has_one(float[] chances)
    {
        var counts = Draw(chances, 5000);
        for (int i = 0; i < chances.Length; i++)
        {
            // NaN > 0 is false, so a NaN chance must stay undrawn like zero and negative ones. A
            // chance of 0.001 beside 5 comes up about once in 5000 draws, so this case depends on
            // the seed and the number of draws.
            Assert.True(chances[i] > 0 ? counts[i] > 0 : counts[i] == 0, $"piece {i} of chance {chances[i]} drawn {counts[i]} times");
        }
    }

    [Fact]
    public void With_no_positive_chance_every_piece_can_be_drawn()
    {
        var counts = Draw([0f, 0f, 0f, 0f], 4000);
        Assert.All(counts, c => Assert.InRange(c, 800, 1200));
    }

    [Fact]
    public void Draws_follow_the_weights()
    {
        float[] chances = [40f, 25f, 15f, 10f, 6f, 3f, 1f];
        var counts = Draw(chances, 5000, seed: 99);
        for (int i = 0; i < chances.Length; i++)
        {
            // The chances add up to 100, so each divided by 100 is its expected share. For 40 that
            // means 2000 draws of 5000, give or take 125.
            Assert.InRange(counts[i] / 5000.0, (chances[i] / 100.0) - 0.025, (chances[i] / 100.0) + 0.025);
        }
    }

    private static (GameEngine Engine, PrizeWheel Wheel) Wheel(int seed, int pieces = 8)
    {
        var engine = new GameEngine(new EngineOptions { RandomSeed = seed });
        var canvas = UiBuilder.Canvas(engine, "Canvas");
        var wheel = UiBuilder.Element(canvas, "Wheel", Anchor.Center, Vector2.Zero, new Vector2(600, 600)).AddComponent<PrizeWheel>();
        wheel.Pieces.AddRange(Pieces(Enumerable.Range(1, pieces).Select(i => (float)i).ToArray()));
        wheel.SpinDuration = 3f;
        // The pieces are added before this tick, and the drawing test looks up the disc right
        // after the helper returns, without another tick.
        engine.Tick();
        return (engine, wheel);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_spin_eases_out_and_stops_inside_the_piece_it_reports(int seed)
    {
        var (engine, wheel) = Wheel(seed);
        using var _ = engine;
        var reported = new List<PrizeWheelPiece>();
        int ticks = 0;
        wheel.OnSpinEnd = reported.Add;
        wheel.OnPieceTick = () => ticks++;
        wheel.Spin();
        var speeds = new List<float>();
        float last = wheel.Angle;
        for (int i = 0; i < 180; i++)
        {
            engine.Tick();
            // Adding 360 before the remainder keeps a step over the wrap positive: from 350 to 10
            // degrees gives 20.
            speeds.Add((wheel.Angle - last + 360f) % 360f);
            last = wheel.Angle;
        }

        engine.Tick();
        var piece = Assert.Single(reported);
        Assert.False(wheel.IsSpinning);
        Assert.Same(piece, wheel.LastPiece);
        Assert.Same(piece, wheel.PieceAtPointer);
        Assert.Null(wheel.OnSpinEnd);

        // The pointer stands clear of the piece's edges.
        float local = (360f - wheel.Angle) % 360f;
        float within = (local / 45f) - piece.Index;
        Assert.InRange(within, PrizeWheel.EdgeMargin - 0.001f, 1f - PrizeWheel.EdgeMargin + 0.001f);

        // Fast at first, slowing every tick to a stop; a tick for each peg that passed the pointer.
        Assert.True(speeds[0] > 20f, $"first tick turned only {speeds[0]} degrees");
        for (int i = 1; i < speeds.Count; i++)
        {
            Assert.True(speeds[i] <= speeds[i - 1] + 1e-3f, $"tick {i} turned faster than the one before");
        }

        // Five to six full turns past eight pegs. Over 180 ticks that averages 10 to 12 degrees a
        // tick, so a first tick above 20 shows how much of the turn comes early.
        Assert.InRange(ticks, 5 * 8, 6 * 8);
    }

    [Fact]
    public void A_spin_asked_for_while_turning_is_ignored_and_the_callback_slot_is_cleared_after_each_spin()
    {
        var (engine, wheel) = Wheel(11);
        using var _ = engine;
        int first = 0;
        wheel.OnSpinEnd = _ => first++;
        wheel.Spin();
        engine.RunSeconds(1.5f);
        float mid = wheel.Angle;
        wheel.Spin();
        // Brings the total to 3.05 seconds, just past the spin's end. Had the second call
        // restarted the spin, it would still be turning.
        engine.RunSeconds(1.55f);

        Assert.Equal(1, first);
        Assert.False(wheel.IsSpinning);
        Assert.NotEqual(mid, wheel.Angle);

        // The next spin without a callback set calls nobody; a settle time holds the end back.
        wheel.SettleSeconds = 0.5f;
        wheel.Spin();
        engine.RunSeconds(3.1f);
        Assert.True(wheel.IsSpinning);
        float resting = wheel.Angle;
        // Turning ends at 3 seconds and settling at 3.5. The check at 3.1 finds the wheel at rest
        // but still busy, and this step passes the end.
        engine.RunSeconds(0.5f);
        Assert.False(wheel.IsSpinning);
        Assert.Equal(resting, wheel.Angle);
        Assert.Equal(1, first);
    }

    [Fact]
    public void The_wheel_draws_a_wedge_label_and_icon_for_each_piece_and_a_pointer()
    {
        var (engine, wheel) = Wheel(1, pieces: 6);
        using var _ = engine;
        var disc = wheel.GameObject.FindChild("Wheel/Disc")!;
        var wedges = Enumerable.Range(0, 6).Select(i => disc.FindChild("Piece" + i)!.GetComponent<UIImage>()!).ToList();
        Assert.All(wedges, w => Assert.Equal(1f / 6f, w.FillAmount, 5));
        Assert.Equal(6, wedges.Select(w => w.Color).Distinct().Count());
        Assert.Equal("P3", disc.FindChild("Spoke3/Label")!.GetComponent<UIText>()!.Text);
        Assert.NotNull(wheel.GameObject.FindChild("Wheel/Pointer/Blade"));

        // Turning is the disc's rotation, clockwise on screen (negative about z).
        wheel.Spin();
        engine.RunSeconds(1f);
        float sum = MathUtil.WrapDegrees(disc.Transform.LocalEulerAngles.Z + wheel.Angle);
        // The disc's rotation is the negative of the wheel angle, so the sum is a whole turn.
        // Rounding can leave it just above 0 or just below 360, and both are accepted.
        Assert.True(sum < 0.05f || sum > 359.95f, $"disc at {disc.Transform.LocalEulerAngles.Z} for a wheel angle of {wheel.Angle}");
    }

    [Fact]
    public void Spinning_allocates_nothing_per_tick()
    {
        var (engine, wheel) = Wheel(3);
        using var _ = engine;
        wheel.SpinDuration = 120f;
        // A spin of 120 seconds keeps the wheel turning through the measurement, and the empty
        // callback makes the peg notification part of what is measured.
        wheel.OnPieceTick = static () => { };
        wheel.Spin();

        // Long enough a warm-up for the runtime to settle its compiled code first.
        engine.RunSeconds(10f);
        Assert.Equal(0, Allocations.LeastAllocatedBy(() => engine.RunSeconds(5f)));
    }
}
