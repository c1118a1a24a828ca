using System.Globalization;
using System.Text;
using System.Text.Json;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Watches a ride from the moment the gameplay scene first opens, for the program's one-line result:
/// whether and when the level was finished, the score, the crashes, the gold paid and the unlock keys
/// written. It reads the game's statics once a tick and the store only at the start and in the report.
/// </summary>
public sealed class RideReport : EngineSubsystem
{
    private readonly int[] keysAtStart = new int[AllCompletionKeys.Length];
    private Mobilebuttons? controls;
    private RideSetup? setupAtStart;
    private int? finishDeparted;
    private long startTick;
    private int goldAtStart;
    private bool wasCrashed;

    private static string[] AllCompletionKeys { get; } =
        [.. PrefKeys.Mode1CompletionKeys, .. PrefKeys.Mode2CompletionKeys, .. PrefKeys.Mode3CompletionKeys];

    public bool HasStarted { get; private set; }

    /// <summary>Mode and level of the ride as "M:L" (one-based), read from the store at the start.</summary>
    public string Level { get; private set; } = string.Empty;

    /// <summary>Ticks since the ride began.</summary>
    public long Ticks { get; private set; }

    /// <summary>The level-complete flag of the gameplay controller was raised.</summary>
    public bool Finished { get; private set; }

    /// <summary>Game seconds from the gameplay scene's load to the finish; null until finished.</summary>
    public double? FinishTime { get; private set; }

    /// <summary>Times the rider crashed (the crash flag going up).</summary>
    public int Crashes { get; private set; }

    public int Score => Motorcycle_Controller.score;

    /// <summary>
    /// With a replay playing, the tick by which the ride departed from its recording (its pose checks, or a
    /// finish time other than the one a kept run's recording says); else null.
    /// </summary>
    public int? DivergedAtTick => Engine.GetSubsystem<ReplayPlayer>()?.DivergedAtTick ?? finishDeparted;

    /// <summary>Gold in the store now, less the gold at the start of the ride.</summary>
    public int GoldPaid => HasStarted ? Wallet.Of(Engine).Gold - goldAtStart : 0;

    /// <summary>Completion keys that were not 1 at the start and are 1 now, in mode and level order.</summary>
    public IReadOnlyList<string> UnlockKeys()
    {
        var keys = new List<string>();
        if (!HasStarted)
        {
            return keys;
        }

        for (int i = 0; i < AllCompletionKeys.Length; i++)
        {
            if (keysAtStart[i] != 1 && Engine.Prefs.GetInt(AllCompletionKeys[i]) == 1)
            {
                keys.Add(AllCompletionKeys[i]);
            }
        }

        return keys;
    }

    /// <summary>A kept run's recording says its finish time: a playback that finishes otherwise has departed from it.</summary>
    private void CheckRecordedFinish(double seconds)
    {
        var player = Engine.GetSubsystem<ReplayPlayer>();
        if (player?.Replay.Field(RunRecorder.FinishTimeField) is not { } text
            || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double recorded)
            || Math.Abs(recorded - seconds) < 0.0005)
        {
            return;
        }

        if (player.DivergedAtTick == null)
        {
            finishDeparted = player.FramesPlayed;
        }

        Engine.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The replay finishes in {seconds:0.00} s; it was recorded finishing in {recorded:0.00} s, so it departs from its recording."));
    }

    /// <summary>The level's best time now (this run's when it became the best), null when it has none.</summary>
    public double? BestSeconds()
    {
        if (!HasStarted || Editor.UserLevelRide.Of(Engine) != null)
        {
            return RunRecorder.Of(Engine)?.LastFinish is { NewBest: true } own ? own.Seconds : null;
        }

        var setup = setupAtStart!;
        var finish = RunRecorder.Of(Engine)?.LastFinish;
        double? stored = setup.LevelExists ? RideRecords.LoadSummary(Engine.Prefs, setup.Mode, setup.Level)?.Seconds : null;
        return finish is { NewBest: true } ? Math.Min(finish.Seconds, stored ?? double.MaxValue) : stored;
    }

    /// <summary>Starts watching now (when the gameplay scene opens, by itself).</summary>
    public void Start()
    {
        if (HasStarted)
        {
            return;
        }

        HasStarted = true;
        startTick = Engine.Time.TickCount;
        var prefs = Engine.Prefs;
        goldAtStart = Wallet.Of(Engine).Gold;
        for (int i = 0; i < AllCompletionKeys.Length; i++)
        {
            keysAtStart[i] = prefs.GetInt(AllCompletionKeys[i]);
        }

        setupAtStart = RideSetup.FromStore(prefs);
        Level = Editor.UserLevelRide.Of(Engine)?.Key ?? setupAtStart.LevelName;
        wasCrashed = Motorcycle_Controller.crash;
        if (Engine.ActiveSceneIndex == SceneIndex.Gameplay)
        {
            controls = Engine.FindObjectOfType<Mobilebuttons>();
        }
    }

    /// <summary>The result as one line of JSON.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteBoolean("finished", Finished);
            var finish = RunRecorder.Of(Engine)?.LastFinish;
            if ((finish?.Seconds ?? FinishTime) is { } time)
            {
                json.WriteNumber("finishTime", Math.Round(time, 2, MidpointRounding.AwayFromZero));
            }
            else
            {
                json.WriteNull("finishTime");
            }

            if (Finished && finish != null && finish.Medal != Levels.Medal.None)
            {
                json.WriteString("medal", finish.Medal.ToString().ToLowerInvariant());
            }
            else
            {
                json.WriteNull("medal");
            }

            if (BestSeconds() is { } best)
            {
                json.WriteNumber("best", Math.Round(best, 2, MidpointRounding.AwayFromZero));
            }
            else
            {
                json.WriteNull("best");
            }

            json.WriteBoolean("newBest", Finished && finish is { NewBest: true });

            json.WriteNumber("score", Score);
            json.WriteNumber("crashes", Crashes);
            json.WriteNumber("goldPaid", GoldPaid);
            json.WriteStartArray("unlockKeys");
            foreach (var key in UnlockKeys())
            {
                json.WriteStringValue(key);
            }

            json.WriteEndArray();
            json.WriteString("level", Level);
            if (Engine.FindObjectOfType<GhostRider>()?.Raced is { } ghost)
            {
                json.WriteString("ghost", ghost);
            }
            else
            {
                json.WriteNull("ghost");
            }

            json.WriteNumber("ticks", Ticks);
            if (DivergedAtTick is { } diverged)
            {
                json.WriteNumber("divergedAt", diverged);
            }
            else
            {
                json.WriteNull("divergedAt");
            }

            // Gold and unlocks above are what the ride earned; this says whether they are in the store file.
            json.WriteBoolean("saved", Engine.Prefs.IsSaved);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    protected override void OnSceneLoading(int buildIndex)
    {
        if (buildIndex == SceneIndex.Gameplay)
        {
            Start();
        }
    }

    // The controller is looked up once per load of the scene, never per tick.
    protected override void OnSceneLoaded(int buildIndex) =>
        controls = buildIndex == SceneIndex.Gameplay ? Engine.FindObjectOfType<Mobilebuttons>() : null;

    protected override void OnTickEnd()
    {
        if (!HasStarted || Engine.Time.TickCount <= startTick)
        {
            return;
        }

        Ticks++;
        bool crashed = Motorcycle_Controller.crash;
        if (crashed && !wasCrashed)
        {
            Crashes++;
        }

        wasCrashed = crashed;
        if (!Finished && controls is { IsDestroyed: false, isgameCompleted: true })
        {
            Finished = true;

            // The run's clock, as the record keeps it and the results show it.
            FinishTime = RunRecorder.Of(Engine)?.RideSeconds ?? (Engine.Time.Time - Engine.Time.SceneLoadTime);
            CheckRecordedFinish(FinishTime.Value);
        }
    }
}
