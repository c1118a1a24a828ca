using System.Globalization;
using System.Numerics;
using System.Reflection;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// Keeps what each ride needs for its record: the input of every tick (a replay of the ride) and the pose
/// of every body of the bike and rider (the ghost a later ride shows). At the finish it offers the ride to
/// <see cref="RideRecords"/>, which keeps it when it beats the best. It only reads the game: nothing here
/// changes the ride.
/// </summary>
public sealed class RunRecorder : EngineSubsystem
{
    // Room made at the start of a ride, beyond the level's bronze time: a ride that long adds no storage
    // while it runs, and later rides reuse it.
    private const float ReserveSeconds = 30f;
    private const float ReserveWithoutMedals = 180f;

    private readonly ReplayRecorder input;
    private readonly List<Transform> bodies = [];
    private readonly List<Rigidbody> rigidbodies = [];
    private PoseBuffer? poses;
    private bool posesStarted;
    private RideRecord? pendingRecord;
    private double rideSeconds;
    private Mobilebuttons? controls;
    private Motorcycle_Controller? bike;
    private RideSetup? setup;
    private LevelFile? level;
    private int bodyCount;
    private int crashes;
    private bool wasCrashed;
    private bool riding;

    public RunRecorder(ReplayRecorder input) => this.input = input ?? throw new ArgumentNullException(nameof(input));

    /// <summary>The header field of a kept run's recording that says its finish time, so that playing it back checks it.</summary>
    public const string FinishTimeField = "time";

    /// <summary>The version the game's recordings say they were made by.</summary>
    public static string GameVersion { get; } =
        typeof(RunRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Whether a ride with no best run of the player's own races the level's reference ride, ridden again
    /// on another thread the first time (off by default: the program turns it on in the window). With it on,
    /// a ghost chosen on the level's panel is ridden from its recording on another thread while the ride
    /// begins; with it off (headless, a benchmark) at once, so the ghost is there from the first tick.
    /// </summary>
    public bool ReferenceGhosts { get; set; }

    /// <summary>Ticks of the current ride completed so far: during tick k's hooks this is k.</summary>
    public int RideTick { get; private set; }

    /// <summary>
    /// The run's clock: seconds of riding, from the scene's opening to the finish line. It stands still while
    /// a revive offer, the game-over panel or the pause panel waits for the player (and while the game is
    /// paused under an advert), and stops at the finish: from then on it reads the finish time, the one number
    /// the record keeps, the HUD and the results show and the result line gives.
    /// </summary>
    public double RideSeconds => LastFinish?.Seconds ?? rideSeconds;

    /// <summary>The finish's place on its level's board of ten (1 to 10) once committed; 0 when it is not on it.</summary>
    public int BoardPlace { get; private set; }

    /// <summary>The finish's record, made at the line and waiting for the level completion to commit it with the unlock and the gold.</summary>
    public RideRecord? PendingRecord => pendingRecord;

    /// <summary>Times the rider has crashed in this ride (the crash flag going up), up to the finish.</summary>
    public int Crashes => crashes;

    /// <summary>What the last finish of this ride earned; null before the finish.</summary>
    public FinishResult? LastFinish { get; private set; }

    /// <summary>The record the ride started against (the best run of the level then), if any.</summary>
    public RideRecord? BestAtStart { get; private set; }

    /// <summary>The subsystem that records runs on this engine, if the game set one up.</summary>
    public static RunRecorder? Of(GameEngine engine) => engine?.GetSubsystem<RunRecorder>();

    /// <summary>Sets up the two recorders of a game engine (the game's set-up calls this once).</summary>
    public static RunRecorder AddTo(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var frames = engine.AddSubsystem(new ReplayRecorder(SceneIndex.Gameplay) { RestartOnEveryLoad = true });
        return engine.AddSubsystem(new RunRecorder(frames));
    }

    /// <summary>The level being ridden, as it was built (null outside a ride).</summary>
    public LevelFile? Level => level;

    /// <summary>The ghost of the ride so far (tests and the finish).</summary>
    public GhostTrack? CurrentTrack() =>
        !posesStarted || poses == null || poses.Ticks == 0 ? null : new GhostTrack(poses.Copy());

    /// <summary>Bytes the ride's pose buffer holds (used or kept for the next ride).</summary>
    public long PoseStorageBytes => poses?.StorageBytes ?? 0;

    protected override void OnSceneLoaded(int buildIndex)
    {
        riding = buildIndex == SceneIndex.Gameplay;
        RideTick = 0;
        crashes = 0;
        wasCrashed = false;
        LastFinish = null;
        BestAtStart = null;
        pendingRecord = null;
        BoardPlace = 0;
        rideSeconds = 0;
        bike = null;
        bodyCount = 0;
        posesStarted = false;
        bodies.Clear();
        rigidbodies.Clear();
        if (!riding)
        {
            controls = null;
            setup = null;
            level = null;
            return;
        }

        controls = Engine.FindObjectOfType<Mobilebuttons>();
        setup = RideSetup.FromStore(Engine.Prefs);
        level = null;
        foreach (var slot in Engine.FindObjectsOfType<LevelSlot>())
        {
            if (slot.IsBuilt)
            {
                level = slot.Level;
            }
        }

        BestAtStart = Editor.UserLevelRide.Of(Engine) is { } own ? Editor.MyLevelRecords.Load(Engine.Prefs, Engine.Log, own.Key)
            : setup.LevelExists ? RideRecords.Load(Engine.Prefs, Engine.Log, setup.Mode, setup.Level) : null;
    }

    protected override void OnTickEnd()
    {
        if (!riding || LastFinish != null)
        {
            return;
        }

        RecordPose();
        RideTick++;
        if (IsClockRunning())
        {
            rideSeconds += Engine.Time.DeltaTime;
        }

        bool crashed = Motorcycle_Controller.crash;
        if (crashed && !wasCrashed)
        {
            crashes++;
        }

        wasCrashed = crashed;
        if (controls is { IsDestroyed: false, isgameCompleted: true })
        {
            Finish();
        }
    }

    private void RecordPose()
    {
        if (bike == null || bike.IsDestroyed || bike.GameObject.IsDestroyPending)
        {
            // Only when the bike is new (the start, a revive): never a search per tick.
            bike = FindLiveBike();
            bodies.Clear();
            rigidbodies.Clear();
            if (bike != null)
            {
                CollectBodies(bike.Transform, bodies);
                foreach (var b in bodies)
                {
                    rigidbodies.Add(b.GameObject.GetComponent<Rigidbody>()!);
                }
            }

            if (bodyCount == 0)
            {
                bodyCount = Math.Min(bodies.Count, GhostTrack.MaxBodies);
            }
        }

        if (bodyCount == 0)
        {
            return;
        }

        if (!posesStarted)
        {
            posesStarted = true;
            // The ride's first pose: the buffer of the last ride is emptied and kept.
            if (poses == null)
            {
                poses = new PoseBuffer(bodyCount);
            }
            else
            {
                poses.Clear(bodyCount);
            }

            float bronze = level?.Medals?.Bronze ?? float.NaN;
            float seconds = float.IsFinite(bronze) && bronze > 0 ? bronze + ReserveSeconds : ReserveWithoutMedals;
            poses.Reserve((int)(seconds / EngineTime.TickSeconds));
            if (RideTick > 0)
            {
                // The bike came late (a ride that starts without one): the ghost waits where it first stands.
                for (int i = 0; i < RideTick && !poses.IsFull; i++)
                {
                    poses.EndTick();
                }
            }
        }

        var kept = poses!;
        if (bodies.Count == 0)
        {
            // Between a bike's end and the next one (a revive): the ghost holds the last pose.
            kept.RepeatLast();
            return;
        }

        for (int i = 0; i < bodyCount; i++)
        {
            // A new bike with fewer bodies than the first one repeats its last body's pose for the rest.
            // Read from the physics body itself: the pose the step just made, without walking the transforms.
            var rb = rigidbodies[Math.Min(i, rigidbodies.Count - 1)];
            var p = rb.Position;
            kept.Set(i, p.X, p.Y, rb.Rotation);
        }

        kept.EndTick();
    }

    /// <summary>
    /// Keeps the finish's record when it beats the level's best, and on the level's board of ten when it is
    /// among them, inside the caller's store batch (the level completion's, with the unlock and the gold):
    /// true when it became the best. Does nothing once done.
    /// </summary>
    public bool CommitFinish()
    {
        if (pendingRecord is not { } record)
        {
            return false;
        }

        pendingRecord = null;
        BoardPlace = RunBoard.Offer(Engine.Prefs, Engine.Log, record);
        return RideRecords.Offer(Engine.Prefs, Engine.Log, record);
    }

    /// <summary>Whether this tick counts on the run's clock: riding, with no panel waiting for an answer.</summary>
    private bool IsClockRunning()
    {
        if (Engine.Time.DeltaTime <= 0 || controls is not { IsDestroyed: false } c)
        {
            return Engine.Time.DeltaTime > 0;
        }

        return !IsUp(c.freeRevive) && !IsUp(c.videoRevive) && !IsUp(c.GameFinshedPanel) && !IsUp(c.PausePanel);
    }

    private static bool IsUp(SceneObject? panel) => panel is { IsDestroyed: false, ActiveInHierarchy: true };

    private void Finish()
    {
        var s = setup!;
        double seconds = rideSeconds;
        var medal = level?.Medals?.For(seconds) ?? Medal.None;
        bool newBest = false;
        var own = Editor.UserLevelRide.Of(Engine);
        if ((s.LevelExists || own != null) && input.IsRecording)
        {
            var ride = s with { Seed = Engine.Random.Seed };
            string note = string.Create(CultureInfo.InvariantCulture, $"best run of level {s.LevelName}, {seconds:0.00} s");
            var record = new RideRecord(
                s.Mode,
                s.Level,
                seconds,
                Motorcycle_Controller.score,
                crashes,
                s.Rider,
                s.Bike,
                Engine.Clock.Now.ToUniversalTime(),
                new ReplayFile(input.ToFrames())
                {
                    GameVersion = GameVersion,
                    Seed = ride.Seed,
                    Fields = [.. ride.HeaderFields, new(FinishTimeField, seconds.ToString("R", CultureInfo.InvariantCulture))],
                    Note = note,
                }.WithPoseHashes(input.PoseHashes),
                CurrentTrack(),
                medal);
            if (own != null)
            {
                newBest = own.Finished(record);
            }
            else
            {
                // Committed by the level completion in one batch with the unlock and the gold (a kill leaves all or none).
                var best = RideRecords.LoadSummary(Engine.Prefs, s.Mode, s.Level);
                newBest = best == null || best.IsBeatenBy(seconds);
                pendingRecord = record;
            }
        }

        LastFinish = new FinishResult(seconds, medal, newBest, BestAtStart?.Seconds);
        own?.Finished(LastFinish);
    }

    private Motorcycle_Controller? FindLiveBike() => LiveBike(Engine);

    /// <summary>The bike being ridden: the one not on its way out (a revive destroys the old one at the end of its tick).</summary>
    internal static Motorcycle_Controller? LiveBike(GameEngine engine)
    {
        foreach (var b in engine.FindObjectsOfType<Motorcycle_Controller>())
        {
            if (!b.GameObject.IsDestroyPending)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>The objects of a bike that carry a rigid body, in the order the template made them.</summary>
    internal static void CollectBodies(Transform root, List<Transform> into)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.GetComponent<Rigidbody>() != null)
            {
                into.Add(child);
            }

            CollectBodies(child, into);
        }
    }

    internal static float AngleZ(Quaternion q) =>
        MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)))) * (180f / MathF.PI);
}

/// <summary>What a finish earned: its time, medal, whether it is the level's new best, and the best before it.</summary>
public sealed record FinishResult(double Seconds, Medal Medal, bool NewBest, double? PreviousBest);
