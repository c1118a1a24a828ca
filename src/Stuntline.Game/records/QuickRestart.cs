using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// R (and the gamepad's Back) rides the level again at once, as the pause panel's Restart does: while
/// riding, crashed, paused or on the game-over panel, and as RETRY (RIDE AGAIN) on the results and at the
/// end of a mode; not between the line and the results (the celebration), nor over an advert.
/// </summary>
public sealed class QuickRestart : Component
{
    public KeyCode Key = KeyCode.R;

    protected override void Update()
    {
        if (!Engine.Input().GetKeyDown(Key) || HouseAdverts.IsOpen(Engine))
        {
            return;
        }

        var controls = Mobilebuttons.Instance;
        if (controls == null)
        {
            return;
        }

        if (controls.GameCompletedPanel is { ActiveInHierarchy: true })
        {
            // On the results: RETRY.
            Engine.FindObjectOfType<LevelCompleteB_UI>()?.RetryLevelButton();
            return;
        }

        if (Engine.FindObjectOfType<EndOfMode>() is { Panel.ActiveInHierarchy: true } end)
        {
            end.RideAgain();
            return;
        }

        if (controls.isgameCompleted)
        {
            // Between the line and the results the finish is being celebrated (and paid): R waits for the results.
            return;
        }

        controls.A_Restart();
    }
}
