/*
 * Checks that LevelDocument keeps a level file's text exactly while letting single elements be
 * changed. The tests read a text, replace items with edited copies and compare what Write gives
 * back, character by character, from the shipped levels to a hand-written file with odd spacing.
 * Where the meaning matters as well, the text goes through LevelParser or Check.
 */
using System.Numerics;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Editor;

public class LevelDocumentTests
{
    /// <summary>
    /// Yields bare file names, so a test case is called the same on each machine; the theory joins
    /// them to the content directory again.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        foreach (string path in LevelCatalog.FindFiles())
        {
            data.Add(Path.GetFileName(path));
        }

        return data;
    }

    /// <summary>
    /// Guards the theory below, which would simply run fewer cases and still pass if files went
    /// missing.
    /// </summary>
    [Fact]
    public void AllThirtyShippedLevelsAreThere() => Assert.Equal(30, ShippedFiles().Count);

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void ShippedLevelReadAndWrittenUnchangedIsTheSameText(string name)
    {
        string text = File.ReadAllText(Path.Combine(LevelCatalog.ContentDirectory, name));

        var doc = LevelDocument.Read(text);

        Assert.Equal(text, doc.Write());
        Assert.True(doc.Check(name).Sound);
    }

    // Written by hand: CRLF, tabs, comments between point lines, fields before points, a trailing space.
    private const string HandWritten =
        "name:   Hand Made  \r\n" +
        "theme: greenland # sunny\r\n" +
        "\r\n" +
        "ground\tsurface=dirt -20,0   40,0 # first stretch\r\n" +
        "# the rise\r\n" +
        "   50,2 120,2\r\n" +
        "spawn x=0\r\n" +
        "checkpoint    x=60 \r\n" +
        "finish x=90\r\n" +
        "limit from=-40 to=-19 y=-10\r\n" +
        "limit from=119 to=140 y=-10\r\n";

    [Fact]
    public void HandWrittenFileKeepsItsBytesAndItsMeaningThroughAnEdit()
    {
        var doc = LevelDocument.Read(HandWritten);
        Assert.Equal(HandWritten, doc.Write());
        var ground = doc.Items.Single(i => i.Keyword == "ground");
        // Two lines of points and the comment between them: a comment inside an element belongs to
        // it, so it moves and is written with it.
        Assert.Equal(3, ground.Lines.Count);
        Assert.Equal([new(-20, 0), new(40, 0), new(50, 2), new(120, 2)], ground.Points);

        // Moving the third point rewrites its line alone; the comment line and the others stay as written.
        int g = doc.Items.IndexOf(ground);
        // WithPoints gives back a new item and leaves the old one as it was, so the edit takes
        // effect only once the item is stored in the list.
        doc.Items[g] = ground.WithPoints([new(-20, 0), new(40, 0), new(52.5f, 2), new(120, 2)]);

        string edited = doc.Write();
        Assert.Equal(HandWritten.Replace("   50,2 120,2", "   52.5,2 120,2", StringComparison.Ordinal), edited);
        var before = LevelParser.Parse("hand.level", HandWritten).Level!;
        var after = LevelParser.Parse("hand.level", edited).Level!;
        Assert.Equal("Hand Made", after.Name);
        Assert.Equal(before.Checkpoints[0].Position, after.Checkpoints[0].Position);
        Assert.Equal(new Vector2(52.5f, 2), after.Ground[0].Points[2]);
    }

    [Fact]
    public void FieldEditsRewriteOnlyTheirLineAndKeepItsComment()
    {
        var doc = LevelDocument.Read("name: A\ntheme: desert\nsolid box x=4 w=2 h=1 # a step\n");
        var box = doc.Items[2];

        // A known field changes in its place (h), a new one goes after the last field (kind), and
        // null takes a field out (w). The comment stays at the end of the line.
        doc.Items[2] = box.WithField("h", "0.5").WithField("kind", "rock").WithField("w", null);

        Assert.Equal("name: A\ntheme: desert\nsolid box x=4 h=0.5 kind=rock # a step\n", doc.Write());
    }

    [Fact]
    public void PointsAddedAndRemovedStayOnTheirStretchLines()
    {
        var doc = LevelDocument.Read("ground 0,0 10,0 # a\n  20,1 30,1 # b\n  40,0\n");
        var g = doc.Items[0];

        // A point added at the end joins the last line of points and starts no new one.
        var more = g.WithPoints([.. g.Points, new(50, 0)]);
        Assert.Equal("ground 0,0 10,0 # a\n  20,1 30,1 # b\n  40,0 50,0\n", Write(more));

        // Keeping 3 of 5 points empties the third line, which disappears, while the second keeps
        // 20,1 and its comment.
        var fewer = g.WithPoints(g.Points.Take(3).ToList());
        Assert.Equal("ground 0,0 10,0 # a\n  20,1 # b\n", Write(fewer));

        static string Write(LevelDocItem item) => item.Text("\n") + "\n";
    }

    /// <summary>
    /// The text has three faults: a checkpoint whose x is no number, a box without w, and an
    /// unknown keyword. Each error carries the index of its item in the document, which lets an
    /// editor mark the right piece, and Write still returns the text unchanged.
    /// </summary>
    [Fact]
    public void FileWithErrorsOpensWhole_EachErrorTiedToItsElement()
    {
        string text = "name: Broken\ntheme: greenland\nground 0,0 100,0\nspawn x=5\ncheckpoint x=abc\nfinish x=50\nsolid box x=20 h=1\nwobble x=3\n";

        var doc = LevelDocument.Read(text);
        var check = doc.Check("broken.level");

        Assert.Equal(text, doc.Write());
        Assert.False(check.Sound);
        Assert.Contains(check.Errors, e => e.Error.Field == "x" && doc.Items[e.Item].Keyword == "checkpoint");
        Assert.Contains(check.Errors, e => e.Error.Field == "w" && doc.Items[e.Item].Keyword == "solid");
        Assert.Contains(check.Errors, e => doc.Items[e.Item].Keyword == "wobble");
    }
}
