using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Shows the ride's controls as the stored control scheme ("controller") asks: 0 the on-screen
/// buttons (mouse or touch), 1 nothing (keyboard play), 2 a strip of gamepad hints instead.
/// </summary>
public sealed class ControlSchemeView : Component
{
    public SceneObject?[] touchButtons = Array.Empty<SceneObject?>();
    public SceneObject? gamepadHints;

    /// <summary>The scheme shown, read from the store when the ride's controls show.</summary>
    public int Scheme { get; private set; }

    /// <summary>Takes the on-screen buttons already under <paramref name="root"/> and adds the gamepad hints beside them.</summary>
    internal static ControlSchemeView Attach(SceneObject root)
    {
        var children = root.Transform.Children;
        var buttons = new SceneObject?[children.Count];
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i] = children[i].GameObject;
        }

        var hints = UiBuilder.Panel(root, "GamepadHints", Anchor.Bottom, new Vector2(0, -40), new Vector2(1500, 86), new Color(0, 0, 0, 0.45f));
        var image = hints.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 43f;
        image.RaycastTarget = false;
        var text = UiBuilder.Text(hints, "Text", "RT throttle   ·   LT brake   ·   LB lean back   ·   RB lean forward   ·   A hop   ·   B pause", 34f, Anchor.Stretch, Vector2.Zero, new Vector2(-40, 0), Theme.Text);
        text.Bold = true;
        text.ShrinkToFit = true;
        var view = root.AddComponent<ControlSchemeView>();
        view.touchButtons = buttons;
        view.gamepadHints = hints;
        view.Apply(ControlScheme.Stored(view.Engine.Prefs));
        return view;
    }

    protected override void OnEnable() => Apply(ControlScheme.Stored(Engine.Prefs));

    /// <summary>Shows scheme 0, 1 or 2; any other value shows the on-screen buttons.</summary>
    public void Apply(int scheme)
    {
        Scheme = scheme is >= 0 and <= 2 ? scheme : 0;
        foreach (var b in touchButtons)
        {
            b?.SetActive(Scheme == 0);
        }

        gamepadHints?.SetActive(Scheme == 2);
    }
}
