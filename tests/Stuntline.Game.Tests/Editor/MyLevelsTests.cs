/*
 * Exercises the on-disk store of player-made levels: file names from titles, replacing a file,
 * drafts, proof rides, export and import, plus the medal rules of the editor. MyLevels works on a
 * temp folder with a fresh GUID in its name, and Dispose deletes it, since xUnit makes a new
 * instance of the class for each test case. Level texts come from the real LevelEditor through
 * NewLevel, and proofs from Ride, whose frame count tells one replay from another.
 */
using Stuntline.Engine;
using Stuntline.Game.Editor;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Editor;

public sealed class MyLevelsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-mylevels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The file name and medal tests never touch the disk, and Directory.Delete throws on a
        // folder that does not exist.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string NewLevel(string title) => LevelEditor.CreateNew(title, LevelTheme.Greenland, "x.level").Document.Write();

    private static ReplayFile Ride(int ticks) => new(Enumerable.Repeat(new InputFrame { Vertical = 1 }, ticks)) { Seed = 7, Fields = [new("rider", "0")] };

    [Theory]
    [InlineData("My First Jump!", "my-first-jump.level")]
    [InlineData("  Épreuve  n°2 ", "epreuve-n-2.level")]
    [InlineData("../../etc/passwd", "etc-passwd.level")]
    [InlineData("???", "level.level")]
    public void FileNamesComeFromTheTitleAndStayInTheFolder(string title, string file) => Assert.Equal(file, MyLevels.FileNameFor(title));

    [Fact]
    public void ASecondLevelOfTheSameTitleGetsANameOfItsOwn()
    {
        var my = new MyLevels(folder);
        string first = my.NewPathFor("Hill");
        my.Write(first, NewLevel("Hill"));

        // Given its own path as current, a level keeps its name when saved again; without it,
        // hill.level counts as taken and the next free name is hill-2.level.
        Assert.Equal(first, my.NewPathFor("Hill", current: first));
        Assert.Equal(Path.Combine(my.Folder, "hill-2.level"), my.NewPathFor("Hill"));
    }

    [Fact]
    public void ASaveStoppedPartWayLeavesTheOldFileWhole()
    {
        var my = new MyLevels(folder);
        string path = my.NewPathFor("Hill");
        string old = NewLevel("Hill");
        my.Write(path, old);

        // The title alone makes the new text longer than 20 bytes, so the failure falls inside the
        // write and not after it.
        my.FailAfterBytes = 20;
        Assert.Throws<IOException>(() => my.Write(path, NewLevel("Hill With A Much Longer Name")));

        Assert.Equal(old, File.ReadAllText(path));
        // Whatever the stopped write had begun must not be listed as a level either.
        Assert.Equal([path], my.Files());
    }

    [Fact]
    public void ADraftLeftByACrashIsOfferedBack_ASaveAfterItIsNot()
    {
        var my = new MyLevels(folder);
        Assert.Null(my.PendingDraft(null));
        my.WriteDraft(null, "name: draft");
        Assert.Equal(my.DraftPathOf(null), my.PendingDraft(null));

        string path = my.NewPathFor("Hill");
        my.Write(path, NewLevel("Hill"));
        my.WriteDraft(path, NewLevel("Hill") + "# more\n");
        Assert.Equal(path + MyLevels.DraftExtension, my.PendingDraft(path));
        // A draft is offered while it is newer than its level. Moving the level's time a minute
        // ahead stands for a later save without relying on the clock resolution of the file
        // system.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        Assert.Null(my.PendingDraft(path));

        my.DiscardDraft(null);
        Assert.Null(my.PendingDraft(null));
    }

    [Fact]
    public void ExportAndImportCarryTheLevelAndItsProofIntoAFreshFolder()
    {
        var my = new MyLevels(folder);
        string text = NewLevel("Shared Hill");
        string path = my.NewPathFor("Shared Hill");
        my.Write(path, text);
        // The first ride is kept; the slower one at 15.0 is turned down and leaves the 10.5 in
        // place.
        Assert.True(LevelProof.Offer(path, text, Ride(600), 10.5));
        Assert.False(LevelProof.Offer(path, text, Ride(900), 15.0));
        var proof = MyLevels.ProofOf(path, text);
        Assert.Equal(10.5, LevelProof.SecondsOf(proof));

        string shared = Path.Combine(folder, "shared.level");
        File.WriteAllText(shared, MyLevels.Export(text, proof));
        // The proof travels inside the exported text, which must still read as a level.
        Assert.True(LevelParser.Parse("shared.level", File.ReadAllText(shared)).Succeeded);

        var friend = new MyLevels(Path.Combine(folder, "friend"));
        (string? imported, string? problem) = friend.Import(shared);

        Assert.Null(problem);
        // Import takes the proof out again: the level file equals the text before export, and the
        // proof is found through ProofOf.
        Assert.Equal(text, File.ReadAllText(imported!));
        Assert.Equal(LevelContentKey.Of(text), LevelContentKey.Of(File.ReadAllText(imported!)));
        var carried = MyLevels.ProofOf(imported!, text);
        Assert.NotNull(carried);
        Assert.Equal(proof!.Frames, carried.Frames);

        // Imported twice, it is still one level.
        Assert.Equal(imported, friend.Import(shared).Path);
        Assert.Single(friend.Files());
    }

    [Fact]
    public void AProofHoldsWhileOnlyTheNameOrMedalsChange_NotWhenTheTrackDoes()
    {
        var my = new MyLevels(folder);
        var e = LevelEditor.CreateNew("Hill", LevelTheme.Greenland, "hill.level");
        string path = my.NewPathFor("Hill");
        LevelProof.Offer(path, e.Document.Write(), Ride(600), 10);

        e.SetHeader("name", "Hill Two");
        e.SetMedals(LevelEditor.ProposeMedals(10));
        // The content key changes with the name and medals, yet the proof is still found, so a
        // proof must not be matched by that key.
        Assert.NotNull(MyLevels.ProofOf(path, e.Document.Write()));
        Assert.NotEqual(LevelContentKey.Of(NewLevel("Hill")), LevelContentKey.Of(e.Document.Write()));

        e.SetField(e.Document.Items.FindIndex(i => i.Keyword == "finish"), "x", "90");
        Assert.Null(MyLevels.ProofOf(path, e.Document.Write()));
    }

    /// <summary>
    /// The expected times land on whole or half seconds with gold above the proof: 33.2 gives 36,
    /// 43.5 and 55.
    /// </summary>
    [Theory]
    [InlineData(10, 11, 13, 16.5)]
    [InlineData(33.2, 36, 43.5, 55)]
    public void MedalsProposedFromAProofRiseAndGoldIsNoFasterThanIt(double proof, float gold, float silver, float bronze)
    {
        var m = LevelEditor.ProposeMedals(proof);
        Assert.Equal(new MedalTimes(gold, silver, bronze), m);

        var e = LevelEditor.CreateNew("Hill", LevelTheme.Greenland, "hill.level");
        // These times rise properly, so the proof of 10 is what refuses a gold of 9. The next call
        // passes no proof and fails on the order alone, 12 before 11.
        Assert.Equal("gold cannot be faster than the proof ride (10.00 s)", e.SetMedals(new MedalTimes(9, 12, 14), 10));
        Assert.Equal("medal times must rise from gold to silver to bronze", e.SetMedals(new MedalTimes(12, 11, 14)));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("missing")]
    [InlineData("broken")]
    public void ImportRefusesWhatIsNotARideableLevelFile(string what)
    {
        // The source lies one folder above the store, so it cannot be counted by Files. For
        // "missing" nothing is created at all, and "broken" has a name and theme but no ground,
        // spawn or finish.
        var my = new MyLevels(Path.Combine(folder, "in"));
        Directory.CreateDirectory(folder);
        string source = Path.Combine(folder, what + ".level");
        if (what == "folder")
        {
            Directory.CreateDirectory(source);
        }
        else if (what == "broken")
        {
            File.WriteAllText(source, "name: x\ntheme: greenland\n");
        }

        (string? path, string? problem) = my.Import(source);

        Assert.Null(path);
        Assert.NotNull(problem);
        Assert.Empty(my.Files());
    }
}
