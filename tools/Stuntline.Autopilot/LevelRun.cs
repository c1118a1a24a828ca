using System.Globalization;
using System.Reflection;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Levels;

namespace Stuntline.Autopilot;

/// <summary>
/// Makes the reference replay of one level: searches for a ride to the finish, writes it as a replay file, and
/// plays the written file back through the game's replay player to make sure it finishes and unlocks.
/// </summary>
internal static class LevelRun
{
    /// <summary>Exit code when the level could not be finished (or the replay did not play back to the finish).</summary>
    public const int ExitNotFinished = 1;

    /// <summary>
    /// The version of the game, without the build's commit: a ride made again at another commit that comes out
    /// the same gives the same file.
    /// </summary>
    public static string GameVersion { get; } = StripBuild(
        typeof(GameSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameSetup).Assembly.GetName().Version?.ToString()
        ?? "unknown");

    public static int PrintMap(RideSetup setup, TextWriter output)
    {
        if (Load(setup, output, out _) is not { } level)
        {
            return ExitNotFinished;
        }

        foreach (var lip in CourseMap.From(level).Lips)
        {
            string window = !lip.HasWindow ? "no clear speed"
                : lip.MaxSpeed >= CourseMap.NoLimit ? string.Create(CultureInfo.InvariantCulture, $"clear from {lip.MinSpeed:0.0} m/s up")
                : string.Create(CultureInfo.InvariantCulture, $"clear {lip.MinSpeed:0.0} to {lip.MaxSpeed:0.0} m/s");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lip at {lip.X,7:0.0} m, {lip.Y,6:0.0} m up, {lip.Angle,5:0} deg{(lip.Stunt ? ", stunt view" : "")}: {window}"));
        }

        return 0;
    }

    public static int Run(RideSetup setup, string outPath, SearchOptions options, (float From, float To)? traceSpan, TextWriter output)
    {
        if (Load(setup, output, out string levelPath) is not { } level)
        {
            return ExitNotFinished;
        }

        var search = new PlanSearch(setup, level, options, output);
        var result = search.Run();
        var ride = result.Ride;
        if (traceSpan is { } span)
        {
            RideRunner.Ride(setup, result.Plan, result.Course, trace: new RideTrace(output, span.From, span.To));
        }

        if (ride.End != RideEnd.Finished || ride.Frames == null)
        {
            ReportFailure(setup, level, levelPath, result, output);
            return ExitNotFinished;
        }

        var replay = setup.ToReplay(
            ride.Frames,
            GameVersion,
            string.Create(CultureInfo.InvariantCulture, $"reference ride by the autopilot: finish in {ride.Ticks / 60.0:0.0} s, score {ride.Score}, no crash"));
        if (!TrySave(replay, outPath, setup, output))
        {
            return ExitNotFinished;
        }

        var check = ReplayCheck.Play(ReplayFile.Load(outPath));
        if (!check.Finished || check.Crashed || !check.UnlockKeyWritten)
        {
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"[{setup}] the written replay {outPath} does not play back to the finish: finished {check.Finished}, crashed {check.Crashed}, {setup.UnlockKey} written {check.UnlockKeyWritten}."));
            return ExitNotFinished;
        }

        // The pose checks of the ride as the game plays it back: a later change that makes it ride
        // otherwise says by which second.
        if (!TrySave(replay.WithPoseHashes(check.PoseHashes), outPath, setup, output))
        {
            return ExitNotFinished;
        }

        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"[{setup}] finished in {ride.Ticks / 60.0:0.0} s, score {ride.Score}, no crash; shortest key press or gap {HumanHands.ShortestRun(ride.Frames)} ticks; key changes {HumanHands.Changes(ride.Frames)}; {(result.Timing is { } t ? t.ToString() : "timing not tried")}; {result.Rides} rides in {result.Elapsed.TotalSeconds:0.0} s; {replay.TickCount} ticks written to {outPath}"));
        string plan = result.Plan.Describe();
        if (plan.Length > 0)
        {
            output.Write(plan);
        }

        return 0;
    }

    private static bool TrySave(ReplayFile replay, string outPath, RideSetup setup, TextWriter output)
    {
        try
        {
            replay.Save(outPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"[{setup}] the replay could not be written to {outPath} ({e.Message}).");
            return false;
        }
    }

    /// <summary>
    /// Plays every replay of a folder back and writes the pose checks of that playback into its file;
    /// the frames, seed and header stay. 0 when every one still finishes clean.
    /// </summary>
    public static int StampChecks(string dir, TextWriter output)
    {
        int failed = 0;
        foreach (var path in Directory.GetFiles(dir, "*.replay").Order(StringComparer.Ordinal))
        {
            var replay = ReplayFile.Load(path);
            var setup = RideSetup.FromReplay(replay, path);
            var check = ReplayCheck.Play(replay);
            if (!check.Finished || check.Crashed || !check.UnlockKeyWritten)
            {
                output.WriteLine($"[{setup}] {path} no longer plays back to the finish: left as it was.");
                failed++;
                continue;
            }

            if (!TrySave(replay.WithPoseHashes(check.PoseHashes), path, setup, output))
            {
                failed++;
                continue;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{setup}] {check.PoseHashes.Count} pose checks written to {path}"));
        }

        return failed == 0 ? 0 : ExitNotFinished;
    }

    private static string StripBuild(string version)
    {
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? version[..plus] : version;
    }

    private static LevelFile? Load(RideSetup setup, TextWriter output, out string levelPath)
    {
        if (RideSim.OwnLevel is { } own)
        {
            levelPath = own.Level.FileName;
            return own.Level;
        }

        levelPath = Path.Combine(LevelCatalog.ContentDirectory, LevelCatalog.FileNameFor(setup.Mode, setup.Level));
        var parsed = LevelCatalog.LoadFile(levelPath);
        if (parsed.Level is { } level)
        {
            return level;
        }

        foreach (var e in parsed.Errors)
        {
            output.WriteLine(e.ToString());
        }

        output.WriteLine($"[{setup}] the level file does not load; nothing was ridden.");
        return null;
    }

    private static void ReportFailure(RideSetup setup, LevelFile level, string levelPath, SearchResult result, TextWriter output)
    {
        var ride = result.Ride;
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"[{setup}] NOT FINISHED after {result.Rides} rides in {result.Elapsed.TotalSeconds:0.0} s: the best ride {ride}."));
        float from = MathF.Min(ride.EndX, ride.JumpX ?? ride.EndX) - 25f;
        var lines = LevelLines.Around(level, levelPath, from, ride.EndX + 5f);
        if (lines.Count > 0)
        {
            output.WriteLine($"[{setup}] the track there:");
            foreach (var line in lines)
            {
                output.WriteLine("    " + line);
            }
        }
    }
}
