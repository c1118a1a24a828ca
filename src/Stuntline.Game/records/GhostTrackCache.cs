using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The poses of the last chosen ghost ridden from a recording (a run of a level's board, a replay file),
/// kept while the choice stands so that the next ride of the level (R, RETRY, or riding it again from the
/// menu) races them at once instead of riding the recording again. One ghost at a time: a track is bounded
/// by its pose buffer (half an hour of riding), and choosing another ghost lets the last one go.
/// </summary>
public sealed class GhostTrackCache : EngineSubsystem, IDisposable
{
    private string? key;
    private Task<GhostTrack?>? ride;
    private CancellationTokenSource? cancel;

    /// <summary>The cache of an engine (made the first time it is asked for).</summary>
    public static GhostTrackCache Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<GhostTrackCache>();
    }

    /// <summary>Times a recording was ridden for its ghost (tests).</summary>
    public int Rides { get; private set; }

    /// <summary>
    /// The ghost of the recording that <paramref name="recordingKey"/> names: the one kept when the key is the
    /// one kept (and its ride did not fail), else the recording ridden now: on the calling thread when
    /// <paramref name="atOnce"/>, else on a thread of its own. <paramref name="load"/> gives the recording, or
    /// null when there is none; it is only called when the ghost has to be ridden. A recording of a level of the
    /// player's own is ridden on <paramref name="ownLevel"/>.
    /// </summary>
    public Task<GhostTrack?>? Get(string recordingKey, Func<ReplayFile?> load, bool atOnce, (Levels.LevelFile Level, string Text)? ownLevel = null)
    {
        ArgumentNullException.ThrowIfNull(recordingKey);
        ArgumentNullException.ThrowIfNull(load);
        if (key == recordingKey && ride is { IsFaulted: false, IsCanceled: false } kept)
        {
            return kept;
        }

        Forget();
        if (load() is not { TickCount: > 0 } replay)
        {
            return null;
        }

        Rides++;
        key = recordingKey;
        if (atOnce)
        {
            ride = Task.FromResult(ReplayRun.Play(replay, ownLevel).Ghost);
        }
        else
        {
            cancel = new CancellationTokenSource();
            var token = cancel.Token;
            ride = Task.Run(() => ReplayRun.Play(replay, ownLevel, token).Ghost, token);
        }

        return ride;
    }

    /// <summary>Lets the kept ghost go (a ride of it still running is stopped).</summary>
    public void Forget()
    {
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
        ride = null;
        key = null;
    }

    public void Dispose() => Forget();
}
