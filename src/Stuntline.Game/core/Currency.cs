namespace Stuntline.Game;

/// <summary>The game's two currencies, each kept as one balance in the store.</summary>
public enum Currency
{
    /// <summary>Gold, "golds": paid by levels, the wheel, the daily reward and videos; buys bikes.</summary>
    Gold,

    /// <summary>Diamonds, "diamonds": paid by videos; exchanged for gold.</summary>
    Diamonds,
}
