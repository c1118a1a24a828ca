using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// What the gameplay scene shows when the stored level of the mode lies past its tenth (after Next
/// on the tenth level): a clear end of the mode over the scene, that leads on to the next mode's
/// current level (its first for a new player), home to the menu, or to one more ride of the last
/// level (which pays nothing). The stored spawner and level number are left as the completion wrote them.
/// </summary>
public sealed class EndOfMode : Component
{
    public SceneObject? Panel;
    public UIText? Title;
    public UIText? Message;
    public SceneObject? NextModeButton;

    private int mode = -1;

    /// <summary>Whether the panel is holding the scene.</summary>
    public bool IsShown => Panel is { ActiveSelf: true };

    protected override void Start()
    {
        // Only a known mode ridden past its last level: an unknown mode is not the end of anything.
        mode = Engine.FindObjectOfType<FallbackLevel>()?.EndedMode ?? -1;
        if (mode < 0 || RideSetup.Stored(Engine.Prefs).ModeIndex != mode)
        {
            mode = -1;
            return;
        }

        if (Title != null)
        {
            Title.Text = string.Create(CultureInfo.InvariantCulture, $"MODE {mode + 1} COMPLETE!");
        }

        bool hasNext = RideSetup.IsModeIndex(mode + 1);
        if (Message != null)
        {
            Message.Text = hasNext
                ? string.Create(CultureInfo.InvariantCulture, $"All ten levels done. Mode {mode + 2} is next, level {NextModeLevel() + 1}.")
                : "All ten levels of every mode done. Ride any level again from the menu.";
        }

        NextModeButton?.SetActive(hasNext);
        Panel?.SetActive(true);
    }

    /// <summary>The next mode's current level, zero-based, as its spawner stores it.</summary>
    private int NextModeLevel()
    {
        var next = RideSetup.Stored(Engine.Prefs, mode + 1);
        return next.HasLevel ? next.Spawner : 0;
    }

    public void NextMode()
    {
        if (mode < 0 || !RideSetup.IsModeIndex(mode + 1))
        {
            return;
        }

        RideSetup.SelectMode(Engine.Prefs, mode + 1);
        Mobilebuttons.Instance?.A_Restart();
    }

    public void Home() => Mobilebuttons.Instance?.A_Home();

    public void RideAgain() => Panel?.SetActive(false);
}
