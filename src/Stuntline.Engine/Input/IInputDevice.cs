namespace Stuntline.Engine;

/// <summary>A keyboard, gamepad or other physical input, sampled by <see cref="TouchControls"/> at the start of each tick.</summary>
public interface IInputDevice
{
    /// <summary>
    /// Writes the device's state of this moment into an empty frame: held tracked keys, analog axes (sticks and
    /// triggers; arrow keys are turned into axes by the touch controls) and the tilt, if the device has one.
    /// </summary>
    void Sample(ref InputFrame frame);

    /// <summary>
    /// The look stick (a gamepad's right stick) of this moment, each axis −1..1 with x right and y up; zero
    /// when the device has none. It only turns cameras and is no part of the simulated input, so replays do not hold it.
    /// </summary>
    System.Numerics.Vector2 SampleLook() => System.Numerics.Vector2.Zero;
}
