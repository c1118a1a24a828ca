namespace Stuntline.Game.Levels;

/// <summary>A timer that shows the collected pickups of <see cref="Group"/> again <see cref="Delay"/> seconds after it is asked to.</summary>
public sealed record PickupReshow(string Group, float Delay, int Line);
