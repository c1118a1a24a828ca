namespace Stuntline.Game.Levels;

/// <summary>A trigger that plays voice clip number <see cref="Clip"/> of the chosen rider.</summary>
public sealed record VoiceTrigger(int Clip, LevelRect Trigger, int Line);
