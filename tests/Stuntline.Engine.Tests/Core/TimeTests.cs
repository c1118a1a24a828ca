/*
 * Tests how the engine clock splits ticks into frames and physics steps under different time
 * scales. A StepCounter on an object counts its hook calls and keeps the last DeltaTime seen in
 * each kind.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// At scale 1 a tick has two physics steps, so steps = ticks * 2 * scale. At 0.25 that is half
    /// a step per tick, and 20 ticks give 10 because the remainder carries over.
    /// </summary>
    [Theory]
    [InlineData(1f, 20, 40)]
    [InlineData(0.5f, 20, 20)]
    [InlineData(0f, 20, 0)]
    [InlineData(2f, 20, 80)]
    [InlineData(0.25f, 20, 10)]
    public void PhysicsStepsFollowTheTimeScale(float scale, int ticks, int steps)
    {
        var engine = new GameEngine();
        var counter = engine.CreateObject("C").AddComponent<StepCounter>();
        engine.Time.TimeScale = scale;
        for (int i = 0; i < ticks; i++)
        {
            engine.Tick();
            Assert.Equal(EngineTime.TickSeconds * scale, engine.Time.DeltaTime, 6);
            Assert.Equal(EngineTime.TickSeconds, engine.Time.UnscaledDeltaTime);
        }

        Assert.Equal(steps, counter.Steps);
        // Update runs once per tick at any of these scales, even 0, where no physics step happens.
        Assert.Equal(ticks, counter.Frames);
        Assert.Equal(ticks * EngineTime.TickSeconds * scale, engine.Time.Time, 4);
        Assert.Equal(ticks * EngineTime.TickSeconds, engine.Time.RealTime, 4);
    }

    [Fact]
    public void DeltaTimeReadsAsTheStepInsidePhysicsAndAsTheFrameElsewhere()
    {
        var engine = new GameEngine();
        var counter = engine.CreateObject("C").AddComponent<StepCounter>();
        engine.Tick();
        // The same DeltaTime property gives the step length inside FixedUpdate and the frame
        // length inside Update.
        Assert.Equal(EngineTime.PhysicsStepSeconds, counter.DeltaInStep);
        Assert.Equal(EngineTime.TickSeconds, counter.DeltaInFrame);
        Assert.False(engine.Time.InPhysicsStep);
    }

    /// <summary>
    /// On a new engine a negative scale reads back as 0, while NaN and infinity read back as 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0.3f, 0.3f)]
    public void TimeScaleStaysUsable(float set, float read)
    {
        var time = new GameEngine().Time;
        time.TimeScale = set;
        Assert.Equal(read, time.TimeScale);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        public int Frames;
        public float DeltaInStep;
        public float DeltaInFrame;

        protected internal override void Update()
        {
            Frames++;
            DeltaInFrame = Time.DeltaTime;
        }

        protected internal override void FixedUpdate()
        {
            Steps++;
            DeltaInStep = Time.DeltaTime;
        }
    }
}
