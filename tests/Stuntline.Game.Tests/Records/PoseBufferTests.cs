/*
 * Exercises the pose storage through its write cycle: one Set per body, then EndTick to close the
 * tick, after which Pose or CopyTick can read it. The tests cover rounding and clamping, copies
 * across storage blocks, memory use with its tick limit, and a GhostTrack's trip through a binary
 * stream.
 */
namespace Stuntline.Game.Tests.Records;

/// <summary>The ghost's pose storage: compact, exact enough to draw, bounded, and reused from ride to ride.</summary>
public sealed class PoseBufferTests
{
    [Fact]
    public void Poses_come_back_within_a_millimetre_and_a_hundredth_of_a_degree_and_a_flung_limb_stops_at_32_m()
    {
        var buffer = new PoseBuffer(3);
        buffer.Set(0, 1234.5678f, -3.25f, 359.9f);
        buffer.Set(1, 1235.1f, -2.0f, -179.99f);
        // Body 2 lies 50 m and 63.25 m from body 0, beyond the 32.767 m an offset can hold, so
        // both axes are clamped. The angle 725 comes back as 5, two full turns removed.
        buffer.Set(2, 1234.5678f + 50f, 60f, 725f);
        buffer.EndTick();
        // Adds a second tick equal to the first, which is why the reads of tick 1 below find the
        // poses set for tick 0.
        buffer.RepeatLast();

        Assert.Equal(2, buffer.Ticks);
        Assert.Equal((1234.5678f, -3.25f, 359.9f), buffer.Pose(1, 0));
        var (x, y, angle) = buffer.Pose(1, 1);
        Assert.Equal(1235.1f, x, 0.001f);
        Assert.Equal(-2.0f, y, 0.001f);
        Assert.Equal(-179.99f, angle, 0.01f);
        var far = buffer.Pose(0, 2);
        Assert.Equal(1234.5678f + 32.767f, far.X, 0.001f);
        Assert.Equal(-3.25f + 32.767f, far.Y, 0.001f);
        Assert.Equal(5f, far.Angle, 0.01f);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Pose(2, 0));
    }

    [Fact]
    public void A_whole_tick_copied_at_once_is_every_body_s_pose_to_the_bit_across_storage_blocks()
    {
        const int bodies = 4;
        var buffer = new PoseBuffer(bodies);
        // Three ticks past a block's end make the copy cross into a second block; the indices
        // below take both sides of that border and the last stored tick.
        for (int t = 0; t < PoseBuffer.BlockTicks + 3; t++)
        {
            for (int b = 0; b < bodies; b++)
            {
                buffer.Set(b, (t * 0.37f) + (b * 1.3f), MathF.Sin(t + b) * 4f, (t * 7 + b * 45) % 360);
            }

            buffer.EndTick();
        }

        var copy = new float[bodies * 3];
        foreach (int t in new[] { 0, 1, PoseBuffer.BlockTicks - 1, PoseBuffer.BlockTicks, PoseBuffer.BlockTicks + 2 })
        {
            buffer.CopyTick(t, copy);
            for (int b = 0; b < bodies; b++)
            {
                Assert.Equal(buffer.Pose(t, b), (copy[b * 3], copy[(b * 3) + 1], copy[(b * 3) + 2]));
            }
        }

        // Ticks is the first index past the end, and a target of 11 floats is one short of the 12
        // that four bodies need.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.CopyTick(buffer.Ticks, copy));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.CopyTick(0, new float[(bodies * 3) - 1]));
    }

    [Fact]
    public void Ten_minutes_of_a_bike_and_rider_keep_under_4_MB_a_half_hour_is_the_most_and_clearing_keeps_the_storage()
    {
        const int bodies = 15;
        var buffer = new PoseBuffer(bodies);
        // Ten minutes at 60 ticks a second is 36,000 ticks. As plain floats, 15 bodies of three
        // values would take 180 bytes a tick, about 6.5 MB, so the bound below demands a packed
        // form.
        for (int t = 0; t < 10 * 60 * 60; t++)
        {
            for (int b = 0; b < bodies; b++)
            {
                buffer.Set(b, t * 0.01f, b * 0.1f, t % 360);
            }

            buffer.EndTick();
        }

        long tenMinutes = buffer.StorageBytes;
        Assert.InRange(tenMinutes, 3_000_000, 4_000_000);

        buffer.Clear(bodies);
        Assert.Equal(0, buffer.Ticks);
        buffer.Reserve(10 * 60 * 60);
        Assert.Equal(tenMinutes, buffer.StorageBytes);

        // The 100 ticks past the limit are dropped without an exception, and Ticks stays at
        // MaxTicks.
        for (int t = 0; t < PoseBuffer.MaxTicks + 100; t++)
        {
            buffer.Set(0, t, 0, 0);
            buffer.EndTick();
        }

        Assert.True(buffer.IsFull);
        Assert.Equal(PoseBuffer.MaxTicks, buffer.Ticks);
        Assert.InRange(buffer.StorageBytes, 0, 11_000_000);
    }

    [Fact]
    public void A_ghost_written_to_the_store_reads_back_the_same_poses()
    {
        var poses = new float[2 * 3 * 2];
        for (int i = 0; i < poses.Length; i++)
        {
            poses[i] = 10f + (i * 0.25f);
        }

        var track = new GhostTrack(2, 2, poses);
        using var bytes = new MemoryStream();
        // Disposing the writer flushes it, and leaveOpen keeps the stream usable for the read that
        // follows.
        using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            track.Write(w);
        }

        bytes.Position = 0;
        var again = GhostTrack.Read(new BinaryReader(bytes));
        for (int t = 0; t < 2; t++)
        {
            for (int b = 0; b < 2; b++)
            {
                Assert.Equal(track.Pose(t, b), again.Pose(t, b));
            }
        }
    }
}
