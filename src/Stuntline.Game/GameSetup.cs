using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Registers the game's scenes and subsystems with an engine.</summary>
public static class GameSetup
{
    public const int StartupScene = 0;
    public const int MenuScene = 1;
    public const int GameplayScene = 2;

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.RegisterScene(10, "physicsdemo", PhysicsDemoScene.Build);
    }
}
