namespace Stuntline.Engine;

/// <summary>One piece of a <see cref="PrizeWheel"/>: what it shows, what it pays and how likely it is.</summary>
public sealed class PrizeWheelPiece
{
    public UIShape Icon { get; set; } = UIShape.IconCoin;

    public string Label { get; set; } = string.Empty;

    public int Amount { get; set; }

    /// <summary>Weight of the piece in the draw; 0 (or less) is drawn only when no piece has a positive chance.</summary>
    public float Chance { get; set; } = 1f;

    /// <summary>Position on the wheel, clockwise from the top; set by the wheel.</summary>
    public int Index { get; internal set; }

    /// <summary>Colour of the piece; transparent takes the wheel's palette.</summary>
    public Color Color { get; set; } = Color.Clear;
}
