/*
 * Defines the program's command line, checks it and turns it into a LaunchOptions. The constructor
 * puts the option fields into Root; parsing with Root runs the custom parsers, which judge one
 * value each, and Validate, which judges how the options go together. Both report through AddError
 * instead of throwing. Once a parse has no errors, ToLaunchOptions reads the values out through
 * the same option fields, so the result must come from this instance's Root.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Stuntline.Game;

namespace Stuntline.Cli;

/// <summary>
/// The command line: one option per field of <see cref="LaunchOptions"/>, each with its help text.
/// A new option is a field there, an option here and a line in <see cref="ToLaunchOptions"/>.
/// </summary>
public sealed class LaunchCommand
{
    private readonly Option<string?> prefs = new("--prefs")
    {
        Description = "Preferences store file (default: prefs.db in the per-user data folder).",
        HelpName = "PATH",
    };

    private readonly Option<string?> log = new("--log")
    {
        Description = "Log file (default: stuntline.log beside the preferences store).",
        HelpName = "PATH",
    };

    private readonly Option<bool> headless = new("--headless")
    {
        Description = "Run without a window, as fast as the machine allows.",
    };

    /// <summary>
    /// Zero is refused here, as a run of no length has nothing to do, but allowed for
    /// --screenshot-at, where it means the very start.
    /// </summary>
    private readonly Option<double?> seconds = new("--seconds")
    {
        Description = "Quit after N seconds of simulated time (window or headless).",
        HelpName = "N",
        CustomParser = r => ParseSeconds(r, allowZero: false),
    };

    private readonly Option<string?> screenshot = new("--screenshot")
    {
        Description = "Save a PNG screenshot of the window to FILE (window only).",
        HelpName = "FILE",
    };

    /// <summary>
    /// The default of 2 in this text is also written as 2.0 in Validate, while ToLaunchOptions
    /// takes it from a new LaunchOptions. Change them together.
    /// </summary>
    private readonly Option<double?> screenshotAt = new("--screenshot-at")
    {
        Description = "Take the screenshot after S seconds of simulated time (default 2).",
        HelpName = "S",
        CustomParser = r => ParseSeconds(r, allowZero: true),
    };

    private readonly Option<(int Width, int Height)?> size = new("--size")
    {
        Description = "Open the window at W by H pixels (default 1280x720; window only).",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    private readonly Option<bool> offline = new("--offline")
    {
        Description = "Act as if there were no internet connection.",
    };

    /// <summary>
    /// The help lists the names from GameSetup, so it follows that list. The name given is not
    /// compared with it in this class and is passed on as typed.
    /// </summary>
    private readonly Option<string?> scene = new("--scene")
    {
        Description = "Open the scene NAME instead of the start-up scene: " + string.Join(", ", Stuntline.Game.GameSetup.SceneNames) + ".",
        HelpName = "NAME",
    };

    private readonly Option<bool> play = new("--play")
    {
        Description = "Open the gameplay scene straight away.",
    };

    private readonly Option<string?> levelFile = new("--level-file")
    {
        Description = "Ride the level file PATH (any level, a player's own or one shared): its records are kept by its content. "
            + "With --headless, one JSON line of the ride's result is printed at the end; a file that fails its check exits with 1.",
        HelpName = "PATH",
    };

    private readonly Option<string?> edit = new("--edit")
    {
        Description = "Open the level editor on the level file FILE (a file outside My levels opens as a copy).",
        HelpName = "FILE",
    };

    private readonly Option<RideSetup?> level = new("--level")
    {
        Description = "Ride level L of mode M (M 1 to 3, L 1 to 10): stored as the level selection stores it, then the gameplay scene opens. "
            + "With --headless, one JSON line of the ride's result is printed at the end.",
        HelpName = "M:L",
        CustomParser = ParseLevel,
    };

    private readonly Option<string?> record = new("--record")
    {
        Description = "Record the ride's input from when the gameplay scene opens, with its seed, level, rider and bike; written to FILE when the program ends.",
        HelpName = "FILE",
    };

    private readonly Option<string?> replay = new("--replay")
    {
        Description = "Play a recorded ride back, with the level, rider, bike and seed stored in FILE. Headless it ends "
            + $"{Launcher.ReplayGraceSeconds:0} s after the recording's last frame and prints one JSON line of the result.",
        HelpName = "FILE",
    };

    /// <summary>
    /// The folder may be left out, so the option can be present with no value. Whether it was given
    /// must therefore be asked with GetResult, as a null value alone does not tell.
    /// </summary>
    private readonly Option<string?> checkLevels = new("--check-levels")
    {
        Description = "Check every level file (in FOLDER, or the shipped ones), print each error and a summary, and exit: 0 with no errors, 1 otherwise.",
        HelpName = "FOLDER",
        Arity = ArgumentArity.ZeroOrOne,
    };

    /// <summary>
    /// Takes exactly two values after one mention of the option, as in --export-best 1:3 best.rep.
    /// Without the multiple-arguments setting the option name would have to be repeated before the
    /// second value.
    /// </summary>
    private readonly Option<string[]> exportBest = new("--export-best")
    {
        Description = "Write the best run of level M:L (from the store) to FILE as a replay file that --replay plays, then exit.",
        HelpName = "M:L FILE",
        Arity = new ArgumentArity(2, 2),
        AllowMultipleArgumentsPerToken = true,
    };

    private readonly Option<bool> benchmark = new("--benchmark")
    {
        Description = "With --replay: play it in the window with no frame cap and print the frame figures as one JSON line.",
    };

    private readonly Option<string?> ads = new("--ads")
    {
        Description = "Advertising services: house (the game's own adverts, the default in the window), none (every advert fails to load; "
            + "the default headless and for --replay) or scripted[:SCRIPT] for tests (SCRIPT: fill, fail or hold, delay=S, consent, manual; comma-separated).",
        HelpName = "KIND",
        CustomParser = ParseAds,
    };

    public LaunchCommand()
    {
        Root = new RootCommand("Stuntline: a motorbike stunt game, ridden side-on.")
        {
            prefs, log, headless, seconds, screenshot, screenshotAt, size, offline, scene, play, level, record, replay, checkLevels, exportBest, benchmark, ads,
            levelFile, edit,
        };
        // Runs as part of parsing, so conflicts between options are reported along with the errors
        // of single values.
        Root.Validators.Add(Validate);

        // The folder may be left out: the help shows it as optional.
        foreach (var option in Root.Options)
        {
            // The library adds the help option to the root by itself, so it has to be searched
            // for. Its action is wrapped, not replaced, and still writes the help.
            if (option is System.CommandLine.Help.HelpOption { Action: System.CommandLine.Help.HelpAction help } helpOption)
            {
                helpOption.Action = new OptionalFolderHelp(help);
            }
        }
    }

    /// <summary>The standard help, with --check-levels' folder shown in brackets as the optional value it is.</summary>
    private sealed class OptionalFolderHelp(System.CommandLine.Help.HelpAction inner) : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        /// <summary>
        /// Lets the standard help write into a string, changes one piece of it and then writes it
        /// to the real output. The search text has to match the library's layout exactly, including
        /// the space after it; if the option's name or HelpName changes, nothing matches and the
        /// help appears unaltered. Both forms have the same length, so the columns stay aligned.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            var config = parseResult.InvocationConfiguration;
            var output = config.Output;
            using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
            config.Output = text;
            int code;
            try
            {
                code = inner.Invoke(parseResult);
            }
            finally
            {
                // Restored even when the help throws, and before the write below, which would
                // otherwise land in the string again.
                config.Output = output;
            }

            output.Write(text.ToString().Replace("--check-levels <FOLDER> ", "--check-levels [FOLDER] ", StringComparison.Ordinal));
            return code;
        }
    }

    public RootCommand Root { get; }

    /// <summary>
    /// Copies the parsed values into the options without checking them again, so errors in the
    /// result should be dealt with before this is called.
    /// </summary>
    public LaunchOptions ToLaunchOptions(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // Three entries are more than a plain copy. The screenshot time falls back to the default
        // of LaunchOptions, CheckLevels records that the option was given even without a folder,
        // and --export-best is split in two: "1:3 best.rep" gives level 1:3 and the path best.rep.
        // The list patterns match only an array of two, so a missing option leaves both parts
        // null.
        return new LaunchOptions
        {
            PrefsPath = result.GetValue(prefs),
            LogPath = result.GetValue(log),
            Headless = result.GetValue(headless),
            Seconds = result.GetValue(seconds),
            ScreenshotPath = result.GetValue(screenshot),
            ScreenshotAtSeconds = result.GetValue(screenshotAt) ?? new LaunchOptions().ScreenshotAtSeconds,
            WindowSize = result.GetValue(size),
            Offline = result.GetValue(offline),
            SceneName = result.GetValue(scene),
            Play = result.GetValue(play),
            Level = result.GetValue(level),
            RecordPath = result.GetValue(record),
            ReplayPath = result.GetValue(replay),
            CheckLevels = result.GetResult(checkLevels) != null,
            CheckLevelsFolder = result.GetValue(checkLevels),
            ExportBest = result.GetValue(exportBest) is [var which, _] && RideSetup.TryParseLevel(which, out var best) ? best : null,
            ExportBestPath = result.GetValue(exportBest) is [_, var to] ? to : null,
            Benchmark = result.GetValue(benchmark),
            Ads = result.GetValue(ads),
            LevelFilePath = result.GetValue(levelFile),
            EditPath = result.GetValue(edit),
        };
    }

    /// <summary>
    /// The longest --seconds: what the tick count (64 bits, 60 ticks a second) holds with room to spare.
    /// Longer would wrap the count and never end.
    /// </summary>
    public const double MaxSeconds = 1.5e17;

    // Culture-free: "1,5" must not quietly become fifteen seconds.
    private static double? ParseSeconds(ArgumentResult result, bool allowZero)
    {
        // No token gives an empty text, which the number test below refuses, so a missing value
        // becomes an error and never zero.
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // Catches an option name taken as the value, as in --seconds --headless. A single dash
        // passes, so "-5" goes on to be refused as negative with a message that fits.
        if (IsOptionLike(text))
        {
            result.AddError(NeedsValue(result, text));
            return null;
        }

        // The finite test has to come before the range tests: NaN parses as a number and would
        // pass each of them, since every comparison with it is false. Exponents such as 1e3 are
        // accepted, a comma is not.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            result.AddError($"'{text}' is not a number of seconds.");
            return null;
        }

        if (value < 0 || (!allowZero && value == 0))
        {
            result.AddError($"'{text}' must be {(allowZero ? "zero or more" : "more than zero")} seconds.");
            return null;
        }

        // At the limit the tick count is 1.5e17 * 60 = 9e18, still below the 64-bit maximum of
        // about 9.22e18.
        if (value > MaxSeconds)
        {
            result.AddError(string.Create(CultureInfo.InvariantCulture, $"'{text}' is more seconds than a run can count (at most {MaxSeconds:0})."));
            return null;
        }

        return value;
    }

    // Option names start with two dashes; no number, level or kind of advertising does.
    private static bool IsOptionLike(string text) => text.StartsWith("--", StringComparison.Ordinal);

    /// <summary>
    /// The argument's parent is the option it belongs to, which lets one helper name the right
    /// option for all the parsers.
    /// </summary>
    private static string NeedsValue(ArgumentResult result, string text) =>
        $"{(result.Parent as OptionResult)?.Option.Name ?? "an option"} needs a value; '{text}' is an option.";

    /// <summary>The window sizes --size takes: from the smallest the window shrinks to up to 8K.</summary>
    public static readonly (int Width, int Height) MinWindowSize = (320, 180), MaxWindowSize = (7680, 4320);

    /// <summary>
    /// Turns "1920x1080" into (1920, 1080), with either case of x. The limits themselves are
    /// allowed, so 320x180 passes and 319x180 does not.
    /// </summary>
    private static (int Width, int Height)? ParseSize(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (IsOptionLike(text))
        {
            result.AddError(NeedsValue(result, text));
            return null;
        }

        // Exactly two parts are wanted, so "1280x720x2" fails. NumberStyles.None takes digits
        // only, refusing signs and spaces, and a number too big for an int fails to parse, so it
        // ends in the same error.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < MinWindowSize.Width || h < MinWindowSize.Height || w > MaxWindowSize.Width || h > MaxWindowSize.Height)
        {
            result.AddError(string.Create(CultureInfo.InvariantCulture, $"'{text}' is not a window size: give WxH from {MinWindowSize.Width}x{MinWindowSize.Height} to {MaxWindowSize.Width}x{MaxWindowSize.Height} (for example 1920x1080)."));
            return null;
        }

        return (w, h);
    }

    /// <summary>
    /// Leaves the format and ranges to RideSetup.TryParseLevel, which Validate and ToLaunchOptions
    /// also use for --export-best, so both options accept the same levels.
    /// </summary>
    private static RideSetup? ParseLevel(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (IsOptionLike(text))
        {
            result.AddError(NeedsValue(result, text));
            return null;
        }

        if (!RideSetup.TryParseLevel(text, out var choice))
        {
            result.AddError($"'{text}' is not a level: give MODE:LEVEL with a mode from 1 to {RideSetup.Modes} and a level from 1 to {RideSetup.LevelsPerMode} (for example 1:3).");
            return null;
        }

        return choice;
    }

    /// <summary>
    /// Checks the text but returns it as typed; AdChoice.For splits it again later. That method
    /// relies on this check, because it uses the parsed script without testing it for null. In
    /// "scripted:fail,delay=2" the script is what follows the first colon.
    /// </summary>
    private static string? ParseAds(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (IsOptionLike(text))
        {
            result.AddError(NeedsValue(result, text));
            return null;
        }

        if (!AdChoice.IsValid(text))
        {
            result.AddError($"'{text}' is not a kind of advertising: give house, none or scripted[:SCRIPT] (for example scripted:fail,delay=2).");
            return null;
        }

        return text;
    }

    /// <summary>
    /// Checks the options against each other. GetResult tells whether an option was given, GetValue
    /// what it was set to. The first two loops return at their first error, since a misread or
    /// empty value would make later messages misleading; the checks after them carry on, so several
    /// conflicts can be reported at once.
    /// </summary>
    private void Validate(CommandResult result)
    {
        // "--prefs --log L" would take "--log" for the store's path: a value that names an option of
        // ours is an option given too early. (A file of that name can still be given as ./--log.)
        var names = Root.Options.SelectMany(o => o.Aliases.Append(o.Name)).ToHashSet(StringComparer.Ordinal);
        // Reads the raw tokens and not the values, so one loop serves options of every type.
        foreach (var option in Root.Options)
        {
            if (result.GetResult(option) is { } given && given.Tokens.FirstOrDefault(t => names.Contains(t.Value)) is { } token)
            {
                result.AddError($"{option.Name} needs a value; '{token.Value}' is an option.");
                return;
            }
        }

        // An empty name is never a file: said at once, as --record says it, rather than run without a store or a log.
        foreach (var (option, what) in new (Option<string?>, string)[] { (prefs, "file"), (log, "file"), (replay, "file"), (screenshot, "file"), (levelFile, "file"), (edit, "file"), (checkLevels, "folder") })
        {
            // Matches only an option with exactly one token, so --check-levels without a folder
            // passes while --check-levels "" is refused.
            if (result.GetResult(option) is { Tokens: [var only] } && string.IsNullOrWhiteSpace(only.Value))
            {
                result.AddError($"{option.Name} needs a {what} name.");
                return;
            }
        }

        bool hasShot = result.GetResult(screenshot) != null;
        if (hasShot && result.GetValue(headless))
        {
            result.AddError("--screenshot needs the window; it cannot be used with --headless.");
        }

        if (!hasShot && result.GetResult(screenshotAt) != null)
        {
            result.AddError("--screenshot-at needs --screenshot.");
        }

        if (result.GetResult(scene) != null && result.GetValue(play))
        {
            result.AddError("--scene and --play both choose the first scene; give one of them.");
        }

        // Shared by the checks below: --level, --replay, --level-file and --edit each choose the
        // scene themselves and so exclude both ways of naming one.
        bool opensScene = result.GetResult(scene) != null || result.GetValue(play);
        if (result.GetResult(level) != null && opensScene)
        {
            result.AddError("--level opens the gameplay scene; it cannot be used with --scene or --play.");
        }

        if (result.GetResult(replay) != null && opensScene)
        {
            result.AddError("--replay opens the gameplay scene; it cannot be used with --scene or --play.");
        }

        // A level file to ride or to edit opens its own scene.
        if (result.GetResult(levelFile) != null && (opensScene || result.GetResult(level) != null || result.GetResult(edit) != null))
        {
            result.AddError("--level-file opens the gameplay scene with that file; it cannot be used with --scene, --play, --level or --edit.");
        }

        // Headless is on this list because the editor works in the window.
        if (result.GetResult(edit) != null && (opensScene || result.GetResult(level) != null || result.GetResult(replay) != null || result.GetValue(headless)))
        {
            result.AddError("--edit opens the level editor in the window; it cannot be used with --scene, --play, --level, --replay or --headless.");
        }

        if (result.GetResult(size) != null && result.GetValue(headless))
        {
            result.AddError("--size sets the window; it cannot be used with --headless.");
        }

        if (result.GetValue(benchmark))
        {
            // The missing replay is reported first and the headless conflict only when there is a
            // replay, so this block adds one error at most.
            if (result.GetResult(replay) == null)
            {
                result.AddError("--benchmark needs --replay: it measures the window playing a recorded ride.");
            }
            else if (result.GetValue(headless))
            {
                result.AddError("--benchmark measures the window; it cannot be used with --headless.");
            }
        }

        if (result.GetResult(checkLevels) != null)
        {
            // The options that start or shape a run. An option added to the class that does the
            // same belongs here too, or it would be accepted beside --check-levels.
            Option[] running = [level, record, replay, benchmark, scene, play, screenshot, seconds, levelFile, edit];
            foreach (var other in running)
            {
                if (result.GetResult(other) != null)
                {
                    result.AddError($"--check-levels only checks the level files; it cannot be used with {other.Name}.");
                    // One conflict is enough. It is the first in the array's order, not the order
                    // typed: with --play --level 1:2 the message names --level.
                    break;
                }
            }
        }

        if (result.GetResult(exportBest) is { } export)
        {
            // The tokens, not the value: a wrong count is reported by the parser itself.
            var args = export.Tokens.Select(t => t.Value).ToArray();
            // Checked here because this option has no custom parser: its level arrives as plain
            // text and would otherwise turn into a null ExportBest without a message.
            if (args.Length == 2 && !RideSetup.TryParseLevel(args[0], out _))
            {
                result.AddError($"--export-best: '{args[0]}' is not a level: give MODE:LEVEL with a mode from 1 to {RideSetup.Modes} and a level from 1 to {RideSetup.LevelsPerMode} (for example 1:3).");
            }
            else if (args.Length == 2 && args[1].Length == 0)
            {
                result.AddError("--export-best needs a file to write the replay to.");
            }

            // Unlike the list for --check-levels, this one holds --headless. It also holds
            // --check-levels itself, and the clash between those two is reported only here.
            Option[] running = [level, record, replay, benchmark, scene, play, screenshot, seconds, checkLevels, headless];
            foreach (var other in running)
            {
                if (result.GetResult(other) != null)
                {
                    result.AddError($"--export-best only writes a replay file; it cannot be used with {other.Name}.");
                    break;
                }
            }
        }

        // Known at the start: better refused now than ridden for hours and then cut without a word.
        if (result.GetResult(record) != null && result.GetValue(seconds) is { } longest && longest * 60 > Stuntline.Engine.ReplayFile.MaxTicks)
        {
            // Ticks run at 60 a second, so dividing by 60 gives seconds and by 216000 (60 * 3600)
            // gives hours. Without --seconds there is no length to compare and the check is passed
            // over.
            result.AddError(string.Create(
                CultureInfo.InvariantCulture,
                $"--record keeps at most {Stuntline.Engine.ReplayFile.MaxTicks / 60} seconds ({Stuntline.Engine.ReplayFile.MaxTicks / 216000} hours) of a ride; --seconds {longest:0.###} is longer."));
        }

        // The 2.0 stands in when --screenshot-at is not given, so --screenshot with --seconds 1 is
        // refused too. Equal times pass: a screenshot at 5 in a run of 5 seconds is accepted.
        if (hasShot && result.GetValue(seconds) is { } limit && (result.GetValue(screenshotAt) ?? 2.0) > limit)
        {
            result.AddError("--screenshot-at is later than --seconds: the screenshot would never be taken.");
        }
    }
}
