namespace Stuntline.Game.Levels;

/// <summary>
/// Shallow water over the riding surface: <see cref="Box"/> reaches from under the surface up to the water line.
/// It slows whatever moves through it and splashes; it is not a danger (a deep pool is a crash surface).
/// </summary>
public sealed record WaterPool(LevelRect Box, float Depth, int Line);
