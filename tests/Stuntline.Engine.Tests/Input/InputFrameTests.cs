/*
 * Checks how InputFrame packs one tick of input into seven bytes: four for the key mask and one
 * signed byte for each of the three axes. Axes are rounded to 127ths when set, which is why a
 * frame equals its own copy after Write and Read.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Input;

public class InputFrameTests
{
    public static TheoryData<uint, float, float, float> Frames => new()
    {
        { 0u, 0f, 0f, 0f },
        { 0x1Fu, 1f, -1f, 0.7f },
        { 0xFFFFFFFFu, -0.5f, 0.25f, -1f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_survives_its_seven_bytes(uint keys, float vertical, float horizontal, float tilt)
    {
        var frame = new InputFrame { Keys = keys, Vertical = vertical, Horizontal = horizontal, TiltX = tilt };
        var bytes = new byte[InputFrame.SerializedSize];
        frame.Write(bytes);

        Assert.Equal(frame, InputFrame.Read(bytes));
    }

    /// <summary>
    /// A value is clamped to -1..1, multiplied by 127 and rounded: 0.5 gives 63.5 and so 64, while
    /// 2 stops at 127. NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 127)]
    [InlineData(-7f, -127)]
    [InlineData(float.NaN, 0)]
    [InlineData(0.5f, 64)]
    public void Axes_are_kept_in_steps_of_one_127th_within_full_deflection(float value, int steps)
    {
        var frame = new InputFrame { Vertical = value };
        Assert.Equal(steps, frame.VerticalSteps);
    }

    [Fact]
    public void A_damaged_frame_reads_within_range_and_a_short_one_is_refused()
    {
        // As a signed byte 0x80 is -128, one step past the lowest valid -127, and must still read
        // as -1.
        byte[] bytes = [0, 0, 0, 0, 0x80, 0x80, 0x80];
        var frame = InputFrame.Read(bytes);
        Assert.Equal(-1f, frame.Vertical);
        Assert.Equal(-1f, frame.TiltX);

        Assert.Throws<ArgumentException>(() => InputFrame.Read(new byte[6]));
    }

    [Fact]
    public void Each_tracked_key_has_its_own_bit()
    {
        var masks = InputFrame.TrackedKeys.Select(InputFrame.MaskOf).ToList();
        Assert.All(masks, m => Assert.Equal(1, System.Numerics.BitOperations.PopCount(m)));
        Assert.Equal(masks.Count, masks.Distinct().Count());
        // An untracked key has an empty mask, so it cannot disturb another key's bit.
        Assert.Equal(0u, InputFrame.MaskOf(KeyCode.F5));
    }
}
