namespace Stuntline.Game.Levels;

/// <summary>The look of a crash surface. Every kind acts the same: only the rider's body senses it.</summary>
public enum CrashKind
{
    Spikes,
    Water,
    Lava,
    Bar,
    Saw,
}
