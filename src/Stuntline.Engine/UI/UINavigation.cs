namespace Stuntline.Engine;

/// <summary>A keyboard or gamepad command for the UI focus: move it, press the focused element, or go back.</summary>
public enum UINavigation
{
    Up,
    Down,
    Left,
    Right,

    /// <summary>Tab: the next focusable element in hierarchy order, wrapping round.</summary>
    Next,

    /// <summary>Shift+Tab.</summary>
    Previous,

    /// <summary>Enter, Space, gamepad A: press the focused element.</summary>
    Submit,

    /// <summary>Escape, gamepad B: the top-most screen's back action.</summary>
    Back,
}
