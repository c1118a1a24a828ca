namespace Stuntline.Autopilot;

/// <summary>
/// A place where the bike leaves the ground: where, how high, at what angle, whether in the stunt view, and the
/// window of speeds at the lip whose flight is clear (empty when min is above max).
/// </summary>
internal readonly record struct Lip(float X, float Y, float Angle, bool Stunt, float MinSpeed, float MaxSpeed)
{
    public bool HasWindow => MinSpeed <= MaxSpeed;
}
