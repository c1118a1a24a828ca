namespace Stuntline.Autopilot;

/// <summary>A jump of a ride: where the bike took off and how long it was in the air.</summary>
internal readonly record struct Jump(float X, float Seconds);
