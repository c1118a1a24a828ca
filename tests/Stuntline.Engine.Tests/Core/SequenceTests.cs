/*
 * Pins down when sequences started by components resume, in which order, and what ends them. The
 * constructor builds an engine with a Trail and a Host at tick 0; iterators such as Frames and
 * After then write "label@tick" marks, and tests compare the marks taken from the trail with an
 * exact list. The expected ticks rest on 60 ticks to a second. Delayed calls through Invoke are
 * covered too, as they share the engine's sequence count and stop with their object. Trail.Take
 * empties the list, so each comparison sees just what happened since the previous one.
 */
using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

public class SequenceTests
{
    private readonly GameEngine engine;
    private readonly Trail trail;
    private readonly Host host;

    public SequenceTests()
    {
        (engine, trail) = Trail.NewEngine();
        host = engine.CreateObject("Host").AddComponent<Host>();
    }

    private void Mark(string label) => trail.Add($"{label}@{engine.Time.TickCount}");

    /// <summary>
    /// Marks once at the start and once after each of count yields, so a full run leaves count + 1
    /// marks: Frames("test", 2) started at tick 0 gives test@0, test@1 and test@2.
    /// </summary>
    private IEnumerator Frames(string label, int count)
    {
        Mark(label);
        for (int i = 0; i < count; i++)
        {
            yield return null;
            Mark(label);
        }
    }

    /// <summary>
    /// Leaves no mark when started, only when the wait is over, so the mark's tick is the tick at
    /// which the wait ended.
    /// </summary>
    private IEnumerator After(string label, object wait)
    {
        yield return wait;
        Mark(label);
    }

    /// <summary>
    /// The mark test@1 comes after both hook@1 marks although that sequence was started first:
    /// within a tick, waiting sequences resume after Start and Update have run. The third tick adds
    /// nothing, since all three sequences have finished by then.
    /// </summary>
    [Fact]
    public void NullResumesOnTheNextFrameWhereverItWasStarted()
    {
        host.StartCoroutine(Frames("test", 2));
        var starter = engine.CreateObject("S").AddComponent<StartsInHooks>();
        starter.Routine = () => Frames("hook", 1);
        engine.Tick();
        engine.Tick();
        engine.Tick();

        // Started in Start and in Update of tick 1: the first step runs there and the next one a tick later.
        Assert.Equal(
            new[] { "test@0", "hook@1", "hook@1", "test@1", "test@2", "hook@2", "hook@2" },
            trail.Take());
    }

    /// <summary>
    /// The expected tick is seconds / timeScale * 60, for example 1 / 0.5 * 60 = 120. The zero wait
    /// is the exception: it still gives up the current frame and resumes at tick 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(3f, 1f, 180)]
    [InlineData(1f, 0.5f, 120)]
    [InlineData(0f, 1f, 1)]
    public void WaitForSecondsCountsScaledGameTime(float seconds, float timeScale, int tick)
    {
        engine.Time.TimeScale = timeScale;
        host.StartCoroutine(After("w", new WaitForSeconds(seconds)));
        engine.RunUntil(() => trail.Events.Count > 0, 10);
        Assert.Equal(new[] { $"w@{tick}" }, trail.Take());
    }

    [Fact]
    public void GameTimeStandsStillAtTimeScaleZeroWhileRealTimeRunsOn()
    {
        engine.Time.TimeScale = 0;
        host.StartCoroutine(After("game", new WaitForSeconds(1)));
        host.StartCoroutine(After("real", new WaitForSecondsRealtime(1)));
        engine.RunSeconds(3);
        Assert.Equal(new[] { "real@60" }, trail.Take());

        engine.Time.TimeScale = 1;
        engine.RunSeconds(1);
        // The 180 ticks at time scale 0 add nothing to the game wait, so its full second starts
        // counting at tick 180 and ends at 180 + 60 = 240.
        Assert.Equal(new[] { "game@240" }, trail.Take());
    }

    [Fact]
    public void SequencesDueInTheSameTickResumeInStartOrder()
    {
        host.StartCoroutine(After("first", new WaitForSeconds(1)));
        // Its second wait begins only at tick 30, later than the waits of the other two, yet it
        // must resume between them. Order within a tick therefore follows when the sequence was
        // started, not when its current wait was.
        host.StartCoroutine(Twice("second"));
        host.StartCoroutine(After("third", new WaitForSecondsRealtime(1)));
        engine.RunSeconds(1);
        Assert.Equal(new[] { "first@60", "second@60", "third@60" }, trail.Take());

        IEnumerator Twice(string label)
        {
            yield return new WaitForSeconds(0.5f);
            yield return new WaitForSeconds(0.5f);
            Mark(label);
        }
    }

    [Fact]
    public void DeactivatingTheObjectOrAParentEndsItsSequencesForGood()
    {
        var parent = engine.CreateObject("Parent");
        var child = parent.CreateChild("Child").AddComponent<Host>();
        var own = host.StartCoroutine(Frames("own", 100));
        var inChild = child.StartCoroutine(Frames("child", 100));
        engine.Tick();

        host.GameObject.SetActive(false);
        parent.SetActive(false);
        Assert.True(own.IsDone);
        Assert.True(inChild.IsDone);
        // Throws away the marks made before deactivation, so the later Empty check sees only what
        // reactivation might have revived.
        trail.Take();

        host.GameObject.SetActive(true);
        parent.SetActive(true);
        engine.Tick();
        engine.Tick();
        Assert.Empty(trail.Take());
        Assert.Equal(0, engine.Sequences.Count);
    }

    /// <summary>
    /// Destroy takes effect during the next tick, not at the call, which is why IsDone is still
    /// false straight after it. The marks of that tick are dropped, and one more tick shows that
    /// the sequence stays silent.
    /// </summary>
    [Fact]
    public void DestroyEndsTheSequencesOfTheObjectAtTheEndOfTheTick()
    {
        var s = host.StartCoroutine(Frames("f", 100));
        engine.Tick();
        engine.Destroy(host.GameObject);
        Assert.False(s.IsDone);
        engine.Tick();
        Assert.True(s.IsDone);
        trail.Take();
        engine.Tick();
        Assert.Empty(trail.Take());
    }

    [Fact]
    public void StopAllCoroutinesStopsOnlyThatComponentsSequences()
    {
        // A second Host on the same object, so the test can tell stopping by component from
        // stopping by object.
        var other = host.GameObject.AddComponent<Host>();
        var a = host.StartCoroutine(Frames("a", 100));
        var b = host.StartCoroutine(Frames("b", 100));
        var c = other.StartCoroutine(Frames("c", 100));
        host.StopAllCoroutines();
        trail.Take();
        engine.Tick();
        Assert.True(a.IsDone && b.IsDone);
        Assert.False(c.IsDone);
        Assert.Equal(new[] { "c@1" }, trail.Take());

        other.StopCoroutine(c);
        engine.Tick();
        Assert.Empty(trail.Take());
    }

    [Fact]
    public void StoppingItselfMidStepEndsTheSequence()
    {
        Sequence self = null!;
        // StartCoroutine runs the iterator up to its first yield before it returns. The leading
        // yield in StopsItself is thus needed: without it, self would still be null when it is
        // passed to StopCoroutine.
        self = host.StartCoroutine(StopsItself());
        engine.Tick();
        engine.Tick();
        Assert.Equal(new[] { "before@1" }, trail.Take());
        Assert.True(self.IsDone);

        IEnumerator StopsItself()
        {
            yield return null;
            Mark("before");
            host.StopCoroutine(self);
            yield return null;
            Mark("after");
        }
    }

    [Fact]
    public void InvokeCallsAPrivateOperationAfterAGameTimeDelay()
    {
        var target = engine.CreateObject("T").AddComponent<InvokeTarget>();
        target.ShowLater(0.5f);
        engine.Time.TimeScale = 0;
        engine.RunSeconds(1);
        Assert.Equal(0, target.Shown);

        engine.Time.TimeScale = 1;
        engine.RunUntil(() => target.Shown > 0, 2);
        Assert.Equal(1, target.Shown);
        // The 60 ticks at time scale 0 do not count towards the delay; the half second then takes
        // 30 more, which gives tick 90.
        Assert.Equal(90, target.ShownAtTick);
    }

    [Fact]
    public void InvokeWithNoDelayWaitsForTheNextFrame()
    {
        var target = engine.CreateObject("T").AddComponent<InvokeTarget>();
        target.ShowLater(0);
        Assert.Equal(0, target.Shown);
        engine.Tick();
        Assert.Equal(1, target.Shown);
    }

    [Fact]
    public void InvokeOfAnUnknownNameLogsAWarning()
    {
        var target = engine.CreateObject("T").AddComponent<InvokeTarget>();
        target.Invoke("Missing", 0.1f);
        engine.RunSeconds(1);
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("InvokeTarget.Missing", StringComparison.Ordinal));
        Assert.Equal(0, engine.Sequences.Count);
    }

    /// <summary>
    /// Calls by delegate and by name must share one timing and one queue. The kept call is asked
    /// for first, so its mark must come first even though both fall due in the same tick.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void ADelayedCallOfAKeptDelegateIsDueWhereTheNamedOneIsAndInTheOrderAsked(float delay)
    {
        var named = engine.CreateObject("Named").AddComponent<InvokeTarget>();
        var kept = engine.CreateObject("Kept").AddComponent<InvokeTarget>();
        engine.Tick();
        kept.ShowLaterKept(delay, trail);
        named.ShowLaterNamed(delay, trail);
        engine.RunSeconds(1);
        Assert.Equal(1, named.Shown);
        Assert.Equal(1, kept.Shown);
        Assert.Equal(named.ShownAtTick, kept.ShownAtTick);
        Assert.Equal(new[] { $"Kept@{kept.ShownAtTick}", $"Named@{named.ShownAtTick}" }, trail.Take());
    }

    [Fact]
    public void DelayedCallsOfAKeptDelegateAllocateNothingOnceRunningAndStopWithTheirObject()
    {
        var target = engine.CreateObject("T").AddComponent<InvokeTarget>();
        engine.Tick();
        long bytes = Allocations.LeastAllocatedBy(() =>
        {
            // Each call is due after about 3 ticks while a new one is added every tick, so several
            // are pending at once. The 12 ticks after the loop let the last ones finish, leaving
            // none behind for a later run.
            for (int i = 0; i < 20; i++)
            {
                target.ShowLaterKept(0.05f, null);
                engine.Tick();
            }

            engine.RunSeconds(0.2f);
        });
        Assert.Equal(0, bytes);
        // One run of the lambda makes 20 calls, so a smaller count would mean that zero bytes came
        // from calls that were never made.
        Assert.True(target.Shown >= 20);

        int shown = target.Shown;
        target.ShowLaterKept(0.1f, null);
        // Deactivation must drop the pending call rather than pause it: once the object is active
        // again, more than the remaining delay passes and Shown stays the same.
        target.GameObject.SetActive(false);
        engine.RunSeconds(0.5f);
        target.GameObject.SetActive(true);
        engine.RunSeconds(0.5f);
        Assert.Equal(shown, target.Shown);
        Assert.Equal(0, engine.Sequences.Count);
    }

    [Fact]
    public void AFailingDelayedCallIsLoggedAndTheOthersGoOn()
    {
        var target = engine.CreateObject("T").AddComponent<InvokeTarget>();
        target.Throws = true;
        // Queued before the other call, so its exception comes first and would keep the other from
        // running if it were not contained.
        target.ShowLaterKept(0, null);
        var other = engine.CreateObject("O").AddComponent<InvokeTarget>();
        other.ShowLaterKept(0, null);
        engine.RunSeconds(0.1f);
        Assert.Equal(1, other.Shown);
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("InvokeTarget sequence failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// A yielded iterator runs as part of its caller, so "after inner" follows in the same tick as
    /// the last inner mark. Other starts at tick 1 and waits 30 ticks; the outer sequence resumes
    /// at tick 31, in the very tick in which Other ends.
    /// </summary>
    [Fact]
    public void NestedIteratorsRunInlineAndAWaitOnASequenceLastsUntilItEnds()
    {
        host.StartCoroutine(Outer());
        engine.RunSeconds(2);
        Assert.Equal(
            new[] { "outer@0", "inner@0", "inner@1", "after inner@1", "other@1", "other@31", "after other@31" },
            trail.Take());

        IEnumerator Outer()
        {
            Mark("outer");
            yield return Inner();
            Mark("after inner");
            yield return host.StartCoroutine(Other());
            Mark("after other");
        }

        IEnumerator Inner()
        {
            Mark("inner");
            yield return null;
            Mark("inner");
        }

        IEnumerator Other()
        {
            Mark("other");
            yield return new WaitForSeconds(0.5f);
            Mark("other");
        }
    }

    [Fact]
    public void WaitForFixedUpdateResumesInEachPhysicsStep()
    {
        int steps = 0;
        host.StartCoroutine(Fixed());
        engine.Tick();
        Assert.Equal(EngineTime.PhysicsStepsPerTick, steps);
        // At time scale 0 a tick runs no physics steps, so the count must not move.
        engine.Time.TimeScale = 0;
        engine.Tick();
        Assert.Equal(EngineTime.PhysicsStepsPerTick, steps);

        IEnumerator Fixed()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                // A fault inside a sequence is logged and ends it instead of reaching the test, so
                // a failed assertion here shows up as a step count that is too low.
                Assert.True(engine.Time.InPhysicsStep);
                steps++;
            }
        }
    }

    [Fact]
    public void AFaultInASequenceIsLoggedAndEndsIt()
    {
        var s = host.StartCoroutine(Faulty());
        engine.Tick();
        Assert.True(s.IsDone);
        Assert.Single(engine.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom", StringComparison.Ordinal));
        engine.Tick();

        static IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void StartingOnAnInactiveObjectWarnsAndRunsNothing()
    {
        host.GameObject.SetActive(false);
        var s = host.StartCoroutine(Frames("x", 1));
        // Even a refused start returns a Sequence, already done, so callers can read IsDone
        // without a null check.
        Assert.True(s.IsDone);
        Assert.Empty(trail.Events);
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Starts the routine once from Start and once from the first Update. The flag keeps later
    /// updates from starting more. Routine must be set before the first tick, as both hooks call
    /// it.
    /// </summary>
    private sealed class StartsInHooks : Component
    {
        public Func<IEnumerator> Routine = null!;
        private bool updated;

        protected internal override void Start() => StartCoroutine(Routine());

        protected internal override void Update()
        {
            if (!updated)
            {
                updated = true;
                StartCoroutine(Routine());
            }
        }
    }

    private sealed class InvokeTarget : Component
    {
        public int Shown;
        public long ShownAtTick;
        public bool Throws;
        /// <summary>
        /// Created once and reused, because turning the method into a delegate at every call would
        /// allocate and spoil the allocation test.
        /// </summary>
        private readonly Action show;
        private Trail? marks;

        public InvokeTarget() => show = Show;

        // The game names its private steps this way for delayed calls.
        public void ShowLater(float delay) => Invoke(nameof(Show), delay);

        public void ShowLaterNamed(float delay, Trail? trail)
        {
            marks = trail;
            Invoke(nameof(Show), delay);
        }

        public void ShowLaterKept(float delay, Trail? trail)
        {
            marks = trail;
            Invoke(show, delay);
        }

        private void Show()
        {
            if (Throws)
            {
                throw new InvalidOperationException("shown");
            }

            Shown++;
            ShownAtTick = Time.TickCount;
            // With marks null the argument is not evaluated, so no string is built and the call
            // stays free of allocations.
            marks?.Add($"{GameObject.Name}@{Time.TickCount}");
        }
    }
}
