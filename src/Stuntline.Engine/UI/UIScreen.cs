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

    /// <summary>The focus this screen had when it was last covered or left.</summary>
    internal Component? LastFocus { get; set; }

    internal long ActivationStamp { get; set; }

    protected internal override void OnEnable() => Engine.Ui().AddScreen(this);

    protected internal override void OnDisable() => Engine.Ui().RemoveScreen(this);
}
