using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// The shipped level files: mode 1 to 3, level 1 to 10, each in content/levels as "m{mode}-l{level:00}.level".
/// Mode and level here are one-based, as in the file names; the stored mode index and spawner are one less.
/// Nothing here throws: a missing folder or an unreadable file comes back as an error.
/// </summary>
public static class LevelCatalog
{
    public const int ModeCount = 3;
    public const int LevelsPerMode = 10;
    public const string Extension = ".level";

    /// <summary>The folder the game ships its levels in, beside the program.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static string FileNameFor(int mode, int level) => string.Create(CultureInfo.InvariantCulture, $"m{mode}-l{level:00}{Extension}");

    /// <summary>Every level file in the folder, sorted by name; empty when the folder is missing.</summary>
    public static IReadOnlyList<string> FindFiles() => FindFiles(ContentDirectory);

    public static IReadOnlyList<string> FindFiles(string directory)
    {
        try
        {
            if (!Directory.Exists(directory))
            {
                return [];
            }

            var files = Directory.GetFiles(directory, "*" + Extension).ToList();
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public static LevelParseResult Load(int mode, int level) => Load(ContentDirectory, mode, level);

    public static LevelParseResult Load(string directory, int mode, int level) => LoadFile(Path.Combine(directory, FileNameFor(mode, level)));

    /// <summary>Reads and parses one file; errors name it by its file name alone.</summary>
    public static LevelParseResult LoadFile(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try
        {
            // A named pipe or a link to a device is refused before it is opened; a file is read up to the bound.
            if (File.Exists(path) && PlainFile.Problem(path) is { } problem)
            {
                return LevelParseResultFor(name, problem);
            }

            using var reader = new StreamReader(new MemoryStream(PlainFile.ReadAllBytes(path, LevelRules.MaxFileBytes)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = ex switch
            {
                FileNotFoundException or DirectoryNotFoundException => "does not exist",
                _ when Directory.Exists(path) => "is a folder",
                _ when File.Exists(path) && new FileInfo(path).Length > LevelRules.MaxFileBytes => string.Create(CultureInfo.InvariantCulture, $"is larger than {LevelRules.MaxFileBytes} bytes, the most a level file may be"),
                _ => $"could not be read ({ex.Message})",
            };
            return LevelParseResultFor(name, why);
        }

        return LevelParser.Parse(name, text);
    }

    /// <summary>Every error of every level file in the shipped folder, plus any level of the thirty that is missing.</summary>
    public static IReadOnlyList<LevelError> CheckAll() => CheckAll(ContentDirectory);

    public static IReadOnlyList<LevelError> CheckAll(string directory)
    {
        var errors = new List<LevelError>();
        if (!Directory.Exists(directory))
        {
            // A file or a device by that name is not a missing folder.
            string why = !File.Exists(directory) ? "folder does not exist"
                : PlainFile.Problem(directory) is { } problem && problem.IndexOf('(', StringComparison.Ordinal) is >= 0 and var at ? "is not a folder " + problem[at..]
                : "is a file, not a folder";
            errors.Add(new LevelError(directory, 0, "levels", null, why));
            return errors;
        }

        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (string path in FindFiles(directory))
        {
            string name = Path.GetFileName(path);
            found.Add(name);
            (int mode, int level) = LevelParser.ModeAndNumber(name);
            if (mode < 1 || mode > ModeCount || level < 1 || level > LevelsPerMode)
            {
                errors.Add(new LevelError(name, 0, "file", null, $"is not named for a level (use m1-l01{Extension} to m{ModeCount}-l{LevelsPerMode:00}{Extension})"));
                continue;
            }

            var result = LoadFile(path);
            errors.AddRange(result.Errors);
            if (result.Level is { Medals: null })
            {
                errors.Add(new LevelError(name, 0, "header", "medals", "is missing (write \"medals: GOLD SILVER BRONZE\", the three times in seconds)"));
            }
        }

        for (int mode = 1; mode <= ModeCount; mode++)
        {
            for (int level = 1; level <= LevelsPerMode; level++)
            {
                string name = FileNameFor(mode, level);
                if (!found.Contains(name))
                {
                    errors.Add(Directory.Exists(Path.Combine(directory, name))
                        ? new LevelError(name, 0, "file", null, "is a folder, not a level file")
                        : new LevelError(name, 0, "file", null, "is missing (every mode has levels 01 to 10)"));
                }
            }
        }

        return errors;
    }

    private static LevelParseResult LevelParseResultFor(string name, string why) =>
        LevelParseResult.Failure([new LevelError(name, 0, "file", null, why)]);
}
