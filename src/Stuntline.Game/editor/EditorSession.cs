using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// The level being edited, kept by the engine across scene loads: its model, its file, the view onto it
/// (so a test ride comes back to the view as it was) and the file operations of the editor (open, save,
/// drafts, import, export, test ride). The editor scene's view calls these; tests call them headless.
/// </summary>
public sealed class EditorSession : EngineSubsystem
{
    /// <summary>Seconds between autosaved drafts of a level with unsaved changes.</summary>
    public const double DraftSeconds = 30;

    private double lastDraftAt;
    private int draftedAtStep = -1;
    private MyLevels? folder;
    private (LevelEditor Editor, int Version, string Path, ReplayFile? Proof)? proofMemo;

    // A finished test ride from the spawn of a level not saved yet: it becomes the proof when the level is saved as it was ridden.
    private (string Text, ReplayFile Ride, double Seconds)? unsavedProof;

    public LevelEditor? Editor { get; private set; }

    /// <summary>The level's file in My levels; null until it is first saved.</summary>
    public string? LevelPath { get; private set; }

    /// <summary>What the view centres on (metres) and its scale (pixels per metre).</summary>
    public Vector2 ViewCentre { get; set; }

    public float PixelsPerMetre { get; set; } = 24f;

    public bool ShowGrid { get; set; } = true;

    public bool Snap { get; set; } = true;

    /// <summary>The grid's step in metres, which snapping rounds to.</summary>
    public float GridStep { get; set; } = 0.5f;

    /// <summary>The view was placed on the level once (a fresh one frames its start).</summary>
    public bool ViewPlaced { get; set; }

    /// <summary>The last line the editor told the player.</summary>
    public string Status { get; set; } = "";

    /// <summary>A file to open when the editor scene next opens (--edit FILE), or null.</summary>
    public string? PendingOpen { get; set; }

    /// <summary>A draft found for the level just opened, waiting for the player to restore or discard it.</summary>
    public string? OfferedDraft { get; private set; }

    public static EditorSession Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<EditorSession>();
    }

    /// <summary>My levels: beside the store, or a folder set for tests and tools; null when the store is not a file.</summary>
    public MyLevels? Folder
    {
        get => folder ??= MyLevels.BesideStore(Engine.Prefs);
        set => folder = value;
    }

    /// <summary>Proof of the level as it is now: the best finished test ride kept for its track, or null.</summary>
    public ReplayFile? Proof
    {
        get
        {
            if (LevelPath == null || Editor == null)
            {
                return null;
            }

            // Read again only when the level, its file or its proof may have changed: the view asks every frame.
            if (proofMemo is not { } memo || memo.Version != Editor.Version || memo.Path != LevelPath || memo.Editor != Editor)
            {
                proofMemo = (Editor, Editor.Version, LevelPath, MyLevels.ProofOf(LevelPath, Editor.Document.Write()));
            }

            return proofMemo.Value.Proof;
        }
    }

    public bool IsVerified => Proof != null;

    /// <summary>A new level, ridable at once.</summary>
    public void NewLevel(string name = "My Level", LevelTheme theme = LevelTheme.Greenland)
    {
        Use(LevelEditor.CreateNew(name, theme, "new.level"), null);
        Say($"A new level: draw its ground, place pieces from the palette, press F5 to ride it.");
    }

    /// <summary>Opens a level file: one of My levels as itself, any other (a shipped level, a file elsewhere) as a copy saved to My levels.</summary>
    public bool Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            if (PlainFile.Problem(path) is { } problem)
            {
                Say($"{path} {problem}.");
                return false;
            }

            text = System.Text.Encoding.UTF8.GetString(PlainFile.ReadAllBytes(path, LevelRules.MaxFileBytes)).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"{path} could not be read ({e.Message}).");
            return false;
        }

        string full = Path.GetFullPath(path);
        bool own = Folder != null && string.Equals(Path.GetDirectoryName(full), Folder.Folder, StringComparison.Ordinal);
        Use(LevelEditor.Open(text, Path.GetFileName(path)), own ? full : null);
        var check = Editor!.Check;
        Say(own ? $"Opened {Path.GetFileName(path)}." : $"Opened a copy of {Path.GetFileName(path)}: saving puts it in My levels.");
        if (!check.Sound)
        {
            Say($"Opened {Path.GetFileName(path)} with {check.Errors.Count} error{(check.Errors.Count == 1 ? "" : "s")}, marked on their pieces.");
        }

        return true;
    }

    /// <summary>Opens a built-in level as a copy.</summary>
    public bool OpenShipped(int mode, int level) => Open(Path.Combine(LevelCatalog.ContentDirectory, LevelCatalog.FileNameFor(mode, level)));

    /// <summary>Saves the level in My levels under a name from its title (a draft with errors saves too); false with the reason said.</summary>
    public bool Save()
    {
        if (Editor == null)
        {
            return false;
        }

        if (Folder == null)
        {
            Say("There is no My levels folder: the store is not a file.");
            return false;
        }

        string title = Editor.Document.Header("name") ?? "level";
        string path = LevelPath ?? Folder.NewPathFor(title);
        string text = Editor.Document.Write();
        try
        {
            Folder.Write(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"The level could not be saved to {path} ({e.Message}).");
            return false;
        }

        Folder.DiscardDraft(LevelPath);
        if (LevelPath == null)
        {
            Folder.DiscardDraft(null);
        }

        LevelPath = path;
        proofMemo = null;
        Editor.FileName = Path.GetFileName(path);
        Editor.History.MarkSaved();
        draftedAtStep = Editor.Version;
        if (unsavedProof is { } p && LevelContentKey.OfTrack(p.Text) == LevelContentKey.OfTrack(text))
        {
            unsavedProof = null;
            try
            {
                LevelProof.Offer(path, text, p.Ride, p.Seconds);
                proofMemo = null;
                Say($"Saved to {path}: verified by the test ride just ridden.");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Warning($"The proof ride of {path} could not be written: {e.Message}");
            }
        }

        Say(Editor.Check.Sound ? $"Saved to {path}." : $"Saved to {path} as a draft: it has errors, so it cannot be ridden or shared yet.");
        return true;
    }

    /// <summary>Writes a draft when the level has changes not drafted and the time has come; true when written.</summary>
    public bool AutosaveDraft(bool now = false)
    {
        if (Editor == null || Folder == null || !Editor.History.IsDirty)
        {
            return false;
        }

        double t = Engine.Time.RealTime;
        if (draftedAtStep == Editor.Version || (!now && t - lastDraftAt < DraftSeconds))
        {
            return false;
        }

        lastDraftAt = t;
        draftedAtStep = Editor.Version;
        try
        {
            Folder.WriteDraft(LevelPath, Editor.Document.Write());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"The draft of {LevelPath ?? "a new level"} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Takes the offered draft as the level (unsaved, so a save keeps it).</summary>
    public void RestoreDraft()
    {
        if (OfferedDraft is not { } draft || Editor == null)
        {
            return;
        }

        string text = File.ReadAllText(draft);
        var editor = LevelEditor.Open(text, Editor.FileName);
        string? path = LevelPath;
        Use(editor, path);
        OfferedDraft = null;

        // Restored, the level differs from its file until it is saved.
        Editor!.Run(new ItemsEdit("Restore draft", []));
        Say("The unsaved changes are back.");
    }

    public void DiscardDraft()
    {
        if (OfferedDraft != null)
        {
            Folder?.DiscardDraft(LevelPath);
            OfferedDraft = null;
        }
    }

    /// <summary>The level and its proof ride as one file to share; false with the reason said (a level with errors is not shared).</summary>
    public bool Export(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Editor == null || !Editor.Check.Sound)
        {
            Say("A level with errors cannot be shared: fix them first.");
            return false;
        }

        string text = MyLevels.Export(Editor.Document.Write(), Proof);
        try
        {
            (Folder ?? new MyLevels(Path.GetDirectoryName(Path.GetFullPath(path))!)).Write(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"The level could not be exported to {path} ({e.Message}).");
            return false;
        }

        Say(IsVerified ? $"Exported with its proof ride to {path}." : $"Exported to {path} (not verified: finish it in a test ride first).");
        return true;
    }

    /// <summary>
    /// Rides the level in the gameplay scene, from the spawn or from the checkpoint element at this item
    /// index; false with the reason said when the level has errors.
    /// </summary>
    public bool TestRide(int? checkpointItem = null)
    {
        if (Editor?.Level is not { } level)
        {
            Say(Editor == null ? "No level is open." : $"The level has {Editor.Check.Errors.Count} error(s): fix them to ride it (the list shows each one).");
            return false;
        }

        int? from = null;
        if (checkpointItem is { } item)
        {
            int line = Editor.Document.FirstLines()[item];
            int index = level.Checkpoints.ToList().FindIndex(c => c.Line == line);
            from = index >= 0 ? index : null;
        }

        AutosaveDraft(now: true);
        UserLevelRide.Begin(Engine, level, Editor.Document.Write(), Editor.History.IsDirty ? null : LevelPath, testRide: true, from);
        Engine.LoadScene(SceneIndex.Gameplay);
        return true;
    }

    /// <summary>What the last test ride of this level gave, said once the editor is back.</summary>
    public void TakeRideResult()
    {
        proofMemo = null;
        if (UserLevelRide.Last(Engine) is not { IsTestRide: true } ride || Editor == null)
        {
            return;
        }

        if (ride.Finish is { } finish)
        {
            if (!ride.Proved && ride.FromCheckpoint == null && ride.FinishedRide != null)
            {
                unsavedProof = (ride.Text, ride.FinishedRide, finish.Seconds);
            }

            string time = string.Create(CultureInfo.InvariantCulture, $"{finish.Seconds:0.00} s");
            Say(ride.Proved ? $"Finished in {time}: verified, the ride is the level's proof." :
                ride.FromCheckpoint != null ? $"Finished in {time} from a checkpoint (a proof starts at the spawn)." :
                ride.LevelPath == null ? $"Finished in {time}. Save the level to keep this ride as its proof." :
                $"Finished in {time}.");
        }
        else
        {
            Say("Back from the test ride.");
        }
    }

    public void Say(string line)
    {
        Status = line;
        Engine.Log.Message("Editor: " + line);
    }

    private void Use(LevelEditor editor, string? path)
    {
        Editor = editor;
        LevelPath = path;
        ViewPlaced = false;
        draftedAtStep = 0;
        lastDraftAt = Engine.Time.RealTime;
        OfferedDraft = Folder?.PendingDraft(path);
    }
}
