using System.Globalization;

namespace Stuntline.Game.Levels;

/// <summary>A level's three medal times in seconds, gold under silver under bronze; a time at a limit earns it.</summary>
public sealed record MedalTimes(float Gold, float Silver, float Bronze)
{
    public Medal For(double seconds) =>
        seconds <= Gold ? Medal.Gold
        : seconds <= Silver ? Medal.Silver
        : seconds <= Bronze ? Medal.Bronze
        : Medal.None;

    /// <summary>The limit of a medal in seconds (NaN for none).</summary>
    public float LimitOf(Medal medal) => medal switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => float.NaN,
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Gold} {Silver} {Bronze}");
}
