namespace Stuntline.Engine;

/// <summary>
/// Degrees of freedom a <see cref="Rigidbody"/> gives up. The world is the x-y plane, so position z
/// and rotations about x and y are always frozen whatever these flags say; the flags for them exist
/// so that scene values written for a 3D engine mean the same here.
/// <list type="bullet">
/// <item><see cref="FreezePositionX"/> / <see cref="FreezePositionY"/>: the body keeps its world x (or y)
/// where it was when the flag was set; it is held by a constraint to the world, so contacts and joints
/// cannot push it along that axis. Both together pin the body's origin; it may still turn.</item>
/// <item><see cref="FreezeRotationZ"/>: the body cannot turn at all (the rotation lock).</item>
/// </list>
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
