using System.Globalization;
using System.Text;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// The player's own levels: level files in a "My levels" folder beside the store, each named from its
/// title, with its proof ride beside it ("name.level.proof", a replay) and its autosaved draft
/// ("name.level.draft"). Every write goes through a temporary file renamed over the old one, so a kill
/// during a save leaves the old file or the new one, never half of one.
/// </summary>
public sealed class MyLevels
{
    public const string FolderName = "My levels";
    public const string DraftExtension = ".draft";
    public const string ProofExtension = ".proof";

    /// <summary>The draft of a level never saved yet.</summary>
    public const string UntitledDraft = "untitled.level" + DraftExtension;

    // An exported level carries its proof ride in comment lines at its end, so it is still a level file.
    private const string ProofMark = "#proof ";
    private const int ProofLineLength = 96;

    public MyLevels(string folder)
    {
        Folder = Path.GetFullPath(folder ?? throw new ArgumentNullException(nameof(folder)));
    }

    public string Folder { get; }

    /// <summary>Test hook: a save fails after writing this many bytes (as a kill would stop it).</summary>
    internal int? FailAfterBytes { get; set; }

    /// <summary>The folder beside the store file; null when the store is not a file (a test's store in memory).</summary>
    public static MyLevels? BesideStore(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.FilePath is { } path && Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir ? new MyLevels(Path.Combine(dir, FolderName)) : null;
    }

    /// <summary>A file name from a title: lower-case letters and digits, other runs of characters one "-".</summary>
    public static string FileNameFor(string title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var sb = new StringBuilder();
        foreach (char c in title.Normalize(NormalizationForm.FormKD))
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                sb.Append(char.ToLowerInvariant(c));
            }
            else if (sb.Length > 0 && sb[^1] != '-' && !char.IsAsciiLetterOrDigit(c) && CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            {
                sb.Append('-');
            }
        }

        string name = sb.ToString().Trim('-');
        if (name.Length > 60)
        {
            name = name[..60].TrimEnd('-');
        }

        return (name.Length == 0 ? "level" : name) + LevelCatalog.Extension;
    }

    /// <summary>Where a level of this title is saved: its name from the title, with " 2", " 3" … when another level has it.</summary>
    public string NewPathFor(string title, string? current = null)
    {
        string file = FileNameFor(title);
        string stem = Path.GetFileNameWithoutExtension(file);
        string path = Path.Combine(Folder, file);
        for (int n = 2; File.Exists(path) && !SamePath(path, current); n++)
        {
            path = Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}{LevelCatalog.Extension}"));
        }

        return path;
    }

    /// <summary>Every level file in the folder, by file name; empty when there is no folder yet.</summary>
    public IReadOnlyList<string> Files() => LevelCatalog.FindFiles(Folder);

    /// <summary>Writes text to the path atomically (through a temporary file and a rename).</summary>
    public void Write(string path, string text) => WriteBytes(path, Encoding.UTF8.GetBytes(text));

    public static string DraftPathOf(string? levelPath, string folder) =>
        levelPath == null ? Path.Combine(folder, UntitledDraft) : levelPath + DraftExtension;

    public string DraftPathOf(string? levelPath) => DraftPathOf(levelPath, Folder);

    /// <summary>The draft of a level when there is one newer than the level's file (left by a crash or a kill), else null.</summary>
    public string? PendingDraft(string? levelPath)
    {
        string draft = DraftPathOf(levelPath);
        if (!File.Exists(draft))
        {
            return null;
        }

        return levelPath == null || !File.Exists(levelPath) || File.GetLastWriteTimeUtc(draft) >= File.GetLastWriteTimeUtc(levelPath) ? draft : null;
    }

    public void WriteDraft(string? levelPath, string text) => Write(DraftPathOf(levelPath), text);

    public void DiscardDraft(string? levelPath) => TryDelete(DraftPathOf(levelPath));

    public static string ProofPathOf(string levelPath) => levelPath + ProofExtension;

    /// <summary>The proof ride of a level, when one is kept and was ridden on the level as its track is now.</summary>
    public static ReplayFile? ProofOf(string levelPath, string text)
    {
        string proof = ProofPathOf(levelPath);
        if (!File.Exists(proof))
        {
            return null;
        }

        try
        {
            var replay = ReplayFile.Load(proof);
            return replay.Field(LevelProof.TrackField) == LevelContentKey.OfTrack(text) ? replay : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            return null;
        }
    }

    /// <summary>One file to share: the level's text, then its proof ride in comment lines (the file is still a level file).</summary>
    public static string Export(string text, ReplayFile? proof)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (proof == null)
        {
            return text;
        }

        using var buffer = new MemoryStream();
        proof.Write(buffer);
        string data = Convert.ToBase64String(buffer.ToArray());
        var sb = new StringBuilder(text);
        if (text.Length > 0 && !text.EndsWith('\n'))
        {
            sb.Append('\n');
        }

        for (int i = 0; i < data.Length; i += ProofLineLength)
        {
            sb.Append(ProofMark).Append(data, i, Math.Min(ProofLineLength, data.Length - i)).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>Splits a shared file into the level's text and its proof ride (null when it has none, or a damaged one).</summary>
    public static (string Text, ReplayFile? Proof) SplitExport(string shared)
    {
        ArgumentNullException.ThrowIfNull(shared);
        int at = shared.IndexOf("\n" + ProofMark, StringComparison.Ordinal);
        if (at < 0)
        {
            return (shared, null);
        }

        string text = shared[..(at + 1)];
        var data = new StringBuilder();
        foreach (string line in shared[(at + 1)..].Split('\n'))
        {
            string l = line.TrimEnd('\r');
            if (l.StartsWith(ProofMark, StringComparison.Ordinal))
            {
                data.Append(l.AsSpan(ProofMark.Length));
            }
        }

        try
        {
            using var stream = new MemoryStream(Convert.FromBase64String(data.ToString()));
            return (text, ReplayFile.Read(stream, "proof"));
        }
        catch (Exception ex) when (ex is FormatException or ReplayFormatException or IOException)
        {
            return (text, null);
        }
    }

    /// <summary>
    /// Copies a shared level file into the folder under a name from its title, with its proof ride when
    /// it carries one that fits the level; the new file's path, or the reason it was refused.
    /// </summary>
    public (string? Path, string? Problem) Import(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        string shared;
        try
        {
            if (!File.Exists(source))
            {
                return (null, Directory.Exists(source) ? "is a folder, not a level file" : "does not exist");
            }

            if (PlainFile.Problem(source) is { } problem)
            {
                return (null, problem);
            }

            shared = Encoding.UTF8.GetString(PlainFile.ReadAllBytes(source, LevelRules.MaxFileBytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, new FileInfo(source).Exists && new FileInfo(source).Length > LevelRules.MaxFileBytes
                ? $"is larger than {LevelRules.MaxFileBytes} bytes, the most a level file may be"
                : $"could not be read ({ex.Message})");
        }

        (string text, ReplayFile? proof) = SplitExport(shared.TrimStart('\uFEFF'));
        var check = LevelParser.Parse(Path.GetFileName(source), text);
        if (!check.Succeeded)
        {
            return (null, "is not a level that can be ridden: " + check.Errors[0]);
        }

        // The same level imported again is the one already there (its records are the same too).
        string key = LevelContentKey.Of(text);
        string? same = Files().FirstOrDefault(f => LevelContentKey.Of(File.ReadAllText(f)) == key);
        string path = same ?? NewPathFor(check.Level!.Name);
        if (same == null)
        {
            Write(path, text);
        }

        if (proof != null && proof.Field(LevelProof.TrackField) == LevelContentKey.OfTrack(text))
        {
            proof.Save(ProofPathOf(path));
        }

        return (path, null);
    }

    private void WriteBytes(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                int first = FailAfterBytes is { } n ? Math.Min(n, bytes.Length) : bytes.Length;
                stream.Write(bytes, 0, first);
                if (FailAfterBytes != null)
                {
                    stream.Flush(flushToDisk: true);
                    throw new IOException("The save was stopped part way (test).");
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch when (FailAfterBytes == null)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes a file if it can; a file left behind is only a leftover (the folder's listing skips it).</summary>
    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool SamePath(string a, string? b) => b != null && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);
}
