using Stuntline.Game;

namespace Stuntline.Cli;

/// <summary>How the program was asked to run: everything the command line says, parsed and checked.</summary>
public sealed record LaunchOptions
{
    /// <summary>Preferences store file; null for the per-user default.</summary>
    public string? PrefsPath { get; init; }

    /// <summary>Log file; null for the default beside the store.</summary>
    public string? LogPath { get; init; }

    /// <summary>No window: ticks run as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many seconds of simulated time.</summary>
    public double? Seconds { get; init; }

    /// <summary>PNG file for a screenshot of the window.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of simulated time at which the screenshot is taken.</summary>
    public double ScreenshotAtSeconds { get; init; } = 2.0;

    /// <summary>The window's size at start, when given (otherwise the window's default).</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>The internet always reads as not reachable.</summary>
    public bool Offline { get; init; }

    /// <summary>A scene to open by name instead of the start-up scene.</summary>
    public string? SceneName { get; init; }

    /// <summary>Open the gameplay scene straight away.</summary>
    public bool Play { get; init; }

    /// <summary>Ride this level: stored as the level selection would store it, then the gameplay scene opens.</summary>
    public RideSetup? Level { get; init; }

    /// <summary>Ride this level file (records kept by its content) instead of a stored level.</summary>
    public string? LevelFilePath { get; init; }

    /// <summary>Open the level editor on this level file.</summary>
    public string? EditPath { get; init; }

    /// <summary>Record the ride's input from when the gameplay scene opens; written to this file at the end.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this recording back (its level, rider, bike and seed with it).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Check the level files and exit; nothing else runs.</summary>
    public bool CheckLevels { get; init; }

    /// <summary>Write the best run of this level to <see cref="ExportBestPath"/> as a replay file, then exit.</summary>
    public RideSetup? ExportBest { get; init; }

    /// <summary>Where <see cref="ExportBest"/> writes the replay.</summary>
    public string? ExportBestPath { get; init; }

    /// <summary>The folder <see cref="CheckLevels"/> checks; null for the shipped levels.</summary>
    public string? CheckLevelsFolder { get; init; }

    /// <summary>Play the replay in the window with no frame cap and print frame figures.</summary>
    public bool Benchmark { get; init; }

    /// <summary>
    /// The advertising services: "house", "none" or "scripted" with an optional ":SCRIPT"; null for the
    /// default (house adverts in the window, none headless or when playing a replay).
    /// </summary>
    public string? Ads { get; init; }
}
