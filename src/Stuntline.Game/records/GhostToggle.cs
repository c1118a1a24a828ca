using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The settings' ghost button: says whether rides show the ghost of the best run, and flips it.</summary>
public sealed class GhostToggle : Component
{
    public UIText? caption;

    /// <summary>Switches the ghost on or off in the store of the engine at work.</summary>
    public static void Flip()
    {
        var prefs = GameContext.Prefs;
        prefs.SetInt(PrefKeys.ghost, GhostRider.IsOn(prefs) ? 0 : 1);
    }

    protected override void Update()
    {
        if (caption != null)
        {
            caption.Text = GhostRider.IsOn(Engine.Prefs) ? "GHOST ON" : "GHOST OFF";
        }
    }
}
