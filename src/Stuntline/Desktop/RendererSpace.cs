using System.Numerics;
using EngineColor = Stuntline.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Stuntline.Desktop;

/// <summary>
/// The one place where world space meets raylib's. The world is left-handed (x along the track, y up,
/// z away from the viewer); raylib is right-handed, so z is flipped here and nowhere else.
/// </summary>
internal static class RendererSpace
{
    public static Vector3 ToRaylib(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// A world transform (System.Numerics, row vectors) as the matrix raylib wants for geometry that was
    /// uploaded already flipped: flip · M · flip, transposed into raylib's column-vector layout.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);

    public static RlColor ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Vector4 ToVector4(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVector3(EngineColor c, float scale = 1f) => new(c.R * scale, c.G * scale, c.B * scale);
}
