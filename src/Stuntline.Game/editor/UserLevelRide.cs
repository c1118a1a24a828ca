using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// A ride of a level that is not one of the thirty: a player's own, an imported one, a file named on the
/// command line, or the editor's test ride. While it is set, the gameplay scene builds this level in place
/// of the stored one, keeps its records under the level's content key, unlocks nothing and pays nothing.
/// It also keeps the path the bike took, which the editor draws over the level.
/// </summary>
public sealed class UserLevelRide : EngineSubsystem
{
    // A point of the path every few ticks: enough to see a jump's arc, a few thousand points a minute at most.
    private const int TrailEvery = 3;
    private const int MaxTrail = 60 * 60 * 10 / TrailEvery;

    private readonly List<Vector2> trail = [];
    // A test ride shows its finish for a moment, then goes back to the editor.
    private const int BackAfterFinishTicks = 150;

    private bool riding;
    private int ticksSinceFinish;
    private int tick;

    private bool active;

    /// <summary>The level as its file gives it.</summary>
    public LevelFile Level { get; private set; } = null!;

    /// <summary>The level's text, which its content key and its proof are taken from.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The key its records are kept under (<see cref="LevelContentKey.Of"/>).</summary>
    public string Key { get; private set; } = "";

    /// <summary>The level's file in My levels, where a test ride's proof is kept; null for a level never saved.</summary>
    public string? LevelPath { get; private set; }

    /// <summary>A ride from the editor: Escape and the finish go back to it.</summary>
    public bool IsTestRide { get; private set; }

    /// <summary>The checkpoint the ride starts from (index among the level's checkpoints), or null for the spawn.</summary>
    public int? FromCheckpoint { get; private set; }

    /// <summary>The level as it is ridden: from the chosen checkpoint, when there is one, the spawn stands there.</summary>
    public LevelFile RideLevel => FromCheckpoint is { } c
        ? Level with { Spawn = new PlayerSpawn(Level.Checkpoints[c].Position, Level.Checkpoints[c].Line) }
        : Level;

    /// <summary>Where the bike went on the last ride, in order.</summary>
    public IReadOnlyList<Vector2> Trail => trail;

    /// <summary>The finish of the ride, once it is finished.</summary>
    public FinishResult? Finish { get; private set; }

    /// <summary>The finished ride's recording, when the ride was recorded from its start.</summary>
    public ReplayFile? FinishedRide { get; private set; }

    /// <summary>The ride was the author's finish from the spawn that became the level's proof.</summary>
    public bool Proved { get; private set; }

    /// <summary>The ride of a level of one's own that is set, or null when the stored level is ridden.</summary>
    public static UserLevelRide? Of(GameEngine engine) => engine?.GetSubsystem<UserLevelRide>() is { active: true } ride ? ride : null;

    /// <summary>The last ride set, ended or not (the editor draws its path after the ride).</summary>
    public static UserLevelRide? Last(GameEngine engine) => engine?.GetSubsystem<UserLevelRide>() is { Level: not null } ride ? ride : null;

    /// <summary>Sets the level the next gameplay scene rides (in place of any set before).</summary>
    public static UserLevelRide Begin(GameEngine engine, LevelFile level, string text, string? path, bool testRide, int? fromCheckpoint = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(text);
        var ride = engine.GetOrAddSubsystem<UserLevelRide>();
        ride.active = true;
        ride.Level = level;
        ride.Text = text;
        ride.Key = LevelContentKey.Of(text);
        ride.LevelPath = path;
        ride.IsTestRide = testRide;
        ride.FromCheckpoint = fromCheckpoint is { } c && c >= 0 && c < level.Checkpoints.Count ? c : null;
        ride.trail.Clear();
        ride.Finish = null;
        ride.FinishedRide = null;
        ride.Proved = false;
        return ride;
    }

    /// <summary>Back to the stored levels.</summary>
    public static void End(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Of(engine) is { } ride)
        {
            ride.active = false;
            ride.riding = false;
        }
    }

    /// <summary>Called by the run recorder at the finish with the ride's record; keeps it as the level's best and, for the author's full test ride, as its proof.</summary>
    internal bool Finished(RideRecord record)
    {
        FinishedRide = record.Replay;
        if (FromCheckpoint != null)
        {
            // Ridden from part of the way: its time is not the level's, and its recording would not play from the spawn.
            return false;
        }

        bool best;
        using (Engine.Prefs.Batch())
        {
            // The best run and the board of ten, as a built-in level keeps them, under the level's content key.
            best = MyLevelRecords.Offer(Engine.Prefs, Engine.Log, Key, record);
            RunBoard.Offer(Engine.Prefs, Engine.Log, Key, record);
        }

        if (IsTestRide && FromCheckpoint == null && LevelPath != null)
        {
            try
            {
                Proved = LevelProof.Offer(LevelPath, Text, record.Replay, record.Seconds) || MyLevels.ProofOf(LevelPath, Text) != null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Warning($"The proof ride of {LevelPath} could not be written: {e.Message}");
            }
        }

        return best;
    }

    /// <summary>Called by the run recorder with what the finish earned.</summary>
    internal void Finished(FinishResult result) => Finish = result;

    protected override void OnSceneLoaded(int buildIndex)
    {
        riding = active && buildIndex == SceneIndex.Gameplay;
        if (!riding)
        {
            // Out of the ride (the editor, the menu): the stored levels are ridden again; the path stays to be drawn.
            active = false;
            return;
        }

        ticksSinceFinish = 0;
        trail.Clear();
        tick = 0;
        Finish = null;
        FinishedRide = null;
        Proved = false;
        if (Level.Fog is { } fog)
        {
            Engine.RenderSettings.Fog = fog;
        }

        if (Level.Music is { } music && Engine.FindObjectOfType<Mobilebuttons>() is { } controls)
        {
            controls.PlayGameplayMusic(music switch { 1 => controls.Music1, 2 => controls.Music2, _ => controls.Music3 });
        }
    }

    protected override void OnTickEnd()
    {
        if (!riding)
        {
            return;
        }

        if (IsTestRide && (Engine.Input().GetKeyDown(KeyCode.Escape) || (Finish != null && ++ticksSinceFinish > BackAfterFinishTicks)))
        {
            // Back to the editor, which finds the view and the level as they were.
            riding = false;
            Engine.LoadScene(EditorScene.SceneName);
            return;
        }

        if (Finish != null || tick++ % TrailEvery != 0 || trail.Count >= MaxTrail)
        {
            return;
        }

        // The frame's body, which the ride moves (the bike's root object stays where it was spawned).
        if (RunRecorder.LiveBike(Engine) is { body: { } body })
        {
            var p = body.Position;
            trail.Add(new Vector2(p.X, p.Y));
        }
    }
}
