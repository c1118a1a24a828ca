/*
 * Drives HeadlessHost.Run on a fresh engine and checks the exit code it returns together with the
 * number of ticks the engine counted. A run ends here on a limit in seconds, on a quit requested
 * inside the game, or on a cancelled token. The two private components trigger the last two from
 * Update at a known tick, so the final count can be compared exactly.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    /// <summary>
    /// The limit converts at 60 ticks per second: 0.5 gives 30 and 3600 gives 216000. Zero and
    /// negative limits run no tick and still return 0.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1f, 60)]
    [InlineData(1.0, 0f, 60)]
    [InlineData(1.0, 3f, 60)]
    [InlineData(0.5, 1f, 30)]
    [InlineData(0.0, 1f, 0)]
    [InlineData(-2.0, 1f, 0)]
    [InlineData(3600.0, 1f, 216000)]
    public void A_time_limit_counts_ticks_whatever_the_time_scale(double seconds, float timeScale, long ticks)
    {
        using var engine = new GameEngine();
        engine.Time.TimeScale = timeScale;

        int code = HeadlessHost.Run(engine, seconds);

        Assert.Equal(0, code);
        Assert.Equal(ticks, engine.Time.TickCount);
    }

    [Fact]
    public void A_quit_from_the_game_ends_the_run_after_that_tick()
    {
        using var engine = new GameEngine();
        engine.Build(() => engine.CreateObject("quitter").AddComponent<QuitAtTick>().AtTick = 42);

        int code = HeadlessHost.Run(engine);

        Assert.Equal(0, code);
        Assert.Equal(42, engine.Time.TickCount);
    }

    [Fact]
    public void A_cancelled_run_stops_with_the_interrupt_code()
    {
        using var engine = new GameEngine();
        using var cancel = new CancellationTokenSource();
        engine.Build(() => engine.CreateObject("stopper").AddComponent<CancelAtTick>().Cancel = cancel);

        // A limit of 100 seconds would be 6000 ticks, so stopping at 10 can only come from the
        // token.
        int code = HeadlessHost.Run(engine, seconds: 100, cancel.Token);

        Assert.Equal(HeadlessHost.InterruptedExitCode, code);
        Assert.Equal(10, engine.Time.TickCount);
    }

    private sealed class QuitAtTick : Component
    {
        public long AtTick;

        protected internal override void Update()
        {
            if (Time.TickCount == AtTick)
            {
                Engine.RequestQuit();
            }
        }
    }

    private sealed class CancelAtTick : Component
    {
        public CancellationTokenSource? Cancel;

        protected internal override void Update()
        {
            if (Time.TickCount == 10)
            {
                Cancel?.Cancel();
            }
        }
    }
}
