namespace Stuntline.Engine;

/// <summary>
/// What an image draws. The basic shapes fill the rectangle; icons are drawn from primitives in
/// the largest centred square, in the image's colour with darker details.
/// </summary>
public enum UIShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    IconPause,
    IconPlay,
    IconArrowLeft,
    IconArrowRight,
    IconArrowUp,
    IconArrowDown,
    IconHome,
    IconRestart,
    IconStar,
    IconCoin,
    IconLock,
}
