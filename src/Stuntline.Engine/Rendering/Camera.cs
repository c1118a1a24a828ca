namespace Stuntline.Engine;

/// <summary>
/// A perspective camera looking along its object's forward (+z) axis. Of the enabled cameras the
/// one with the highest depth draws the world.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    public float Depth { get; set; }

    protected internal override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}
