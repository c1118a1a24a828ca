/*
 * Pins down when destruction takes effect and which hooks it triggers. A test requests destruction
 * from outside or from within a hook, ticks the engine, then compares the recorded hook events and
 * the destroyed flags. Setup events are usually discarded with a Take first, so the next Take
 * holds only what the step under test caused. The private components at the end make requests or
 * changes at awkward moments, such as during Update or OnDestroy.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

public class DestroyTests
{
    private readonly GameEngine engine;
    private readonly Trail trail;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no engine or trail is shared
    /// between tests.
    /// </summary>
    public DestroyTests() => (engine, trail) = Trail.NewEngine();

    [Fact]
    public void DestroyedObjectLastsUntilTheEndOfTheTick()
    {
        var victim = engine.CreateObject("Victim");
        victim.AddComponent<HookRecorder>();
        var killer = engine.CreateObject("Killer").AddComponent<DestroysInUpdate>();
        killer.Target = victim;
        killer.Probe = () => engine.Find("Victim") != null;
        // Runs the first tick unarmed, so Start and the creation hooks are out of the trail before
        // the destroy is requested.
        engine.Tick();
        trail.Take();

        killer.Armed = true;
        engine.Tick();
        var tick = trail.Take();
        // The killer was created after the victim, so the victim's Update has already run when the
        // request comes. Its physics and late hooks still follow, and the teardown hooks come
        // last.
        Assert.Equal(new[] { "Victim.Update", "Victim.FixedUpdate", "Victim.FixedUpdate", "Victim.LateUpdate", "Victim.OnDisable", "Victim.OnDestroy" }, tick);
        Assert.True(killer.FoundAfterDestroy);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, engine.Objects);
        Assert.Null(engine.Find("Victim"));

        // The killer is still armed, so this tick requests the same destroy again; a destroyed
        // target must produce no further hooks.
        engine.Tick();
        Assert.Empty(trail.Take());
    }

    [Fact]
    public void ChildrenGoWithTheirParentAndOnlyAwokenComponentsHearOnDestroy()
    {
        var root = engine.CreateObject("Root");
        root.AddComponent<HookRecorder>();
        var child = root.CreateChild("Child");
        child.AddComponent<HookRecorder>();
        var sleeper = root.CreateChild("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<HookRecorder>();
        trail.Take();

        // The root is requested twice and the child both directly and through its parent, yet the
        // teardown hooks must not repeat.
        engine.Destroy(root);
        engine.Destroy(root);
        engine.Destroy(child);
        engine.Tick();
        // Only the last four events are compared, because the tick's ordinary hooks come before
        // them. Both OnDisable calls precede the first OnDestroy, and the sleeper is missing
        // because it was inactive when its component was added and never awoke.
        Assert.Equal(new[] { "Root.OnDisable", "Child.OnDisable", "Root.OnDestroy", "Child.OnDestroy" }, trail.Take()[^4..]);
        Assert.True(child.IsDestroyed && sleeper.IsDestroyed);
        Assert.Empty(engine.Objects);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObjectAndItsOtherComponents()
    {
        var o = engine.CreateObject("O");
        var gone = o.AddComponent<HookRecorder>();
        var kept = o.AddComponent<Counter>();
        // The coroutine never finishes by itself, so IsDone can only turn true because its
        // component was destroyed.
        var seq = gone.StartCoroutine(Forever());
        engine.Tick();
        trail.Take();

        engine.Destroy(gone);
        engine.Tick();
        Assert.Equal(new[] { "O.Update", "O.FixedUpdate", "O.FixedUpdate", "O.LateUpdate", "O.OnDisable", "O.OnDestroy" }, trail.Take());
        Assert.True(gone.IsDestroyed);
        Assert.True(seq.IsDone);
        Assert.Same(kept, Assert.Single(o.Components));
        Assert.Null(o.GetComponent<HookRecorder>());

        engine.Tick();
        Assert.Empty(trail.Take());
        // Three ticks have run, one of them after the component's removal, so the surviving
        // counter stands at 3.
        Assert.Equal(3, kept.Frames);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void DestroysRequestedWhileDestroyingHappenInTheSameTick()
    {
        var first = engine.CreateObject("First");
        var chain = first.AddComponent<DestroysOnDestroy>();
        var second = engine.CreateObject("Second");
        var lone = second.AddComponent<HookRecorder>();
        chain.Object = engine.CreateObject("Third");
        chain.Component = lone;
        // Only the first object is destroyed from here; its OnDestroy asks for the third object
        // and the second's component, and one tick must deal with those too.
        engine.Destroy(first);
        engine.Tick();
        Assert.True(chain.Object.IsDestroyed);
        Assert.True(lone.IsDestroyed);
    }

    [Fact]
    public void AChildReparentingItselfWhileDestroyedDoesNotBreakTheTick()
    {
        var root = engine.CreateObject("Root");
        var a = root.CreateChild("A");
        a.AddComponent<DetachesOnDestroy>();
        var b = root.CreateChild("B");
        b.AddComponent<DetachesOnDestroy>();
        // Comes after two siblings that detach themselves during teardown, so a walk over the
        // children that was upset by their removal would leave one of the three alive.
        var c = root.CreateChild("C");
        engine.Destroy(root);
        engine.Tick();
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.Empty(engine.Objects);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class DestroysInUpdate : Component
    {
        public SceneObject Target = null!;
        public Func<bool> Probe = null!;
        public bool Armed;
        public bool FoundAfterDestroy;

        protected internal override void Update()
        {
            if (Armed)
            {
                Engine.Destroy(Target);
            }
        }

        /// <summary>
        /// Runs later in the same tick than the destroy request in Update, which lets the probe
        /// show that the target can still be found by name.
        /// </summary>
        protected internal override void LateUpdate()
        {
            if (Armed)
            {
                FoundAfterDestroy = Probe();
            }
        }
    }

    private sealed class Counter : Component
    {
        public int Frames;

        protected internal override void Update() => Frames++;
    }

    private sealed class DestroysOnDestroy : Component
    {
        public SceneObject Object = null!;
        public Component Component = null!;

        protected internal override void OnDestroy()
        {
            Engine.Destroy(Object);
            Engine.Destroy(Component);
        }
    }

    private sealed class DetachesOnDestroy : Component
    {
        protected internal override void OnDestroy() => Transform.DetachFromParent();
    }
}
