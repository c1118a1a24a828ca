using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>
/// One stretch of riding surface (tagged "Ground"): the top of the terrain from left to right,
/// x strictly increasing. The terrain's body reaches down from it to <see cref="Floor"/>.
/// </summary>
public sealed record GroundChain(IReadOnlyList<Vector2> Points, float Floor, SurfaceKind Surface, int Line)
{
    public float StartX => Points[0].X;

    public float EndX => Points[^1].X;

    public Vector2 Start => Points[0];

    public Vector2 End => Points[^1];

    /// <summary>Height of the surface at x, or null outside the chain.</summary>
    public float? HeightAt(float x)
    {
        if (x < StartX || x > EndX)
        {
            return null;
        }

        for (int i = 1; i < Points.Count; i++)
        {
            Vector2 a = Points[i - 1];
            Vector2 b = Points[i];
            if (x <= b.X)
            {
                float t = (x - a.X) / (b.X - a.X);
                return a.Y + ((b.Y - a.Y) * t);
            }
        }

        return End.Y;
    }
}
