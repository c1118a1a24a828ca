namespace Stuntline.Engine;

/// <summary>A keyboard, gamepad or other physical input, sampled by <see cref="TouchControls"/> at the start of each tick.</summary>
public interface IInputDevice
{
    /// <summary>
    /// Writes the device's state of this moment into an empty frame: held tracked keys, analog axes (sticks and
    /// triggers; arrow keys are turned into axes by the touch controls) and the tilt, if the device has one.
    /// </summary>
    void Sample(ref InputFrame frame);
}
