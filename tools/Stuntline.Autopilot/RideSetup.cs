using System.Globalization;
using Stuntline.Game;

namespace Stuntline.Autopilot;

/// <summary>What a ride is: mode and level (one-based), rider and bike indices, and the random seed.</summary>
internal sealed record RideSetup(int Mode, int Level, int Rider = 0, int Bike = 0, int Seed = RideSetup.DefaultSeed)
{
    /// <summary>The seed a headless ride of the game starts with.</summary>
    public const int DefaultSeed = 12345;

    public string UnlockKey => PrefKeys.CompletionKeys(Mode - 1)![Level - 1];

    public string ReplayFileName => string.Create(CultureInfo.InvariantCulture, $"m{Mode}-l{Level:00}.replay");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Mode}:{Level}");
}
