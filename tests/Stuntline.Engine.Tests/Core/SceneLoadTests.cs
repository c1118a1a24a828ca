/*
 * Tests how scenes are swapped and what outlives the swap. The constructor gives a test a new
 * engine and trail with scenes 0 and 1 registered, and some tests register a scene 2. LoadSceneNow
 * switches during the call, while LoadScene only files a request that the next Tick carries out at
 * its end, so a Tick stands between such a request and its checks. The private components at the
 * bottom model ways of keeping one instance in a static field across loads.
 */
using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

public class SceneLoadTests
{
    private readonly GameEngine engine;
    private readonly Trail trail;

    public SceneLoadTests()
    {
        (engine, trail) = Trail.NewEngine();
        // Next is set after AddComponent returns, which is early enough because Update first reads
        // it during a tick.
        engine.RegisterScene(0, "Startup", e => e.CreateObject("Boot").AddComponent<LoadsInUpdate>().Next = 1);
        engine.RegisterScene(1, "Menu", e => e.CreateObject("Menu").AddComponent<HookRecorder>());
    }

    [Fact]
    public void LoadTakesEffectAtTheEndOfTheTick()
    {
        Assert.Equal(-1, engine.ActiveSceneIndex);
        engine.LoadSceneNow(0);
        Assert.Equal(0, engine.ActiveSceneIndex);
        var boot = engine.Find("Boot")!;

        engine.Tick();
        // Boot asks for the load in Update, yet its LateUpdate still runs. The old scene is then
        // destroyed before the new one wakes, and Menu gets no Start in this tick.
        Assert.Equal(new[] { "Boot.LateUpdate", "Boot.OnDestroy", "Menu.Awake", "Menu.OnEnable" }, trail.Take());
        Assert.True(boot.IsDestroyed);
        Assert.Equal(1, engine.ActiveSceneIndex);
        Assert.Equal("Menu", engine.ActiveSceneName);
        // The immediate load of scene 0 and the requested load of scene 1 both count.
        Assert.Equal(2, engine.SceneLoadCount);
        Assert.Contains("Scene 1 (Menu) loaded.", engine.Log.Entries.Select(e => e.Text));

        engine.Tick();
        Assert.Equal("Menu.Start", trail.Take()[0]);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndNothingChanges()
    {
        engine.LoadSceneNow(1);
        engine.LoadScene(7);
        engine.LoadScene("Nowhere");
        engine.Tick();
        Assert.Equal(1, engine.ActiveSceneIndex);
        Assert.NotNull(engine.Find("Menu"));
        // One error comes from index 7 and one from the name "Nowhere"; neither request replaces
        // the active scene.
        Assert.Equal(2, engine.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void PersistentObjectsAndTheirSequencesSurviveLoads()
    {
        engine.LoadSceneNow(1);
        var keeper = engine.CreateObject("Keeper");
        var child = keeper.CreateChild("Part");
        int frames = 0;
        // The first step runs inside StartCoroutine and stops at the yield, so frames is still 0
        // here and the three ticks below bring it to 3.
        var seq = keeper.AddComponent<Host>().StartCoroutine(Count());
        // Marking the parent is enough to carry its child and its running sequence through both
        // loads.
        engine.DontDestroyOnLoad(keeper);
        var plain = engine.Find("Menu")!;

        engine.LoadScene(1);
        engine.Tick();
        engine.LoadScene("Menu");
        engine.Tick();
        engine.Tick();
        Assert.True(plain.IsDestroyed);
        Assert.False(keeper.IsDestroyed || child.IsDestroyed);
        Assert.False(seq.IsDone);
        Assert.Equal(3, frames);
        Assert.Single(engine.Objects, o => o.Name == "Menu");

        IEnumerator Count()
        {
            while (true)
            {
                yield return null;
                frames++;
            }
        }
    }

    [Fact]
    public void PersistentSingletonKeepsItsFirstInstanceAndLaterCopiesDestroyThemselves()
    {
        engine.RegisterScene(2, "Level", e => e.CreateObject("Sound").AddComponent<SoundPlayer>());
        // Static fields outlast an engine, so they are reset before the load, whose Awake call
        // reads Instance.
        SoundPlayer.Instance = null;
        SoundPlayer.Starts = 0;
        engine.LoadSceneNow(2);
        var first = SoundPlayer.Instance!;
        engine.RunSeconds(0.5f);
        int playedBefore = first.Played;

        engine.LoadScene(2);
        engine.Tick();
        engine.LoadScene(2);
        engine.Tick();
        engine.RunSeconds(0.5f);

        Assert.Same(first, SoundPlayer.Instance);
        Assert.Same(first.GameObject, Assert.Single(engine.Objects, o => o.Name == "Sound"));
        // Two load ticks and 30 ticks of running add about 32 steps, so 25 leaves some slack while
        // still proving that the sequence never paused for long.
        Assert.True(first.Played > playedBefore + 25);
        // The later copies are destroyed from their own Awake and do not reach Start.
        Assert.Equal(1, SoundPlayer.Starts);
    }

    [Fact]
    public void FoundByTypeOnFirstUseIsKeptAndFoundAgainAfterItsSceneReloads()
    {
        engine.RegisterScene(2, "Level", e =>
        {
            // The inactive object is created first, so finding "Controls" shows that the lookup
            // passes over inactive objects.
            var hidden = e.CreateObject("Hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Controls>();
            e.CreateObject("Controls").AddComponent<Controls>();
            e.CreateObject("Spare").AddComponent<Controls>();
        });
        engine.LoadSceneNow(2);
        var found = Controls.Get(engine);
        Assert.Equal("Controls", found.Name);

        engine.Destroy(found.GameObject);
        // Destroy takes effect at the end of the tick; without this call the cached component
        // would still be alive and be returned again.
        engine.Tick();
        Assert.Equal("Spare", Controls.Get(engine).Name);

        var spare = Controls.Get(engine);
        engine.LoadScene(2);
        engine.Tick();
        Assert.True(spare.IsDestroyed);
        var again = Controls.Get(engine);
        Assert.NotSame(found, again);
        Assert.Equal("Controls", again.Name);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void SetOnCreationWhenEmptyTakesTheFirstAndAFreshOneAfterAReload()
    {
        engine.RegisterScene(2, "Menu2", e =>
        {
            e.CreateObject("Wheel A").AddComponent<Wheel>();
            e.CreateObject("Wheel B").AddComponent<Wheel>();
        });
        engine.LoadSceneNow(2);
        var first = Wheel.Instance!;
        Assert.Equal("Wheel A", first.Name);

        engine.LoadScene(2);
        engine.Tick();
        // The old wheels are destroyed before the new ones wake, so the new Wheel A finds a
        // destroyed Instance and replaces it.
        Assert.NotSame(first, Wheel.Instance);
        Assert.Equal("Wheel A", Wheel.Instance!.Name);
        // Unlike SoundPlayer, a Wheel that finds the field taken stays in the scene.
        Assert.Equal(2, engine.FindObjectsOfType<Wheel>().Count);
    }

    private sealed class LoadsInUpdate : Component
    {
        public int Next;

        protected internal override void Update() => Engine.LoadScene(Next);

        protected internal override void LateUpdate() => Engine.GetSubsystem<Trail>()!.Add($"{Name}.LateUpdate");

        protected internal override void OnDestroy() => Engine.GetSubsystem<Trail>()!.Add($"{Name}.OnDestroy");
    }

    // The game's sound-effect player pattern: the first copy is kept across loads, later ones remove themselves.
    private sealed class SoundPlayer : Component
    {
        public static SoundPlayer? Instance;
        public static int Starts;
        public int Played;

        protected internal override void Awake()
        {
            // A destroyed Instance counts as empty, so a new copy can take over. A surplus copy
            // returns before it touches the field or marks itself persistent.
            if (Instance != null && !Instance.IsDestroyed && Instance != this)
            {
                Engine.Destroy(GameObject);
                return;
            }

            Instance = this;
            Engine.DontDestroyOnLoad(GameObject);
        }

        protected internal override void Start()
        {
            Starts++;
            StartCoroutine(Play());
        }

        private IEnumerator Play()
        {
            while (true)
            {
                yield return null;
                Played++;
            }
        }
    }

    // Found by type on first use and kept in a static field; a destroyed one is looked up again.
    private sealed class Controls : Component
    {
        private static Controls? instance;

        /// <summary>
        /// Needs an active Controls in the scene whenever the cached one is missing or destroyed,
        /// since the result is returned without a null check.
        /// </summary>
        public static Controls Get(GameEngine engine)
        {
            if (instance == null || instance.IsDestroyed)
            {
                instance = engine.FindObjectOfType<Controls>();
            }

            return instance!;
        }
    }

    // Set on creation when empty.
    private sealed class Wheel : Component
    {
        public static Wheel? Instance;

        protected internal override void Awake()
        {
            if (Instance == null || Instance.IsDestroyed)
            {
                Instance = this;
            }
        }
    }
}
