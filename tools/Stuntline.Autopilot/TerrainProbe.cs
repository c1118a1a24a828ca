using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Autopilot;

/// <summary>
/// Feels the riding surfaces the way the bike does: ray casts against the default layer, where the ground,
/// solids and planks lie (the bike, the rider and the crash skin are on layers of their own, and triggers are
/// never hit).
/// </summary>
internal sealed class TerrainProbe
{
    private const int SurfaceMask = 1 << Layers.Default;

    private readonly PhysicsWorld physics;

    public TerrainProbe(PhysicsWorld physics) => this.physics = physics;

    /// <summary>The first surface straight below a point within a depth: its height and its slope in degrees (rising toward the finish positive).</summary>
    public bool Below(Vector2 from, float depth, out float height, out float slope)
    {
        if (physics.Raycast(new Vector3(from, 0), -Vector3.UnitY, out var hit, depth, SurfaceMask))
        {
            height = hit.Point.Y;
            slope = SlopeOf(hit.Normal);
            return true;
        }

        height = float.NegativeInfinity;
        slope = 0f;
        return false;
    }

    /// <summary>The first surface on the segment from a to b: where and how steep.</summary>
    public bool Sweep(Vector2 a, Vector2 b, out Vector2 point, out float slope)
    {
        var d = b - a;
        float len = d.Length();
        if (len > 1e-5f && physics.Raycast(new Vector3(a, 0), new Vector3(d / len, 0), out var hit, len, SurfaceMask))
        {
            point = new Vector2(hit.Point.X, hit.Point.Y);
            slope = SlopeOf(hit.Normal);
            return true;
        }

        point = b;
        slope = 0f;
        return false;
    }

    private static float SlopeOf(Vector3 normal) => MathF.Atan2(-normal.X, MathF.Max(normal.Y, 1e-4f)) * MathUtil.Rad2Deg;
}
