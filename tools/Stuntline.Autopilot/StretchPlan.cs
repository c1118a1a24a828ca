using System.Globalization;

namespace Stuntline.Autopilot;

/// <summary>How the pilot rides one stretch of track; a flight uses the stretch it took off from.</summary>
internal readonly record struct StretchPlan(float Speed, float Wheelie, float Landing, bool Kick, bool Flip)
{
    /// <summary>Flat out, pitch kept within a light wheelie, landing a little nose up, no tricks.</summary>
    public static readonly StretchPlan Default = new(Speed: NoLimit, Wheelie: 8f, Landing: 4f, Kick: false, Flip: false);

    public const float NoLimit = 99f;

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"v{(Speed >= NoLimit ? "max" : Speed.ToString("0.#", CultureInfo.InvariantCulture))} w{Wheelie:0} l{Landing:0}{(Kick ? " kick" : "")}{(Flip ? " flip" : "")}");
}
