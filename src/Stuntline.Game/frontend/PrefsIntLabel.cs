using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Shows an integer of the store in a label, within a frame of any change; formats only when it changes.</summary>
public sealed class PrefsIntLabel : Component
{
    public UIText? label;
    public string key = string.Empty;
    public string prefix = string.Empty;
    private int shown = int.MinValue;

    public void Bind(UIText text, string prefsKey, string textPrefix = "")
    {
        label = text;
        key = prefsKey;
        prefix = textPrefix;
        shown = int.MinValue;
    }

    protected override void Update()
    {
        int value = Engine.Prefs.GetInt(key);
        if (value != shown && label != null)
        {
            shown = value;
            label.Text = prefix + value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
