using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Shows a balance of the wallet in a label, within a frame of any change; formats only when it changes.</summary>
public sealed class BalanceLabel : Component
{
    public UIText? label;
    public Currency currency;
    private int shown = int.MinValue;

    public void Bind(UIText text, Currency shownCurrency)
    {
        label = text;
        currency = shownCurrency;
        shown = int.MinValue;
    }

    protected override void Update()
    {
        int value = Wallet.Of(Engine).Balance(currency);
        if (value != shown && label != null)
        {
            shown = value;
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
