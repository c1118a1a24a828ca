using System.Numerics;

namespace Stuntline.Engine;

/// <summary>Places a camera on a sphere round a point: yaw about the world's up axis, pitch about its own horizontal axis, no roll.</summary>
public static class OrbitPose
{
    /// <summary>The rotation of a camera at <paramref name="yawDegrees"/> and <paramref name="pitchDegrees"/>.</summary>
    public static Quaternion Rotation(float yawDegrees, float pitchDegrees) =>
        MathUtil.FromEulerDegrees(new Vector3(pitchDegrees, yawDegrees, 0f));

    /// <summary>Where a camera with this rotation stands to look at <paramref name="target"/> from <paramref name="distance"/>.</summary>
    public static Vector3 Position(Vector3 target, Quaternion rotation, float distance) =>
        target + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);

    /// <summary>Sets the transform's rotation, then its position, for the orbit at these angles.</summary>
    public static void Apply(Transform camera, Vector3 target, float yawDegrees, float pitchDegrees, float distance)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var rotation = Rotation(yawDegrees, pitchDegrees);
        camera.Rotation = rotation;
        camera.Position = Position(target, rotation, distance);
    }
}
