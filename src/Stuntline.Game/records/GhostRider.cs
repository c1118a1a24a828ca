using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// In the gameplay scene: a see-through bike and rider that ride the level's best run alongside the
/// player, pose for pose by tick, and at each checkpoint the split against it (ahead in green, behind in
/// red). Without a best run of the player's own, the level's reference ride is the ghost; it is ridden
/// once on a thread of its own the first time and kept in the store's records. The ghost has no body in
/// the physics, no sound and no say in the ride: it only draws. The "ghost" setting switches it off.
/// </summary>
public sealed class GhostRider : Component, IDisposable
{
    public const string ReferenceKind = "reference-ghost";

    // Leads a kept reference ghost: negative, so no track (which starts with its body count) reads as one.
    private const int ReferenceMark = -0x52474631;

    /// <summary>How long a split stays on screen, in seconds.</summary>
    public float SplitSeconds = 2.5f;

    public Color Tint = new(0.75f, 0.9f, 1f, 0.38f);

    private readonly List<Transform> ghostBodies = [];
    private readonly List<float> ghostZ = [];
    private readonly List<float> checkpointX = [];
    private RunRecorder? runs;
    private GhostTrack? track;
    private Task<GhostTrack?>? pending;
    private CancellationTokenSource? cancel;
    private SceneObject? root;
    private Motorcycle_Controller? bike;
    private UIText? splitText;
    private int nextCheckpoint;
    private bool racesReference;
    private byte[] referenceFingerprint = [];
    private double splitShownAt = double.NegativeInfinity;

    /// <summary>The track the ghost rides (null while none, or while the reference one is still being ridden).</summary>
    public GhostTrack? Track => track;

    /// <summary>Where the ghost's body <paramref name="index"/> is now (tests).</summary>
    public Transform? Body(int index) => index < ghostBodies.Count ? ghostBodies[index] : null;

    /// <summary>The split shown last, in seconds (negative: ahead of the ghost); null before the first checkpoint.</summary>
    public double? LastSplit { get; private set; }

    public static bool IsOn(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(PrefKeys.ghost, 1) != 0;
    }

    protected override void Start()
    {
        runs = RunRecorder.Of(Engine);
        if (runs == null || !IsOn(Engine.Prefs))
        {
            return;
        }

        foreach (var checkpoint in Engine.FindObjectsOfType<RespawnTrigger>())
        {
            checkpointX.Add(checkpoint.Transform.Position.X);
        }

        checkpointX.Sort();
        var setup = RideSetup.FromStore(Engine.Prefs);
        var own = Editor.UserLevelRide.Of(Engine);
        bool builtIn = setup.LevelExists && own == null;
        var choice = own != null ? GhostChoice.Read(Engine.Prefs, Engine.Log, own.Key)
            : builtIn ? GhostChoice.Read(Engine.Prefs, Engine.Log, setup.Mode, setup.Level) : GhostChoice.BestOf(setup.Mode, setup.Level);
        Chosen = choice.Kind;
        ChosenPlace = choice.Place;
        ChosenFile = choice.FilePath;

        // In the window a recording is ridden for its ghost on a thread of its own while the ride begins;
        // headless and in a benchmark at once, so the ghost is there from the first tick.
        bool atOnce = !runs.ReferenceGhosts;
        switch (choice.Kind)
        {
            case GhostKind.None:
                return;
            case GhostKind.Reference when builtIn:
                StartReference(setup, atOnce);
                return;
            case GhostKind.Board when RideChosen(BoardGhost(setup, own, choice.Place, atOnce)):
                return;
            case GhostKind.File when builtIn && RideChosen(FileGhost(setup, choice.FilePath!, atOnce)):
                return;
        }

        Chosen = GhostKind.Best;
        ChosenPlace = 0;
        ChosenFile = null;
        if (runs.BestAtStart?.Ghost is { } best)
        {
            Use(best);
        }
        else if (builtIn && runs.ReferenceGhosts)
        {
            // No best run yet: the window races the reference ride (headless rides stay as cheap as they were).
            StartReference(setup, atOnce: false);
        }
    }

    /// <summary>What the ghost was chosen to race (the best run unless the level's panel said otherwise).</summary>
    public GhostKind Chosen { get; private set; } = GhostKind.Best;

    /// <summary>The board place raced, with <see cref="Chosen"/> <see cref="GhostKind.Board"/>.</summary>
    public int ChosenPlace { get; private set; }

    /// <summary>The replay file raced, with <see cref="Chosen"/> <see cref="GhostKind.File"/>.</summary>
    public string? ChosenFile { get; private set; }

    /// <summary>
    /// What the ride races, as the result line says it: "best", "board 2", "reference", "file NAME"; null while
    /// no ghost is shown (none chosen, switched off, or nothing to race).
    /// </summary>
    public string? Raced => track == null ? null : Chosen switch
    {
        GhostKind.Board => "board " + ChosenPlace.ToString(CultureInfo.InvariantCulture),
        GhostKind.File => "file " + Path.GetFileName(ChosenFile),
        _ when racesReference => "reference",
        _ => "best",
    };

    /// <summary>The ghost of a run of the level's board, ridden from its recording once while the choice stands.</summary>
    private Task<GhostTrack?>? BoardGhost(RideSetup setup, Editor.UserLevelRide? own, int place, bool atOnce)
    {
        var board = own != null ? RunBoard.Load(Engine.Prefs, Engine.Log, own.Key) : RunBoard.Load(Engine.Prefs, Engine.Log, setup.Mode, setup.Level);
        if (place > board.Count)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The board of level {own?.Key ?? setup.LevelName} has no run in place {place}; the best run is the ghost."));
            return null;
        }

        // The run itself names the cache entry: a faster finish moving it down the board is another run in that place.
        var run = board[place - 1];
        string key = string.Create(CultureInfo.InvariantCulture, $"board {own?.Key ?? setup.LevelName} {place} {run.DateUtc.Ticks} {run.Seconds:R} {run.Replay.TickCount}");
        return GhostTrackCache.Of(Engine).Get(key, () => run.Replay, atOnce, own != null ? (own.Level, own.Text) : null);
    }

    /// <summary>The ghost of a replay file of the level, ridden once while the choice stands and the file is unchanged.</summary>
    private Task<GhostTrack?>? FileGhost(RideSetup setup, string path, bool atOnce)
    {
        string key;
        try
        {
            var info = new FileInfo(path);
            key = string.Create(CultureInfo.InvariantCulture, $"file {setup.LevelName} {info.FullName} {(info.Exists ? info.LastWriteTimeUtc.Ticks : -1)} {(info.Exists ? info.Length : -1)}");
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            key = "file " + setup.LevelName + " " + path;
        }

        return GhostTrackCache.Of(Engine).Get(key, () =>
        {
            var (replay, refusal) = GhostChoice.LoadFile(path, setup.Mode, setup.Level);
            if (refusal != null)
            {
                Log.Warning(refusal + " The best run is the ghost.");
            }

            return replay;
        }, atOnce);
    }

    /// <summary>Races a chosen recording's ghost (kept, or being ridden); false when there is none.</summary>
    private bool RideChosen(Task<GhostTrack?>? ride)
    {
        if (ride == null)
        {
            return false;
        }

        if (ride.IsCompletedSuccessfully)
        {
            if (ride.Result is { } done)
            {
                Use(done);
                return true;
            }

            return false;
        }

        // Picked up in Update; the cache owns the ride, so a restart before it is done waits for the same one.
        pending = ride;
        return true;
    }

    protected override void Update()
    {
        if (pending is { IsCompleted: true } done)
        {
            pending = null;
            var found = done.Status == TaskStatus.RanToCompletion ? done.Result : null;
            if (found != null)
            {
                if (racesReference)
                {
                    KeepReference(RideSetup.FromStore(Engine.Prefs), found);
                }

                Use(found);
            }
        }

        ShowSplits();
    }

    /// <summary>Keeps a reference ride's ghost in the store's records, so it is ridden only once.</summary>
    private void KeepReference(RideSetup setup, GhostTrack ghost)
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes))
        {
            // Marked with the recording it was ridden from: a game that ships another reference ride (a level
            // remade, the ride's physics changed) rides its ghost again instead of showing the old one.
            w.Write(ReferenceMark);
            w.Write(referenceFingerprint);
            ghost.Write(w);
        }

        Engine.Prefs.PutRecord(ReferenceKind, setup.LevelName, bytes.ToArray());
    }

    protected override void LateUpdate()
    {
        if (track == null || root == null || runs == null)
        {
            return;
        }

        int tick = runs.RideTick;
        bool shown = tick < track.Ticks;
        if (root.ActiveSelf != shown)
        {
            root.SetActive(shown);
        }

        if (!shown)
        {
            return;
        }

        for (int i = 0; i < ghostBodies.Count; i++)
        {
            var (x, y, angle) = track.Pose(tick, i);
            var t = ghostBodies[i];
            t.Position = new Vector3(x, y, ghostZ[i]);
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
        }
    }

    /// <summary>Stops a reference ride still being ridden for the ghost (the scene is going).</summary>
    public void Dispose()
    {
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
    }

    protected override void OnDestroy() => Dispose();

    private void StartReference(RideSetup setup, bool atOnce)
    {
        racesReference = true;
        string path = ReferenceRides.PathFor(setup.Mode, setup.Level);
        try
        {
            referenceFingerprint = SHA256.HashData(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No ghost for level {setup.LevelName}: {e.Message}");
            return;
        }

        var cached = Engine.Prefs.GetRecord(ReferenceKind, setup.LevelName);
        if (cached != null)
        {
            try
            {
                using var r = new BinaryReader(new MemoryStream(cached, writable: false));
                if (r.ReadInt32() == ReferenceMark && r.ReadBytes(referenceFingerprint.Length).AsSpan().SequenceEqual(referenceFingerprint))
                {
                    Use(GhostTrack.Read(r));
                    return;
                }

                // Kept from another reference ride (or by a game that did not mark them): ridden again below.
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException)
            {
                Log.Warning($"The reference ghost of level {setup.LevelName} kept in the store cannot be read ({e.Message}); it is ridden again.");
            }
        }

        ReplayFile replay;
        try
        {
            replay = ReplayFile.Load(path);
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"No ghost for level {setup.LevelName}: {e.Message}");
            return;
        }

        if (atOnce)
        {
            // Headless: ridden now, and kept in the store as in the window.
            var ghost = ReplayRun.Play(replay).Ghost;
            if (ghost != null)
            {
                KeepReference(setup, ghost);
                Use(ghost);
            }

            return;
        }

        // Ridden on an engine of its own, away from the game's thread; the result is picked up in Update.
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        pending = Task.Run(() => ReplayRun.Play(replay, token).Ghost, token);
    }

    private void Use(GhostTrack ghost)
    {
        bike = FindBike();
        if (bike == null)
        {
            return;
        }

        var bodies = new List<Transform>();
        RunRecorder.CollectBodies(bike.Transform, bodies);
        if (bodies.Count != ghost.BodyCount)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The ghost has {ghost.BodyCount} bodies and this bike {bodies.Count}; it is not shown."));
            return;
        }

        track = ghost;
        root = Engine.CreateObject("GhostRun");
        foreach (var body in bodies)
        {
            var copy = root.CreateChild("Ghost" + body.GameObject.Name);
            CopyLooks(body, copy);
            ghostBodies.Add(copy.Transform);
            ghostZ.Add(body.Position.Z);
        }

        root.SetActive(false);

        // The split's label and texts are made with the ghost, not at the first checkpoint.
        SplitLabel().GameObject.SetActive(false);
        _ = SplitTexts;
    }

    /// <summary>The meshes of a body and its children that carry no body of their own, in the ghost's tint.</summary>
    private void CopyLooks(Transform from, SceneObject to)
    {
        var renderer = from.GameObject.GetComponent<MeshRenderer>();
        if (renderer is { Mesh: not null })
        {
            var r = to.AddComponent<MeshRenderer>();
            r.Mesh = renderer.Mesh;
            r.Color = new Color(renderer.Color.R * Tint.R, renderer.Color.G * Tint.G, renderer.Color.B * Tint.B, Tint.A);
            r.Emissive = 0.35f;
        }

        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            if (child.GameObject.GetComponent<Rigidbody>() != null || !child.GameObject.ActiveSelf)
            {
                continue;
            }

            var copy = to.CreateChild(child.GameObject.Name, child.LocalPosition);
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            CopyLooks(child, copy);
        }
    }

    private void ShowSplits()
    {
        if (splitText != null && Time.Time - splitShownAt > SplitSeconds && splitText.GameObject.ActiveSelf)
        {
            splitText.GameObject.SetActive(false);
        }

        if (track == null || runs == null || nextCheckpoint >= checkpointX.Count)
        {
            return;
        }

        if (bike == null || bike.IsDestroyed || bike.GameObject.IsDestroyPending)
        {
            bike = FindBike();
        }

        if (bike?.body is not { } frame || frame.Position.X < checkpointX[nextCheckpoint])
        {
            return;
        }

        int ghostTick = track.FirstTickAtOrPast(checkpointX[nextCheckpoint]);
        nextCheckpoint++;
        if (ghostTick < 0)
        {
            return;
        }

        double split = (runs.RideTick - ghostTick) * EngineTime.TickSeconds;
        LastSplit = split;
        var text = SplitLabel();
        text.Text = SplitText(runs.RideTick - ghostTick);
        text.Color = split <= 0 ? new Color(0.35f, 1f, 0.45f) : new Color(1f, 0.35f, 0.3f);
        text.GameObject.SetActive(true);
        splitShownAt = Time.Time;
    }

    /// <summary>"-0.45" ahead, "+1.23" behind (seconds against the ghost).</summary>
    public static string Format(double split) =>
        (split <= 0 ? "-" : "+") + Math.Abs(split).ToString("0.00", CultureInfo.InvariantCulture);

    // Every split within half a minute of the ghost, made once in a process when a ghost first rides, so that a
    // checkpoint shows a kept string and makes none in the middle of the ride; one further off is made when it comes.
    private const int SplitsMadeAhead = 30 * 60;
    private static string[]? splitTexts;

    private static string[] SplitTexts => LazyInitializer.EnsureInitialized(ref splitTexts, MakeSplitTexts);

    private static string[] MakeSplitTexts()
    {
        var texts = new string[(2 * SplitsMadeAhead) + 1];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = Format((i - SplitsMadeAhead) * EngineTime.TickSeconds);
        }

        return texts;
    }

    private static string SplitText(long ticks) =>
        Math.Abs(ticks) <= SplitsMadeAhead ? SplitTexts[ticks + SplitsMadeAhead] : Format(ticks * EngineTime.TickSeconds);

    private UIText SplitLabel()
    {
        if (splitText == null)
        {
            var canvas = Engine.Find("Canvas") ?? Engine.CreateObject("Canvas");
            splitText = UiBuilder.Text(canvas, "GhostSplit", string.Empty, 60f, Anchor.Top, new Vector2(0, 120), new Vector2(500, 80), Color.White);
            splitText.Bold = true;
            splitText.Shadow = new UIShadow(new Color(0, 0, 0, 0.7f), new Vector2(3, 3));
        }

        return splitText;
    }

    private Motorcycle_Controller? FindBike() => RunRecorder.LiveBike(Engine);
}
