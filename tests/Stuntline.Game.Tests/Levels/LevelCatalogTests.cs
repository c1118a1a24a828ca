/*
 * Checks how LevelCatalog names, finds and loads level files, using throwaway files in a temp
 * folder. xUnit makes a new instance of the class for each test, so the folder made in the
 * constructor belongs to one test and Dispose removes it afterwards. Level texts come from
 * LevelFixture, whose unedited text is sound, so a file holding just that text can fail only for
 * its name.
 */
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Levels;

public sealed class LevelCatalogTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-levels-" + Guid.NewGuid().ToString("N"));

    public LevelCatalogTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The delete is recursive because the tests leave files, a subfolder and links behind, and a
    /// plain delete throws on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void CheckAllReportsBadFilesMisnamedFilesAndMissingLevels()
    {
        // The medals rise from gold to bronze, so this optional header is valid and the file must
        // add no error.
        File.WriteAllText(Path.Combine(dir, "m1-l01.level"), LevelFixture.With("theme: greenland", "theme: greenland\nmedals: 30 40 50"));
        File.WriteAllText(Path.Combine(dir, "m1-l02.level"), LevelFixture.With("checkpoint x=80", "checkpoint x=8,0"));
        File.WriteAllText(Path.Combine(dir, "bonus.level"), LevelFixture.Text);
        File.WriteAllText(Path.Combine(dir, "m4-l01.level"), LevelFixture.Text);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a level");

        string[] errors = LevelCatalog.CheckAll(dir).Select(e => e.ToString()).ToArray();

        Assert.Contains("m1-l02.level:8: checkpoint: x is not a number (\"8,0\")", errors);
        Assert.Contains("bonus.level: file: is not named for a level (use m1-l01.level to m3-l10.level)", errors);
        Assert.Contains("m4-l01.level: file: is not named for a level (use m1-l01.level to m3-l10.level)", errors);
        Assert.Contains("m3-l10.level: file: is missing (every mode has levels 01 to 10)", errors);
        Assert.DoesNotContain(errors, e => e.StartsWith("m1-l01.level", StringComparison.Ordinal));
        // One bad number, two misnamed files and 28 missing levels: 3 modes of 10 levels make 30,
        // less m1-l01 and m1-l02, which are there. The stray notes.txt adds nothing, or the count
        // would be 32.
        Assert.Equal(1 + 2 + 28, errors.Length);
    }

    [Fact]
    public void MissingFolderAndMissingFileAreErrors()
    {
        string gone = Path.Combine(dir, "nowhere");

        Assert.Equal([$"{gone}: levels: folder does not exist"], LevelCatalog.CheckAll(gone).Select(e => e.ToString()));
        Assert.Empty(LevelCatalog.FindFiles(gone));
        // Here the folder exists but is empty, so the error names the one file asked for and not
        // the folder.
        Assert.Equal(["m2-l05.level: file: does not exist"], LevelCatalog.Load(dir, 2, 5).Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void LoadFindsALevelByModeAndNumber()
    {
        File.WriteAllText(Path.Combine(dir, LevelCatalog.FileNameFor(3, 10)), LevelFixture.Text);

        LevelParseResult result = LevelCatalog.Load(dir, 3, 10);

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        // The text holds neither mode nor number, so 3 and 10 can only come from the file name.
        Assert.Equal(("m3-l10.level", 3, 10), (result.Level!.FileName, result.Level.Mode, result.Level.Number));
    }
    [Fact]
    public void SpecialFilesAndOverlongFilesAreRefusedUnreadWithOneLine()
    {
        File.WriteAllText(Path.Combine(dir, "m1-l01.level"), LevelFixture.Text + new string('#', LevelRules.MaxFileBytes));
        Directory.CreateDirectory(Path.Combine(dir, "m1-l02.level"));
        var expected = new List<string>
        {
            $"m1-l01.level: file: is larger than {LevelRules.MaxFileBytes} bytes, the most a level file may be",
            "m1-l02.level: file: is a folder",
        };
        if (OperatingSystem.IsLinux())
        {
            // A named pipe would block the check at open, a link to /dev/zero would never end.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "m1-l03.level")))
            {
                // The pipe must exist before the loop below loads it, or the error would be that
                // the file does not exist.
                mkfifo.WaitForExit();
            }

            File.CreateSymbolicLink(Path.Combine(dir, "m1-l04.level"), "/dev/zero");
            expected.Add("m1-l03.level: file: is not a regular file (it is a named pipe)");
            expected.Add("m1-l04.level: file: is not a regular file (it is a device)");
        }

        // Entry 0 of the list belongs to level 1, so the entries must stay in the order of the
        // file numbers. Off Linux just the first two are checked.
        for (int level = 1; level <= expected.Count; level++)
        {
            Assert.Equal([expected[level - 1]], LevelCatalog.Load(dir, 1, level).Errors.Select(e => e.ToString()));
        }
    }
}
