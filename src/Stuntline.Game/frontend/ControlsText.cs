using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The information screen's list of controls, written from the ride keys as they are bound now.</summary>
public sealed class ControlsText : Component
{
    public UIText? label;

    protected override void OnEnable()
    {
        if (label == null)
        {
            return;
        }

        var prefs = Engine.Prefs;
        string Key(int i) => RideKeys.Name(RideKeys.Stored(prefs, RideKeys.Actions[i]))!;
        label.Text =
            $"Throttle  {Key(0)} or Up\nBrake  {Key(1)} or Down\nLean back  {Key(2)} or Left\nLean forward  {Key(3)} or Right\nHop  {Key(4)}\nPause  Escape\nFullscreen  F11\n\n"
            + "Gamepad: triggers to ride, shoulders to lean, A to hop, B to pause.\nRide keys can be changed in the settings.";
    }
}
