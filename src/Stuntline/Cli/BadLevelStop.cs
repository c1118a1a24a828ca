using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Levels;

namespace Stuntline.Cli;

/// <summary>
/// Headless, a gameplay scene whose level failed its check ends the run: there is nothing to ride and
/// nobody to read the error panel. The level's one error line is already in the log.
/// </summary>
internal sealed class BadLevelStop : EngineSubsystem
{
    /// <summary>The slot whose level could not be ridden, once the run has stopped on it.</summary>
    public LevelSlot? Failed { get; private set; }

    protected internal override void OnSceneLoaded(int buildIndex)
    {
        if (buildIndex == SceneIndex.Gameplay && Failed == null && LevelSlot.FailedIn(Engine) is { } slot)
        {
            Failed = slot;
            Engine.RequestQuit();
        }
    }
}
