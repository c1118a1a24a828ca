using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// What the gameplay scene shows instead of a ride when the level's file fails its check: the file
/// and its first error, and a way back to the menu. No bike is spawned for such a level.
/// </summary>
public sealed class LevelErrorPanel : Component
{
    public SceneObject? Panel;
    public UIText? Message;

    /// <summary>What belongs to a ride (score, progress, pause), put away while the panel shows.</summary>
    public SceneObject[] RideOnly = [];

    /// <summary>Whether the panel is holding the scene.</summary>
    public bool IsShown => Panel is { ActiveSelf: true };

    protected override void Start()
    {
        if (LevelSlot.FailedIn(Engine) is not { } slot)
        {
            return;
        }

        if (Message != null)
        {
            var first = slot.LoadErrors[0];
            string more = slot.LoadErrors.Count > 1 ? $"\n({slot.LoadErrors.Count - 1} more in the file.)" : string.Empty;
            Message.Text = $"{first}{more}";
        }

        Mobilebuttons.Instance?.MobileController?.SetActive(false);
        foreach (var o in RideOnly)
        {
            o.SetActive(false);
        }

        Panel?.SetActive(true);
    }

    /// <summary>Back to the menu, where another level can be picked.</summary>
    public void Back() => Engine.LoadScene(SceneIndex.Menu);
}
