/*
 * Checks the elastic ease curve on its own, then the tweens that apply it to a transform's local
 * X. The curve tests call the static EaseValue directly, and the movement test uses the same
 * function to predict each tick's position. The remaining tests cover how a tween ends: by time,
 * replacement, Cancel, Complete or the destruction of its object. Engine time advances only
 * through Tick or RunSeconds, at 60 ticks per second.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Tweening;

public class TweenerTests
{
    // Overshoot 0.15 and period 0.65: the first swing turns at t = 0.325 at 1.15, the next at 0.65 at 1 - 0.15².
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1625f, 0.76612f)]
    [InlineData(0.325f, 1.15f)]
    [InlineData(0.65f, 0.9775f)]
    [InlineData(0.975f, 1.003375f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void Elastic_ease_out_passes_the_target_by_its_overshoot_and_swings_each_half_period(float t, float expected)
    {
        // Inputs outside 0 to 1 are held to the ends. Each swing shrinks by the overshoot factor,
        // so the third turn, at 0.975, stands at 1 + 0.15³ = 1.003375.
        Assert.Equal(expected, Tweener.EaseValue(TweenEase.OutElastic, t, 0.15f, 0.65f), 4);
    }

    [Fact]
    public void Elastic_ease_turns_at_each_half_period_and_nowhere_else()
    {
        var turns = new List<float>();
        float previous = 0f;
        bool rising = true;
        for (int i = 1; i < 1000; i++)
        {
            float v = Tweener.EaseValue(TweenEase.OutElastic, i / 1000f, 0.15f, 0.65f);
            // A change of direction is noticed one sample late, so the turn is recorded at the
            // sample before.
            if ((v > previous) != rising)
            {
                turns.Add((i - 1) / 1000f);
                rising = !rising;
            }

            previous = v;
        }

        // Rounding to steps of 0.005 absorbs the sampling error: a turn found at 0.324 becomes
        // 64.8, then 65, then 0.325.
        Assert.Equal([0.325f, 0.65f, 0.975f], turns.Select(t => MathF.Round(t * 200f) / 200f));
    }

    [Fact]
    public void Move_local_x_follows_the_ease_tick_by_tick_then_completes_once_at_the_target()
    {
        using var engine = new GameEngine();
        var o = engine.CreateObject("Panel");
        o.Transform.LocalPosition = new Vector3(100f, 7f, 3f);
        int completed = 0;
        engine.Tweener().MoveLocalX(o.Transform, 2100f, 1f).SetEaseOutElastic(0.15f, 0.65f).SetOnComplete(() => completed++);

        for (int tick = 1; tick < 60; tick++)
        {
            engine.Tick();
            float expected = 100f + (2000f * Tweener.EaseValue(TweenEase.OutElastic, tick / 60f, 0.15f, 0.65f));
            Assert.True(Math.Abs(expected - o.Transform.LocalPosition.X) < 0.01f, $"tick {tick}: {o.Transform.LocalPosition.X}, expected {expected}");
            Assert.Equal(0, completed);
        }

        engine.Tick();
        // The duration is up at tick 60; one tick more would expose a second completion call.
        engine.Tick();
        Assert.Equal(new Vector3(2100f, 7f, 3f), o.Transform.LocalPosition);
        Assert.Equal(1, completed);
        Assert.False(engine.Tweener().IsTweening(o.Transform));
    }

    [Fact]
    public void A_new_tween_replaces_the_old_and_cancelled_or_orphaned_tweens_never_complete()
    {
        using var engine = new GameEngine();
        var a = engine.CreateObject("A");
        var b = engine.CreateObject("B");
        var calls = new List<string>();
        var tweener = engine.Tweener();
        tweener.MoveLocalX(a.Transform, 50f, 0.5f).SetOnComplete(() => calls.Add("first"));
        engine.Tick();
        tweener.MoveLocalX(a.Transform, -10f, 0.5f).SetOnComplete(() => calls.Add("second"));
        var cancelled = tweener.MoveLocalX(b.Transform, 10f, 0.5f).SetOnComplete(() => calls.Add("cancelled"));
        var c = engine.CreateObject("C");
        tweener.MoveLocalX(c.Transform, 10f, 0.5f).SetOnComplete(() => calls.Add("destroyed"));
        engine.Tick();
        cancelled.Cancel();
        engine.Destroy(c);
        // One second outlasts the half-second tweens, so any that was still alive would have added
        // its name by now.
        engine.RunSeconds(1f);

        Assert.Equal(["second"], calls);
        Assert.Equal(-10f, a.Transform.LocalPosition.X);
        Assert.True(cancelled.IsDone);
        Assert.Equal(0, tweener.RunningCount);
    }

    [Fact]
    public void Complete_jumps_to_the_target_and_a_completion_may_start_the_next_tween()
    {
        using var engine = new GameEngine();
        var o = engine.CreateObject("O");
        var tweener = engine.Tweener();
        var first = tweener.MoveLocalX(o.Transform, 300f, 10f);
        first.SetOnComplete(() => tweener.MoveLocalX(o.Transform, 0f, 0.25f));
        engine.Tick();
        first.Complete();

        // The completion callback has already started the next tween inside Complete, yet the
        // object must still stand at the first target, since no tick has run.
        Assert.Equal(300f, o.Transform.LocalPosition.X);
        engine.RunSeconds(0.5f);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Tweening_allocates_nothing_per_tick()
    {
        using var engine = new GameEngine();
        var tweener = engine.Tweener();
        var objects = Enumerable.Range(0, 20).Select(i => engine.CreateObject("O" + i)).ToList();
        foreach (var o in objects)
        {
            tweener.MoveLocalX(o.Transform, 1000f, 100f).SetEaseOutElastic(0.15f, 0.65f);
        }

        // Long enough a warm-up for the runtime to settle its compiled code first.
        engine.RunSeconds(10f);
        Assert.Equal(0, Allocations.LeastAllocatedBy(() => engine.RunSeconds(5f)));
        // The tweens last 100 seconds, so the warm-up and measured runs end well before them. The
        // count proves that 20 tweens were really moving while allocations were measured.
        Assert.Equal(20, tweener.RunningCount);
    }
}
