namespace Stuntline.Game.Levels;

/// <summary>
/// A plate on the riding surface that kicks the bike once each time it rides onto it: <see cref="Plate"/> lies on
/// the surface, <see cref="Trigger"/> is the box the bike must enter, and <see cref="Power"/> is the speed in m/s
/// that a spring gives upward (at least) or a boost adds along the track.
/// </summary>
public sealed record LaunchPad(PadKind Kind, LevelRect Plate, LevelRect Trigger, float Power, int Line);
