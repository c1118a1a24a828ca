/*
 * Exercises LevelEditor without a scene: its editing operations, the undo history, the saved state
 * and the live check. Most tests open a shipped level, find an element by keyword, call the editor
 * and compare the written text or the points. A table of named operations feeds one theory that
 * carries out each, undoes everything and redoes it. The remaining tests cover how drag steps
 * merge, which values are refused, and how ground and new pieces are shaped.
 */
using System.Numerics;
using Stuntline.Game.Editor;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Editor;

public class LevelEditorTests
{
    /// <summary>
    /// The default level must hold each element the operations look for: ground, a ramp and other
    /// solids, a pickup and a checkpoint.
    /// </summary>
    private static LevelEditor Shipped(string name = "m1-l05.level") =>
        LevelEditor.Open(File.ReadAllText(Path.Combine(LevelCatalog.ContentDirectory, name)), name);

    /// <summary>
    /// Gives the index of the first element with this keyword and, if asked, this first word after
    /// it, as in solid and ramp. It gives -1 when there is none, so callers rely on the level
    /// holding one.
    /// </summary>
    private static int First(LevelEditor e, string keyword, string? word = null) =>
        e.Document.Items.FindIndex(i => i.Kind == LevelDocItemKind.Element && i.Keyword == keyword && (word == null || i.Words is [var w, ..] && w == word));

    /// <summary>
    /// Only the names go to xUnit and the test looks up the action itself, so a new entry in the
    /// table becomes a test case without further work.
    /// </summary>
    public static TheoryData<string> Operations() => [.. OperationTable.Keys];

    /// <summary>
    /// Entries assert their own success where the call reports one, so a refused edit fails there
    /// and not later as an unchanged text. An entry may take several undo steps, as placing every
    /// kind does.
    /// </summary>
    private static readonly Dictionary<string, Action<LevelEditor>> OperationTable = new()
    {
        ["add point"] = e => Assert.True(e.AddPoint(First(e, "ground"), new Vector2(e.Document.Items[First(e, "ground")].Points[1].X + 0.5f, 3))),
        ["move point"] = e => Assert.True(e.MovePoint(First(e, "ground"), 2, new Vector2(e.Document.Items[First(e, "ground")].Points[2].X, 1.25f))),
        ["delete point"] = e => Assert.True(e.DeletePoint(First(e, "ground"), 1)),
        ["smooth"] = e => Assert.True(e.Smooth(First(e, "ground"), 0, 6)),
        ["straighten"] = e => Assert.True(e.Straighten(First(e, "ground"), 0, 6)),
        ["split chain"] = e => Assert.True(e.SplitChain(First(e, "ground"), 3) > 0),
        ["new chain"] = e => e.NewChain(new Vector2(3000, 0)),
        ["place every kind"] = e =>
        {
            foreach (var k in LevelElementKinds.All)
            {
                e.Place(k, null, new Vector2(60, 0));
            }
        },
        ["move selection"] = e =>
        {
            e.Select(First(e, "solid"));
            e.Select(First(e, "pickup"), add: true);
            Assert.True(e.MoveSelection(new Vector2(1.5f, 0.5f)));
        },
        ["rotate poly"] = e => Assert.True(e.Rotate(e.Place(LevelElementKinds.All.Single(k => k.Id == "solid poly"), null, new Vector2(60, 0)), 15)),
        ["rotate ramp"] = e => Assert.True(e.Rotate(First(e, "solid", "ramp"), 180)),
        ["set field"] = e => Assert.Null(e.SetField(First(e, "checkpoint"), "h", "6")),
        ["set word"] = e => Assert.Null(e.SetWord(First(e, "pickup"), "NOS")),
        ["paste"] = e =>
        {
            e.Select(First(e, "solid"));
            Assert.Equal(1, e.Copy());
            Assert.Equal(1, e.Paste());
        },
        ["delete selection"] = e =>
        {
            e.SelectBox(new Vector2(100, -5), new Vector2(200, 10));
            Assert.True(e.DeleteSelection());
        },
        ["set title"] = e => Assert.Null(e.SetHeader("name", "Renamed")),
        ["add author"] = e => Assert.Null(e.SetHeader("author", "Ana")),
        ["set medals"] = e => Assert.Null(e.SetMedals(new MedalTimes(50, 60, 70))),
        ["remove medals"] = e => Assert.Null(e.SetMedals(null)),
    };

    /// <summary>Each operation changes the level, its undo gives back the very items (and so the same bytes), and its redo the edit again.</summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationAndItsUndoRestoreTheLevelExactly(string operation)
    {
        var e = Shipped();
        string original = e.Document.Write();
        var items = e.Document.Items.ToList();

        OperationTable[operation](e);
        string edited = e.Document.Write();
        Assert.NotEqual(original, edited);
        Assert.True(e.History.IsDirty);

        // Undoes until nothing is left, because an operation may be more than one step: "rotate
        // poly" places a piece and then turns it.
        while (e.Undo())
        {
        }

        Assert.Equal(original, e.Document.Write());
        Assert.Equal(items, e.Document.Items);
        Assert.False(e.History.IsDirty);
        Assert.True(e.Check.Sound);

        while (e.Redo())
        {
        }

        Assert.Equal(edited, e.Document.Write());
    }

    [Fact]
    public void DragStepsOfOnePointMergeIntoOneUndoStep_TheNextDragIsAStepOfItsOwn()
    {
        var e = Shipped();
        int g = First(e, "ground");
        var start = e.Document.Items[g].Points[2];
        for (int i = 1; i <= 30; i++)
        {
            // These moves count as one drag, which stays open until EndDrag. The last one is at 30
            // * 0.05 = 1.5, the height the first undo below must come back to.
            e.MovePoint(g, 2, start + new Vector2(0, i * 0.05f));
        }

        // Closes the step. Without it the next move of the same point would join the drag, and the
        // count would be 1 instead of 2.
        e.EndDrag();
        e.MovePoint(g, 2, start + new Vector2(0, 2));
        Assert.Equal(2, e.History.UndoCount);

        e.Undo();
        Assert.Equal(start + new Vector2(0, 1.5f), e.Document.Items[g].Points[2]);
        e.Undo();
        Assert.Equal(start, e.Document.Items[g].Points[2]);
    }

    [Fact]
    public void TwoHundredAndFiftyStepsUndoAllTheWayBackAndRedoAllTheWayForward()
    {
        var e = Shipped();
        string original = e.Document.Write();
        int g = First(e, "ground");
        for (int i = 0; i < 250; i++)
        {
            // With drag off each move is a step of its own, although it is the same point each
            // time. The 250 steps must all be kept, so a history limited to fewer would fail here.
            e.MovePoint(g, 2, new Vector2(e.Document.Items[g].Points[2].X, i * 0.01f), drag: false);
        }

        string edited = e.Document.Write();
        Assert.Equal(250, e.History.UndoCount);
        while (e.Undo())
        {
        }

        Assert.Equal(original, e.Document.Write());
        Assert.Equal(250, e.History.RedoCount);
        while (e.Redo())
        {
        }

        Assert.Equal(edited, e.Document.Write());
    }

    [Fact]
    public void SavedStateIsKnownThroughUndoAndLostWhenAnotherBranchIsMade()
    {
        var e = Shipped();
        int cp = First(e, "checkpoint");
        e.SetField(cp, "h", "6");
        e.History.MarkSaved();
        Assert.False(e.History.IsDirty);

        e.Undo();
        Assert.True(e.History.IsDirty);
        e.Redo();
        Assert.False(e.History.IsDirty);

        // Undoing and then editing drops the redo branch, and the saved state was on it. The undo
        // after that leads to the state before the save, which is not the saved one, so the level
        // stays dirty whichever way one goes.
        e.Undo();
        e.SetField(cp, "h", "7");
        Assert.True(e.History.IsDirty);
        e.Undo();
        Assert.True(e.History.IsDirty);
    }

    [Fact]
    public void LiveCheckMarksTheErrorOnThePieceAtFault_AndClearsItWhenFixed()
    {
        var e = Shipped();
        int cp = First(e, "checkpoint");

        // The value is accepted, since 99999 is a proper number for the field; it is the check of
        // the whole level that rejects it. While the level is unsound, Level is null.
        Assert.Null(e.SetField(cp, "x", "99999"));

        Assert.False(e.Check.Sound);
        Assert.Contains(e.ErrorsOf(cp), err => err.Field == "x");
        Assert.Null(e.Level);
        e.Undo();
        Assert.True(e.Check.Sound);
        Assert.Empty(e.ErrorsOf(cp));
    }

    /// <summary>
    /// SetField returns null when it accepts a value and the reason when it refuses. An empty value
    /// asks for the field to be removed, which a required x does not allow. A refusal must leave no
    /// undo step behind.
    /// </summary>
    [Theory]
    [InlineData("checkpoint", "h", "-1", "h must be greater than 0 (-1)")]
    [InlineData("checkpoint", "speed", "3", "checkpoint has no field speed")]
    [InlineData("checkpoint", "x", "", "x is required")]
    [InlineData("pickup", "count", "900", "count must be from 1 to 500 (900)")]
    [InlineData("solid", "kind", "jelly", "kind is not known (\"jelly\"; use wood, steel, concrete, crate, container, rock, sandstone, earth)")]
    public void FieldValuesOutsideTheFormatAreRefusedAndChangeNothing(string keyword, string field, string value, string reason)
    {
        var e = Shipped();
        string before = e.Document.Write();

        Assert.Equal(reason, e.SetField(First(e, keyword), field, value));

        Assert.Equal(before, e.Document.Write());
        Assert.Equal(0, e.History.UndoCount);
    }

    /// <summary>
    /// The extent of a box is given either by x and w or by from and to, so setting the second pair
    /// takes out the first and the line never carries both.
    /// </summary>
    [Fact]
    public void SettingFromAndToDropsXAndW()
    {
        var e = Shipped();
        int box = e.Place(LevelElementKinds.All.Single(k => k.Id == "solid box"), null, new Vector2(60, 0));

        Assert.Null(e.SetField(box, "from", "58"));
        Assert.Null(e.SetField(box, "to", "63"));

        Assert.Equal("solid box h=1 from=58 to=63", e.Document.Items[box].Text("\n"));
    }

    [Fact]
    public void GroundShaping_SmoothRoundsAStep_StraightenLevelsAStretch_SplitKeepsTheLevelSound()
    {
        var e = LevelEditor.CreateNew("Shape", LevelTheme.Greenland, "shape.level");
        int g = First(e, "ground");
        // Points are put in by their x: these three land between the two ends of a new level's
        // ground, at -20 and 140.
        e.AddPoint(g, new Vector2(40, 0));
        e.AddPoint(g, new Vector2(45, 2));
        e.AddPoint(g, new Vector2(50, 0));
        Assert.Equal([new(-20, 0), new(40, 0), new(45, 2), new(50, 0), new(140, 0)], e.Document.Items[g].Points);

        // Smoothing brings the middle point from 2 down to 1, half way to its neighbours at 0, and
        // leaves its x alone.
        Assert.True(e.Smooth(g, 1, 3));
        Assert.Equal(new Vector2(45, 1), e.Document.Items[g].Points[2]);
        // Straightening puts the points on the line between the two ends of the stretch; both ends
        // are at 0, so all heights become 0.
        Assert.True(e.Straighten(g, 0, 4));
        Assert.All(e.Document.Items[g].Points, p => Assert.Equal(0, p.Y));

        // Returns the index of the new second chain. Giving that one another surface shows the two
        // are separate, and the check shows the split leaves the level sound.
        int second = e.SplitChain(g, 2);
        Assert.Null(e.SetField(second, "surface", "dirt"));
        Assert.True(e.Check.Sound, string.Join("\n", e.Check.Result.Errors));
        Assert.Equal(2, e.Check.Result.Level!.Ground.Count);
        Assert.Equal(SurfaceKind.Dirt, e.Check.Result.Level.Ground[1].Surface);
    }

    [Fact]
    public void NewLevelIsSoundAndAPlacedPieceLandsWhereClicked()
    {
        var e = LevelEditor.CreateNew("Fresh", LevelTheme.Desert, "fresh.level");
        Assert.True(e.Check.Sound, string.Join("\n", e.Check.Result.Errors));

        int ramp = e.Place(LevelElementKinds.All.Single(k => k.Id == "solid ramp"), null, new Vector2(70, 0));

        Assert.True(e.Check.Sound, string.Join("\n", e.Check.Result.Errors));
        var solid = Assert.Single(e.Level!.Solids);
        // The clicked x is the middle of the piece, not its left edge, compared to three decimals.
        Assert.Equal(70, (solid.Bounds.Left + solid.Bounds.Right) / 2, 3);
        Assert.Equal([ramp], e.Selection);
        // A point 1 above the clicked spot still finds the ramp within a reach of 0.2, so picking
        // goes by the body of the piece.
        Assert.Equal(ramp, e.PickItem(new Vector2(70, 1), 0.2f));
    }
}
