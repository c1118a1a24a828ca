namespace Stuntline.Game.Levels;

/// <summary>A zone tagged "LimitRespawner": a bike that falls into it is respawned at the last checkpoint.</summary>
public sealed record LimitZone(LevelRect Box, int Line);
