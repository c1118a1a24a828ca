using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Look and tuning of one of the four bikes.</summary>
public sealed record BikeSpec(
    string Name,
    Color Frame,
    Color Accent,
    Color Seat,
    float Speed,
    float GroundedWeightFactor,
    float InAirRotationSpeed,
    float WheelieStrength,
    float LeanSpeed,
    float BodyMass,
    float WheelRadius,
    float Wheelbase,
    float SuspensionSpring,
    float SuspensionDamper,
    float WheelMass,
    float FrontWheelMass,
    float FrontBrakeTorque,
    float SpinLimit,
    float PitchDamping,
    float BodyInertia)
{
    /// <summary>
    /// The four bikes, by bike index 0..3, each faster than the last. The frame is heavy with its weight low
    /// and forward (the engine), so the brakes can bite hard without the bike going over the bars and a wheelie
    /// balances high; its pitch is damped so that a rider feathering the lean a few times a second holds a
    /// wheelie, and the air lean turns it quickly enough to time a single or a double backflip off a kicker.
    /// Each bike answers the lean a little quicker than the one before, as the garage's handling shows: it lifts its
    /// front sooner and turns faster in the air, where a lean held through a whole big jump turns it well past a
    /// double, so a flip has to be let go in time. The front brakes are tuned so that the second bike stops hardest,
    /// then the fourth, the third and the first, as the garage's brake bar shows.
    /// </summary>
    public static readonly BikeSpec[] All =
    {
        new("Rookie", new Color(0.86f, 0.16f, 0.12f), new Color(0.95f, 0.95f, 0.95f), new Color(0.12f, 0.12f, 0.13f),
            Speed: 52f, GroundedWeightFactor: 60f, InAirRotationSpeed: 1720f, WheelieStrength: 40f, LeanSpeed: 2f,
            BodyMass: 9f, WheelRadius: 0.33f, Wheelbase: 1.30f, SuspensionSpring: 3000f, SuspensionDamper: 80f,
            WheelMass: 2f, FrontWheelMass: 2f, FrontBrakeTorque: 55f, SpinLimit: 15f, PitchDamping: 12f, BodyInertia: 7f),
        new("Scout", new Color(0.12f, 0.42f, 0.88f), new Color(1f, 0.82f, 0.1f), new Color(0.1f, 0.1f, 0.12f),
            Speed: 58f, GroundedWeightFactor: 65f, InAirRotationSpeed: 2000f, WheelieStrength: 35f, LeanSpeed: 2.2f,
            BodyMass: 9f, WheelRadius: 0.34f, Wheelbase: 1.34f, SuspensionSpring: 2700f, SuspensionDamper: 72f,
            WheelMass: 2f, FrontWheelMass: 2f, FrontBrakeTorque: 70f, SpinLimit: 15f, PitchDamping: 14f, BodyInertia: 7f),
        new("Viper", new Color(0.16f, 0.72f, 0.26f), new Color(0.1f, 0.1f, 0.1f), new Color(0.2f, 0.2f, 0.2f),
            Speed: 64f, GroundedWeightFactor: 60f, InAirRotationSpeed: 2040f, WheelieStrength: 35f, LeanSpeed: 2.4f,
            BodyMass: 9f, WheelRadius: 0.33f, Wheelbase: 1.28f, SuspensionSpring: 3400f, SuspensionDamper: 88f,
            WheelMass: 2f, FrontWheelMass: 2f, FrontBrakeTorque: 57f, SpinLimit: 15f, PitchDamping: 14f, BodyInertia: 7f),
        new("Titan", new Color(0.1f, 0.1f, 0.12f), new Color(0.95f, 0.68f, 0.12f), new Color(0.45f, 0.2f, 0.1f),
            Speed: 70f, GroundedWeightFactor: 82f, InAirRotationSpeed: 2120f, WheelieStrength: 30f, LeanSpeed: 2.6f,
            BodyMass: 9.5f, WheelRadius: 0.35f, Wheelbase: 1.38f, SuspensionSpring: 3600f, SuspensionDamper: 96f,
            WheelMass: 2f, FrontWheelMass: 2f, FrontBrakeTorque: 68f, SpinLimit: 15f, PitchDamping: 14f, BodyInertia: 7f),
    };
}

/// <summary>Look of one of the three riders.</summary>
public sealed record RiderSpec(string Name, Color Suit, Color SuitAccent, Color Helmet, Color Visor, Color Boots, bool Female)
{
    /// <summary>The three riders by rider index 0..2; index 1 is the female rider.</summary>
    public static readonly RiderSpec[] All =
    {
        new("Hunter", new Color(0.15f, 0.3f, 0.75f), new Color(0.95f, 0.95f, 0.95f), new Color(0.96f, 0.96f, 0.96f), new Color(0.1f, 0.1f, 0.15f), new Color(0.1f, 0.1f, 0.1f), Female: false),
        new("Nova", new Color(0.82f, 0.22f, 0.55f), new Color(0.35f, 0.1f, 0.45f), new Color(0.55f, 0.2f, 0.75f), new Color(0.95f, 0.75f, 0.2f), new Color(0.95f, 0.95f, 0.95f), Female: true),
        new("Blaze", new Color(0.12f, 0.12f, 0.12f), new Color(1f, 0.78f, 0.05f), new Color(0.85f, 0.12f, 0.1f), new Color(0.1f, 0.1f, 0.1f), new Color(0.45f, 0.3f, 0.15f), Female: false),
    };
}
