using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The engine the game runs on. The game's singletons are process-wide statics, and one engine
/// stands for one run of the game, so a new engine starts them afresh.
/// </summary>
public static class GameContext
{
    private static GameEngine? engine;

    public static GameEngine Engine => engine ?? throw new InvalidOperationException("The game has not been set up on an engine.");

    internal static void Attach(GameEngine e)
    {
        engine = e;
        ResetStatics();
    }

    /// <summary>Process-wide state back to what a fresh process starts with.</summary>
    internal static void ResetStatics()
    {
        Motorcycle_Controller.crash = false;
        Motorcycle_Controller.crashed = false;
        Motorcycle_Controller.isControllable = true;
        Motorcycle_Controller.score = 0;
        LevelCompleteB_UI.levelComplete = false;
        BodyTrigger.finish = false;
        Preloading.firsttime = 0;
        AudioManager.InstanceAudio = null;
        Mobilebuttons.ClearInstance();
        LevelManager.ClearInstance();
        AdManager.ClearInstance();
        AnalyticsManager.analytics = null;
    }

    public static PrefsStore Prefs => Engine.Prefs;
}
