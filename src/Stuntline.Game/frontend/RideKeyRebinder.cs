using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Rebinds the ride keys from the settings: a key button waits for the next key pressed (Escape
/// cancels), a key another action has is refused with a message, and reset puts them all back.
/// </summary>
public sealed class RideKeyRebinder : Component
{
    public UIText[] captions = Array.Empty<UIText>();
    public UIText? message;
    private int waiting = -1;

    /// <summary>The action whose button waits for a key, or −1.</summary>
    public int Waiting => waiting;

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Cancel();

    public void Begin(int action)
    {
        if (action < 0 || action >= RideKeys.Actions.Length)
        {
            return;
        }

        Cancel();
        waiting = action;
        Refresh();
        Say("Press a key for " + RideKeys.Actions[action].Label + ", or Escape to keep it.");
        Engine.Ui().CaptureNextKey(OnKey);
    }

    public void Reset()
    {
        Cancel();
        RideKeys.ResetDefaults(Engine);
        Refresh();
        Say("Ride keys are back to W, S, A, D and Space.");
        AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.clickClip);
    }

    private void OnKey(KeyCode key)
    {
        int action = waiting;
        waiting = -1;
        if (key == KeyCode.Escape || action < 0)
        {
            Say(string.Empty);
        }
        else if (RideKeys.TryBind(Engine, action, key, out string text))
        {
            Say(text);
            AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.clickClip);
        }
        else
        {
            Say(text);
            AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.errorClip);
        }

        Refresh();
    }

    private void Cancel()
    {
        if (waiting >= 0)
        {
            waiting = -1;
            if (!IsDestroyed)
            {
                Engine.Ui().CaptureNextKey(null);
            }
        }
    }

    private void Say(string text)
    {
        if (message != null)
        {
            message.Text = text;
        }
    }

    private void Refresh()
    {
        for (int i = 0; i < captions.Length && i < RideKeys.Actions.Length; i++)
        {
            captions[i].Text = i == waiting ? "PRESS A KEY" : RideKeys.Name(RideKeys.Stored(Engine.Prefs, RideKeys.Actions[i]))!.ToUpperInvariant();
        }
    }
}
