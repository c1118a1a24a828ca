using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The pose a replay checks: the bike's frame and both wheels (position and turn), hashed bit for bit, so
/// that the first second in which a ride departs from its recording shows up in playback. With no bike
/// in the scene the hash is that of no pose.
/// </summary>
public sealed class RidePose : EngineSubsystem, IReplayPoseSource
{
    private const uint Offset = 2166136261;
    private const uint Prime = 16777619;

    public uint PoseHash()
    {
        uint h = Offset;
        using var scope = Engine.MakeCurrent();
        if (GameContext.Instance<Motorcycle_Controller>() is not { } bike)
        {
            return h;
        }

        h = Add(h, bike.body);
        h = Add(h, bike.frontWheel);
        return Add(h, bike.rearWheel);
    }

    private static uint Add(uint h, Rigidbody? rb)
    {
        if (rb == null)
        {
            return Mix(h, 0xFFFFFFFF);
        }

        var p = rb.Position;
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
        return Mix(h, BitConverter.SingleToUInt32Bits(rb.Rotation));
    }

    // FNV-1a over the four bytes of a word.
    private static uint Mix(uint h, uint word)
    {
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (word & 0xFF)) * Prime;
            word >>= 8;
        }

        return h;
    }
}
