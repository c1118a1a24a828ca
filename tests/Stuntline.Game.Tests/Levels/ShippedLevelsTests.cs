using System.Text.RegularExpressions;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Levels;

public partial class ShippedLevelsTests
{
    public static TheoryData<int, int> AllLevels()
    {
        var data = new TheoryData<int, int>();
        for (int mode = 1; mode <= LevelCatalog.ModeCount; mode++)
        {
            for (int level = 1; level <= LevelCatalog.LevelsPerMode; level++)
            {
                data.Add(mode, level);
            }
        }

        return data;
    }

    [Fact]
    public void EveryShippedLevelLoadsWithoutError()
    {
        IReadOnlyList<LevelError> errors = LevelCatalog.CheckAll();

        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>What every level is built to: a ride of the right length with checkpoints, a flip ramp, fair dangers and a world around it.</summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void ShippedLevelFollowsTheLevelDesign(int mode, int number)
    {
        LevelParseResult result = LevelCatalog.Load(mode, number);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        LevelFile level = result.Level!;

        Assert.Equal(mode switch { 1 => LevelTheme.Greenland, 2 => LevelTheme.Industrial, _ => LevelTheme.Desert }, level.Theme);
        Assert.InRange(level.Length, 350, 1400);

        // Checkpoints every 100 to 200 m: no stretch of the ride, start and finish included, longer than 200 m.
        float[] stops = [level.Spawn.Position.X, .. level.Checkpoints.Select(c => c.Position.X).Order(), level.Finish.Trigger.CenterX];
        Assert.All(stops.Zip(stops.Skip(1)), s => Assert.InRange(s.Second - s.First, 30, 200));

        // From the third level on a flip can be scored: a kicker of 25 to 35 degrees, 2 to 3 m high (the first two
        // teach on smaller ones).
        if (number >= 3)
        {
            Assert.Contains(level.Solids, s => s.Direction == RampDirection.Up && s.LipDegrees is >= 25 and <= 35 && s.Bounds.Height is >= 2 and <= 3);
        }

        // Gaps to jump stay modest: up to 8 m in the first four levels of a mode; from the fifth, where speed is
        // asked for, up to 11 m. A gap with planks across it is a bridge, not a jump.
        var gaps = Enumerable.Range(1, level.Ground.Count - 1)
            .Where(i => !level.Planks.Any(p => p.Board.Left >= level.Ground[i - 1].EndX - 0.5f && p.Board.Right <= level.Ground[i].StartX + 0.5f))
            .Select(i => level.Ground[i].StartX - level.Ground[i - 1].EndX)
            .ToList();
        Assert.All(gaps, g => Assert.InRange(g, 0, number >= 5 ? 11 : 8));

        // The tutorial has no danger and no gap; from the third level on every level has a danger: a crash surface
        // or a gap to fall into.
        if (mode == 1 && number == 1)
        {
            Assert.Empty(level.Crashes);
            Assert.Single(level.Ground);
        }
        else if (number >= 3)
        {
            Assert.True(level.Crashes.Count > 0 || level.Ground.Count > 1, "a level past the second has a crash surface or a gap");
        }

        Assert.True(level.Scenery.Count >= level.Length / 8, $"{level.Scenery.Count} scenery pieces over {level.Length} m");
        Assert.True(level.Scenery.Count(s => s.Position.Z >= 60) >= level.Length / 100, "a far backdrop");
    }

    [Fact]
    public void LevelsGetLongerThroughEachMode()
    {
        for (int mode = 1; mode <= LevelCatalog.ModeCount; mode++)
        {
            float first = LevelCatalog.Load(mode, 1).Level!.Length;
            float last = LevelCatalog.Load(mode, LevelCatalog.LevelsPerMode).Level!.Length;
            Assert.True(last > first * 1.5f, $"mode {mode}: level 1 is {first} m, level 10 is {last} m");
        }
    }

    [Fact]
    public void FormatExampleIsASoundLevel()
    {
        string doc = File.ReadAllText(Path.Combine(LevelCatalog.ContentDirectory, "FORMAT.md"));
        Match example = ExampleBlock().Match(doc);
        Assert.True(example.Success, "FORMAT.md has its complete example");
        string text = string.Join('\n', example.Groups[1].Value.Split('\n').Select(l => l.Length >= 4 ? l[4..] : l));

        LevelParseResult result = LevelParser.Parse("example.level", text);

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
    }

    [GeneratedRegex(@"## A complete small level\s*\n\n((?:    .*\n)+)")]
    private static partial Regex ExampleBlock();
}
