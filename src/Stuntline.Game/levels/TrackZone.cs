namespace Stuntline.Game.Levels;

/// <summary>A speed, lean or camera zone; the rider's body reacts to its tag when it enters.</summary>
public sealed record TrackZone(ZoneKind Kind, LevelRect Box, int Line)
{
    public string Tag => TagOf(Kind);

    public static string TagOf(ZoneKind kind) => kind switch
    {
        ZoneKind.Booston => "Booston",
        ZoneKind.Boostoff => "Boostoff",
        ZoneKind.SpeedLimits => "SpeedLimits",
        ZoneKind.GravityMin => "gravityMin",
        ZoneKind.GravityMax => "gravityMax",
        ZoneKind.CamRight => "CamRight",
        ZoneKind.CamLeft => "CamLeft",
        ZoneKind.ZoomOut => "ZoomOut",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
