namespace Stuntline.Game.Levels;

/// <summary>Track zones the rider's body reacts to; <see cref="TrackZone.Tag"/> gives each one's scene tag.</summary>
public enum ZoneKind
{
    Booston,
    Boostoff,
    SpeedLimits,
    GravityMin,
    GravityMax,
    CamRight,
    CamLeft,
    ZoomOut,
}
