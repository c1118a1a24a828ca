/*
 * Polls the store and the wallet when enabled and on every update, and writes a label only when
 * its value differs from the cached one, so labels replaced later stay stale until a value
 * changes.
 */
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The player's progress on the profile panel: name, level, levels finished per mode, gold and diamonds.</summary>
public sealed class PlayerProgressPanel : Component
{
    public UIText[] values = Array.Empty<UIText>();
    /// <summary>
    /// Indexed like values; the start value differs from an ordinary first 0, so that 0 still gets
    /// written.
    /// </summary>
    private readonly int[] shown = { int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue };
    private string shownName = "\0";

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        // Rows 0 to 6 are written by fixed index, so a shorter array shows nothing at all.
        if (values.Length < 7)
        {
            return;
        }

        var prefs = Engine.Prefs;
        string name = prefs.GetString(PrefKeys.username);
        // An equal name in a new string object also leaves the label alone.
        if (!ReferenceEquals(name, shownName) && name != shownName)
        {
            shownName = name;
            values[0].Text = name;
        }

        Show(1, prefs.GetInt(PrefKeys.playerlvl), string.Empty);
        Show(2, ModeProgressLabel.Finished(prefs, 0), " / 10");
        Show(3, ModeProgressLabel.Finished(prefs, 1), " / 10");
        Show(4, ModeProgressLabel.Finished(prefs, 2), " / 10");
        Show(5, Wallet.Of(Engine).Gold, string.Empty);
        Show(6, Wallet.Of(Engine).Diamonds, string.Empty);
    }

    private void Show(int row, int value, string suffix)
    {
        // Going from 3 to 4 finished levels writes "4 / 10" once, then formats nothing until the
        // next change.
        if (shown[row] != value)
        {
            shown[row] = value;
            values[row].Text = value.ToString(CultureInfo.InvariantCulture) + suffix;
        }
    }
}
