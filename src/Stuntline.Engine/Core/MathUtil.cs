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
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        double xx = qx * qx, yy = qy * qy, zz = qz * qz, ww = qw * qw;

        // Rotation matrix elements for q = qy * qx * qz, in the homogeneous form (every element scales
        // with |q|², so no normalising is needed and the ratios stay exact). cos x comes from the z
        // column rather than from asin, in double: near x = ±90° y and z are ill-conditioned in float.
        double sinX = 2 * ((qw * qx) - (qy * qz));
        double r10 = 2 * ((qx * qy) + (qw * qz));
        double r11 = ww - xx + yy - zz;
        double cosX = Math.Sqrt((r10 * r10) + (r11 * r11));
        double x = Math.Atan2(sinX, cosX);
        double y, z;
        if (cosX > 1e-9 * (ww + xx + yy + zz))
        {
            y = Math.Atan2(2 * ((qw * qy) + (qx * qz)), ww - xx - yy + zz);
            z = Math.Atan2(r10, r11);
        }
        else
        {
            // Gimbal lock: only y and z together are known; put it all in y.
            y = Math.Atan2(-2 * ((qx * qz) - (qw * qy)), ww + xx - yy - zz);
            z = 0;
        }

        return new Vector3(ToWrappedDegrees(x), ToWrappedDegrees(y), ToWrappedDegrees(z));
    }

    private static float ToWrappedDegrees(double radians) => WrapDegrees((float)(radians * (180 / Math.PI)));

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
