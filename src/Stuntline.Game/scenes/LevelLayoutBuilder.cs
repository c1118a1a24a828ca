using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The level layout of the gameplay scene: one root per mode and ten level objects per mode, each
/// of which builds its track the first time it is shown. Level 10 of each mode is shown by the
/// scene itself, so a stored level beyond the tenth (which has no level object) rides level 10 again.
/// </summary>
internal static class LevelLayoutBuilder
{
    public const int LevelsPerMode = 10;

    /// <summary>Places a level's spawn point and finish line (mode and level 1-based); cheap, done for every level object.</summary>
    public static Action<SceneObject, int, int> PlaceMarkers { get; set; } = TestTrack.PlaceMarkers;

    /// <summary>Builds the rest of a level the first time it is ridden (mode and level 1-based).</summary>
    public static Action<SceneObject, int, int> Populate { get; set; } = TestTrack.Populate;

    public static void Build(GameEngine engine, LevelManager layout)
    {
        string[] names = { "GreenLand", "Industrial", "Desert" };
        layout.Modes = new SceneObject?[3];
        var missions = new SceneObject?[3][];
        for (int m = 0; m < 3; m++)
        {
            var root = engine.CreateObject("Mode" + (m + 1) + "_" + names[m]);
            layout.Modes[m] = root;
            missions[m] = new SceneObject?[LevelsPerMode];
            for (int l = 0; l < LevelsPerMode; l++)
            {
                var level = root.CreateChild($"{names[m]}_Level{l + 1:00}");
                var slot = level.AddComponent<LevelObject>();
                slot.Mode = m + 1;
                slot.Level = l + 1;
                PlaceMarkers(level, m + 1, l + 1);
                level.SetActive(l == LevelsPerMode - 1);
                missions[m][l] = level;
            }

            root.SetActive(m == 0);
        }

        layout.GreenLand_Mission = missions[0];
        layout.Industial_Mission = missions[1];
        layout.Desert_Mission = missions[2];
    }
}

/// <summary>
/// A level object. Its spawn point and finish exist from the start, so the gameplay controller
/// finds them on creation; the track itself is built when the level first starts, so the level
/// objects the layout shows and hides again while it lays out cost nothing.
/// </summary>
internal sealed class LevelObject : Component
{
    public int Mode;
    public int Level;
    private bool built;

    protected override void Start()
    {
        if (built)
        {
            return;
        }

        built = true;
        Engine.Build(() => LevelLayoutBuilder.Populate(GameObject, Mode, Level));
    }
}
