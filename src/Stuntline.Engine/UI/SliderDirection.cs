namespace Stuntline.Engine;

/// <summary>Which end of a slider is its minimum.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
}
