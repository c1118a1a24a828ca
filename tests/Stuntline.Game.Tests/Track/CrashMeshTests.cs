/*
 * Checks through mesh bounds that a wide, raised crash bar gets supporting posts and an upright
 * one doesn't.
 */
using System.Numerics;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests;

public sealed class CrashMeshTests
{
    /// <summary>
    /// Corners run anticlockwise from the bottom left.
    /// </summary>
    private static Vector2[] Box(float left, float bottom, float width, float height) =>
        [new(left, bottom), new(left + width, bottom), new(left + width, bottom + height), new(left, bottom + height)];

    [Fact]
    public void ABeamAcrossTheTrackStandsOnPostsBehindTheLaneAndAnUprightBarHasNone()
    {
        // A beam 8 m long, 0.4 m thick, 9 m up: its posts reach far below it, behind the lane only.
        var beam = TrackMeshes.Crash(CrashKind.Bar, isBox: true, Box(0, 9f, 8f, 0.4f), depth: 3f, color: null).Mesh.Bounds;
        Assert.True(beam.Min.Y < -10f, $"the posts should run down into the ground (lowest point {beam.Min.Y})");
        // A depth of 3 centred on z = 0 puts the lane between -1.5 and 1.5, so posts on the near
        // side would push this minimum lower.
        Assert.Equal(-1.5f, beam.Min.Z, 3);
        Assert.True(beam.Max.Z > 1.5f, "the posts stand just behind the lane");
        Assert.Equal(0f, beam.Min.X, 3);
        Assert.Equal(8f, beam.Max.X, 3);

        var upright = TrackMeshes.Crash(CrashKind.Bar, isBox: true, Box(0, 0, 0.4f, 3f), depth: 3f, color: null).Mesh.Bounds;
        Assert.Equal(0f, upright.Min.Y, 3);
        // Ending exactly at the lane's edge shows that nothing stands behind it.
        Assert.Equal(1.5f, upright.Max.Z, 3);
    }
}
