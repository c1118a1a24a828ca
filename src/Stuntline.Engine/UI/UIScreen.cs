namespace Stuntline.Engine;

/// <summary>
/// Marks a panel as a screen for keyboard and gamepad navigation. The focus moves among the visible,
/// interactable buttons (and input fields) under the top-most active screen: the one on the highest
/// canvas, and among equals the one activated last, so a dialog opened over a panel takes the focus
/// and gives it back when it closes. A screen remembers its focused element while it is covered.
/// </summary>
public sealed class UIScreen : Component
{
    public UIScreen() => OnBack = new UIEvent(this);

    /// <summary>The element focused when the screen first takes the focus; the first one in hierarchy order when unset.</summary>
    public Component? DefaultSelection { get; set; }

    /// <summary>Clicked by Escape or gamepad B when <see cref="OnBack"/> has no listener and the button can be clicked.</summary>
    public UIButton? BackButton { get; set; }

    /// <summary>The back action (Escape, gamepad B); when it has listeners they run instead of <see cref="BackButton"/>.</summary>
    public UIEvent OnBack { get; }

    /// <summary>
    /// When set, the first Enter (or gamepad A) after the mouse presses the focused button at once instead of
    /// only showing the focus frame: for panels answered with the hands on the keys (the ride's panels).
    /// </summary>
    public bool SubmitOnFirstPress { get; set; }

    /// <summary>Seconds of real time after the screen opens during which Enter does nothing (a key still held from before it opened).</summary>
    public float SettleSeconds { get; set; }

    /// <summary>Real time at which the screen last opened.</summary>
    internal double OpenedAt { get; private set; }

    internal bool IsSettling => Engine.Time.RealTime - OpenedAt < SettleSeconds;

    /// <summary>The focus this screen had when it was last covered or left.</summary>
    internal Component? LastFocus { get; set; }

    internal long ActivationStamp { get; set; }

    protected internal override void OnEnable()
    {
        OpenedAt = Engine.Time.RealTime;
        Engine.Ui().AddScreen(this);
    }

    protected internal override void OnDisable() => Engine.Ui().RemoveScreen(this);
}
