namespace Stuntline.Engine;

/// <summary>
/// Records the input frame the game read in every tick, from the moment a chosen scene begins to load
/// (or from <see cref="Start"/>), as runs of identical frames so that long holds cost nothing per tick.
/// At the start it reseeds the engine's random source with its own seed, so the seed it keeps says
/// exactly what the recorded scene drew. With a pose source among the engine's subsystems it also keeps
/// the pose hash every <see cref="ReplayFile.PoseInterval"/> ticks.
/// </summary>
public sealed class ReplayRecorder : EngineSubsystem
{
    private readonly List<Run> runs = new(4096);
    private readonly List<uint> poses = new(256);
    private TouchControls? input;
    private IReplayPoseSource? poseSource;
    private long startTick;

    /// <param name="startSceneIndex">Start when this scene begins loading; -1 to wait for <see cref="Start"/>.</param>
    public ReplayRecorder(int startSceneIndex = -1) => StartSceneIndex = startSceneIndex;

    public int StartSceneIndex { get; }

    /// <summary>When set, every load of the start scene drops what was recorded and starts again (one recording per ride).</summary>
    public bool RestartOnEveryLoad { get; init; }

    public bool IsRecording { get; private set; }

    /// <summary>The seed applied at the start (valid once recording).</summary>
    public int Seed { get; private set; }

    /// <summary>Ticks recorded so far.</summary>
    public int TickCount { get; private set; }

    /// <summary>Ticks ridden past the most a replay holds (<see cref="ReplayFile.MaxTicks"/>): not recorded.</summary>
    public long TicksNotKept { get; private set; }

    /// <summary>Raised at the start, before the scene that starts it is built: the moment to note what the ride is.</summary>
    public event Action<ReplayRecorder>? Started;

    /// <summary>Starts recording now: the next tick is frame 0. Does nothing when already recording.</summary>
    public void Start()
    {
        if (IsRecording)
        {
            return;
        }

        input = Engine.Input();
        poseSource = PoseSourceOf(Engine);
        Seed = Engine.Random.Seed;
        Engine.Random.Reseed(Seed);
        startTick = Engine.Time.TickCount;
        IsRecording = true;
        Started?.Invoke(this);
    }

    /// <summary>The pose hashes kept so far, one per <see cref="ReplayFile.PoseInterval"/> ticks.</summary>
    public IReadOnlyList<uint> PoseHashes => poses;

    /// <summary>The recording so far as a replay with the given header.</summary>
    public ReplayFile ToReplay(string gameVersion, IReadOnlyList<KeyValuePair<string, string>> fields, string note) => new(ToFrames())
    {
        GameVersion = gameVersion,
        Seed = Seed,
        Fields = fields,
        PoseHashes = poses,
        Note = note,
    };

    internal static IReplayPoseSource? PoseSourceOf(GameEngine engine)
    {
        foreach (var s in engine.Subsystems)
        {
            if (s is IReplayPoseSource source)
            {
                return source;
            }
        }

        return null;
    }

    /// <summary>Every recorded frame, tick 0 first.</summary>
    public InputFrame[] ToFrames()
    {
        var frames = new InputFrame[TickCount];
        int at = 0;
        foreach (var run in runs)
        {
            frames.AsSpan(at, run.Count).Fill(run.Frame);
            at += run.Count;
        }

        return frames;
    }

    protected internal override void OnSceneLoading(int buildIndex)
    {
        if (buildIndex != StartSceneIndex)
        {
            return;
        }

        if (IsRecording && RestartOnEveryLoad)
        {
            runs.Clear();
            poses.Clear();
            TickCount = 0;
            TicksNotKept = 0;
            IsRecording = false;
        }

        if (!IsRecording)
        {
            Start();
        }
    }

    // The end of the tick: every hook has read this tick's frame by now, whatever order subsystems run in.
    protected internal override void OnTickEnd()
    {
        if (!IsRecording || Engine.Time.TickCount <= startTick)
        {
            return;
        }

        if (TickCount >= ReplayFile.MaxTicks)
        {
            TicksNotKept++;
            return;
        }

        var frame = input!.CurrentFrame;
        int last = runs.Count - 1;
        if (last >= 0 && runs[last].Frame == frame)
        {
            runs[last] = runs[last] with { Count = runs[last].Count + 1 };
        }
        else
        {
            runs.Add(new Run(frame, 1));
        }

        TickCount++;
        if (poseSource != null && TickCount % ReplayFile.PoseInterval == 0)
        {
            poses.Add(poseSource.PoseHash());
        }
    }

    private readonly record struct Run(InputFrame Frame, int Count);
}
