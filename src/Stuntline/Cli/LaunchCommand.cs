using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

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

    private readonly Option<double?> screenshotAt = new("--screenshot-at")
    {
        Description = "Take the screenshot after S seconds of simulated time (default 2).",
        HelpName = "S",
        CustomParser = r => ParseSeconds(r, allowZero: true),
    };

    private readonly Option<bool> offline = new("--offline")
    {
        Description = "Act as if there were no internet connection.",
    };

    private readonly Option<string?> scene = new("--scene")
    {
        Description = "Open the scene NAME instead of the start-up scene (for example physicsdemo).",
        HelpName = "NAME",
    };

    private readonly Option<bool> play = new("--play")
    {
        Description = "Open the gameplay scene straight away.",
    };

    public LaunchCommand()
    {
        Root = new RootCommand("Stuntline: a motorbike stunt game, ridden side-on.")
        {
            prefs, log, headless, seconds, screenshot, screenshotAt, offline, scene, play,
        };
        Root.Validators.Add(Validate);
    }

    public RootCommand Root { get; }

    public LaunchOptions ToLaunchOptions(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new LaunchOptions
        {
            PrefsPath = result.GetValue(prefs),
            LogPath = result.GetValue(log),
            Headless = result.GetValue(headless),
            Seconds = result.GetValue(seconds),
            ScreenshotPath = result.GetValue(screenshot),
            ScreenshotAtSeconds = result.GetValue(screenshotAt) ?? new LaunchOptions().ScreenshotAtSeconds,
            Offline = result.GetValue(offline),
            SceneName = result.GetValue(scene),
            Play = result.GetValue(play),
        };
    }

    // Culture-free: "1,5" must not quietly become fifteen seconds.
    private static double? ParseSeconds(ArgumentResult result, bool allowZero)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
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

        return value;
    }

    private void Validate(CommandResult result)
    {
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

        if (hasShot && result.GetValue(seconds) is { } limit && (result.GetValue(screenshotAt) ?? 2.0) > limit)
        {
            result.AddError("--screenshot-at is later than --seconds: the screenshot would never be taken.");
        }
    }
}
