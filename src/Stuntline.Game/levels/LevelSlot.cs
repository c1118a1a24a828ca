using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// On a level object: builds the level the first time the object is shown, so only the level being
/// ridden is ever built. The level comes from <see cref="Level"/>, else from the file named by
/// <see cref="FileName"/>, else from the shipped file of <see cref="Mode"/> and <see cref="Number"/>.
/// A file that does not load is logged in one line (the file and its first error), nothing is built and
/// <see cref="LoadErrors"/> holds what was found: the gameplay scene then shows an error instead of a ride.
/// </summary>
public sealed class LevelSlot : Component
{
    /// <summary>
    /// The folder the gameplay scene's level files are read from in the engine at work; the shipped
    /// levels when null (tests and tools point it elsewhere).
    /// </summary>
    public static string? LevelsFolder { get => Shared.levelsFolder; set => Shared.levelsFolder = value; }

    private static Statics Shared => GameContext.Statics<Statics>();

    public LevelFile? Level;

    /// <summary>A level file name such as "m2-l05.level", in <see cref="Directory"/>.</summary>
    public string? FileName;

    /// <summary>The folder of <see cref="FileName"/>; the shipped levels when null.</summary>
    public string? Directory;

    /// <summary>Mode 1 to 3 and level 1 to 10, used when neither a level nor a file name is given.</summary>
    public int Mode;

    public int Number;

    /// <summary>The clips of checkpoints and voice triggers; the process's sound bank when null.</summary>
    public SoundBank? Sounds;

    /// <summary>Sets the scene's sky and ambient light to the level's theme when it is built.</summary>
    public bool ApplyThemeLook = true;

    private bool attempted;

    /// <summary>The level has been built under this object.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>Why the level could not be built: the file's errors, first one first; empty otherwise.</summary>
    public IReadOnlyList<LevelError> LoadErrors { get; private set; } = [];

    /// <summary>The first shown level slot of the engine's scene whose level failed to load, or null.</summary>
    public static LevelSlot? FailedIn(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var slot in engine.FindObjectsOfType<LevelSlot>())
        {
            if (slot.LoadErrors.Count > 0)
            {
                return slot;
            }
        }

        return null;
    }

    protected override void OnEnable()
    {
        if (attempted)
        {
            return;
        }

        attempted = true;
        var level = Level ?? Load();
        if (level == null)
        {
            return;
        }

        Level = level;
        LevelSceneBuilder.Build(Engine, GameObject, level, Sounds ?? SoundBank.Get());
        IsBuilt = true;
        if (ApplyThemeLook)
        {
            ThemeLook.For(level.Theme).Apply(Engine.RenderSettings);
        }
    }

    private LevelFile? Load()
    {
        string? name = FileName;
        if (string.IsNullOrEmpty(name))
        {
            if (Mode < 1 || Mode > LevelCatalog.ModeCount || Number < 1 || Number > LevelCatalog.LevelsPerMode)
            {
                Log.Error($"LevelSlot on {Name}: no level is set (mode {Mode}, level {Number}); nothing was built.");
                return null;
            }

            name = LevelCatalog.FileNameFor(Mode, Number);
        }

        var result = LevelCatalog.LoadFile(Path.Combine(Directory ?? LevelsFolder ?? LevelCatalog.ContentDirectory, name));
        if (result.Level == null)
        {
            LoadErrors = result.Errors.Count > 0 ? result.Errors : [new LevelError(name, 0, "file", null, "could not be read")];
            Log.Error(FailureLine(name, LoadErrors));
            return null;
        }

        return result.Level;
    }

    /// <summary>The one line that says a level cannot be ridden: the file and its first error.</summary>
    public static string FailureLine(string file, IReadOnlyList<LevelError> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        string more = errors.Count switch
        {
            <= 1 => string.Empty,
            2 => " (and 1 more error; --check-levels lists them all)",
            _ => string.Create(System.Globalization.CultureInfo.InvariantCulture, $" (and {errors.Count - 1} more errors; --check-levels lists them all)"),
        };
        return $"The level file {file} cannot be ridden: {(errors.Count > 0 ? errors[0].ToString() : "it could not be read")}{more}";
    }

    private sealed class Statics
    {
        public string? levelsFolder;
    }
}
