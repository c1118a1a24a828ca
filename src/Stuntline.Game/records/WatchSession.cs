using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A recorded ride played for watching, on an engine of its own with a store in memory (as the replay check
/// plays one): nothing it does reaches the player's store, so watching keeps no best time, record, unlock,
/// gold or choice of rider and bike. It moves only when told: some ticks on, or to a tick (a tick behind the
/// one on show plays the ride again from its start, headless, up to it; ticks are deterministic).
/// </summary>
public sealed class WatchSession : IDisposable
{
    /// <summary>Ticks the ride goes on after its last frame: the finish, its celebration and the panel.</summary>
    public const int TicksAfterEnd = 6 * 60;

    private const string PauseButtonPath = "Canvas/PauseButton";

    // The player's sound switches, which the ride's own store starts with so it sounds as their rides do.
    private static readonly string[] SoundKeys = [PrefKeys.mastervol, PrefKeys.music];

    private readonly int quality;
    private readonly (string Key, int Value)[] sound;
    private GameEngine? sim;
    private ReplayPlayer? player;
    private int? seenDiverged;
    private string? departure;

    /// <param name="replay">The recording.</param>
    /// <param name="recordedSeconds">The finish time the recording was kept with, when known (a best run's): a different finish is a departure.</param>
    /// <param name="quality">The graphics level to draw it at.</param>
    /// <param name="settings">The player's store, read (never written) for the sound switches.</param>
    public WatchSession(ReplayFile replay, double? recordedSeconds = null, int quality = 2, PrefsStore? settings = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Replay = replay;
        Setup = RideSetup.FromReplay(replay);
        RecordedSeconds = recordedSeconds;
        this.quality = quality;
        sound = settings == null ? [] : [.. SoundKeys.Where(settings.HasKey).Select(k => (k, settings.GetInt(k)))];
        Build();
    }

    public ReplayFile Replay { get; }

    public RideSetup Setup { get; }

    public double? RecordedSeconds { get; }

    /// <summary>The engine the ride runs on (its world is the one drawn while watching).</summary>
    public GameEngine Engine => sim ?? throw new ObjectDisposedException(nameof(WatchSession));

    /// <summary>Ticks played since the ride's scene loaded.</summary>
    public int Tick { get; private set; }

    /// <summary>The last tick there is to watch.</summary>
    public int Length => Replay.TickCount + TicksAfterEnd;

    public bool AtEnd => Tick >= Length;

    /// <summary>
    /// The first tick whose pose is not the recorded one, null while all held. Once seen it stays known after a
    /// jump back to before it (the ride is the same each time it is played).
    /// </summary>
    public int? DivergedAtTick => player?.DivergedAtTick ?? seenDiverged;

    /// <summary>The finish of the ride as watched, once it has been reached.</summary>
    public FinishResult? Finish => RunRecorder.Of(Engine)?.LastFinish;

    /// <summary>Raised when the ride's engine is made anew (a jump back): the old one is gone.</summary>
    public event Action<WatchSession>? Rebuilt;

    /// <summary>
    /// What the screen says of a ride that is not the one recorded: where the poses first differ, or a finish
    /// at another time than the record's; null while it plays as recorded.
    /// </summary>
    public string? Departure
    {
        get
        {
            // Made once when first known (the screen asks every tick).
            if (departure == null && DivergedAtTick is { } tick)
            {
                departure = $"This run departs from its recording at {RideOverlay.FormatTime(tick * EngineTime.TickSeconds)}";
            }
            else if (departure == null && RecordedSeconds is { } kept && Finish is { } finish && Math.Abs(finish.Seconds - kept) > 0.005)
            {
                departure = string.Create(CultureInfo.InvariantCulture, $"This run departs from its recording: it finishes in {RideOverlay.FormatTime(finish.Seconds)}, recorded as {RideOverlay.FormatTime(kept)}");
            }

            return departure;
        }
    }

    /// <summary>Plays up to <paramref name="ticks"/> ticks on (never past <see cref="Length"/>).</summary>
    public void Advance(int ticks)
    {
        var engine = Engine;
        for (int i = 0; i < ticks && Tick < Length; i++)
        {
            engine.Tick();
            Tick++;
        }
    }

    /// <summary>Moves to a tick (clamped to the ride): on from here, or from the start again for one behind.</summary>
    public void JumpTo(int tick)
    {
        tick = Math.Clamp(tick, 0, Length);
        if (tick < Tick)
        {
            Build();
            Rebuilt?.Invoke(this);
        }

        Advance(tick - Tick);
    }

    public void Dispose()
    {
        sim?.Dispose();
        sim = null;
        player = null;
    }

    private void Build()
    {
        seenDiverged ??= player?.DivergedAtTick;
        sim?.Dispose();
        Tick = 0;
        var engine = new GameEngine(new EngineOptions
        {
            Log = new EngineLog(null, writeToConsole: false),
            Device = new FakeDeviceServices { IsInternetReachable = false },
            Clock = new FixedClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)),
            RandomSeed = Replay.Seed,
        });
        sim = engine;
        using (engine.MakeCurrent())
        {
            GameSetup.Register(engine);
            engine.RenderSettings.QualityLevel = quality;
            Setup.Select(engine.Prefs);
            foreach (var (key, value) in sound)
            {
                engine.Prefs.SetInt(key, value);
            }

            player = engine.AddSubsystem(new ReplayPlayer(Replay, GameSetup.GameplayScene));
            engine.LoadSceneNow(GameSetup.GameplayScene);

            // Watching has a bar of its own; the ride's pause button would only pause the ride inside it.
            engine.FindIncludingInactive(PauseButtonPath)?.SetActive(false);
        }
    }
}
