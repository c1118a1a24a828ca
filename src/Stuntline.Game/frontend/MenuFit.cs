using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Keeps the menu whole in a window of any shape: the panels are laid out on a 1920-wide area and
/// the tab row on its own width, and both shrink (never grow) when the canvas is narrower or shorter
/// than that, say at 4:3 or on an ultra-wide screen. Acts only when the canvas size changes.
/// </summary>
public sealed class MenuFit : Component
{
    public Canvas? canvas;
    public UIRect? panels;
    public UIRect? tabs;
    public float panelsWidth = 1920f;
    public float panelsHeight = 1080f - 206f;
    public float contentTop = 206f;
    public float tabsWidth = 1320f;

    /// <summary>Room each side of the tab row for the back and exit buttons.</summary>
    public float tabsMargin = 270f;

    private Vector2 fitted = new(-1, -1);

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (canvas == null)
        {
            return;
        }

        var ui = Engine.Ui();
        var rect = canvas.GetCanvasRect(ui.ScreenWidth, ui.ScreenHeight);
        var size = new Vector2(rect.Width, rect.Height);
        if (size == fitted)
        {
            return;
        }

        fitted = size;
        if (panels != null)
        {
            float s = Math.Min(1f, Math.Min(size.X / panelsWidth, (size.Y - contentTop) / panelsHeight));
            panels.Transform.LocalScale = new Vector3(s, s, 1f);
        }

        if (tabs != null)
        {
            float s = Math.Min(1f, (size.X - (2 * tabsMargin)) / tabsWidth);
            tabs.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
