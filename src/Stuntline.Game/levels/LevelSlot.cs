using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// On a level object: builds the level the first time the object is shown, so only the level being
/// ridden is ever built. The level comes from <see cref="Level"/>, else from the file named by
/// <see cref="FileName"/>, else from the shipped file of <see cref="Mode"/> and <see cref="Number"/>.
/// A file that does not load is logged, error by error, and nothing is built.
/// </summary>
public sealed class LevelSlot : Component
{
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

        var result = LevelCatalog.LoadFile(Path.Combine(Directory ?? LevelCatalog.ContentDirectory, name));
        if (result.Level == null)
        {
            foreach (var error in result.Errors)
            {
                Log.Error(error.ToString());
            }

            return null;
        }

        return result.Level;
    }
}
