using System.Numerics;

namespace Stuntline.Game.Levels;

/// <summary>
/// One parsed level. World x runs toward the finish, y is up, metres; everything lies in the track plane
/// except <see cref="Scenery"/>, which stands in depth. Lists keep the order of the file, except
/// <see cref="Ground"/>, which is sorted from left to right.
/// </summary>
public sealed record LevelFile
{
    public required string FileName { get; init; }

    /// <summary>Mode 1 to 3 from a file named like "m2-l05.level"; 0 when the name does not follow that pattern.</summary>
    public required int Mode { get; init; }

    /// <summary>Level 1 to 10 of its mode from the file name; 0 when the name does not follow the pattern.</summary>
    public required int Number { get; init; }

    public required string Name { get; init; }

    public required LevelTheme Theme { get; init; }

    /// <summary>The medal times; every shipped level has them (the level check says so), a level of one's own may not.</summary>
    public MedalTimes? Medals { get; init; }

    /// <summary>Who made the level, when its file says.</summary>
    public string? Author { get; init; }

    /// <summary>The ride's music, 1 to 3, when the file chooses; otherwise the game's choice for the level.</summary>
    public int? Music { get; init; }

    /// <summary>Whether the ride has fog, when the file says; otherwise the game's choice for the level.</summary>
    public bool? Fog { get; init; }

    /// <summary>Default depth the terrain reaches down to, for chains that do not set their own.</summary>
    public required float Floor { get; init; }

    public required PlayerSpawn Spawn { get; init; }

    public required FinishLine Finish { get; init; }

    public required IReadOnlyList<GroundChain> Ground { get; init; }

    public required IReadOnlyList<SolidProp> Solids { get; init; }

    public required IReadOnlyList<FallingPlank> Planks { get; init; }

    public required IReadOnlyList<CrashSurface> Crashes { get; init; }

    public required IReadOnlyList<Checkpoint> Checkpoints { get; init; }

    public required IReadOnlyList<LimitZone> Limits { get; init; }

    public required IReadOnlyList<TrackZone> Zones { get; init; }

    public required IReadOnlyList<LevelPickup> Pickups { get; init; }

    public required IReadOnlyList<PickupReshow> Reshows { get; init; }

    public required IReadOnlyList<LevelBomb> Bombs { get; init; }

    public required IReadOnlyList<VoiceTrigger> Voices { get; init; }

    public required IReadOnlyList<SceneryItem> Scenery { get; init; }

    public IReadOnlyList<Seesaw> Seesaws { get; init; } = [];

    public IReadOnlyList<MovingPlatform> Platforms { get; init; } = [];

    public IReadOnlyList<Roller> Rollers { get; init; } = [];

    public IReadOnlyList<WaterPool> Waters { get; init; } = [];

    public IReadOnlyList<LaunchPad> Pads { get; init; } = [];

    /// <summary>Distance along x from the spawn point to the middle of the finish line.</summary>
    public float Length => Finish.Trigger.CenterX - Spawn.Position.X;

    /// <summary>Height of the terrain at x, or null over a gap or beyond the ends.</summary>
    public float? GroundHeightAt(float x) => LevelGeometry.ChainHeightAt(Ground, x);

    /// <summary>
    /// Height of whatever the bike would ride on at x (terrain, solids, planks, and the moving pieces where they
    /// stand when the level starts), or null where there is none.
    /// </summary>
    public float? SurfaceHeightAt(float x)
    {
        float? best = LevelGeometry.SurfaceAt(Ground, Solids, Planks, x);
        foreach (Seesaw s in Seesaws)
        {
            if (x >= s.Board.Left && x <= s.Board.Right)
            {
                // At rest the near end is down: the top falls toward the spawn.
                float tan = MathF.Tan(s.TiltDegrees * MathF.PI / 180f);
                float y = s.Board.Top - ((s.Pivot.X - x) * tan);
                best = best is { } b ? MathF.Max(b, y) : y;
            }
        }

        foreach (MovingPlatform p in Platforms)
        {
            Vector2 at = p.OffsetAt(0);
            if (x >= p.Board.Left + at.X && x <= p.Board.Right + at.X)
            {
                float y = p.Board.Top + at.Y;
                best = best is { } b ? MathF.Max(b, y) : y;
            }
        }

        return best;
    }
}
