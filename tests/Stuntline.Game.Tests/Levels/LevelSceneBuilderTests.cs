using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Levels;

public sealed class LevelSceneBuilderTests : IDisposable
{
    /// <summary>A gap bridged by one falling plank, with a checkpoint after it and pickups that come back.</summary>
    private const string BridgeLevel =
        """
        name: Bridge
        theme: industrial
        ground -20,0 10,0
        ground 14,0 80,0
        spawn x=0
        checkpoint x=20
        finish x=55
        limit from=-40 to=-19 y=-10
        limit from=9 to=15 y=-10 h=5
        limit from=79 to=100 y=-10
        plank from=10 to=14 y=-0.25
        pickup COIN x=4 count=2 dx=2 group=early
        pickup COIN x=30 count=3 dx=2 group=late
        pickup NOS x=40
        showafter group=early delay=0.2
        showafter group=late delay=0.2
        """;

    private readonly GameEngine engine;
    /// <summary>
    /// Parent for the level's objects; the slot test also puts its LevelSlot here and switches the
    /// whole tree off and on.
    /// </summary>
    private readonly SceneObject root;

    public LevelSceneBuilderTests()
    {
        // The console stays quiet, but the log still keeps its entries, which the tests read back
        // to count errors.
        engine = new GameEngine(new EngineOptions { Log = new EngineLog(null, writeToConsole: false) });
        root = engine.CreateObject("Level");
    }

    /// <summary>
    /// xUnit calls this after each test, a failed one included, so engines don't pile up over the
    /// many level cases.
    /// </summary>
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// MemberData looks for the name in the test class itself, so the list kept in
    /// ShippedLevelsTests needs this forwarder.
    /// </summary>
    public static TheoryData<int, int> AllLevels() => ShippedLevelsTests.AllLevels();

    /// <summary>
    /// The expected counts come from the parsed level and not from fixed numbers, so a new or
    /// changed level needs no edit here. A new kind of object tagged Ground or CrashedObj does: it
    /// has to join the sums below.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryShippedLevelBuildsACompleteTrack(int mode, int number)
    {
        var level = LevelCatalog.Load(mode, number).Level!;
        LevelSceneBuilder.Build(engine, root, level, SoundBank.Get());

        var spawn = Assert.Single(engine.FindGameObjectsWithTag(Tags.PlayerSpawn));
        Assert.True(Assert.Single(engine.FindGameObjectsWithTag(Tags.Finish)).GetComponent<BoxCollider>()!.IsTrigger);

        // Every chain rides on a chain collider tagged "Ground"; solids, planks and the moving pieces are ground too.
        var ground = engine.FindGameObjectsWithTag(Tags.Ground);
        Assert.Equal(level.Ground.Count, ground.Count(o => o.GetComponent<EdgeChainCollider>() != null));
        // An exact total, so it also fails when something that should not be ridden, such as
        // scenery, gets the Ground tag.
        Assert.Equal(level.Ground.Count + level.Solids.Count + level.Planks.Count + level.Seesaws.Count + level.Platforms.Count + level.Rollers.Count, ground.Count);
        Assert.All(ground, o => Assert.Equal(Layers.Default, o.Layer));
        // Asks for one solid collider and not for all to be solid, as an object may carry a
        // trigger beside the collider that bears the bike.
        Assert.All(ground, o => Assert.Contains(o.GetComponents<Collider>(), c => !c.IsTrigger));

        // The crash skin: one under every chain, solid, plank, seesaw and platform, on the rider's layer only; crash surfaces share it.
        int skinLayer = Layers.NameToLayer(BikeTemplates.CrashSkinLayer);
        var crashed = engine.FindGameObjectsWithTag(Tags.CrashedObj);
        Assert.All(crashed, o => Assert.Equal(skinLayer, o.Layer));
        // Rollers count as ground above but get no crash skin, so they are left out of this sum.
        // The name tells skins from crash surfaces, which share the tag and the layer.
        Assert.Equal(level.Ground.Count + level.Solids.Count + level.Planks.Count + level.Seesaws.Count + level.Platforms.Count, crashed.Count(o => o.Name == "CrashSkin"));
        Assert.Equal(level.Crashes.Count, crashed.Count(o => o.Name != "CrashSkin"));
        Assert.All(crashed, o => Assert.DoesNotContain(o.GetComponents<Collider>(), c => c.IsTrigger));

        var checkpoints = engine.FindObjectsOfType<RespawnTrigger>();
        Assert.Equal(level.Checkpoints.Count, checkpoints.Count);
        Assert.All(checkpoints, c =>
        {
            Assert.NotNull(c.objectToChangeColor);
            Assert.True(c.GetComponent<BoxCollider>()!.IsTrigger);
            var audio = c.GetComponent<AudioSource>()!;
            Assert.Same(SoundBank.Get().Checkpoint, audio.Clip);
            // With PlayOnAwake on, the checkpoints would sound as the level starts and not when
            // they are reached.
            Assert.False(audio.PlayOnAwake);
        });

        var limits = engine.FindGameObjectsWithTag(Tags.LimitRespawner);
        // The extra one is the world floor, which the builder adds to the limits the level file
        // gives.
        Assert.Equal(level.Limits.Count + 1, limits.Count);
        Assert.Single(limits, o => o.Name == "World floor");
        Assert.All(limits, o => Assert.True(o.GetComponent<BoxCollider>()!.IsTrigger));
        // Goes through the kinds the level doesn't use as well; for those the expected count is 0,
        // so a zone built with the wrong tag is caught.
        foreach (var kind in Enum.GetValues<ZoneKind>())
        {
            var zones = engine.FindGameObjectsWithTag(TrackZone.TagOf(kind));
            Assert.Equal(level.Zones.Count(z => z.Kind == kind), zones.Count);
            Assert.All(zones, o => Assert.True(o.GetComponent<BoxCollider>()!.IsTrigger));
        }

        Assert.Equal(level.Pickups.Count, engine.FindObjectsOfType<Pickup>().Count);
        Assert.Equal(level.Voices.Count, engine.FindObjectsOfType<PlayerFunClips>().Count);
        // A plank without a fall delay shares the Animationeffects component with the bombs, while
        // one with a delay gets PlankFall. Between them the two counts cover each plank once.
        Assert.Equal(level.Planks.Count(p => p.FallDelay == null) + level.Bombs.Count, engine.FindObjectsOfType<Animationeffects>().Count);
        Assert.Equal(level.Planks.Count(p => p.FallDelay != null), engine.FindObjectsOfType<PlankFall>().Count);
        // Catches trouble the engine only logs, which the counts above would let through.
        Assert.Equal(0, engine.Log.Count(LogLevel.Error));

        // The bike's root sits on the ground: the spawn and every checkpoint stand 5 cm over a "Ground" collider.
        foreach (var point in checkpoints.Select(c => c.Transform.Position).Prepend(spawn.Transform.Position))
        {
            // The ray starts 3 m above the point and is 10 m long, so it finds a surface down to 7
            // m below it. Starting above keeps the origin clear of the collider the point stands
            // on.
            Assert.True(engine.Physics().Raycast(point + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 10f), $"nothing under {point}");
            Assert.Equal(Tags.Ground, hit.Collider.GameObject.Tag);
            Assert.Equal(hit.Point.Y + LevelSceneBuilder.SpawnLift, point.Y, 3);
        }
    }

    /// <summary>
    /// The bike's box is 1 m long, so its tail clears the plank's end at x=14 only when its centre
    /// is at 14.5. That is why the plank has to hold at x=12 and may let go only once the centre is
    /// past 14.
    /// </summary>
    [Fact]
    public void APlankHoldsUntilTheBikeLeavesItsTriggerThenFallsAndStaysDown()
    {
        var level = Parse(BridgeLevel);
        LevelSceneBuilder.Build(engine, root, level, SoundBank.Get());
        var plank = engine.FindObjectsOfType<Animationeffects>().Single().GameObject;
        var board = plank.GetComponent<Rigidbody>()!;
        float rest = plank.Transform.Position.Y;

        // A floating stand-in for the bike, tagged like it, crossing the bridge at riding height.
        var bike = engine.CreateObject("Body");
        bike.Tag = Tags.Player;
        bike.Transform.Position = new Vector3(6, 0.8f, 0);
        var body = bike.AddComponent<Rigidbody>();
        // Without gravity the bike keeps its height and speed across the bridge, so the timing
        // depends on the trigger alone and not on riding physics.
        body.GravityScale = 0;
        bike.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.3f, 0.3f);
        body.Velocity = new Vector3(6, 0, 0);

        engine.RunUntil(() => bike.Transform.Position.X > 12, 3);
        // A kinematic body ignores gravity, so this flag is what holds the plank up; clearing it
        // is the moment of letting go.
        Assert.True(board.IsKinematic);
        Assert.Equal(rest, plank.Transform.Position.Y, 3);

        Assert.True(engine.RunUntil(() => !board.IsKinematic, 3), "the plank never let go");
        Assert.True(bike.Transform.Position.X > 14, "let go before the bike left");
        engine.RunSeconds(1f);
        // Falling 2 m within one second takes an acceleration of just over 4 m/s², so the limit
        // leaves room for a slow start.
        Assert.True(plank.Transform.Position.Y < rest - 2f, $"plank at {plank.Transform.Position.Y}");

        // Gone for good: it never comes back up, and once far below it is hidden.
        Assert.True(engine.RunUntil(() => !plank.ActiveSelf, 5), "the fallen plank was never hidden");
        engine.RunSeconds(1f);
        Assert.False(plank.ActiveSelf);
    }

    /// <summary>
    /// The early coins lie at x=4 and 6, between the spawn at 0 and the checkpoint at 20; the late
    /// ones lie at x=30, 32 and 34, beyond it. Each respawn point must bring back its own stretch
    /// only.
    /// </summary>
    [Fact]
    public void ARespawnBringsBackTheCollectedPickupsAheadOfItsPointButNoOthers()
    {
        var level = Parse(BridgeLevel);
        LevelSceneBuilder.Build(engine, root, level, SoundBank.Get());
        var coins = engine.FindObjectsOfType<Pickup>().Where(p => p.pickupType == PickupType.COIN).Select(p => p.GameObject).ToList();
        var early = coins.Where(c => c.Transform.Position.X < 10).ToList();
        var late = coins.Where(c => c.Transform.Position.X > 20).ToList();
        Assert.Equal((2, 3), (early.Count, late.Count));
        // Lets the pickups start before they are switched off, as they would have in play.
        engine.Tick();
        // Switching a coin off stands for collecting it: a collected pickup goes inactive, as the
        // bomb test shows with the NOS bottle.
        coins.ForEach(c => c.SetActive(false));

        // A bike appearing at the checkpoint, as a respawn puts it there.
        var checkpoint = engine.FindObjectsOfType<RespawnTrigger>().Single().Transform.Position;
        var bike = engine.CreateObject("Body");
        bike.Tag = Tags.Player;
        bike.Transform.Position = checkpoint + new Vector3(0, 0.75f, 0);
        bike.AddComponent<Rigidbody>().GravityScale = 0;
        bike.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.3f, 0.3f);

        Assert.True(engine.RunUntil(() => late.All(c => c.ActiveSelf), 1), "the coins after the checkpoint did not come back");
        // Checked as soon as the late coins are back, while the bike is still at the checkpoint
        // and has not touched the spawn point.
        Assert.All(early, c => Assert.False(c.ActiveSelf));

        // The same at the start: the spawn point brings back the coins before the first checkpoint.
        bike.Transform.Position = engine.FindWithTag(Tags.PlayerSpawn)!.Transform.Position + new Vector3(0, 0.75f, 0);
        // One second is ample for the 0.2 s delay that the showafter lines give.
        Assert.True(engine.RunUntil(() => early.All(c => c.ActiveSelf), 1), "the coins after the spawn did not come back");
    }

    /// <summary>
    /// The bike starts at x=37 at 8 m/s, takes the NOS at x=40 and then crosses the bomb at x=45.
    /// The bomb's box reaches 1.5 m to each side, so the bike's tail leaves it at 46.5 when its
    /// centre is at x=47, about 1.25 s after the start.
    /// </summary>
    [Fact]
    public void ABombAndAPickupSpawnTheirEffectsWhereTheyStandAndTheEffectsCleanUp()
    {
        var level = Parse(BridgeLevel + "\nbomb x=45");
        LevelSceneBuilder.Build(engine, root, level, SoundBank.Get());
        // The level's plank carries the same component, so isBomb is needed to pick out the bomb.
        var bomb = engine.FindObjectsOfType<Animationeffects>().Single(a => a.isBomb);
        var nos = engine.FindObjectsOfType<Pickup>().Single(p => p.pickupType == PickupType.NOS).GameObject;

        var bike = engine.CreateObject("Body");
        bike.Tag = Tags.Player;
        bike.Transform.Position = new Vector3(37, 0.8f, 0);
        var body = bike.AddComponent<Rigidbody>();
        body.GravityScale = 0;
        bike.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.3f, 0.3f);
        body.Velocity = new Vector3(8, 0, 0);

        // The NOS bottle at x=40, 1.2 m over the ground: collected on the way, its puff where it stood.
        Assert.True(engine.RunUntil(() => !nos.ActiveSelf, 1), "the NOS pickup was not collected");
        // The ActiveSelf filter matters, because put-away copies of an effect exist under the same
        // name before anything is collected.
        var puff = Assert.Single(engine.Objects, o => o.Name == "nos flame puff" && o.ActiveSelf);
        Assert.Equal(nos.Transform.Position, puff.Transform.Position);

        // Leaving the bomb's box sets it off at the bomb, at the back edge of the track, and hides the bomb.
        Assert.True(engine.RunUntil(() => engine.Objects.Any(o => o.Name == "explosion" && o.ActiveSelf), 2), "no explosion");
        var blast = engine.Objects.Single(o => o.Name == "explosion" && o.ActiveSelf);
        Assert.Equal(bomb.BombSpawner!.Position, blast.Transform.Position);
        Assert.Equal(LevelSceneBuilder.BombDepth, blast.Transform.Position.Z, 3);
        Assert.False(bomb.Mainobj!.ActiveSelf);
        engine.RunSeconds(0.2f);
        Assert.True(blast.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 20, "the explosion shows no fire or smoke");

        // Spent, both are put away; the next spawn of an effect wakes the spent copy where it is asked for
        // (burst again) and builds nothing.
        engine.RunSeconds(2.5f);
        Assert.True(!puff.ActiveSelf && !blast.ActiveSelf, "an effect stayed on");
        // Taken after both effects are put away, as the baseline that shows the next spawn adds no
        // object.
        int objects = engine.Objects.Count;
        // Passing the puff's own Origin asks for the same effect again, which is how the pool can
        // answer with the spent copy.
        var again = EffectPool.Spawn(engine, puff.Origin!, new Vector3(3, 4, 0), System.Numerics.Quaternion.Identity);
        Assert.Same(puff, again);
        Assert.Equal(new Vector3(3, 4, 0), again.Transform.Position);
        Assert.Equal(objects, engine.Objects.Count);
        engine.RunSeconds(0.1f);
        Assert.True(again.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 10, "the woken puff shows nothing");
    }

    [Fact]
    public void LowerGraphicsQualityThinsOutTheSmallSceneryButNotTheTrack()
    {
        var level = LevelCatalog.Load(3, 5).Level!;
        // Uses an engine of its own for each call, because the quality has to be set before Build
        // for the builder to take it into account. The parsed level is shared by all the builds.
        int Vertices(int quality, string part)
        {
            using var e = new GameEngine();
            e.RenderSettings.QualityLevel = quality;
            var r = e.CreateObject("Level");
            LevelSceneBuilder.Build(e, r, level, SoundBank.Get());
            return r.FindChild(part)!.GetComponentsInChildren<MeshRenderer>().Sum(m => m.Mesh!.VertexCount);
        }

        // Counts renderers and not vertices, so that 0 means the backdrop is left out altogether
        // and not just made simpler.
        int Backdrop(int quality)
        {
            using var e = new GameEngine();
            e.RenderSettings.QualityLevel = quality;
            var r = e.CreateObject("Level");
            LevelSceneBuilder.Build(e, r, level, SoundBank.Get());
            return r.FindChild("Scenery")!.GetComponentsInChildren<MeshRenderer>().Count(m => m.GameObject.Name.StartsWith("Scenery 2.", StringComparison.Ordinal));
        }

        // The terrain must match to the vertex, so that lower quality never changes the look of
        // the track's ground.
        Assert.Equal(Vertices(2, "Terrain"), Vertices(0, "Terrain"));
        int best = Vertices(2, "Scenery"), mid = Vertices(1, "Scenery"), low = Vertices(0, "Scenery");
        Assert.True(best > mid && mid > low, $"scenery vertices {best}, {mid}, {low}");

        // The far backdrop goes at the lowest quality only.
        Assert.True(Backdrop(1) > 0 && Backdrop(1) == Backdrop(2), $"backdrop renderers {Backdrop(1)}, {Backdrop(2)}");
        Assert.Equal(0, Backdrop(0));
    }

    [Fact]
    public void ALevelSlotBuildsOnItsFirstEnableOnly()
    {
        // The first enable loads the file, so FileName must be set before it happens; doing both
        // inside engine.Build ensures that. The failing-file test gets the same order by adding
        // its slot to an inactive object.
        var slot = engine.Build(() =>
        {
            var s = root.AddComponent<LevelSlot>();
            s.FileName = LevelCatalog.FileNameFor(1, 1);
            return s;
        });
        Assert.True(slot.IsBuilt);
        Assert.Equal(ThemeLook.For(LevelTheme.Greenland).Sky, engine.RenderSettings.BackgroundColor);
        engine.Tick(); // the pickups build their put-away bursts as they start
        // Taken after the tick, as the bursts made at the pickups' start would otherwise look like
        // a second build.
        int objects = engine.Objects.Count;
        // Guards the comparison below, which an empty level would pass too.
        Assert.True(objects > 50, $"only {objects} objects");

        root.SetActive(false);
        root.SetActive(true);
        engine.Tick();

        Assert.Equal(objects, engine.Objects.Count);
        Assert.Single(engine.FindGameObjectsWithTag(Tags.PlayerSpawn));
    }

    /// <summary>
    /// Two edits give two separate faults, an unreadable checkpoint and a negative finish width, so
    /// the log's single line has more than one error to sum up.
    /// </summary>
    [Fact]
    public void ALevelSlotWhoseFileFailsLogsOneLineKeepsEveryErrorAndBuildsNothing()
    {
        // The random part of the name keeps parallel or repeated runs out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "stuntline-slot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "m1-l01.level"), LevelFixture.With("checkpoint x=80", "checkpoint x=eighty").Replace("finish x=200", "finish x=200 w=-2", StringComparison.Ordinal));
            var inactive = engine.CreateObject("Hidden level");
            inactive.SetActive(false);
            var slot = inactive.AddComponent<LevelSlot>();
            slot.Directory = dir;
            slot.Mode = 1;
            slot.Number = 1;

            // Loading happens within this call, so the results can be checked without a tick.
            inactive.SetActive(true);

            Assert.False(slot.IsBuilt);
            Assert.Equal(0, inactive.Transform.ChildCount);
            Assert.True(slot.LoadErrors.Count >= 2, string.Join("\n", slot.LoadErrors));
            Assert.All(slot.LoadErrors, e => Assert.Equal("m1-l01.level", e.File));
            var error = Assert.Single(engine.Log.Entries, e => e.Level == LogLevel.Error).Text;
            // The log shows the first error and counts the rest: two errors read "and 1 more
            // error", three read "and 2 more errors", hence the plural only above 2.
            Assert.Equal($"The level file m1-l01.level cannot be ridden: {slot.LoadErrors[0]} (and {slot.LoadErrors.Count - 1} more error{(slot.LoadErrors.Count > 2 ? "s" : string.Empty)}; --check-levels lists them all)", error);
            Assert.Same(slot, LevelSlot.FailedIn(engine));
        }
        finally
        {
            // Runs when an assertion fails too, so no folder is left behind in the temp directory.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// SurfaceBelow takes the highest surface at x that is not above the given height. At x=0 that
    /// is the crate's top at 1.2 when asked from the spawn's height, but the ground at 0 when asked
    /// from 1, as the crate's top is then overhead. At x=12 there is a gap in the ground, so the 0
    /// found there is the top of the plank.
    /// </summary>
    [Fact]
    public void SpawnAndCheckpointsStandOnWhateverTheBikeRidesThereNotAMetreAbove()
    {
        // The spawn over a crate, left at the file's default height; the plank of the bridge counts as a surface too.
        var level = Parse(BridgeLevel + "\nsolid box x=0 w=3 h=1.2 kind=crate");

        Assert.Equal(1.2f, LevelSceneBuilder.SurfaceBelow(level, 0, level.Spawn.Position.Y), 4);
        Assert.Equal(0f, LevelSceneBuilder.SurfaceBelow(level, 0, 1f), 4);
        Assert.Equal(0f, LevelSceneBuilder.SurfaceBelow(level, 12f, 1f), 4);
        LevelSceneBuilder.Build(engine, root, level, SoundBank.Get());
        // The crate's top plus the 5 cm lift, 1.25, and not the file's spawn height, which lies
        // higher.
        Assert.Equal(1.2f + LevelSceneBuilder.SpawnLift, engine.FindWithTag(Tags.PlayerSpawn)!.Transform.Position.Y, 4);
        Assert.Equal(LevelSceneBuilder.SpawnLift, engine.FindObjectsOfType<RespawnTrigger>().Single().Transform.Position.Y, 4);
    }

    /// <summary>
    /// Stops at a text that doesn't parse and shows its errors, so a slip in a test's level isn't
    /// met later as a null Level.
    /// </summary>
    private static LevelFile Parse(string text)
    {
        var result = LevelParser.Parse("m2-l01.level", text);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return result.Level!;
    }
}
