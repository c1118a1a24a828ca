/*
 * Turns the command line into one headless job and its exit code. Main registers the static
 * options, hangs the range checks and Validate on the parser, and lets Execute run once parsing
 * leaves no error, so Execute can rely on the ranges checked there. The option objects are shared
 * state: the same instance that is registered is the key by which Validate and Execute read its
 * value. Execute tests for the jobs in a fixed order and returns from the first that matches. Jobs
 * for a single level come first, those that work on a folder of replays after them, and --all is
 * what remains.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Levels;

namespace Stuntline.Autopilot;

/// <summary>
/// The autopilot: rides levels to the finish headless and writes the rides as replay files, the reference
/// replays the game's tests play back.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Returned when the arguments do not parse or when no output place can be worked out, so that
    /// a caller can tell a wrong call from a level that was not finished.
    /// </summary>
    public const int ExitUsage = 2;

    /// <summary>
    /// The value is nullable so that a missing --level reads as null, which Execute tests for; a
    /// plain tuple would read as 0:0 instead.
    /// </summary>
    private static readonly Option<(int Mode, int Level)?> Level = new("--level")
    {
        Description = "Ride level L of mode M (M 1 to 3, L 1 to 10) and write its replay.",
        HelpName = "M:L",
        CustomParser = ParseLevel,
    };

    private static readonly Option<string?> LevelFileOption = new("--level-file")
    {
        Description = "Ride the level file PATH (a level of one's own, from the editor) and write its replay to --out (default: PATH.autopilot.replay); "
            + "the replay plays with the game's --replay REPLAY --level-file PATH.",
        HelpName = "PATH",
    };

    private static readonly Option<bool> StampChecks = new("--stamp-checks")
    {
        Description = "Play every replay in --out-dir (default: the game's content/replays) back and write the pose checks of that playback into it; frames and header stay.",
    };

    /// <summary>
    /// The ten tries and the 2 ticks are fixed in ShakeReplays; they do not come from the search
    /// options.
    /// </summary>
    private static readonly Option<bool> Shake = new("--shake")
    {
        Description = "Play every replay in --out-dir (default: the game's content/replays) ten times open-loop with every press and release moved by up to 2 ticks, and print how many tries of each finish.",
    };

    private static readonly Option<bool> ThrottleOption = new("--throttle")
    {
        Description = "With --level or --level-file: ride the level holding only the throttle and print how far it got and when (with --trace, the bike tick by tick in that stretch); write nothing.",
    };

    private static readonly Option<bool> Medals = new("--medals")
    {
        Description = "Play every reference replay in --out-dir (default: the game's content/replays) and set each level file's medal times from its ride: gold, silver and bronze 8, 30 and 65 percent over the ride's time, rounded up to the half second.",
    };

    private static readonly Option<bool> All = new("--all")
    {
        Description = "Ride all thirty levels, several at once, each in a process of its own, and write a replay for each.",
    };

    private static readonly Option<string?> Out = new("--out")
    {
        Description = "With --level: the replay file to write (default: the level's replay among the game's content, e.g. m1-l03.replay).",
        HelpName = "FILE",
    };

    /// <summary>
    /// Without a default factory an absent int option reads as 0, which is the draw the description
    /// names as the search's own.
    /// </summary>
    private static readonly Option<int> ShakeDraw = new("--shake-draw")
    {
        Description = "With --shake: another draw of the shifts than the search's own (0, the default), to see that a line holds beyond the ten tries it was made for.",
        HelpName = "N",
    };

    private static readonly Option<string?> OutDir = new("--out-dir")
    {
        Description = "With --all: the folder for the replays (default: the game's content/replays in this repository).",
        HelpName = "DIR",
    };

    private static readonly Option<int> Rider = new("--rider")
    {
        Description = "Rider index, 0 to 2.",
        HelpName = "N",
        DefaultValueFactory = _ => 0,
    };

    private static readonly Option<int> Bike = new("--bike")
    {
        Description = "Bike index, 0 to 3 (0, the first bike, is the one every player has).",
        HelpName = "N",
        DefaultValueFactory = _ => 0,
    };

    private static readonly Option<int> Seed = new("--seed")
    {
        Description = "The engine's random seed for the ride (the game's headless default).",
        HelpName = "N",
        DefaultValueFactory = _ => RideSetup.DefaultSeed,
    };

    /// <summary>
    /// The default is read from a fresh SearchOptions, so a change there shows up here without a
    /// second number to keep in step. The polishing under --human has a time budget of its own on
    /// top of this one.
    /// </summary>
    private static readonly Option<double> Budget = new("--budget")
    {
        Description = "Seconds of search per level; a level not finished by then is reported, with the lines of its file where the best ride failed, and gets no replay.",
        HelpName = "SECONDS",
        DefaultValueFactory = _ => new SearchOptions().Budget.TotalSeconds,
    };

    /// <summary>
    /// Eight processors give 7 jobs and sixteen give 10; a single processor would give 0, which the
    /// clamp lifts to 1.
    /// </summary>
    private static readonly Option<int> Jobs = new("--jobs")
    {
        Description = "With --all: levels ridden at once (default: one fewer than the processors, at most 10).",
        HelpName = "N",
        DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount - 1, 1, 10),
    };

    private static readonly Option<(float From, float To)?> Trace = new("--trace")
    {
        Description = "With --level: print what the pilot saw and did, tick by tick, while the final ride is between FROM and TO metres.",
        HelpName = "FROM:TO",
        CustomParser = ParseSpan,
    };

    /// <summary>
    /// Beyond the timing of the hands this switches on the shaken tries and the polishing; Execute
    /// sets all three from this one flag.
    /// </summary>
    private static readonly Option<bool> Human = new("--human")
    {
        Description = "Ride the search's lines through a person's hands (no key pressed or let go for under 100 ms) and keep a line only as steady as ten tries with every press and release moved by up to 2 ticks allow (9 of 10 must finish).",
    };

    private static readonly Option<bool> DifficultyOption = new("--difficulty")
    {
        Description = "Ride every level (or the one of --level) many times as a human-like rider would (late, imprecise, seeded) and print each level's share of clean finishes and failed tries per finish, then a table.",
    };

    private static readonly Option<int> Tries = new("--tries")
    {
        Description = "With --difficulty: rides per level.",
        HelpName = "N",
        DefaultValueFactory = _ => 20,
    };

    private static readonly Option<bool> Map = new("--map")
    {
        Description = "With --level: print where the pilot expects the bike to leave the ground and the lip speeds it takes as clear, and ride nothing.",
    };

    public static int Main(string[] args)
    {
        // An option missing from this list is unknown to the parser, so a new one has to be added
        // here as well as declared above.
        var root = new RootCommand("Stuntline autopilot: rides levels to the finish and writes their reference replays.")
        {
            Level, LevelFileOption, All, StampChecks, Shake, ShakeDraw, Medals, ThrottleOption, Human, DifficultyOption, Tries, Out, OutDir, Rider, Bike, Seed, Budget, Jobs, Trace, Map,
        };
        // Validate hangs on the command because it weighs options against each other; the checks
        // below each look at one option's value alone.
        root.Validators.Add(Validate);
        Check(Rider, v => v is >= 0 and < RideSetup.Riders, $"--rider: there are riders 0 to {RideSetup.Riders - 1}.");
        Check(Bike, v => v is >= 0 and < RideSetup.Bikes, $"--bike: there are bikes 0 to {RideSetup.Bikes - 1}.");
        Check(Budget, v => v > 0 && double.IsFinite(v), "--budget must be more than zero seconds.");
        Check(Jobs, v => v >= 1, "--jobs must be at least 1.");
        Check(Tries, v => v is >= 1 and <= 10000, "--tries must be from 1 to 10000.");
        root.SetAction(Execute);
        var parsed = root.Parse(args);
        // Parse does not throw on bad input: errors from the custom parsers, the checks and
        // Validate all end up in this action. Catching it here replaces the library's own error
        // output with one line.
        if (parsed.Action is ParseErrorAction)
        {
            // Just the first error is printed, so a call with two mistakes shows the second after
            // the first is mended.
            Console.Error.WriteLine($"stuntline-autopilot: {parsed.Errors[0].Message} (see --help)");
            return ExitUsage;
        }

        // Hands back what Execute returned as the exit code; --help runs through this same call.
        return parsed.Invoke(new InvocationConfiguration());
    }

    /// <summary>
    /// The order of the tests matters: --difficulty has to come before --level, which it may be
    /// combined with, and the single-level jobs return before a folder is looked for.
    /// </summary>
    private static int Execute(ParseResult result)
    {
        int rider = result.GetValue(Rider);
        int bike = result.GetValue(Bike);
        int seed = result.GetValue(Seed);
        bool human = result.GetValue(Human);
        // Without --human the zero tries make PlanSearch skip the timing check, and with it the
        // hardening and polishing, and leave it free to add a flip. With --human it is the other
        // way round: ten shaken tries, up to 60 s of polishing, and no flip added afterwards.
        var options = new SearchOptions { Budget = TimeSpan.FromSeconds(result.GetValue(Budget)), HumanTiming = human, JitterTries = human ? 10 : 0, PolishBudget = TimeSpan.FromSeconds(human ? 60 : 0) };
        if (result.GetValue(DifficultyOption))
        {
            if (result.GetValue(Level) is { } one)
            {
                var figures = Difficulty.RunLevel(new RideSetup(one.Mode, one.Level, rider, bike, seed), result.GetValue(Tries), Console.Out, result.GetValue(Trace));
                Console.WriteLine(figures.Line());
                // The exit code tells whether any ride was made, not how many finished: a level
                // with no clean finish still gives 0.
                return figures.Tries > 0 ? 0 : 1;
            }

            return Difficulty.RunAll(result.GetValue(Tries), result.GetValue(Jobs), rider, bike, seed, Console.Out);
        }

        bool throttle = result.GetValue(ThrottleOption);
        if (result.GetValue(LevelFileOption) is { } levelPath)
        {
            // Loading comes before the shared OwnLevel is set, so a file that gives no level ends
            // here with its errors printed and nothing ridden.
            var read = LevelCatalog.LoadFile(levelPath);
            if (read.Level is not { } own)
            {
                Console.Error.WriteLine(LevelSlot.FailureLine(Path.GetFileName(levelPath), read.Errors));
                return LevelRun.ExitNotFinished;
            }

            // Ridden in the first level's slot; the level itself is the file's.
            RideSim.OwnLevel = (own, File.ReadAllText(levelPath));
            // Both rides below depend on OwnLevel being set already, since their setup just names
            // slot 1:1.
            if (throttle)
            {
                return ThrottleAlone(new RideSetup(1, 1, rider, bike, seed), result.GetValue(Trace));
            }

            // The default name is the whole path with a suffix, so my.level gives
            // my.level.autopilot.replay beside it, and this works outside the repository too.
            return LevelRun.Run(new RideSetup(1, 1, rider, bike, seed), result.GetValue(Out) ?? levelPath + ".autopilot.replay", options, result.GetValue(Trace), Console.Out);
        }

        if (result.GetValue(Level) is { } level)
        {
            var setup = new RideSetup(level.Mode, level.Level, rider, bike, seed);
            // The map and the throttle ride write no replay, so they are handled before an output
            // path is needed and also work outside the repository.
            if (result.GetValue(Map))
            {
                return LevelRun.PrintMap(setup, Console.Out);
            }

            if (throttle)
            {
                return ThrottleAlone(setup, result.GetValue(Trace));
            }

            // --out wins; otherwise the replay goes to the repository's folder, and null means
            // that neither gave a place.
            string? outPath = result.GetValue(Out) ?? (ReplayFolder() is { } dir ? Path.Combine(dir, setup.ReplayFileName) : null);
            if (outPath == null)
            {
                Console.Error.WriteLine("stuntline-autopilot: not inside the repository: give --out FILE.");
                return ExitUsage;
            }

            return LevelRun.Run(setup, outPath, options, result.GetValue(Trace), Console.Out);
        }

        // From here on the jobs work on a whole folder, so it is settled once for all of them.
        string? outDir = result.GetValue(OutDir) ?? ReplayFolder();
        if (outDir == null)
        {
            Console.Error.WriteLine("stuntline-autopilot: not inside the repository: give --out-dir DIR.");
            return ExitUsage;
        }

        if (result.GetValue(StampChecks))
        {
            return LevelRun.StampChecks(outDir, Console.Out);
        }

        if (result.GetValue(Shake))
        {
            return ShakeReplays(outDir, result.GetValue(ShakeDraw), Console.Out);
        }

        // A folder content/replays leads to content/levels. The path is made full first, because a
        // bare relative name such as replays has no parent folder to take.
        if (result.GetValue(Medals))
        {
            // The level files next to the replays, in the repository (not the build's copy).
            return MedalTimesFromReplays.Run(outDir, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(outDir))!, "levels"), Console.Out);
        }

        // No test for --all is needed: Validate has refused a call that names no job, and the
        // other jobs have returned above.
        return AllLevels.Run(outDir, result.GetValue(Jobs), rider, bike, seed, options.Budget.TotalSeconds, human, Console.Out);
    }

    /// <summary>The throttle alone's ride of one level: 0 when it finishes clean, 1 when it does not.</summary>
    private static int ThrottleAlone(RideSetup setup, (float From, float To)? trace)
    {
        // A trace goes to the console while the ride runs, so it stands above the summary line.
        var ride = ThrottleRide.Ride(setup, trace, Console.Out);
        Console.WriteLine(ThrottleRide.Line(setup, ride));
        return ride.End == ThrottleRide.End.Finished ? 0 : LevelRun.ExitNotFinished;
    }

    /// <summary>How forgiving each recorded line of a folder is, as the search's own timing check measures it.</summary>
    private static int ShakeReplays(string dir, int draw, TextWriter output)
    {
        // Ordinal order keeps the report the same whatever the file system's order or the
        // machine's culture.
        var paths = Directory.GetFiles(dir, "*.replay").Order(StringComparer.Ordinal).ToArray();
        // One slot for each replay: the parallel bodies write to different elements, so they need
        // no lock, and the order of the paths is kept.
        var lines = new string[paths.Length];
        Parallel.For(0, paths.Length, i =>
        {
            var replay = ReplayFile.Load(paths[i]);
            var setup = RideSetup.FromReplay(replay, paths[i]);
            // The same ten tries that Execute sets for a --human search; a draw other than 0 tests
            // the line against shifts it was not tuned on.
            var shaken = Jitter.Check(setup, replay.Frames, 10, 2, draw);
            lines[i] = string.Create(CultureInfo.InvariantCulture, $"[{setup}] {Path.GetFileName(paths[i])}: {shaken}; key changes {HumanHands.Changes(replay.Frames)}");
        });
        // Printing waits until the whole loop is done, so lines from different threads cannot mix,
        // but nothing shows before the last replay is measured.
        foreach (var line in lines)
        {
            output.WriteLine(line);
        }

        // This measures and does not judge: replays whose shaken tries fail still give 0.
        return 0;
    }

    /// <summary>The game's content/replays folder of the repository around the current folder, or null outside one.</summary>
    private static string? ReplayFolder()
    {
        // The walk starts at the current folder, not at the program's own, and ends when the
        // parent of the root is null.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            // The solution file marks the repository's root, and the nearest one upwards wins. The
            // replay folder itself is not checked for existence.
            if (File.Exists(Path.Combine(dir.FullName, "Stuntline.sln")))
            {
                return Path.Combine(dir.FullName, "src", "Stuntline.Game", "content", "replays");
            }
        }

        return null;
    }

    /// <summary>
    /// GetResult asks whether an option was written at all, which GetValue cannot tell for options
    /// with a default such as --jobs and --tries. Errors are collected, not thrown, and any one of
    /// them keeps Execute from running.
    /// </summary>
    private static void Validate(CommandResult result)
    {
        bool one = result.GetResult(Level) != null || result.GetResult(LevelFileOption) != null;
        bool all = result.GetValue(All);
        bool stamp = result.GetValue(StampChecks);
        // --shake shares this flag because the same rules hold for it as for --medals: a folder
        // job that takes --out-dir but not --out.
        bool medals = result.GetValue(Medals) || result.GetValue(Shake);
        bool difficulty = result.GetValue(DifficultyOption);
        // Handled apart and left early, because --level is a filter here and not a job; the rules
        // below would also refuse --tries and a --jobs without --all.
        if (difficulty)
        {
            if (all || stamp || medals || result.GetResult(Out) != null || result.GetResult(OutDir) != null || result.GetValue(Map))
            {
                result.AddError("--difficulty goes with --level, --tries, --jobs, --trace, --rider, --bike and --seed only.");
            }

            if (result.GetResult(Trace) != null && result.GetResult(Level) == null)
            {
                result.AddError("--trace goes with --difficulty only for one --level.");
            }

            return;
        }

        if (result.GetResult(ShakeDraw) != null && !result.GetValue(Shake))
        {
            result.AddError("--shake-draw goes with --shake.");
        }

        // Reached without --difficulty alone, so a --tries given here is out of place whatever its
        // value.
        if (result.GetResult(Tries) != null)
        {
            result.AddError("--tries goes with --difficulty.");
        }

        // Each job counts one: no job gives 0 and --level with --all gives 2, and both are
        // refused.
        if ((one ? 1 : 0) + (all ? 1 : 0) + (stamp ? 1 : 0) + (medals ? 1 : 0) != 1)
        {
            result.AddError("give one of --level M:L, --level-file PATH, --all, --stamp-checks, --shake, --medals and --difficulty.");
        }

        // --throttle is not counted as a job above, since it changes how a single level is ridden.
        // It writes nothing, so --out is refused with it.
        if (result.GetValue(ThrottleOption) && (!one || result.GetResult(Out) != null || result.GetValue(Map) || result.GetValue(Human)))
        {
            result.AddError("--throttle goes with --level or --level-file (and --trace) only.");
        }

        if (!one && (result.GetResult(Out) != null || result.GetResult(Trace) != null || result.GetValue(Map)))
        {
            result.AddError("--out, --trace and --map go with --level.");
        }

        if (!all && result.GetResult(Jobs) != null)
        {
            result.AddError("--jobs goes with --all.");
        }

        if (!all && !stamp && !medals && result.GetResult(OutDir) != null)
        {
            result.AddError("--out-dir goes with --all, --stamp-checks, --shake or --medals.");
        }

    }

    /// <summary>
    /// Adds the error to the option's own result, so a value out of range reaches Main in the same
    /// way as one that does not parse.
    /// </summary>
    private static void Check<T>(Option<T> option, Func<T, bool> valid, string message) =>
        option.Validators.Add(r =>
        {
            if (!valid(r.GetValueOrDefault<T>()))
            {
                r.AddError(message);
            }
        });

    /// <summary>
    /// Null goes back together with an error, so a bad level stops in Main and cannot pass for an
    /// absent option in Execute.
    /// </summary>
    private static (int Mode, int Level)? ParseLevel(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (RideSetup.TryParseLevel(text, out var setup))
        {
            return (setup.Mode, setup.Level);
        }

        result.AddError($"'{text}' is not a level: give MODE:LEVEL with a mode from 1 to {RideSetup.Modes} and a level from 1 to {RideSetup.LevelsPerMode} (for example 1:3).");
        return null;
    }

    private static (float From, float To)? ParseSpan(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        // For 250:320 the colon is at 3, which gives 250 and 320. A missing colon gives -1 and a
        // leading one 0, and both fail the first test; a second colon ends up in the right half,
        // which then does not parse. The last test refuses an empty stretch such as 250:250. The
        // invariant culture makes the point the decimal sign on every machine.
        if (colon > 0
            && float.TryParse(text.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out float from)
            && float.TryParse(text.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float to)
            && from < to)
        {
            return (from, to);
        }

        result.AddError($"'{text}' is not a stretch of track: give FROM:TO in metres, FROM less than TO (for example 250:320).");
        return null;
    }
}
