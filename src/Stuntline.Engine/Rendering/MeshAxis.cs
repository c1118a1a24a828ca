namespace Stuntline.Engine;

/// <summary>The axis a cylinder or capsule runs along (wheels run along z, the viewing axis).</summary>
public enum MeshAxis
{
    X,
    Y,
    Z,
}
