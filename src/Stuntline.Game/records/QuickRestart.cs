using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// R (and the gamepad's Back) rides the level again at once, as the pause panel's Restart does: while
/// riding, crashed, paused or on the game-over panel; never once the finish is crossed (the level-complete
/// panel pays) nor over an advert.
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
        if (controls == null || controls.isgameCompleted || controls.GameCompletedPanel is { ActiveSelf: true })
        {
            return;
        }

        controls.A_Restart();
    }
}
