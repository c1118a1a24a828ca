using System.Numerics;

namespace Stuntline.Engine;

/// <summary>Small maths helpers shared by the engine and the game.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * Clamp01(t));

    public static float SmoothStep01(float t)
    {
        t = Clamp01(t);
        return (3 * t * t) - (2 * t * t * t);
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float WrapDegrees(float deg)
    {
        float r = deg % 360f;
        if (r < 0)
        {
            r += 360f;
        }

        return r >= 360f ? 0f : r;
    }

    public static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), applied z first, then x, then y
    /// (the usual order of game engines, so a pure z rotation reads back as that angle).
    /// </summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);

        // Rotation matrix elements for q = qy * qx * qz.
        float sinX = 2f * ((q.W * q.X) - (q.Y * q.Z));
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        else
        {
            y = MathF.Atan2(-2f * ((q.X * q.Z) - (q.W * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
            z = 0;
        }

        return new Vector3(WrapDegrees(x * Rad2Deg), WrapDegrees(y * Rad2Deg), WrapDegrees(z * Rad2Deg));
    }

    public static Quaternion FromEulerDegrees(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg2Rad);

        // Hamilton product: the right-most rotation applies first, so z, then x, then y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Rotation about z in radians for a rotation that is (near) a pure z rotation.</summary>
    public static float ZAngleRadians(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return 2f * MathF.Atan2(q.Z, q.W);
    }
}
