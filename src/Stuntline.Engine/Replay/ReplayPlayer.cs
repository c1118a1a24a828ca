namespace Stuntline.Engine;

/// <summary>
/// Plays a recording back: from the moment a chosen scene begins to load (or from <see cref="Start"/>)
/// tick k reads frame k of the replay in place of the device and the on-screen input. When the frames
/// run out every key is released (the device stays shut out, so what follows is the same on every
/// playback) and <see cref="RanOut"/> is raised. Where the replay holds pose checks and the engine has a
/// pose source, every check is compared as its tick ends; the first that differs is kept in
/// <see cref="DivergedAtTick"/> and logged as a warning.
/// </summary>
public sealed class ReplayPlayer : EngineSubsystem
{
    private readonly InputFrame[] frames;
    private TouchControls? input;
    private IReplayPoseSource? poseSource;
    private long startTick;
    private long ticksSinceRunOut;

    /// <param name="startSceneIndex">Start when this scene begins loading; -1 to wait for <see cref="Start"/>.</param>
    public ReplayPlayer(ReplayFile replay, int startSceneIndex = -1)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Replay = replay;
        frames = replay.FrameArray;
        StartSceneIndex = startSceneIndex;
    }

    public ReplayFile Replay { get; }

    public int StartSceneIndex { get; }

    public bool HasStarted { get; private set; }

    public bool HasRunOut { get; private set; }

    /// <summary>Ticks that have read a frame of the replay so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>The first tick (counted like <see cref="FramesPlayed"/>) whose pose check failed; null while every check held.</summary>
    public int? DivergedAtTick { get; private set; }

    /// <summary>When set, the engine is asked to quit this many seconds of ticks after the frames ran out.</summary>
    public double? QuitAfterRunOutSeconds { get; set; }

    /// <summary>Raised once, at the end of the tick that read the last frame.</summary>
    public event Action<ReplayPlayer>? RanOut;

    /// <summary>Starts now: reseeds the random source with the replay's seed; the next tick reads frame 0.</summary>
    public void Start()
    {
        if (HasStarted)
        {
            return;
        }

        HasStarted = true;
        input = Engine.Input();
        poseSource = ReplayRecorder.PoseSourceOf(Engine);
        Engine.Random.Reseed(Replay.Seed);
        startTick = Engine.Time.TickCount;

        // The override applies from the next tick on, which is frame 0's.
        if (frames.Length > 0)
        {
            input.OverrideFrame(frames[0]);
        }
        else
        {
            RunOut();
        }
    }

    protected internal override void OnSceneLoading(int buildIndex)
    {
        if (!HasStarted && buildIndex == StartSceneIndex)
        {
            Start();
        }
    }

    // Set at the end of tick k for tick k+1: correct whichever order the subsystems' tick starts run in.
    protected internal override void OnTickEnd()
    {
        if (!HasStarted || Engine.Time.TickCount <= startTick)
        {
            return;
        }

        if (HasRunOut)
        {
            ticksSinceRunOut++;
            if (QuitAfterRunOutSeconds is { } grace && ticksSinceRunOut >= HeadlessHost.SecondsToTicks(grace))
            {
                Engine.RequestQuit();
            }

            return;
        }

        FramesPlayed++;
        if (poseSource != null && DivergedAtTick == null && FramesPlayed % ReplayFile.PoseInterval == 0)
        {
            Check(FramesPlayed / ReplayFile.PoseInterval - 1);
        }

        if (FramesPlayed < frames.Length)
        {
            input!.OverrideFrame(frames[FramesPlayed]);
        }
        else
        {
            RunOut();
        }
    }

    private void Check(int index)
    {
        var expected = Replay.PoseHashes;
        if (index >= expected.Count || poseSource!.PoseHash() == expected[index])
        {
            return;
        }

        DivergedAtTick = FramesPlayed;
        Engine.Log.Warning(string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"The replay departs from its recording by tick {FramesPlayed} ({FramesPlayed * EngineTime.TickSeconds:0.0} s): the pose there is not the recorded one."));
    }

    private void RunOut()
    {
        HasRunOut = true;
        input!.OverrideFrame(default(InputFrame));
        RanOut?.Invoke(this);
        if (QuitAfterRunOutSeconds is { } grace && HeadlessHost.SecondsToTicks(grace) == 0)
        {
            Engine.RequestQuit();
        }
    }
}
