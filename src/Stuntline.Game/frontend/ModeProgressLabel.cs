using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>"N / 10 FINISHED" for one mode, counted from its unlock keys each time the card shows.</summary>
public sealed class ModeProgressLabel : Component
{
    public UIText? label;
    public int mode;

    public void Bind(UIText text, int modeIndex)
    {
        label = text;
        mode = modeIndex;
    }

    /// <summary>Levels 1 to 10 of a mode whose unlock key is 1.</summary>
    public static int Finished(PrefsStore prefs, int mode)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int n = 0;
        for (int k = 1; k <= 10; k++)
        {
            if (prefs.GetInt(LevelLocker_UI.UnlockKey(mode, k)) == 1)
            {
                n++;
            }
        }

        return n;
    }

    protected override void OnEnable()
    {
        if (label != null)
        {
            label.Text = Finished(Engine.Prefs, mode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / 10 FINISHED";
        }
    }
}
