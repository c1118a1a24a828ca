using System.Numerics;

namespace Stuntline.Engine;

/// <summary>One piece of a compound mesh: a mesh, where it sits in the compound, and an optional colour of its own.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Color = null)
{
    public MeshPart(Mesh mesh, Vector3 position, Color? color = null)
        : this(mesh, Matrix4x4.CreateTranslation(position), color)
    {
    }

    public MeshPart(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? color = null)
        : this(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color)
    {
    }
}
