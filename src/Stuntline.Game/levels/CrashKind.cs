namespace Stuntline.Game.Levels;

/// <summary>The look of a crash surface. Water and lava are volumes the bike sinks into; the rest are solid.</summary>
public enum CrashKind
{
    Spikes,
    Water,
    Lava,
    Bar,
    Saw,
}
