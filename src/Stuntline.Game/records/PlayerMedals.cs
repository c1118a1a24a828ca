using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>On the player's panel: how many levels hold a gold, silver and bronze best run, counted each time it shows.</summary>
public sealed class PlayerMedals : Component
{
    public UIText? label;

    /// <summary>Gold, silver and bronze best runs over every level of the store.</summary>
    public static (int Gold, int Silver, int Bronze) Count(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int gold = 0, silver = 0, bronze = 0;
        for (int mode = 1; mode <= RideSetup.Modes; mode++)
        {
            for (int level = 1; level <= RideSetup.LevelsPerMode; level++)
            {
                switch (RideRecords.LoadSummary(prefs, mode, level)?.Medal)
                {
                    case Medal.Gold:
                        gold++;
                        break;
                    case Medal.Silver:
                        silver++;
                        break;
                    case Medal.Bronze:
                        bronze++;
                        break;
                }
            }
        }

        return (gold, silver, bronze);
    }

    protected override void OnEnable()
    {
        if (label == null)
        {
            return;
        }

        var (gold, silver, bronze) = Count(Engine.Prefs);
        label.RichText = true;
        label.Text = string.Create(CultureInfo.InvariantCulture, $"<color=#FFCC33>{gold}</color> · <color=#D1DBEB>{silver}</color> · <color=#DB8C4D>{bronze}</color>");
    }
}
