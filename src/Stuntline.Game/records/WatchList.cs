using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>One run the watch panel offers: the player's best run of a level (kept in the store), or a shipped reference ride.</summary>
/// <param name="Kind">What the run is, as the list shows it.</param>
/// <param name="Seconds">The finish time it was kept with (a best run's); null when the file does not say.</param>
/// <param name="LengthSeconds">How long the recording runs.</param>
/// <param name="FilePath">The replay file, for a ride kept as a file; null for a run in the store.</param>
/// <param name="BoardPlace">The run's place on its level's board of ten (1 is the best); 0 for a run not read from a board.</param>
public sealed record WatchEntry(string Kind, int Mode, int Level, double? Seconds, double LengthSeconds, Medal Medal, int Rider, int Bike, DateTime? DateUtc, string? FilePath, int BoardPlace = 0);

/// <summary>The runs there are to watch, and the recording of each, read only when it is watched.</summary>
public static class WatchList
{
    public const string BestRun = "YOUR BEST";
    public const string ReferenceRide = "REFERENCE RIDE";
    public const string ReplayFileKind = "REPLAY FILE";

    /// <summary>Replay files of the game's folders the list offers.</summary>
    public const int MaxFiles = 40;

    /// <summary>
    /// The runs of every level the store keeps (its board of ten, fastest first, or its best run where there is
    /// no board), the replay files in the game's folders beside the store (newest first), then the reference ride
    /// of every level that has one.
    /// </summary>
    public static IReadOnlyList<WatchEntry> Runs(PrefsStore prefs, EngineLog log, string? replaysDirectory)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        var runs = new List<WatchEntry>();
        for (int mode = 1; mode <= LevelCatalog.ModeCount; mode++)
        {
            for (int level = 1; level <= LevelCatalog.LevelsPerMode; level++)
            {
                var board = RunBoard.Load(prefs, log, mode, level);
                for (int i = 0; i < board.Count; i++)
                {
                    var run = board[i];
                    string kind = i == 0 ? BestRun : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"YOUR #{i + 1}");
                    runs.Add(new WatchEntry(kind, mode, level, run.Seconds, run.Replay.TickCount * EngineTime.TickSeconds, run.Medal, run.Rider, run.Bike, run.DateUtc, null, i + 1));
                }

                if (board.Count == 0 && RideRecords.LoadSummary(prefs, mode, level) is { } best)
                {
                    runs.Add(new WatchEntry(BestRun, mode, level, best.Seconds, best.Seconds, best.Medal, best.Rider, best.Bike, best.DateUtc, null));
                }
            }
        }

        // The replay files in the game's own folders beside the store, newest first.
        foreach (var (file, ride) in ReplayFolders.Rides(ReplayFolders.Of(prefs), MaxFiles))
        {
            runs.Add(new WatchEntry(Path.GetFileName(file.Path), ride.Mode, ride.Level, null, file.LengthSeconds, Medal.None, ride.Rider, ride.Bike, file.WrittenUtc, file.Path));
        }

        if (replaysDirectory == null || !Directory.Exists(replaysDirectory))
        {
            return runs;
        }

        for (int mode = 1; mode <= LevelCatalog.ModeCount; mode++)
        {
            for (int level = 1; level <= LevelCatalog.LevelsPerMode; level++)
            {
                string path = Path.Combine(replaysDirectory, new RideSetup(mode, level).ReplayFileName);
                if (!File.Exists(path))
                {
                    continue;
                }

                try
                {
                    var replay = ReplayFile.Load(path);
                    var setup = RideSetup.FromReplay(replay, path);
                    runs.Add(new WatchEntry(ReferenceRide, mode, level, null, replay.TickCount * EngineTime.TickSeconds, Medal.None, setup.Rider, setup.Bike, null, path));
                }
                catch (ReplayFormatException)
                {
                    // A damaged reference ride is the level check's to report; the list leaves it out.
                }
            }
        }

        return runs;
    }

    /// <summary>An entry for a replay file given by path, or the one line that says why it cannot be watched.</summary>
    public static (WatchEntry? Entry, ReplayFile? Replay, string? Problem) OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.Trim();
        if (path.Length == 0)
        {
            return (null, null, "Give the path of a replay file to watch.");
        }

        try
        {
            var replay = ReplayFile.Load(path);
            var setup = RideSetup.FromReplay(replay, path);
            if (!setup.LevelExists || !setup.RiderExists || !setup.BikeExists)
            {
                return (null, null, $"The replay file {path} is a ride of level {setup.LevelName} with rider {setup.Rider} and bike {setup.Bike}, which this game does not have.");
            }

            return (new WatchEntry(ReplayFileKind, setup.Mode, setup.Level, null, replay.TickCount * EngineTime.TickSeconds, Medal.None, setup.Rider, setup.Bike, null, path), replay, null);
        }
        catch (ReplayFormatException e)
        {
            return (null, null, e.Message);
        }
    }

    /// <summary>The recording of an entry, or the one line that says why it cannot be read.</summary>
    public static (ReplayFile? Replay, string? Problem) Recording(WatchEntry entry, PrefsStore prefs, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.FilePath is { } path)
        {
            var (_, replay, problem) = OpenFile(path);
            return (replay, problem);
        }

        if (entry.BoardPlace > 0)
        {
            var board = RunBoard.Load(prefs, log, entry.Mode, entry.Level);
            return entry.BoardPlace <= board.Count && board[entry.BoardPlace - 1].Replay.TickCount > 0
                ? (board[entry.BoardPlace - 1].Replay, null)
                : (null, $"Run {entry.BoardPlace} of level {entry.Mode}-{entry.Level} is no longer kept.");
        }

        var record = RideRecords.Load(prefs, log, entry.Mode, entry.Level);
        return record == null || record.Replay.TickCount == 0
            ? (null, $"The best run of level {entry.Mode}-{entry.Level} cannot be read.")
            : (record.Replay, null);
    }
}
