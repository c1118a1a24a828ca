using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Registers the game's scenes with an engine and gives it a fresh <see cref="GameContext"/> (the game's state for that engine).</summary>
public static class GameSetup
{
    public const int StartupScene = SceneIndex.Startup;
    public const int MenuScene = SceneIndex.Menu;
    public const int GameplayScene = SceneIndex.Gameplay;

    /// <summary>The names <c>--scene</c> takes, in build order.</summary>
    public static readonly string[] SceneNames = ["startup", "menu", "gameplay", "physicsdemo", LevelPreviewScene.SceneName, Editor.EditorScene.SceneName];

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameContext.Attach(engine);
        if (engine.GetSubsystem<RidePose>() == null)
        {
            engine.AddSubsystem(new RidePose());
        }
        DisplaySettings.Load(engine);

        // On a keyboard the arrow keys lean as well as A and D (up and down drive the "Vertical" axis).
        var input = engine.Input();
        input.AddKeyAlias(KeyCode.LeftArrow, KeyCode.A);
        input.AddKeyAlias(KeyCode.RightArrow, KeyCode.D);
        RideKeys.Load(engine);
        RunRecorder.AddTo(engine);
        engine.RegisterScene(SceneIndex.Startup, SceneNames[0], AdsSceneContent.With(StartupSceneBuilder.Build));
        engine.RegisterScene(SceneIndex.Menu, SceneNames[1], AdsSceneContent.With(MenuSceneBuilder.Build));
        engine.RegisterScene(SceneIndex.Gameplay, SceneNames[2], AdsSceneContent.With(GameplaySceneBuilder.Build));
        engine.RegisterScene(10, SceneNames[3], AdsSceneContent.With(PhysicsDemoScene.Build));
        engine.RegisterScene(11, LevelPreviewScene.SceneName, AdsSceneContent.With(LevelPreviewScene.Build));
        engine.RegisterScene(Editor.EditorScene.SceneIndexOfEditor, Editor.EditorScene.SceneName, AdsSceneContent.With(Editor.EditorScene.Build));
    }
}
