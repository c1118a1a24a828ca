using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Stuntline.Engine;

public sealed class EngineOptions
{
    public EngineLog? Log { get; init; }

    public IDeviceServices? Device { get; init; }

    public IClock? Clock { get; init; }

    public PrefsStore? Prefs { get; init; }

    public int RandomSeed { get; init; } = 12345;
}

/// <summary>
/// The simulation: scene objects, components, time, sequences, scene loading and the subsystems.
/// Everything runs on the caller's thread, one tick at a time (<see cref="Tick"/>).
/// </summary>
public sealed class GameEngine : IDisposable
{
    private static readonly Dictionary<Type, ComponentHooks> HookCache = new();
    private static readonly object HookCacheGate = new();

    [ThreadStatic]
    private static GameEngine? current;

    private readonly List<SceneObject> objects = new();
    private readonly List<Action?> frameListeners = new();
    private bool preparingFrame;
    private bool frameListenersGapped;
    private readonly List<Component> updateList = new();
    private readonly List<Component> lateUpdateList = new();
    private readonly List<Component> fixedUpdateList = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> pendingAwake = new();
    private List<SceneObject> pendingDestroyObjects = new();
    private List<Component> pendingDestroyComponents = new();
    private List<SceneObject> destroyingObjects = new();
    private List<Component> destroyingComponents = new();
    private readonly List<EngineSubsystem> subsystems = new();
    private readonly Dictionary<int, (string Name, Action<GameEngine> Build)> scenesByIndex = new();
    private readonly Dictionary<string, (int Index, Action<GameEngine> Build)> scenesByName = new(StringComparer.OrdinalIgnoreCase);
    private int buildDepth;
    private long nextObjectId;
    private long transformStamps;
    private long nextComponentOrder;
    private bool listsDirty;
    private (int Index, string? Name)? pendingScene;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new EngineLog(null, writeToConsole: false);
        Device = options.Device ?? new FakeDeviceServices();
        Clock = options.Clock ?? new SystemClock();
        Random = new GameRandom(options.RandomSeed);
        Prefs = options.Prefs ?? PrefsStore.InMemory(Log);
        Time = new EngineTime();
        Sequences = new SequenceScheduler(this);
        current = this;
    }

    /// <summary>
    /// The engine at work on this thread: the one whose tick, build, hook or UI event is running, and
    /// between those the engine made last on this thread (null before any, and once that one is disposed).
    /// Process-wide accessors of a game resolve through it, so two engines in one process keep apart.
    /// </summary>
    public static GameEngine? Current => current;

    /// <summary>Makes this engine <see cref="Current"/> on this thread until the returned scope is disposed.</summary>
    public CurrentEngineScope MakeCurrent()
    {
        var scope = new CurrentEngineScope(current);
        current = this;
        return scope;
    }

    internal static void RestoreCurrent(GameEngine? previous) => current = previous;

    public EngineLog Log { get; }

    public IDeviceServices Device { get; set; }

    public IClock Clock { get; set; }

    public GameRandom Random { get; }

    public PrefsStore Prefs { get; set; }

    /// <summary>
    /// Another engine whose world (and its UI, under this one's) a window draws in place of this engine's
    /// world: a recorded ride played on an engine of its own while this one's UI steers it. Null draws this one.
    /// </summary>
    public GameEngine? ShownWorld { get; set; }

    public EngineTime Time { get; }

    public SequenceScheduler Sequences { get; }

    public RenderSettings RenderSettings { get; } = new();

    /// <summary>Build index of the active scene; -1 before any scene has loaded.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Number of scenes loaded so far.</summary>
    public int SceneLoadCount { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Every live object (roots and children), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public IReadOnlyList<EngineSubsystem> Subsystems => subsystems;

    // ---- subsystems -------------------------------------------------------------------------

    public T AddSubsystem<T>(T subsystem)
        where T : EngineSubsystem
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        subsystem.Engine = this;
        subsystems.Add(subsystem);
        return subsystem;
    }

    public T? GetSubsystem<T>()
        where T : EngineSubsystem
    {
        foreach (var s in subsystems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T GetOrAddSubsystem<T>()
        where T : EngineSubsystem, new() => GetSubsystem<T>() ?? AddSubsystem(new T());

    // ---- scenes -----------------------------------------------------------------------------

    /// <summary>Registers a scene by build index and name.</summary>
    public void RegisterScene(int buildIndex, string name, Action<GameEngine> build)
    {
        scenesByIndex[buildIndex] = (name, build);
        scenesByName[name] = (buildIndex, build);
    }

    public bool HasScene(string name) => scenesByName.ContainsKey(name);

    /// <summary>Loads a scene by build index at the end of the current tick.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!scenesByIndex.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings.");
            return;
        }

        pendingScene = (buildIndex, null);
    }

    public void LoadScene(string name)
    {
        if (!scenesByName.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return;
        }

        pendingScene = (-1, name);
    }

    /// <summary>Loads a scene right away (used by hosts before the first tick).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        using var scope = MakeCurrent();
        LoadScene(buildIndex);
        ProcessSceneLoad();
    }

    public void LoadSceneNow(string name)
    {
        using var scope = MakeCurrent();
        LoadScene(name);
        ProcessSceneLoad();
    }

    public void RequestQuit() => QuitRequested = true;

    // ---- objects ----------------------------------------------------------------------------

    internal long NextObjectId() => ++nextObjectId;

    /// <summary>A new value for a transform that changed, above every one given out before.</summary>
    internal long NextTransformStamp() => ++transformStamps;

    /// <summary>The last stamp given out (see <see cref="NextTransformStamp"/>).</summary>
    internal long TransformStamp => transformStamps;

    /// <summary>The stamp of the latest change to a transform with a static collider at or below it.</summary>
    internal long StaticsMovedStamp { get; set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        objects.Add(o);
        if (parent != null)
        {
            o.Transform.SetParent(parent.Transform, false);
        }

        return o;
    }

    /// <summary>
    /// Runs a build step with creation hooks held back, then calls them in creation order,
    /// so that a builder can set a component's fields before its creation hook runs.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        // A build may start inside the creation hooks of an outer one (a spawn from Awake): it wakes
        // only its own components, from here on, before it returns.
        using var scope = MakeCurrent();
        int firstPending = pendingAwake.Count;
        buildDepth++;
        T result;
        bool built = false;
        try
        {
            result = build();
            built = true;
        }
        finally
        {
            buildDepth--;
            if (!built && buildDepth == 0)
            {
                // A failed recipe leaves its half-made objects asleep rather than half-configured and running.
                for (int i = firstPending; i < pendingAwake.Count; i++)
                {
                    pendingAwake[i].AwakePending = false;
                }

                pendingAwake.RemoveRange(firstPending, pendingAwake.Count - firstPending);
            }
        }

        if (buildDepth == 0)
        {
            FlushPendingAwake(firstPending);
        }

        return result;
    }

    public void Build(Action build) => Build(() =>
    {
        build();
        return true;
    });

    /// <summary>Spawns a copy of a template at a world position and rotation, without a parent.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        return Build(() =>
        {
            var root = template.Build(this);
            if (parent != null)
            {
                root.Transform.SetParent(parent.Transform, false);
            }

            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        });
    }

    /// <summary>Spawns a copy of a live object: its template is built again.</summary>
    public SceneObject? Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.Origin == null)
        {
            Log.Error($"The object {original.Name} you want to instantiate has no template.");
            return null;
        }

        return Spawn(original.Origin, position, rotation);
    }

    /// <summary>Destroys the object and its children at the end of the tick.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        pendingDestroyObjects.Add(obj);
    }

    /// <summary>Removes one component at the end of the tick.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || pendingDestroyComponents.Contains(component))
        {
            return;
        }

        pendingDestroyComponents.Add(component);
    }

    /// <summary>Keeps a root object (and its children) when another scene loads.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "An operation of the engine the object lives in, called on it like Destroy.")]
    public void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Transform.Parent != null)
        {
            obj.Transform.DetachFromParent();
        }

        obj.Persistent = true;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    public List<SceneObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects)
        {
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                list.Add(o);
            }
        }

        return list;
    }

    /// <summary>An active object by name, or by a slash-separated path from a root object.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        return Find(nameOrPath, includeInactive: false);
    }

    /// <summary>Like <see cref="Find(string)"/> but also sees inactive objects (for tests and tools).</summary>
    public SceneObject? FindIncludingInactive(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        return Find(nameOrPath, includeInactive: true);
    }

    private SceneObject? Find(string nameOrPath, bool includeInactive)
    {
        int slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }

            SceneObject? found;
            if (slash < 0)
            {
                found = o.Name == rootName ? o : null;
            }
            else
            {
                found = o.Transform.Parent == null && o.Name == rootName ? o.Transform.Find(nameOrPath[(slash + 1)..])?.GameObject : null;
            }

            if (found != null && (includeInactive || found.ActiveInHierarchy))
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first live component of a type on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            // By index: a foreach over the read-only list would box an enumerator for every object searched.
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T t && !c.IsDestroyed)
                {
                    return t;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    list.Add(t);
                }
            }
        }

        return list;
    }

    // ---- the tick ---------------------------------------------------------------------------

    /// <summary>
    /// Raised by <see cref="PrepareFrame"/> before a picture of the world is drawn: the place for work that
    /// only changes what is drawn (a shadow laid on the ground), which a run with nothing drawn, or several
    /// ticks between two pictures, need not pay for.
    /// </summary>
    /// <remarks>
    /// Kept in a list rather than a multicast delegate: every spinning pickup of a level listens, and taking one
    /// (which switches it off) would otherwise copy the whole invocation list in the middle of a tick.
    /// </remarks>
    public event Action? FramePreparing
    {
        add
        {
            if (value != null)
            {
                frameListeners.Add(value);
            }
        }

        remove
        {
            // As a delegate's removal does: the last one added of equal ones goes. A plain loop, as the list's own
            // search would make its comparer the first time a process takes a pickup.
            int i = frameListeners.Count - 1;
            while (i >= 0 && (value == null || frameListeners[i] != value))
            {
                i--;
            }

            if (i < 0)
            {
                return;
            }

            if (preparingFrame)
            {
                // Not called again in this picture; the gap is closed when the picture's calls are over.
                frameListeners[i] = null;
                frameListenersGapped = true;
            }
            else
            {
                frameListeners.RemoveAt(i);
            }
        }
    }

    /// <summary>Says a picture of the world is about to be drawn (the renderer calls it once per picture).</summary>
    public void PrepareFrame()
    {
        using var scope = MakeCurrent();
        if (preparingFrame)
        {
            return;
        }

        // Those added while the picture's calls run are called from the next picture on, as with a delegate.
        int n = frameListeners.Count;
        preparingFrame = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                frameListeners[i]?.Invoke();
            }
        }
        finally
        {
            preparingFrame = false;
            if (frameListenersGapped)
            {
                frameListenersGapped = false;
                frameListeners.RemoveAll(static a => a == null);
            }
        }
    }

    /// <summary>Runs one tick of 1/60 s: input, start, frame hooks, sequences, physics, late hooks, destroys and scene loads.</summary>
    public void Tick()
    {
        using var scope = MakeCurrent();
        var t = Time;
        t.TickCount++;
        t.UnscaledDeltaTime = EngineTime.TickSeconds;
        t.DeltaTime = EngineTime.TickSeconds * t.TimeScale;
        t.Time += t.DeltaTime;
        t.RealTime += EngineTime.TickSeconds;

        // By index: a hook may add a subsystem (first use of audio or input) while this runs.
        for (int si = 0; si < subsystems.Count; si++)
        {
            subsystems[si].OnTickStart();
        }

        RunStarts();

        RunHooks<UpdateHook>(updateList);

        Sequences.RunFrame();

        t.PhysicsAccumulator += t.DeltaTime;
        while (t.PhysicsAccumulator + 1e-9 >= EngineTime.PhysicsStepSeconds)
        {
            t.PhysicsAccumulator -= EngineTime.PhysicsStepSeconds;

            // Objects made by this tick's hooks and sequences start before they take part in a step:
            // a trigger they touch at once (a bike respawned inside a zone) finds them ready. Their
            // first frame hooks still come with the next tick, the late one after the per-frame one.
            RunStarts(beforeSteps: true);
            t.InPhysicsStep = true;
            RunHooks<FixedUpdateHook>(fixedUpdateList);

            Sequences.RunFixed();
            for (int si = 0; si < subsystems.Count; si++)
            {
                subsystems[si].OnPhysicsStep(EngineTime.PhysicsStepSeconds);
            }

            t.InPhysicsStep = false;
        }

        if (t.PhysicsAccumulator < 0)
        {
            t.PhysicsAccumulator = 0;
        }

        RunHooks<LateUpdateHook>(lateUpdateList);

        for (int si = 0; si < subsystems.Count; si++)
        {
            subsystems[si].OnTickEnd();
        }

        ProcessDestroys();
        ProcessSceneLoad();
        if (listsDirty)
        {
            CompactLists();
        }
    }

    /// <summary>Runs ticks until a condition holds, at most maxSeconds of ticks; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        long limit = (long)Math.Ceiling(maxSeconds / EngineTime.TickSeconds);
        for (long i = 0; i < limit; i++)
        {
            if (condition())
            {
                return true;
            }

            Tick();
        }

        return condition();
    }

    /// <summary>Runs ticks for a number of seconds of real (tick) time.</summary>
    public void RunSeconds(float seconds)
    {
        long ticks = (long)Math.Round(seconds / EngineTime.TickSeconds);
        for (long i = 0; i < ticks; i++)
        {
            Tick();
        }
    }

    // ---- component bookkeeping --------------------------------------------------------------

    internal void RegisterComponent(Component c)
    {
        c.Order = nextComponentOrder++;
        c.Hooks = HooksOf(c.GetType());
        if ((c.Hooks & ComponentHooks.Update) != 0)
        {
            updateList.Add(c);
        }

        if ((c.Hooks & ComponentHooks.LateUpdate) != 0)
        {
            lateUpdateList.Add(c);
        }

        if ((c.Hooks & ComponentHooks.FixedUpdate) != 0)
        {
            fixedUpdateList.Add(c);
        }

        if (buildDepth > 0)
        {
            c.AwakePending = true;
            pendingAwake.Add(c);
        }
        else if (c.GameObject.ActiveInHierarchy)
        {
            AwakeAndEnable(c);
        }
    }

    private static ComponentHooks HooksOf(Type type)
    {
        lock (HookCacheGate)
        {
            if (HookCache.TryGetValue(type, out var hooks))
            {
                return hooks;
            }

            hooks = ComponentHooks.None;
            if (Overrides(type, nameof(Component.Update)))
            {
                hooks |= ComponentHooks.Update;
            }

            if (Overrides(type, nameof(Component.LateUpdate)))
            {
                hooks |= ComponentHooks.LateUpdate;
            }

            if (Overrides(type, nameof(Component.FixedUpdate)))
            {
                hooks |= ComponentHooks.FixedUpdate;
            }

            HookCache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    private void FlushPendingAwake(int first)
    {
        // Creation hooks may add components (woken at once) or run builds of their own (which
        // wake and remove their part of the list before returning), so the tail is read afresh.
        for (int i = first; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            c.AwakePending = false;
            if (!c.IsDestroyed && !c.Awoken && c.GameObject.ActiveInHierarchy)
            {
                AwakeAndEnable(c);
            }
        }

        pendingAwake.RemoveRange(first, pendingAwake.Count - first);
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            startQueue.Add(c);
            SafeCall(c, static x => x.Awake());
        }

        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            SafeCall(c, static x => x.OnEnable());
        }
    }

    private void RunStarts(bool beforeSteps = false)
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        // Components started now may add more; those wait for the next pass (before a step, or the next tick).
        int n = startQueue.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed)
            {
                any = true;
                continue;
            }

            // An object destroyed in its creation hook (a singleton's later copy) never starts.
            if (!c.Started && c.IsActiveAndEnabled && !c.GameObject.IsDestroyPending)
            {
                c.Started = true;
                if (beforeSteps)
                {
                    c.StartedBeforeStepsOfTick = Time.TickCount;
                }

                any = true;
                SafeCall(c, static x => x.Start());
            }
        }

        if (any)
        {
            startQueue.RemoveAll(static c => c.Started || c.IsDestroyed);
        }
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool active)
    {
        if (!active)
        {
            Sequences.StopForObject(root);
        }

        ApplyActive(root, active);
    }

    private void ApplyActive(SceneObject o, bool active)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                if (!c.Awoken && buildDepth > 0)
                {
                    // Creation hooks wait for the end of the build, whenever the object woke up.
                    if (!c.AwakePending)
                    {
                        c.AwakePending = true;
                        pendingAwake.Add(c);
                    }
                }
                else if (c.GameObject.ActiveInHierarchy)
                {
                    AwakeAndEnable(c);
                }
            }
            else if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                SafeCall(c, static x => x.OnDisable());
            }
        }

        // Children with their own flag off are not affected by the parent's change. The root is
        // always applied: its own flag is the one that just changed.
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf)
            {
                ApplyActive(child, active);
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Awoken || c.IsDestroyed)
        {
            return;
        }

        if (c.Enabled && c.GameObject.ActiveInHierarchy && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            SafeCall(c, static x => x.OnEnable());
            if (!c.Started && !startQueue.Contains(c))
            {
                startQueue.Add(c);
            }
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            SafeCall(c, static x => x.OnDisable());
        }
    }

    private void SafeCall(Component c, Action<Component> hook)
    {
        var previous = current;
        current = this;
        try
        {
            hook(c);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogHookFault(c, e);
        }
        finally
        {
            current = previous;
        }
    }

    // A fault in one component must not stop the game: log it like any engine would.
    private void LogHookFault(Component c, Exception e) => Log.Error($"{c.GetType().Name} on {c.GameObject.Name}: {e}");

    // The per-frame hooks as struct type arguments: the JIT compiles one loop per hook with a direct
    // call in it, where a delegate per call would cost an indirect call and a guard each.
    private interface IHook
    {
        void Call(Component c);
    }

    private readonly struct UpdateHook : IHook
    {
        public void Call(Component c) => c.Update();
    }

    private readonly struct FixedUpdateHook : IHook
    {
        public void Call(Component c) => c.FixedUpdate();
    }

    private readonly struct LateUpdateHook : IHook
    {
        public void Call(Component c)
        {
            if (c.StartedBeforeStepsOfTick != c.Engine.Time.TickCount)
            {
                c.LateUpdate();
            }
        }
    }

    /// <summary>
    /// Calls one per-frame or per-step hook on every started, active component of a list, in order.
    /// The hot path is a plain loop inside one protected region: a throwing hook is logged and the
    /// loop goes on with the next component, as it would with a guard around each call.
    /// </summary>
    private void RunHooks<THook>(List<Component> list)
        where THook : struct, IHook
    {
        // Components added by a hook join from the next tick on, as before.
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var c = list[i];
                    if (c.Started && c.IsActiveAndEnabled)
                    {
                        default(THook).Call(c);
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LogHookFault(list[i], e);
                i++;
            }
        }
    }

    private void ProcessDestroys()
    {
        // Destroy hooks may ask for more destroys; those also happen now, at the end of this tick.
        while (pendingDestroyComponents.Count > 0 || pendingDestroyObjects.Count > 0)
        {
            if (pendingDestroyComponents.Count > 0)
            {
                // Swapped with a list kept for it, so a destroy allocates nothing.
                (destroyingComponents, pendingDestroyComponents) = (pendingDestroyComponents, destroyingComponents);
                foreach (var c in destroyingComponents)
                {
                    DestroyComponentNow(c);
                    c.GameObject.RemoveComponent(c);
                }

                destroyingComponents.Clear();
            }

            if (pendingDestroyObjects.Count > 0)
            {
                (destroyingObjects, pendingDestroyObjects) = (pendingDestroyObjects, destroyingObjects);
                foreach (var o in destroyingObjects)
                {
                    DestroyObjectNow(o);
                }

                destroyingObjects.Clear();
            }
        }
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        Sequences.StopForObject(o);
        if (o.ActiveInHierarchy)
        {
            ApplyActive(o, false);
        }

        DestroyTree(o);
        var parent = o.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChildForDestroy(o.Transform);
            o.Transform.ClearParentForDestroy();
        }
    }

    private void DestroyTree(SceneObject o)
    {
        // Destroy hooks may add components or re-parent children, so no enumerator is held across them;
        // children go last to first so that one leaving its parent does not make the loop skip another.
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            DestroyComponentNow(comps[i]);
        }

        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count)
            {
                DestroyTree(children[i].GameObject);
            }
        }

        o.IsDestroyed = true;
        listsDirty = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            SafeCall(c, static x => x.OnDisable());
        }

        Sequences.StopAll(c);
        if (c.Awoken)
        {
            SafeCall(c, static x => x.OnDestroy());
        }

        c.IsDestroyed = true;
        listsDirty = true;
        for (int si = 0; si < subsystems.Count; si++)
        {
            subsystems[si].OnComponentDestroyed(c);
        }
    }

    private void CompactLists()
    {
        objects.RemoveAll(static o => o.IsDestroyed);
        updateList.RemoveAll(static c => c.IsDestroyed);
        lateUpdateList.RemoveAll(static c => c.IsDestroyed);
        fixedUpdateList.RemoveAll(static c => c.IsDestroyed);
        startQueue.RemoveAll(static c => c.IsDestroyed);
        listsDirty = false;
    }

    private void ProcessSceneLoad()
    {
        if (pendingScene is not { } request)
        {
            return;
        }

        pendingScene = null;
        (int index, string name, Action<GameEngine> build) = request.Name == null
            ? (request.Index, scenesByIndex[request.Index].Name, scenesByIndex[request.Index].Build)
            : (scenesByName[request.Name].Index, request.Name, scenesByName[request.Name].Build);

        for (int si = 0; si < subsystems.Count; si++)
        {
            subsystems[si].OnSceneLoading(index);
        }

        for (int si = 0; si < subsystems.Count; si++)
        {
            subsystems[si].OnSceneUnloading();
        }

        // Destroys requested before the load still happen; then every non-persistent root goes.
        ProcessDestroys();
        foreach (var o in objects.ToArray())
        {
            if (o.Transform.Parent == null && !o.Persistent && !o.IsDestroyed)
            {
                DestroyObjectNow(o);
            }
        }

        CompactLists();
        for (int si = 0; si < subsystems.Count; si++)
        {
            subsystems[si].OnSceneCleared();
        }

        ActiveSceneIndex = index;
        ActiveSceneName = name;
        SceneLoadCount++;
        Time.SceneLoadTime = Time.Time;
        BuildScene(build);

        // The load is still the end of the tick: a copy that destroyed itself in its creation hook
        // (a later singleton) goes now and never starts.
        ProcessDestroys();
        for (int si = 0; si < subsystems.Count; si++)
        {
            subsystems[si].OnSceneLoaded(index);
        }

        Log.Message($"Scene {index} ({name}) loaded.");
    }

    // Kept apart from ProcessSceneLoad: a lambda there would allocate its closure on every tick,
    // since C# creates it on entry to the scope that declares the captured local.
    private void BuildScene(Action<GameEngine> build) => Build(() => build(this));

    public void Dispose()
    {
        for (int si = 0; si < subsystems.Count; si++)
        {
            (subsystems[si] as IDisposable)?.Dispose();
        }

        Prefs.Dispose();
        if (current == this)
        {
            current = null;
        }
    }
}
