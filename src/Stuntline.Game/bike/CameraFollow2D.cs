using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Side-on follow camera for the 2D set-up: copies the target's x and y, keeps its own z.</summary>
public sealed class CameraFollow2D : Component
{
    public Transform? target;
    public Transform? cam;

    protected override void Start() => cam = Transform;

    protected override void Update()
    {
        if (target == null || cam == null)
        {
            return;
        }

        var p = target.Position;
        cam.Position = new System.Numerics.Vector3(p.X, p.Y, cam.Position.Z);
    }
}
