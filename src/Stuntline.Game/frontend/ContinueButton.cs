using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The main menu's continue button: names the stored mode and level and rides it. It shows only for
/// a level that has content (levels 1 to 10), so it never rides a level other than the one it names.
/// </summary>
public sealed class ContinueButton : Component
{
    public UIText? caption;
    private int shownMode = -1;
    private int shownLevel = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var choice = RideSetup.Stored(Engine.Prefs);
        int mode = choice.ModeIndex;
        int level = choice.Spawner;
        if (mode == shownMode && level == shownLevel)
        {
            return;
        }

        shownMode = mode;
        shownLevel = level;
        bool rideable = choice.HasLevel;
        if (GetComponent<UIButton>() is { } button)
        {
            button.Interactable = rideable;
        }

        if (caption != null)
        {
            caption.Text = rideable
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"CONTINUE  ·  {MenuLevelPanels.ModeNames[mode]}  ·  LEVEL {level + 1}")
                : "ALL LEVELS RIDDEN";
        }
    }
}
