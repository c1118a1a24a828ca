using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The line under a level grid's title: how levels open, and after a locked tile is clicked, what
/// opens that one. Each time the grid shows it says the general rule again.
/// </summary>
public sealed class LockedLevelHint : Component
{
    public const string General = "Finish a level to open the next one.";

    public UIText? hint;

    /// <summary>What opens a locked level (2 to 10).</summary>
    public static string For(int level) => $"Finish level {level - 1} to ride level {level}";

    /// <summary>A locked tile was clicked or pressed.</summary>
    public void Say(int level)
    {
        if (hint == null)
        {
            return;
        }

        hint.Text = For(level);
        hint.Color = Theme.Gold;
        AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.errorClip);
    }

    protected override void OnEnable()
    {
        if (hint != null)
        {
            hint.Text = General;
            hint.Color = Theme.SubText;
        }
    }
}
