using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Levels;

public class LevelParserModelTests
{
    private static LevelFile Parse(string text)
    {
        LevelParseResult result = LevelParser.Parse(LevelFixture.FileName, text);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return result.Level!;
    }

    [Fact]
    public void FixtureResolvesDefaultsAgainstTheGround()
    {
        LevelFile level = Parse(LevelFixture.Text);

        Assert.Equal((1, 1, "Test Track", LevelTheme.Greenland), (level.Mode, level.Number, level.Name, level.Theme));

        // Chains in order, the continuation line joined, the theme's surface where none is given, floors 10 m under the lowest point.
        Assert.Equal([new(0, 0), new(100, 0), new(110, 2), new(150, 2)], level.Ground[0].Points);
        Assert.Equal([new(156, 0), new(200, 0), new(250, 0)], level.Ground[1].Points);
        Assert.Equal([SurfaceKind.Dirt, SurfaceKind.Grass], level.Ground.Select(c => c.Surface));
        Assert.All(level.Ground, c => Assert.Equal(-10, c.Floor));

        Assert.Equal(new Vector2(5, 1), level.Spawn.Position);
        Assert.Equal(new Vector2(80, 1), level.Checkpoints[0].Position);
        Assert.Equal(LevelRect.FromEdges(79, -1, 81, 5), level.Checkpoints[0].Trigger);
        Assert.Equal(LevelRect.FromEdges(199, -1, 201, 8), level.Finish.Trigger);
        Assert.Equal(195, level.Length);

        // A zone left without y hugs the track: 1 m under its lowest surface to h over its highest; with y it stands where it is put.
        Assert.Equal(new TrackZone(ZoneKind.Booston, LevelRect.FromEdges(27, -1, 33, 6), 16), level.Zones[0]);
        Assert.Equal("Booston", level.Zones[0].Tag);
        Assert.Equal(new TrackZone(ZoneKind.GravityMax, new LevelRect(40, -1, 4, 4), 17), level.Zones[1]);
        Assert.Equal("gravityMax", level.Zones[1].Tag);
        Assert.Equal(LevelRect.FromEdges(149, -10, 157, -5), level.Limits[1].Box);

        // The crate stands on the ground, and the riding surface over it is its top.
        SolidProp crate = level.Solids.Single(s => s.Shape == SolidShape.Box);
        Assert.Equal((SolidKind.Crate, new LevelRect(58, 0, 4, 1), LevelRules.DefaultDepth), (crate.Kind, crate.Bounds, crate.Depth));
        Assert.Equal(Color.FromBytes(0x7a, 0x5c, 0x3e, 0xff), crate.Color);
        Assert.Equal(1f, level.SurfaceHeightAt(60));
        Assert.Equal(0f, level.GroundHeightAt(60));
        Assert.Null(level.SurfaceHeightAt(153));

        Assert.Equal(new FallingPlank(new LevelRect(120, 1.75f, 4, 0.25f), LevelRect.FromEdges(120, 1.5f, 124, 5f), SolidKind.Wood, 20), level.Planks[0]);
        Assert.Equal(new LevelBomb(new Vector2(185, 0), LevelRect.FromEdges(183.5f, -1, 186.5f, 4), 21), level.Bombs[0]);
        Assert.Equal(2, level.Voices[0].Clip);
        Assert.Equal(new PickupReshow("row", 0.5f, 19), level.Reshows[0]);
        Assert.Equal(CrashKind.Spikes, level.Crashes[0].Kind);
    }

    [Fact]
    public void RowsRepeatAndFollowTheGround()
    {
        LevelFile level = Parse(LevelFixture.Text);

        Assert.Equal(
            [new(20, 1.2f), new(22, 1.2f), new(24, 1.2f)],
            level.Pickups.Select(p => p.Position));
        Assert.All(level.Pickups, p => Assert.Equal((PickupKind.COIN, "row"), (p.Kind, p.Group)));

        // Left without y, scenery stands on the terrain at its x: the last tree is up on the rise.
        SceneryItem[] trees = level.Scenery.Where(s => s.Kind == SceneryKind.Tree).ToArray();
        Assert.Equal([new(10, 0, 12), new(50, 0, 12), new(90, 0, 12), new(130, 2, 12)], trees.Select(t => t.Position));
        Assert.All(trees, t => Assert.Equal(1.5f, t.Scale));
        SceneryItem cloud = level.Scenery.Single(s => s.Kind == SceneryKind.Cloud);
        Assert.Equal((new Vector3(50, 40, 150), Color.White), (cloud.Position, cloud.Color));
    }

    [Theory]
    [InlineData("dir=up", RampDirection.Up, 150f)]
    [InlineData("dir=down", RampDirection.Down, 141f)]
    public void RampOutlineIsACurvedWedgeWithItsLipAtTheTallEnd(string dir, RampDirection expected, float lipX)
    {
        LevelFile level = Parse(LevelFixture.With("solid ramp from=141 to=150 h=2.4", "solid ramp from=141 to=150 h=2.4 " + dir));
        SolidProp ramp = level.Solids.Single(s => s.Shape == SolidShape.Ramp);

        Assert.Equal(expected, ramp.Direction);
        Assert.Equal(new LevelRect(141, 2, 9, 2.4f), ramp.Bounds);

        // An arc that starts level reaches its height at twice the chord's angle.
        Assert.Equal(2 * MathF.Atan(2.4f / 9) * MathUtil.Rad2Deg, ramp.LipDegrees, 3);
        Assert.True(Polygon2D.SignedArea(ramp.Outline) > 0, "outline runs counter-clockwise");
        Vector2 lip = ramp.Outline.MaxBy(p => p.Y);
        Assert.Equal(new Vector2(lipX, 4.4f), lip);

        // The top rises toward the lip without a step, and no top edge is steeper than the lip.
        var top = ramp.Outline.Where(p => p.Y > 2).OrderBy(p => MathF.Abs(p.X - lipX)).ToList();
        for (int i = 1; i < top.Count; i++)
        {
            Assert.True(top[i].Y < top[i - 1].Y);
            float slope = MathF.Atan(MathF.Abs(top[i - 1].Y - top[i].Y) / MathF.Abs(top[i - 1].X - top[i].X)) * MathUtil.Rad2Deg;
            Assert.True(slope <= ramp.LipDegrees + 0.01f, $"edge {i} is {slope}° steep");
        }

        // The riding surface follows the ramp: low near the toe, the lip's height at the lip.
        Assert.Equal(4.4f, level.SurfaceHeightAt(lipX)!.Value, 3);
    }

    [Fact]
    public void StraightRampAndPolygonOutlines()
    {
        LevelFile level = Parse(LevelFixture.With(
            "solid ramp from=141 to=150 h=2.4",
            "solid ramp x=145.5 w=9 h=2.4 curve=straight\nsolid poly 200,0 204,1 196,1 kind=rock"));

        SolidProp wedge = level.Solids.Single(s => s.Shape == SolidShape.Ramp);
        Assert.Equal([new(141, 2), new(150, 2), new(150, 4.4f)], wedge.Outline);
        Assert.Equal(MathF.Atan(2.4f / 9) * MathUtil.Rad2Deg, wedge.LipDegrees, 3);

        // Written clockwise, the polygon comes back counter-clockwise.
        SolidProp rock = level.Solids.Single(s => s.Shape == SolidShape.Poly);
        Assert.True(Polygon2D.SignedArea(rock.Outline) > 0);
        Assert.Equal((SolidKind.Rock, LevelRect.FromEdges(196, 0, 204, 1)), (rock.Kind, rock.Bounds));
    }

    [Fact]
    public void CommentsAndBlankLinesDoNotChangeTheLevel()
    {
        string noisy = "# header comment\n\n" + LevelFixture.Text.Replace("\n", "   # trailing\n\n", StringComparison.Ordinal);

        LevelFile plain = Parse(LevelFixture.Text);
        LevelFile commented = Parse(noisy);

        Assert.Equal(plain.Ground.SelectMany(c => c.Points), commented.Ground.SelectMany(c => c.Points));
        Assert.Equal(plain.Solids.Select(s => s.Color), commented.Solids.Select(s => s.Color));
        Assert.Equal(plain.Scenery.Count, commented.Scenery.Count);
    }
}
