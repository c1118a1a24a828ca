/*
 * Dresses the gameplay scene for the stored choice as it wakes. Awake reads the mode and
 * zero-based spawner through RideSetup, leaves one mode root active, then one level object from
 * that mode's array. For the first two modes a table row also picks the music, which Mobilebuttons
 * plays, and the fog. The third mode has no row, so its path ends before music and fog are
 * touched.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Shows the mode root and level object of the stored level and picks its music and fog.</summary>
public sealed class LevelManager : Component
{
    public SceneObject?[] Modes = Array.Empty<SceneObject?>();
    /// <summary>
    /// This array and the two below are indexed by spawner, one for each mode index 0, 1 and 2;
    /// they must be filled before Awake runs.
    /// </summary>
    public SceneObject?[] GreenLand_Mission = Array.Empty<SceneObject?>();
    public SceneObject?[] Industial_Mission = Array.Empty<SceneObject?>();
    public SceneObject?[] Desert_Mission = Array.Empty<SceneObject?>();
    private string fogColors = string.Empty;

    private enum Music
    {
        One,
        Two,
        Three,
    }

    // Music and fog per spawner value, modes 1 and 2.
    private static readonly (Music Music, bool Fog)[] Mode1Table =
    {
        (Music.Two, true), (Music.One, false), (Music.Three, true), (Music.Two, true), (Music.Three, false),
        (Music.One, true), (Music.Two, true), (Music.Three, false), (Music.One, false), (Music.Two, true),
    };

    /// <summary>
    /// Rows are indexed directly by the zero-based spawner: spawner 4 here gives Music.One without
    /// fog, while the same spawner in Mode1Table gives Music.Three without fog.
    /// </summary>
    private static readonly (Music Music, bool Fog)[] Mode2Table =
    {
        (Music.Two, true), (Music.One, true), (Music.Three, true), (Music.Two, true), (Music.One, false),
        (Music.Three, true), (Music.Two, true), (Music.Three, false), (Music.Two, true), (Music.One, true),
    };

    /// <summary>The live level manager of the engine at work, found by type on first use.</summary>
    public static LevelManager? Instance => GameContext.Instance<LevelManager>();

    protected override void Awake()
    {
        var choice = RideSetup.Stored(Engine.Prefs);
        if (!choice.HasMode)
        {
            return;
        }

        int m = choice.ModeIndex;
        showModes(Modes[m]);
        // A mode without a usable level still shows its root; stopping here keeps the spawner from
        // indexing the tables and level arrays.
        if (!choice.HasLevel)
        {
            return;
        }

        int s = choice.Spawner;

        if (m == 2)
        {
            showlevelMode3(Desert_Mission[s]);
            return;
        }

        var row = m == 0 ? Mode1Table[s] : Mode2Table[s];
        // The music belongs to the gameplay controller: a level built without one (a test) rides silent.
        if (Mobilebuttons.Instance is { } controller)
        {
            var clip = row.Music switch
            {
                Music.One => controller.Music1,
                Music.Two => controller.Music2,
                _ => controller.Music3,
            };
            controller.PlayGameplayMusic(clip);
        }

        if (row.Fog)
        {
            // Must be set before showfog, which parses this field rather than taking a parameter.
            fogColors = "#BECBDA";
            showfog();
        }
        else
        {
            Engine.RenderSettings.Fog = false;
        }

        if (m == 0)
        {
            showlevelMode1(GreenLand_Mission[s]);
        }
        else
        {
            showlevelMode2(Industial_Mission[s]);
        }
    }

    private void showModes(SceneObject? Show) => ShowOnly(Modes, Show);

    private void showlevelMode1(SceneObject? Show) => ShowOnly(GreenLand_Mission, Show);

    private void showlevelMode2(SceneObject? Show) => ShowOnly(Industial_Mission, Show);

    private void showlevelMode3(SceneObject? Show) => ShowOnly(Desert_Mission, Show);

    /// <summary>
    /// Hides the whole array before showing the chosen entry, because that entry is normally in the
    /// array too. Empty slots are skipped, and a null choice leaves everything hidden.
    /// </summary>
    private static void ShowOnly(SceneObject?[] all, SceneObject? show)
    {
        foreach (var o in all)
        {
            o?.SetActive(false);
        }

        show?.SetActive(true);
    }

    private void showfog()
    {
        Engine.RenderSettings.Fog = true;
        // If the text does not parse, fog stays on with the colour it already had.
        if (ColorUtility.TryParseHtmlString(fogColors, out var c))
        {
            Engine.RenderSettings.FogColor = c;
        }
    }
}
