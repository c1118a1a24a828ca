using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Names the display mode on the settings' fullscreen button.</summary>
public sealed class FullscreenLabel : Component
{
    public UIText? caption;

    protected override void Update()
    {
        if (caption != null)
        {
            caption.Text = Engine.RenderSettings.Fullscreen ? "FULLSCREEN" : "WINDOW";
        }
    }
}
