using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Benchmarks;

/// <summary>
/// Rides every reference replay in this process (as the reference replay tests do) and prints, per ride and
/// over all of them, the main thread's bytes per tick after the first second, and how many of them are the
/// sensor overlap tests Aether runs inside its contact update: every step, for each sensor contact with an
/// awake side whose fat bounds overlap, it builds two distance proxies, each a new vertex array (24 bytes
/// plus 8 a vertex). What is left is almost all continuous collision (time of impact). It also splits
/// Aether's own step time into its phases from its always-on diagnostics, and prints the finish times so
/// that a change to the physics can be checked to ride the same.
/// Usage: `bench physbytes [FOLDER]`.
/// Measured 2026-12-24, the two builds one after the other: c862ba3 1,973 B per tick over the thirty rides
/// (183,006 steps), of which sensor overlaps 1,002 B (51%, 10.2 tests per tick), the rest 971 B; now 978 B per
/// tick, sensor overlaps none (they are decided in SensorContacts), the rest 977 B. The pose hash of every body
/// after every step (f05073d82b1c33e2) and the thirty finish times are the same on both. Aether's contact update
/// fell from 3% to 1% of its step time; solve (islands, broadphase) is 92-94%, continuous collision 5%. The
/// whole step (ours and Aether's), three alternating runs against main before the change: medians 62.3 µs and
/// 62.3 µs, a ratio of 1.00 (within the noise of the loaded machine): the change takes bytes, not time.
/// </summary>
public static class PhysicsBytesRun
{
    public const string Command = "physbytes";

    private const int WarmUpSteps = 120;

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string folder = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content", "replays");
        var files = Directory.GetFiles(folder, "*.replay").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"No replays in {folder}.");
            return 1;
        }

        var all = new Meter();
        int finished = 0;
        foreach (var file in files)
        {
            var replay = ReplayFile.Load(file);
            var ride = RideSetup.FromReplay(replay, file);
            using var engine = new GameEngine(new EngineOptions
            {
                Log = new EngineLog(null, writeToConsole: false),
                Device = new FakeDeviceServices(),
                RandomSeed = replay.Seed,
            });
            ride.Select(engine.Prefs);
            GameSetup.Register(engine);
            engine.Ads().Use(new ScriptedAdServices().ToServices());
            var player = engine.AddSubsystem(new ReplayPlayer(replay, SceneIndex.Gameplay));
            var report = engine.AddSubsystem(new RideReport());
            var meter = AroundPhysics(engine);
            engine.LoadSceneNow(SceneIndex.Gameplay);
            engine.RunUntil(() => player.HasRunOut, (replay.TickCount / 60f) + 1f);
            finished += report.Finished ? 1 : 0;
            all.Add(meter);
            string time = report.FinishTime is { } t ? t.ToString("0.000", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{Path.GetFileName(file)}: finish {time} s, poses {meter.PoseHash:x16}, {meter.BytesPerTick:0} B/tick, sensor overlaps {meter.SensorBytesPerTick:0} B/tick ({meter.SensorTestsPerTick:0.0} tests), rest {meter.BytesPerTick - meter.SensorBytesPerTick:0} B/tick"));
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"physbytes: rides {files.Length}, finished {finished}, ticks {all.Ticks}, steps {all.Steps}, poses {all.PoseHash:x16}, {all.BytesPerTick:0} B/tick, sensor overlaps {all.SensorBytesPerTick:0} B/tick ({Share(all.SensorBytesPerTick, all.BytesPerTick)}, {all.SensorTestsPerTick:0.0} tests/tick), rest {all.BytesPerTick - all.SensorBytesPerTick:0} B/tick"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"aether step time: contact update {Share(all.Collide, all.Step)}, new contacts {Share(all.NewContacts, all.Step)}, solve {Share(all.Solve, all.Step)}, continuous {Share(all.Toi, all.Step)}, mean Aether step {all.Step / Stopwatch.Frequency * 1e6 / Math.Max(1, all.Steps):0.0} µs, mean whole step {all.Whole / Stopwatch.Frequency * 1e6 / Math.Max(1, all.Steps):0.0} µs"));
        return finished == files.Length ? 0 : 1;
    }

    /// <summary>Puts a meter just before and just after the physics world in the subsystem order, so that it counts the step alone.</summary>
    private static Meter AroundPhysics(GameEngine engine)
    {
        var list = (List<EngineSubsystem>)typeof(GameEngine).GetField("subsystems", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(engine)!;
        int at = list.IndexOf(engine.Physics());
        var meter = new Meter { Engine = engine };
        var start = new StepStart(meter) { Engine = engine };
        list.Insert(at + 1, meter);
        list.Insert(at, start);
        return meter;
    }

    private static string Share(double part, double whole) => whole > 0 ? (part / whole).ToString("0%", CultureInfo.InvariantCulture) : "-";

    /// <summary>Bytes of the vertex array one distance proxy of this shape child builds.</summary>
    private static long ProxyBytes(Shape shape) => 24 + (8 * shape.ShapeType switch
    {
        ShapeType.Circle => 1,
        ShapeType.Polygon => ((PolygonShape)shape).Vertices.Count,
        _ => 2,
    });

    private sealed class Meter : EngineSubsystem
    {
        private long stepsSeen;
        private long startBytes;
        private long startTime;
        private long pendingTests;
        private long pendingSensorBytes;

        public long Ticks { get; private set; }

        public long Steps { get; private set; }

        /// <summary>A hash of every body's pose after every step: equal on two builds when the rides are the same.</summary>
        public ulong PoseHash { get; private set; } = 14695981039346656037UL;

        public long Bytes { get; private set; }

        public long SensorTests { get; private set; }

        public long SensorBytes { get; private set; }

        public double Collide { get; private set; }

        public double NewContacts { get; private set; }

        public double Solve { get; private set; }

        public double Toi { get; private set; }

        public double Step { get; private set; }

        public double BytesPerTick => Ticks > 0 ? Bytes / (double)Ticks : 0;

        public double SensorBytesPerTick => Ticks > 0 ? SensorBytes / (double)Ticks : 0;

        public double SensorTestsPerTick => Ticks > 0 ? SensorTests / (double)Ticks : 0;

        public void Add(Meter m)
        {
            Ticks += m.Ticks;
            Steps += m.Steps;
            PoseHash = (PoseHash ^ m.PoseHash) * 1099511628211UL;
            Bytes += m.Bytes;
            SensorTests += m.SensorTests;
            SensorBytes += m.SensorBytes;
            Collide += m.Collide;
            NewContacts += m.NewContacts;
            Solve += m.Solve;
            Toi += m.Toi;
            Step += m.Step;
            Whole += m.Whole;
        }

        protected internal override void OnTickEnd()
        {
            if (stepsSeen > WarmUpSteps)
            {
                Ticks++;
            }
        }

        /// <summary>Wall time of the whole step (ours and Aether's), in stopwatch ticks.</summary>
        public double Whole { get; private set; }

        public void MarkStart()
        {
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            startTime = Stopwatch.GetTimestamp();
        }

        /// <summary>Runs after the world's step: counts what the next step's contact update will test.</summary>
        protected internal override void OnPhysicsStep(float dt)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            long elapsed = Stopwatch.GetTimestamp() - startTime;
            var world = Engine.Physics().AetherWorld;
            if (stepsSeen++ >= WarmUpSteps)
            {
                Steps++;
                Bytes += bytes;
                Whole += elapsed;
                SensorTests += pendingTests;
                SensorBytes += pendingSensorBytes;
                Collide += world.ContactsUpdateTime.Ticks;
                NewContacts += world.NewContactsTime.Ticks;
                Solve += world.SolveUpdateTime.Ticks;
                Toi += world.ContinuousPhysicsTime.Ticks;
                Step += world.UpdateTime.Ticks;
            }

            foreach (Body body in world.BodyList)
            {
                var at = body.Position;
                Mix(BitConverter.SingleToUInt32Bits(at.X));
                Mix(BitConverter.SingleToUInt32Bits(at.Y));
                Mix(BitConverter.SingleToUInt32Bits(body.Rotation));
            }

            pendingTests = 0;
            pendingSensorBytes = 0;
            var head = world.ContactManager.ContactList;
            for (Contact c = head.Next; c != head; c = c.Next)
            {
                var fa = c.FixtureA;
                var fb = c.FixtureB;
                if (!fa.IsSensor && !fb.IsSensor)
                {
                    continue;
                }

                Body a = fa.Body;
                Body b = fb.Body;
                bool activeA = a.Awake && a.BodyType != BodyType.Static;
                bool activeB = b.Awake && b.BodyType != BodyType.Static;
                if (!a.Enabled || !b.Enabled || (!activeA && !activeB))
                {
                    continue;
                }

                if (world.ContactManager.BroadPhase.TestOverlap(fa.Proxies[c.ChildIndexA].ProxyId, fb.Proxies[c.ChildIndexB].ProxyId))
                {
                    pendingTests++;
                    pendingSensorBytes += ProxyBytes(fa.Shape) + ProxyBytes(fb.Shape);
                }
            }
        }

        private void Mix(uint bits) => PoseHash = (PoseHash ^ bits) * 1099511628211UL;
    }

    private sealed class StepStart(Meter meter) : EngineSubsystem
    {
        protected internal override void OnPhysicsStep(float dt) => meter.MarkStart();
    }
}
