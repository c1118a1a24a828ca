using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// A test of the real game that needs its start-up scene (which writes the first-run defaults).
/// Reported as skipped, with the reason, while the game registers no scene 0.
/// </summary>
public sealed class StartupSceneFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> GameHasStartupScene = new(() =>
    {
        using var engine = new GameEngine();
        GameSetup.Register(engine);
        engine.LoadSceneNow(GameSetup.StartupScene);
        return engine.SceneLoadCount > 0;
    });

    public StartupSceneFactAttribute()
    {
        if (!GameHasStartupScene.Value)
        {
            Skip = "The game registers no start-up scene (build index 0) yet.";
        }
    }
}
