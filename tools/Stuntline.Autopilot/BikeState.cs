using System.Numerics;
using Stuntline.Game;

namespace Stuntline.Autopilot;

/// <summary>What the pilot reads off the bike after a tick.</summary>
internal readonly struct BikeState
{
    /// <summary>Body origin in the track plane.</summary>
    public Vector2 Position { get; init; }

    public Vector2 Velocity { get; init; }

    /// <summary>Body pitch in degrees, −180..180, positive nose up.</summary>
    public float Pitch { get; init; }

    /// <summary>Spin in rad/s, positive nose up.</summary>
    public float Spin { get; init; }

    public Vector2 RearWheel { get; init; }

    public Vector2 FrontWheel { get; init; }

    /// <summary>The controller's ground ray under the rear wheel found the ground.</summary>
    public bool OnGround { get; init; }

    /// <summary>The controller's ground ray under the rear wheel found nothing at all.</summary>
    public bool InAir { get; init; }

    /// <summary>The stunt view is on: lean forward cannot start and nothing levels the bike in the air.</summary>
    public bool Stunt { get; init; }

    /// <summary>The controller still leans forward (a lean held since before the stunt view).</summary>
    public bool LeaningForward { get; init; }

    /// <summary>Lean works on the ground (a zone can take it away).</summary>
    public bool GroundLean { get; init; }

    public static BikeState Read(Motorcycle_Controller bike)
    {
        var body = bike.body!;
        float r = body.Rotation;
        var p = body.Position;
        var v = body.Velocity;
        var rear = bike.rearWheel!.Position;
        var front = bike.frontWheel!.Position;
        return new BikeState
        {
            Position = new Vector2(p.X, p.Y),
            Velocity = new Vector2(v.X, v.Y),
            Pitch = r > 180f ? r - 360f : r,
            Spin = body.AngularVelocity.Z,
            RearWheel = new Vector2(rear.X, rear.Y),
            FrontWheel = new Vector2(front.X, front.Y),
            OnGround = bike.onGround,
            InAir = bike.inAir,
            Stunt = Mobilebuttons.Instance is { isStunt: true },
            LeaningForward = bike.right,
            GroundLean = bike.groundedWeightFactor > 0f,
        };
    }
}
