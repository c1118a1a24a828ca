using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// The level layout of the gameplay scene: one root per mode and ten level objects per mode, each
/// of which builds its track from its level file the first time it is shown.
/// </summary>
internal static class LevelLayoutBuilder
{
    public const int LevelsPerMode = 10;

    private static readonly string[] ModeNames = { "GreenLand", "Industrial", "Desert" };

    public static void Build(GameEngine engine, LevelManager layout)
    {
        layout.Modes = new SceneObject?[3];
        var missions = new SceneObject?[3][];
        for (int m = 0; m < 3; m++)
        {
            var root = engine.CreateObject("Mode" + (m + 1) + "_" + ModeNames[m]);
            layout.Modes[m] = root;
            missions[m] = new SceneObject?[LevelsPerMode];
            for (int l = 0; l < LevelsPerMode; l++)
            {
                var level = root.CreateChild($"{ModeNames[m]}_Level{l + 1:00}");
                var slot = level.AddComponent<LevelSlot>();
                slot.Mode = m + 1;
                slot.Number = l + 1;

                // A level of the player's own (or a test ride) is built in whichever slot is shown.
                slot.Level = Editor.UserLevelRide.Of(engine)?.RideLevel;
                level.SetActive(false);
                missions[m][l] = level;
            }

            root.SetActive(m == 0);
        }

        layout.GreenLand_Mission = missions[0];
        layout.Industial_Mission = missions[1];
        layout.Desert_Mission = missions[2];

        // Right after the layout and before the gameplay controller looks for the spawn point.
        var fallback = engine.CreateObject("FallbackLevel").AddComponent<FallbackLevel>();
        fallback.Missions = missions;
        fallback.Modes = layout.Modes;
    }
}

/// <summary>
/// A stored level beyond the tenth (or any the layout does not know) has no level object: then the
/// shown mode rides its last level, so the scene always has a spawn point and a finish.
/// </summary>
internal sealed class FallbackLevel : Component
{
    public SceneObject?[][] Missions = Array.Empty<SceneObject?[]>();
    public SceneObject?[] Modes = Array.Empty<SceneObject?>();

    /// <summary>The zero-based mode whose stored level has no level object (ridden as its last level), or -1.</summary>
    public int EndedMode { get; private set; } = -1;

    protected override void Awake()
    {
        for (int m = 0; m < Modes.Length; m++)
        {
            if (Modes[m] is not { ActiveInHierarchy: true })
            {
                continue;
            }

            if (!Missions[m].Any(l => l is { ActiveSelf: true }))
            {
                Missions[m][^1]?.SetActive(true);
                EndedMode = m;
            }

            return;
        }
    }
}
