namespace Stuntline.Game.Levels;

/// <summary>How much each ground surface holds a tyre, and how much it drags at a wheel rolling through it.</summary>
public static class SurfaceGrip
{
    /// <summary>Friction of the chain's collider: most surfaces grip alike; ice hardly at all, mud a little less.</summary>
    public static float Friction(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Ice => 0.06f,
        SurfaceKind.Mud => 0.5f,
        _ => LevelSceneBuilder.GroundFriction,
    };

    /// <summary>Drag per second on the bike over the surface (0 for none): mud holds the bike back.</summary>
    public static float Drag(SurfaceKind kind) => kind == SurfaceKind.Mud ? 1.1f : 0f;

    /// <summary>Drag per second on whatever wades through shallow water.</summary>
    public const float WaterDrag = 0.8f;
}
