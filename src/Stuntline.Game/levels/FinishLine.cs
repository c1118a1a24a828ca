namespace Stuntline.Game.Levels;

/// <summary>The finish trigger (tagged "Finish"), standing across the track.</summary>
public sealed record FinishLine(LevelRect Trigger, int Line);
