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
        var prefs = Engine.Prefs;
        int mode = prefs.GetInt(PrefKeys.modeindex);
        int level = PrefKeys.SpawnerKey(mode) is { } key ? prefs.GetInt(key) : -1;
        if (mode == shownMode && level == shownLevel)
        {
            return;
        }

        shownMode = mode;
        shownLevel = level;
        bool rideable = mode is >= 0 and <= 2 && level is >= 0 and <= 9;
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
