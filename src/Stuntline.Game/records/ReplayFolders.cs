using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A replay file found in the game's folders: its path, how long it runs and when it was written.</summary>
public sealed record ReplayFileEntry(string Path, double LengthSeconds, DateTime WrittenUtc);

/// <summary>
/// The game's own folders for replay files, beside the store: "replays" (where a player keeps rides: a
/// <c>--record</c> or <c>--export-best</c> file written there is listed) and "export". The level panel lists
/// the files there that are rides of its level, so a file ghost is picked from a list as well as by a typed path.
/// </summary>
public static class ReplayFolders
{
    public const string ReplaysFolderName = "replays";
    public const string ExportFolderName = "export";

    /// <summary>Files looked at in each folder, newest first: a folder of thousands is not read through on a panel's opening.</summary>
    public const int MaxFilesLooked = 100;

    /// <summary>The folders, beside the store; none when the store is not a file.</summary>
    public static IReadOnlyList<string> Of(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (prefs.FilePath is not { } store || System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(store)) is not { } dir)
        {
            return [];
        }

        return [System.IO.Path.Combine(dir, ReplaysFolderName), System.IO.Path.Combine(dir, ExportFolderName)];
    }

    /// <summary>
    /// The replay files in the folders that are rides of the level, newest first, at most <paramref name="max"/>;
    /// files that do not load are left out (choosing one by its path says why).
    /// </summary>
    public static IReadOnlyList<ReplayFileEntry> OfLevel(IEnumerable<string> folders, int mode, int level, int max) =>
        [.. Find(folders, max, path => GhostChoice.LoadFile(path, mode, level).Replay).Select(f => f.File)];

    /// <summary>The replay files in the folders of any level, rider and bike this game has, newest first, at most <paramref name="max"/>.</summary>
    public static IReadOnlyList<(ReplayFileEntry File, RideSetup Ride)> Rides(IEnumerable<string> folders, int max)
    {
        return [.. Find(folders, max, path => WatchList.OpenFile(path).Replay).Select(f => (f.File, RideSetup.FromReplay(f.Replay, f.File.Path)))];
    }

    private static List<(ReplayFileEntry File, ReplayFile Replay)> Find(IEnumerable<string> folders, int max, Func<string, ReplayFile?> open)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var candidates = new List<FileInfo>();
        foreach (var folder in folders)
        {
            try
            {
                var dir = new DirectoryInfo(folder);
                if (!dir.Exists)
                {
                    continue;
                }

                candidates.AddRange(dir.EnumerateFiles("*", SearchOption.TopDirectoryOnly)
                    .Where(f => f.Extension is ".replay" or ".stlreplay")
                    .OrderByDescending(f => f.LastWriteTimeUtc)
                    .Take(MaxFilesLooked));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                // A folder that cannot be read lists nothing.
            }
        }

        var found = new List<(ReplayFileEntry, ReplayFile)>();
        foreach (var file in candidates.OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.FullName, StringComparer.Ordinal))
        {
            if (found.Count >= max)
            {
                break;
            }

            if (open(file.FullName) is { } replay)
            {
                found.Add((new ReplayFileEntry(file.FullName, replay.TickCount * EngineTime.TickSeconds, file.LastWriteTimeUtc), replay));
            }
        }

        return found;
    }
}
