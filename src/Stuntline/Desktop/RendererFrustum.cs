using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>
/// The camera's view volume in world space, for testing world-space boxes. Scenery and terrain are long
/// along the track, so a box (not a bounding sphere) is what tells a piece beside the view from one in it.
/// </summary>
internal readonly struct RendererFrustum
{
    private readonly Vector3 eye, forward, absForward;

    // The view's corner directions at depth 1 (forward ± right·tanH ± up·tanV), for the box around its part up to a depth.
    private readonly Vector3 cornerMin, cornerMax;

    // Inward side normals (not unit length: only the sign of the test matters).
    private readonly Vector3 left, right, top, bottom;
    private readonly float near, far;

    public Vector3 Eye => eye;

    public RendererFrustum(Vector3 eye, Vector3 forward, Vector3 rightAxis, Vector3 upAxis, float fovDegrees, float aspect, float near, float far)
    {
        float tanV = MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * aspect;
        this.eye = eye;
        this.forward = forward;
        absForward = Vector3.Abs(forward);
        left = (forward * tanH) + rightAxis;
        right = (forward * tanH) - rightAxis;
        top = (forward * tanV) - upAxis;
        bottom = (forward * tanV) + upAxis;
        this.near = near;
        this.far = far;
        var h = rightAxis * tanH;
        var v = upAxis * tanV;
        cornerMin = Vector3.Min(Vector3.Min(forward + h + v, forward + h - v), Vector3.Min(forward - h + v, forward - h - v));
        cornerMax = Vector3.Max(Vector3.Max(forward + h + v, forward + h - v), Vector3.Max(forward - h + v, forward - h - v));
    }

    /// <summary>The world-space box around a mesh's bounds placed by a world matrix (row vectors), as centre and half size.</summary>
    public static void WorldBox(MeshBounds bounds, in Matrix4x4 m, out Vector3 centre, out Vector3 extent)
    {
        var c = bounds.Center;
        var e = bounds.Size * 0.5f;
        centre = Vector3.Transform(c, m);
        extent = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
    }

    /// <summary>False only when the box lies wholly outside one side of the view volume.</summary>
    public bool IsVisible(Vector3 centre, Vector3 extent)
    {
        var d = centre - eye;
        float z = Vector3.Dot(d, forward);
        float rz = Vector3.Dot(extent, absForward);
        if (z + rz < near || z - rz > far)
        {
            return false;
        }

        return Inside(left, d, extent) && Inside(right, d, extent) && Inside(top, d, extent) && Inside(bottom, d, extent);
    }

    /// <summary>Distance along the view of the box's nearest point (negative when the eye is inside its depth range).</summary>
    public float NearestDepth(Vector3 centre, Vector3 extent) => Vector3.Dot(centre - eye, forward) - Vector3.Dot(extent, absForward);

    /// <summary>
    /// How far from the eye a corner of any triangle in a box can be when some of the triangle shows in
    /// the view, for triangles whose corners lie no farther apart along each world axis than
    /// <paramref name="span"/> (never less than it truly is). The box is cut to the box around the view up
    /// to the box's far depth, widened by the span, so a piece that is long along the track counts only as
    /// far as it can be seen.
    /// </summary>
    public float FarthestVisibleCorner(Vector3 centre, Vector3 extent, Vector3 span)
    {
        var d = centre - eye;
        float depth = MathF.Min(Vector3.Dot(d, forward) + Vector3.Dot(extent, absForward), far) + Vector3.Dot(span, absForward);

        // The view up to that depth lies between the eye and its four corners there; a corner of a
        // triangle lies within the span of any point of it, and so of one in the view.
        var viewMin = Vector3.Min(Vector3.Zero, cornerMin * depth) - span;
        var viewMax = Vector3.Max(Vector3.Zero, cornerMax * depth) + span;
        var lo = Vector3.Max(d - extent, viewMin);
        var hi = Vector3.Min(d + extent, viewMax);
        return Vector3.Max(Vector3.Abs(lo), Vector3.Abs(hi)).Length();
    }

    private static bool Inside(Vector3 normal, Vector3 d, Vector3 extent) => Vector3.Dot(normal, d) + Vector3.Dot(Vector3.Abs(normal), extent) >= 0f;
}
