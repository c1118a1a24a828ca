/*
 * Checks when the engine calls component hooks and in what order, through ticks, builds,
 * activation, moves in the hierarchy and faults. Recording components write each hook to the
 * engine's trail as the object's name and the hook, and taking the trail returns what was written
 * since the last take. A test therefore takes the trail after its set-up and again after each
 * step, so that a comparison covers that step alone. Small private components at the end create,
 * spawn or throw from inside a hook. Some hooks run at once in the call that causes them, and
 * others wait for the next tick or for the end of a build.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void FrameListenersAreCalledInTheOrderAddedAndOneSwitchedOffMidPictureIsNotCalledAgain()
    {
        var (engine, trail) = Trail.NewEngine();
        Action a = () => trail.Add("a");
        Action c = () => trail.Add("c");
        Action late = () => trail.Add("late");
        // Changes the list while it is being walked: the removal of c counts at once, while the
        // added listener first runs with the next picture.
        Action b = () =>
        {
            trail.Add("b");
            engine.FramePreparing -= c;
            engine.FramePreparing += late;
        };
        engine.FramePreparing += a;
        engine.FramePreparing += b;
        engine.FramePreparing += c;
        engine.PrepareFrame();
        Assert.Equal(new[] { "a", "b" }, trail.Take());
        engine.FramePreparing -= b;
        engine.PrepareFrame();
        Assert.Equal(new[] { "a", "late" }, trail.Take());

        // Many listeners (every spinning pickup of a level): one leaving and coming back copies nothing.
        var many = Enumerable.Range(0, 200).Select(_ => (Action)(() => { })).ToArray();
        foreach (var m in many)
        {
            engine.FramePreparing += m;
        }

        // Includes a full frame as well as the removal and the adding, so calling 200 listeners
        // must not allocate either.
        Assert.Equal(0, Allocations.LeastAllocatedBy(() =>
        {
            engine.FramePreparing -= many[17];
            engine.FramePreparing += many[17];
            engine.PrepareFrame();
        }));
    }

    [Fact]
    public void HooksRunInTickOrderAcrossComponentsInCreationOrder()
    {
        // With ticks recorded, the trail also holds the marks for the tick's start, each physics
        // step and the end.
        var (engine, trail) = Trail.NewEngine(recordTicks: true);
        SceneObject a = null!;
        engine.Build(() =>
        {
            a = engine.CreateObject("A");
            a.AddComponent<HookRecorder>();
            engine.CreateObject("B").AddComponent<HookRecorder>();
        });
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, trail.Take());

        // All starts come before any update, and each physics step is preceded by the fixed
        // updates of both components. There are two physics steps in this tick.
        engine.Tick();
        Assert.Equal(
            new[]
            {
                "tick", "A.Start", "B.Start", "A.Update", "B.Update",
                "A.FixedUpdate", "B.FixedUpdate", "physics", "A.FixedUpdate", "B.FixedUpdate", "physics",
                "A.LateUpdate", "B.LateUpdate", "end",
            },
            trail.Take());

        engine.Tick();
        Assert.DoesNotContain("A.Start", trail.Take());

        // Destruction is put off: the object still takes part in this tick, and its last two hooks
        // close the trail.
        engine.Destroy(a);
        engine.Tick();
        var last = trail.Take();
        Assert.Equal(new[] { "A.OnDisable", "A.OnDestroy" }, last[^2..]);
    }

    [Fact]
    public void ComponentOnInactiveObjectWaitsForActivation()
    {
        var (engine, trail) = Trail.NewEngine();
        var parent = engine.CreateObject("P");
        // The parent is off before the child is made, so adding a component to the child does not
        // even wake it.
        parent.SetActive(false);
        var child = parent.CreateChild("C");
        child.AddComponent<HookRecorder>();
        engine.Tick();
        engine.Tick();
        Assert.Empty(trail.Take());

        // Waking and enabling happen inside this call, but Start waits for the next tick.
        parent.SetActive(true);
        Assert.Equal(new[] { "C.Awake", "C.OnEnable" }, trail.Take());
        engine.Tick();
        Assert.Equal(new[] { "C.Start", "C.Update", "C.FixedUpdate", "C.FixedUpdate", "C.LateUpdate" }, trail.Take());
    }

    [Fact]
    public void DeactivateAndReactivateCallDisableAndEnableEachTimeButStartOnce()
    {
        var (engine, trail) = Trail.NewEngine();
        var root = engine.CreateObject("R");
        var child = root.CreateChild("C");
        root.AddComponent<HookRecorder>();
        child.AddComponent<HookRecorder>();
        engine.Tick();
        trail.Take();

        // The parent's component is told before the child's, and the same order holds when they
        // are switched on again.
        root.SetActive(false);
        Assert.Equal(new[] { "R.OnDisable", "C.OnDisable" }, trail.Take());
        engine.Tick();
        Assert.Empty(trail.Take());

        root.SetActive(true);
        Assert.Equal(new[] { "R.OnEnable", "C.OnEnable" }, trail.Take());
        engine.Tick();
        Assert.DoesNotContain("R.Start", trail.Take());

        // A child switched off by itself stays off while its parent toggles.
        child.SetActive(false);
        // From here the child's own switch is off, so the two parent toggles that follow leave
        // only the parent's hooks in the trail.
        Assert.Equal(new[] { "C.OnDisable" }, trail.Take());
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "R.OnDisable", "R.OnEnable" }, trail.Take());
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDisables()
    {
        var (engine, trail) = Trail.NewEngine();
        var hidden = engine.CreateObject("Hidden");
        hidden.SetActive(false);
        var o = engine.CreateObject("O");
        o.AddComponent<HookRecorder>();
        trail.Take();

        // Activity is worked out again on a move, so the hook runs inside this call without any
        // tick.
        o.Transform.SetParent(hidden.Transform);
        Assert.Equal(new[] { "O.OnDisable" }, trail.Take());
        o.Transform.DetachFromParent();
        Assert.Equal(new[] { "O.OnEnable" }, trail.Take());
    }

    [Fact]
    public void DisabledComponentAwakesButStartsAndUpdatesOnlyOnceEnabled()
    {
        var (engine, trail) = Trail.NewEngine();
        HookRecorder r = null!;
        engine.Build(() =>
        {
            r = engine.CreateObject("R").AddComponent<HookRecorder>();
            // Set inside the build, before the component has woken. Being disabled holds back
            // OnEnable, Start and the updates, but not Awake.
            r.Enabled = false;
        });
        engine.Tick();
        Assert.Equal(new[] { "R.Awake" }, trail.Take());

        r.Enabled = true;
        Assert.Equal(new[] { "R.OnEnable" }, trail.Take());
        // Start was not lost while the component was disabled. It runs now, ahead of the first
        // update.
        engine.Tick();
        Assert.Equal(new[] { "R.Start", "R.Update", "R.FixedUpdate", "R.FixedUpdate", "R.LateUpdate" }, trail.Take());

        r.Enabled = false;
        engine.Tick();
        Assert.Equal(new[] { "R.OnDisable" }, trail.Take());
    }

    [Fact]
    public void BuildHoldsAwakeBackUntilFieldsAreSet()
    {
        var (engine, trail) = Trail.NewEngine();
        engine.Build(() =>
        {
            var r = engine.CreateObject("R").AddComponent<HookRecorder>();
            // Adding the component has recorded nothing yet, which is what lets the next line set
            // a field that Awake will see.
            Assert.Empty(trail.Events);
            r.Seen = "configured";
        });
        Assert.Equal(new[] { "R.Awake(configured)", "R.OnEnable" }, trail.Take());

        // Outside a build a component wakes as it is added.
        engine.CreateObject("Late").AddComponent<HookRecorder>();
        Assert.Equal(new[] { "Late.Awake", "Late.OnEnable" }, trail.Take());
    }

    [Fact]
    public void RuntimeComponentStartsBeforeItsFirstPhysicsStepAndUpdatesFromTheNextTick()
    {
        var (engine, trail) = Trail.NewEngine();
        // The maker adds its component during Update. The new one starts in time for that tick's
        // physics, but has no Update or LateUpdate until the next tick.
        engine.CreateObject("Maker").AddComponent<MakesOneInUpdate>();
        engine.Tick();
        Assert.Equal(new[] { "Made.Awake", "Made.OnEnable", "Made.Start", "Made.FixedUpdate", "Made.FixedUpdate" }, trail.Take());
        engine.Tick();
        Assert.Equal(new[] { "Made.Update", "Made.FixedUpdate", "Made.FixedUpdate", "Made.LateUpdate" }, trail.Take());
    }

    [Fact]
    public void SpawnFromAwakeWakesTheCopyAtOnceAndTheRestOfTheSceneStillWakes()
    {
        var (engine, trail) = Trail.NewEngine();
        var template = new Template("Bike", e =>
        {
            var o = e.CreateObject("Bike");
            o.AddComponent<HookRecorder>();
            return o;
        });
        engine.Build(() =>
        {
            // The template can be assigned after the component is added only because the build
            // delays Awake, which needs it.
            engine.CreateObject("Spawner").AddComponent<SpawnsInAwake>().Template = template;
            engine.CreateObject("After").AddComponent<HookRecorder>();
        });
        // The copy wakes in the middle of the spawner's Awake, and the object after it in the
        // build still gets its turn.
        Assert.Equal(new[] { "Bike.Awake", "Bike.OnEnable", "Spawner.spawned awake", "After.Awake", "After.OnEnable" }, trail.Take());
    }

    [Fact]
    public void DeactivatingInsideABuildDisablesAwokenComponents()
    {
        var (engine, trail) = Trail.NewEngine();
        var kept = engine.CreateObject("Kept");
        kept.AddComponent<HookRecorder>();
        // The coroutine would never finish by itself, so finding it done below shows that
        // deactivation ended it.
        var seq = kept.AddComponent<Host>().StartCoroutine(Forever());
        trail.Take();

        // A build delays the first waking only. This component is awake already, so it is disabled
        // as usual.
        engine.Build(() => kept.SetActive(false));
        Assert.Equal(new[] { "Kept.OnDisable" }, trail.Take());
        Assert.True(seq.IsDone);

        engine.Build(() =>
        {
            kept.SetActive(true);
            var fresh = engine.CreateObject("Fresh");
            fresh.SetActive(false);
            fresh.AddComponent<HookRecorder>();
            fresh.SetActive(true);
            // Taken inside the build: the component that was already awake is enabled at once,
            // while the new one has recorded nothing, even though its object was switched off and
            // on.
            Assert.Equal(new[] { "Kept.OnEnable" }, trail.Take());
        });
        Assert.Equal(new[] { "Fresh.Awake", "Fresh.OnEnable" }, trail.Take());
    }

    [Fact]
    public void FaultInAHookIsLoggedAndTheTickGoesOn()
    {
        var (engine, trail) = Trail.NewEngine();
        // Made before the good object, so its fault comes first in the update and would stop the
        // good one if it were not caught.
        engine.CreateObject("Bad").AddComponent<ThrowsInUpdate>();
        engine.CreateObject("Good").AddComponent<HookRecorder>();
        trail.Take();
        engine.Tick();
        Assert.Contains("Good.Update", trail.Take());
        // The entry names the component type and the object, which is how a fault is traced to its
        // source.
        var error = Assert.Single(engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("ThrowsInUpdate on Bad", error.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("FixedUpdate")]
    [InlineData("LateUpdate")]
    public void FaultsInARowOfHooksAreEachLoggedAndTheRestStillRun(string hook)
    {
        var (engine, trail) = Trail.NewEngine();
        engine.CreateObject("First").AddComponent<HookRecorder>();
        // The two throwing components stand next to each other between two recorders. This shows
        // that going on after one fault also works when the very next call fails.
        engine.CreateObject("Bad1").AddComponent<ThrowsIn>().Hook = hook;
        engine.CreateObject("Bad2").AddComponent<ThrowsIn>().Hook = hook;
        engine.CreateObject("Last").AddComponent<HookRecorder>();
        trail.Take();
        engine.Tick();
        var seen = trail.Take();
        Assert.Contains("First." + hook, seen);
        Assert.Contains("Last." + hook, seen);

        // The step hook runs once per physics step, and each call's fault is logged.
        int calls = hook == "FixedUpdate" ? EngineTime.PhysicsStepsPerTick : 1;
        var errors = engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        // Two components fail once per call: two errors for Update and LateUpdate, and two for
        // each physics step with FixedUpdate.
        Assert.Equal(2 * calls, errors.Count);
        Assert.Equal(calls, errors.Count(e => e.Contains("ThrowsIn on Bad1", StringComparison.Ordinal)));
        Assert.Equal(calls, errors.Count(e => e.Contains("ThrowsIn on Bad2", StringComparison.Ordinal)));
    }

    [Fact]
    public void ActivityFollowsEveryAncestorThroughMovesAndSwitches()
    {
        var engine = new GameEngine();
        var a = engine.CreateObject("A");
        var b = a.CreateChild("B");
        var c = b.CreateChild("C");
        var other = engine.CreateObject("Other");

        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        // Switched off while its parent is off as well, so switching the parent back on is not
        // enough to make c active.
        b.SetActive(false);
        a.SetActive(true);
        Assert.False(c.ActiveInHierarchy);
        b.SetActive(true);
        Assert.True(c.ActiveInHierarchy);

        other.SetActive(false);
        // Moving b takes c with it under an inactive object. The old parent a is not affected.
        b.Transform.SetParent(other.Transform);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(a.ActiveInHierarchy);
        // A null parent makes b a root, so only its own switch counts, and that is on.
        b.Transform.SetParent(null);
        Assert.True(c.ActiveInHierarchy);

        // The new parent is still off at this point, so c becomes active only with the switch on
        // the next line.
        c.Transform.SetParent(other.Transform);
        other.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
        engine.Destroy(c);
        engine.Tick();
        // Once the tick has carried out the destruction, the object reads as inactive even though
        // its parent is on.
        Assert.False(c.ActiveInHierarchy);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class MakesOneInUpdate : Component
    {
        /// <summary>
        /// Limits the component to a single object. Without it every tick would add another
        /// recorder and the second tick's trail would not match.
        /// </summary>
        private bool made;

        protected internal override void Update()
        {
            if (!made)
            {
                made = true;
                Engine.CreateObject("Made").AddComponent<HookRecorder>();
            }
        }
    }

    /// <summary>
    /// Spawns a copy from inside Awake and writes to the trail only if the copy's own Awake is
    /// already there. The entry thus proves that the copy was awake when the spawn call returned.
    /// </summary>
    private sealed class SpawnsInAwake : Component
    {
        public Template Template = null!;

        protected internal override void Awake()
        {
            var copy = Engine.Spawn(Template, default, System.Numerics.Quaternion.Identity);
            var trail = Engine.GetSubsystem<Trail>()!;
            if (trail.Events.Contains("Bike.Awake"))
            {
                trail.Add($"{Name}.spawned awake");
            }

            _ = copy;
        }
    }

    private sealed class ThrowsInUpdate : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class ThrowsIn : Component
    {
        /// <summary>
        /// Empty matches none of the hook names, so the component throws nothing until a test names
        /// a hook. Setting it after the component is added is early enough, as these hooks first
        /// run in a tick.
        /// </summary>
        public string Hook = "";

        protected internal override void Update() => ThrowIf("Update");

        protected internal override void FixedUpdate() => ThrowIf("FixedUpdate");

        protected internal override void LateUpdate() => ThrowIf("LateUpdate");

        private void ThrowIf(string hook)
        {
            if (hook == Hook)
            {
                throw new InvalidOperationException("boom");
            }
        }
    }
}
