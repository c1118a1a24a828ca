/*
 * Checks what LevelParser.Parse reports for faulty level text, comparing whole error strings and
 * not only that it failed. The core is a table: a row of Cases holds one edit of the valid fixture
 * text, and BadFileGivesExactlyItsErrors applies the edit, parses the result and compares the full
 * list of errors. The other tests cover what one edit can't show: limits on a level's totals,
 * Windows line ends, several faults in one file, and empty or null text. No state is shared
 * between tests, but the expected numbers lean on the text and line layout of LevelFixture.
 */
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Levels;

public class LevelParserErrorTests
{
    /// <summary>
    /// Serves both as the name handed to the parser and as the prefix of the expected messages, so
    /// the tests also check that the parser repeats the name it was given.
    /// </summary>
    private const string F = LevelFixture.FileName;

    /// <summary>One edit of the sound fixture each, and every error it must give: no more, no fewer.</summary>
    public static TheoryData<string, string, string, string[]> Cases => new()
    {
        { "bad number", "checkpoint x=80", "checkpoint x=8,0", [$"{F}:8: checkpoint: x is not a number (\"8,0\")"] },
        { "number out of range", "finish x=200", "finish x=1e39", [$"{F}:9: finish: x is not a finite number (\"1e39\")"] },
        { "whole number expected", "voice clip=2", "voice clip=two", [$"{F}:22: voice: clip is not a whole number (\"two\")"] },
        { "negative clip", "voice clip=2", "voice clip=-1", [$"{F}:22: voice: clip must be at least 0 (-1)"] },
        { "missing spawn", "spawn x=5\n", "", [$"{F}: spawn: is missing (one \"spawn\" line is required)"] },
        { "two finishes", "finish x=200\n", "finish x=200\nfinish x=190\n", [$"{F}:10: finish: is given twice (first on line 9)"] },
        { "missing name", "name: Test Track\n", "", [$"{F}: header: name is missing (write \"name: ...\" at the top)"] },
        { "unknown theme", "theme: greenland", "theme: jungle", [$"{F}:2: header: theme is not a known theme (\"jungle\"; use greenland, industrial, desert)"] },
        { "unknown header", "theme: greenland", "theme: greenland\nsky: loud", [$"{F}:3: header: sky is not a known header (name, author, theme, music, fog, floor, medals)"] },
        { "music not a piece", "theme: greenland", "theme: greenland\nmusic: loud", [$"{F}:3: header: music is not a piece of music (\"loud\"; use 1, 2 or 3)"] },
        { "fog not on or off", "theme: greenland", "theme: greenland\nfog: yes", [$"{F}:3: header: fog must be on or off (\"yes\")"] },
        { "medals not three times", "theme: greenland", "theme: greenland\nmedals: 30 40", [$"{F}:3: header: medals must be three times in seconds, gold silver bronze (\"30 40\"; e.g. \"medals: 32 40 50\")"] },
        { "medals out of order", "theme: greenland", "theme: greenland\nmedals: 30 50 40", [$"{F}:3: header: medals must rise from gold to silver to bronze, above 0 and at most 3600 s (\"30 50 40\")"] },
        { "finish before spawn", "finish x=200", "finish x=4", [$"{F}:9: finish: x is not after the spawn (the finish starts at x=3, the spawn is at x=5)"] },
        { "no checkpoint", "checkpoint x=80\n", "", [$"{F}: checkpoint: is missing (at least one checkpoint is required)"] },
        { "checkpoint after finish", "checkpoint x=80", "checkpoint x=230", [$"{F}:8: checkpoint: x is not between the spawn (x=5) and the finish (x=199): x=230"] },
        { "spawn in the ground", "spawn x=5", "spawn x=5 y=-1", [$"{F}:7: spawn: y is not above the ground (y=-1, the surface is at y=0 there)"] },
        { "spawn over a gap", "spawn x=5", "spawn x=153", [$"{F}:7: spawn: x has no ground under it (x=153)"] },
        { "trigger too low to ride through", "checkpoint x=80", "checkpoint x=80 h=1", [$"{F}:8: checkpoint: h is 1 m, too low for the rider to pass through (at least 2 m above the track)"] },
        { "chain of one point", "ground 156,0 200,0\n  250,0", "ground 156,0", [$"{F}:5: ground: has 1 point; a ground chain needs at least 2"] },
        { "chain folds back", "110,2 150,2", "110,2 105,2", [$"{F}:4: ground: point 4 is not to the right of point 3 (x=105 after x=110; a chain runs left to right, start a new ground line instead)"] },
        { "chain too steep", "100,0 110,2", "100,0 101,2", [$"{F}:4: ground: point 3 makes a 63.43° slope from point 2 (at most 45° can be ridden)"] },
        { "bad point", "  250,0", "  250;0", [$"{F}:6: ground: point 3 is not a point x,y of two numbers (\"250;0\")"] },
        { "point with three numbers", "  250,0", "  250,0,1", [$"{F}:6: ground: point 3 is not a point x,y of two numbers (\"250,0,1\")"] },
        { "stray points", "spawn x=5\n", "spawn x=5\n5,5\n", [$"{F}:8: points: must follow a ground or poly line"] },
        { "chains overlap", "ground 156,0 200,0", "ground 140,0 200,0", [$"{F}:5: ground: starts at x=140, inside the chain of line 4, which ends at x=150 (chains must not overlap along x)"] },
        { "gap without a limit zone", "limit from=149 to=157 y=-10 h=5\n", "", [$"{F}:5: ground: the gap from x=150 to x=156 has no limit zone below it (one needs to cover x=149 to x=157 with its top at or under y=-0.5)"] },
        { "limit zone short of the gap's edge", "limit from=149 to=157", "limit from=150.5 to=157", [$"{F}:5: ground: the gap from x=150 to x=156 has no limit zone below it (one needs to cover x=149 to x=157 with its top at or under y=-0.5)"] },
        { "no limit zone off the end", "limit from=249 to=270 y=-10\n", "", [$"{F}:5: ground: the end of the ground at x=250 has no limit zone below it (one needs to cover x=249 to x=260 with its top at or under y=-0.5)"] },
        {
            "limit zone up at the riding surface", "limit from=149 to=157 y=-10 h=5", "limit from=149 to=157 y=-3 h=5",
            [
                $"{F}:5: ground: the gap from x=150 to x=156 has no limit zone below it (one needs to cover x=149 to x=157 with its top at or under y=-0.5)",
                $"{F}:11: limit: y puts the zone's top at y=2, less than 0.5 m under the riding surface above it (lowest y=0); a bike riding past would be respawned",
            ]
        },
        { "gap too wide", "ground 156,0 200,0", "ground 166,0 200,0", [$"{F}:5: ground: leaves a gap from x=150 to x=166, 16 m wide (at most 12 m can be jumped)", $"{F}:5: ground: the gap from x=150 to x=166 has no limit zone below it (one needs to cover x=149 to x=167 with its top at or under y=-0.5)"] },
        { "no room to roll out", "finish x=200", "finish x=240", [$"{F}:9: finish: needs 20 m of ground after it for the bike to roll out (the ground ends at x=250)"] },
        { "bridge without a checkpoint after it", "plank from=120 to=124 y=1.75", "plank from=150 to=156 y=1.75", [$"{F}:20: plank: bridges the gap from x=150 to x=156 and falls once ridden: put a checkpoint within 20 m after it (x=156 to x=176) so a respawn never meets the fallen bridge"] },
        { "unknown pickup kind", "pickup COIN", "pickup GEM", [$"{F}:18: pickup: kind is not known (\"GEM\"; use COIN, NOS, Box)"] },
        { "pickup kind in the wrong case", "pickup COIN", "pickup coin", [$"{F}:18: pickup: kind is not known (\"coin\"; use COIN, NOS, Box)"] },
        { "pickup in the ground", "pickup COIN x=20 count=3 dx=2 group=row", "pickup COIN x=20 y=-0.5 group=row", [$"{F}:18: pickup: y puts a pickup in the ground at x=20 (y=-0.5, the ground is at y=0)"] },
        { "pickup inside a solid", "pickup COIN x=20 count=3 dx=2 group=row", "pickup COIN x=60 y=0.5 group=row", [$"{F}:18: pickup: y puts a pickup inside the solid of line 14 at x=60, y=0.5"] },
        { "re-show of an empty group", "showafter group=row", "showafter group=rows", [$"{F}:19: showafter: group \"rows\" has no pickups (give pickups group=rows)"] },
        { "unknown zone tag", "zone Booston", "zone BoostOn", [$"{F}:16: zone: tag is not known (\"BoostOn\"; use Booston, Boostoff, SpeedLimits, gravityMin, gravityMax, CamRight, CamLeft, ZoomOut)"] },
        { "both extents", "zone Booston x=30 w=6", "zone Booston x=30 from=27 to=33", [$"{F}:16: zone: gives both x/w and from/to (use one pair)"] },
        { "edges reversed", "limit from=-20 to=1", "limit from=1 to=-20", [$"{F}:10: limit: to must be greater than from (-20 is not after 1)"] },
        { "size not positive", "solid box x=60 w=4", "solid box x=60 w=-4", [$"{F}:14: solid: w must be greater than 0 (-4)"] },
        { "required field missing", "crash box from=170 to=176 y=0 h=1.4", "crash box from=170 to=176 h=1.4", [$"{F}:15: crash: y is missing"] },
        { "unknown crash kind", "kind=spikes", "kind=acid", [$"{F}:15: crash: kind is not known (\"acid\"; use spikes, water, lava, bar, saw)"] },
        { "ramp too steep", "solid ramp from=141 to=150 h=2.4", "solid ramp from=141 to=150 h=5", [$"{F}:13: solid: h makes the ramp's lip 58.11° steep (at most 45°: make it longer or lower)"] },
        { "bad colour", "color=#7a5c3eff", "color=brown", [$"{F}:14: solid: color is not a colour #RRGGBB or #RRGGBBAA (\"brown\")"] },
        { "scenery on the track", "scenery tree x=10 z=12", "scenery tree x=10 z=1", [$"{F}:23: scenery: z puts a piece at z=1, on the track or in front of the camera (use z >= 2, or between -2.5 and -2 in front)"] },
        { "unknown field", "bomb x=185", "bomb x=185 size=3", [$"{F}:21: bomb: size is not a field of \"bomb\" (fields: x, y, w, h)"] },
        { "field given twice", "voice clip=2 x=90", "voice clip=2 x=90 x=91", [$"{F}:22: voice: x is given twice (first on line 22)"] },
        { "unknown element", "bomb x=185", "bomb x=185\ntunnel x=5", [$"{F}:22: tunnel: is not a known element ({string.Join(", ", LevelParser.Keywords)})"] },
        { "stray word", "spawn x=5", "spawn x=5 here", [$"{F}:7: spawn: \"here\" is neither a field (name=value) nor a point (x,y)"] },
        { "huge pickup count", "count=3 dx=2", "count=2000000000 dx=0", [$"{F}:18: pickup: count must be at most {LevelRules.MaxCount} (2000000000)"] },
        { "count past 64 bits", "count=3 dx=2", "count=99999999999999999999 dx=2", [$"{F}:18: pickup: count must be at most {LevelRules.MaxCount} (99999999999999999999)"] },
        { "huge scenery count", "s=1.5 count=4", "s=1.5 count=501", [$"{F}:23: scenery: count must be at most {LevelRules.MaxCount} (501)"] },
        { "NUL after a number", "spawn x=5", "spawn x=5\0\0", [$"{F}:7: text: holds the control character U+0000; a level file is plain text", $"{F}: spawn: is missing (one \"spawn\" line is required)"] },
    };

    /// <summary>
    /// Each half expects a single error although the text has more to complain about, which shows
    /// that the parser gives up at that line and skips the later checks of the track.
    /// </summary>
    [Fact]
    public void TotalsOfObjectsAndPointsAreBoundedAndTheCheckStopsAtTheLineThatCrossesThem()
    {
        // Counts each within bounds that together pass the level's objects; then a ground line past its points.
        string many = string.Concat(Enumerable.Range(0, (LevelRules.MaxObjects / LevelRules.MaxCount) + 1).Select(i => $"scenery tree x={i} z=12 count={LevelRules.MaxCount}\n"));
        // With L lines in the fixture, the k-th added line is line L + k. For n = MaxObjects /
        // MaxCount, n scenery lines alone hold at most MaxObjects, and the fixture's own objects
        // push the total over at the n-th, on line L + n. This holds only while the fixture has
        // more objects than the remainder of that division.
        int crossing = LevelFixture.Text.Split('\n').Length + (LevelRules.MaxObjects / LevelRules.MaxCount);
        var objects = LevelParser.Parse(F, LevelFixture.Text + "\n" + many).Errors.Select(e => e.ToString());
        // One more scenery line follows the crossing one and would be over the limit too; a second
        // error would mean the parse had carried on.
        Assert.Equal([$"{F}:{crossing}: scenery: makes the level hold more than {LevelRules.MaxObjects} objects, the most a level may have"], objects);

        // One chain in 1 m steps with ten points more than a whole level may hold. It starts at
        // x=300, 50 m past the end of the fixture's ground at x=250, so a complete check would
        // also report a gap wider than the 12 m that can be jumped.
        string points = "ground " + string.Join(' ', Enumerable.Range(0, LevelRules.MaxPoints + 10).Select(i => $"{300 + i},0"));
        var tooMany = LevelParser.Parse(F, LevelFixture.Text + "\n" + points).Errors.Select(e => e.ToString());
        // The chain is the one line after the fixture, hence the line count plus 1.
        Assert.Equal([$"{F}:{LevelFixture.Text.Split('\n').Length + 1}: ground: points make the level hold more than {LevelRules.MaxPoints} points, the most a level may have"], tooMany);
    }

    /// <summary>
    /// Some expected texts hold derived numbers. A ramp is an arc whose lip is twice as steep as
    /// its chord: 9 m long and 5 m high gives 2 * atan(5 / 9) = 58.11°. A chain from 100,0 to 101,2
    /// climbs atan(2 / 1) = 63.43°. The finish trigger reaches 1 m to each side, so x=4 starts at
    /// 3, before the spawn at 5. A limit zone must reach 1 m past both edges of a gap, so 150 to
    /// 156 needs 149 to 157.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BadFileGivesExactlyItsErrors(string what, string find, string replace, string[] expected)
    {
        LevelParseResult result = LevelParser.Parse(LevelFixture.FileName, LevelFixture.With(find, replace));

        Assert.False(result.Succeeded, what);
        // A failed parse hands out no half-filled level, so callers have to look at Succeeded
        // before they use Level.
        Assert.Null(result.Level);
        // Compares as a sequence, so a missing, extra or reordered error fails. In the NUL case
        // the line's own error comes first and the missing spawn after it, because the rejected
        // line no longer counts as a spawn.
        Assert.Equal(expected, result.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void ErrorsKeepTheirLinesWithWindowsLineEnds()
    {
        // The bad value is the last thing on its line, so a \r left over from the split would turn
        // up inside the quotes of the message.
        string text = LevelFixture.With("checkpoint x=80", "checkpoint x=8,0").Replace("\n", "\r\n", StringComparison.Ordinal);

        LevelParseResult result = LevelParser.Parse(LevelFixture.FileName, text);

        Assert.Equal([$"{F}:8: checkpoint: x is not a number (\"8,0\")"], result.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void EveryFaultOfAFileIsReportedAtOnce()
    {
        // Three faults of different sorts: a bad number, an unknown kind and an unknown theme.
        // None of the edits adds or removes a line, so the fixture's own numbering holds.
        string text = LevelFixture.With("checkpoint x=80", "checkpoint x=oops")
            .Replace("pickup COIN", "pickup GEM", StringComparison.Ordinal)
            .Replace("theme: greenland", "theme: moon", StringComparison.Ordinal);

        LevelParseResult result = LevelParser.Parse(LevelFixture.FileName, text);

        // Sorting leaves the order of reporting open, but the count is exact: the checkpoint that
        // can't be read is not reported a second time as missing.
        Assert.Equal([2, 8, 18], result.Errors.Select(e => e.Line).Order());
    }

    /// <summary>
    /// Empty text runs through the normal checks and lacks everything they require; null is turned
    /// away before them with one error of its own.
    /// </summary>
    [Fact]
    public void EmptyAndNullTextAreErrorsNotExceptions()
    {
        // Without ground there are no gaps or ends to guard, so no limit zone is asked for.
        Assert.Equal(
            [$"{F}: header: name is missing (write \"name: ...\" at the top)", $"{F}: header: theme is missing (write \"theme: greenland\", \"industrial\" or \"desert\")",
             $"{F}: ground: is missing (at least one ground chain is required)", $"{F}: spawn: is missing (one \"spawn\" line is required)",
             $"{F}: finish: is missing (one \"finish\" line is required)", $"{F}: checkpoint: is missing (at least one checkpoint is required)"],
            LevelParser.Parse(F, "").Errors.Select(e => e.ToString()));
        Assert.Equal([$"{F}: file: has no text"], LevelParser.Parse(F, null!).Errors.Select(e => e.ToString()));
    }
}
