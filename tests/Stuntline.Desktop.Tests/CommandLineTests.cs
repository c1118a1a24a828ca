/*
 * Checks the command line from argument strings to exit code, inside the test process. Some tests
 * send arguments through Program.Run with string writers in place of the console and judge the
 * exit code and the text. Others stop earlier: the accepted lines are only parsed into
 * LaunchOptions, and the advert choice starts from ready-made LaunchOptions, so neither starts a
 * game. The two tests that name a preferences store and a log keep them in a temporary folder that
 * lasts for one test case.
 */
using Stuntline.Cli;

namespace Stuntline.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    private static readonly string[] OptionNames =
        ["--prefs", "--log", "--headless", "--seconds", "--screenshot", "--screenshot-at", "--size", "--offline", "--scene", "--play", "--ads", "--help"];

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder; the GUID keeps
    /// simultaneous test processes apart too.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Near misses of the accepted rows matter here: 300x200 is refused while 320x180 passes, and
    /// zero is refused for --seconds but allowed for --screenshot-at. A screenshot at 5 s in a run
    /// of 3 s would never be taken. These rows go through Program.Run, so one that was wrongly
    /// accepted would go on to the launcher.
    /// </summary>
    public static TheoryData<string[]> BadCommandLines => new()
    {
        new[] { "--bogus" },
        new[] { "extra-word" },
        new[] { "--prefs" },
        new[] { "--seconds", "abc" },
        new[] { "--seconds", "0" },
        new[] { "--seconds", "-3" },
        new[] { "--seconds", "1,5" },
        new[] { "--seconds", "NaN" },
        new[] { "--headless", "--screenshot", "shot.png" },
        new[] { "--screenshot-at", "1" },
        new[] { "--screenshot", "shot.png", "--screenshot-at", "5", "--seconds", "3" },
        new[] { "--scene", "menu", "--play" },
        new[] { "--size", "1920" },
        new[] { "--size", "300x200" },
        new[] { "--size", "1920x1080x2" },
        new[] { "--size", "+800x600" },
        new[] { "--size", "8000x4320" },
        new[] { "--headless", "--size", "800x600" },
        new[] { "--ads", "admob" },
        new[] { "--ads", "none:fail" },
        new[] { "--ads", "scripted:fill,sometimes" },
        new[] { "--ads", "scripted:delay=-1" },
        new[] { "--headless", "--level", "1:3", "--seconds", "43200", "--record", "long.stlreplay" },
        new[] { "--prefs", "" },
        new[] { "--log", " " },
        new[] { "--replay", "" },
        new[] { "--check-levels", "" },
        new[] { "--level-file", "" },
        new[] { "--edit", "" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_fails_with_one_line(string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        // Single fails on a second line as well as on none, so a usage error may not bring the
        // help text or a stack trace with it.
        var line = Assert.Single(Lines(error));
        Assert.StartsWith("stuntline: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_option_with_its_text()
    {
        var (code, output, error) = Run("--help");

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        foreach (var name in OptionNames)
        {
            // Comparing the whole first word keeps --screenshot from also matching the
            // --screenshot-at line. The second test finds a name listed after a shorter alias, as
            // in "-h, --help".
            var line = Assert.Single(Lines(output), l => l.TrimStart().Split(' ', ',')[0] == name || l.Contains(", " + name, StringComparison.Ordinal));
            // The margin of 10 asks for more than the bare name: for --size (6 characters) the
            // trimmed line must have at least 17.
            Assert.True(line.Trim().Length > name.Length + 10, $"no help text on: {line}");
        }

        var sceneLine = Assert.Single(Lines(output), l => l.TrimStart().StartsWith("--scene", StringComparison.Ordinal));
        Assert.Contains("startup, menu, gameplay, physicsdemo", sceneLine, StringComparison.Ordinal);

        // The folder of --check-levels may be left out, and the help says so.
        Assert.Single(Lines(output), l => l.TrimStart().StartsWith("--check-levels [FOLDER] ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs arguments with the complete expected options, so the defaults of options left
    /// out are checked too: --screenshot alone gives a moment of 2 s. The number 1e1 reads as 10,
    /// and the size separator may be a capital X.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodCommandLines => new()
    {
        { [], new LaunchOptions() },
        {
            ["--prefs", "/tmp/p.db", "--log", "/tmp/l.log", "--headless", "--seconds", "2.5", "--offline"],
            new LaunchOptions { PrefsPath = "/tmp/p.db", LogPath = "/tmp/l.log", Headless = true, Seconds = 2.5, Offline = true }
        },
        {
            ["--screenshot", "shot.png", "--screenshot-at", "0", "--seconds", "6"],
            new LaunchOptions { ScreenshotPath = "shot.png", ScreenshotAtSeconds = 0, Seconds = 6 }
        },
        { ["--screenshot", "s.png"], new LaunchOptions { ScreenshotPath = "s.png", ScreenshotAtSeconds = 2 } },
        { ["--scene", "physicsdemo"], new LaunchOptions { SceneName = "physicsdemo" } },
        { ["--play", "--seconds", "1e1"], new LaunchOptions { Play = true, Seconds = 10 } },
        { ["--ads", "none"], new LaunchOptions { Ads = "none" } },
        { ["--size", "1920x1080"], new LaunchOptions { WindowSize = (1920, 1080) } },
        { ["--size", "320X180"], new LaunchOptions { WindowSize = (320, 180) } },
        { ["--ads", "scripted:fail,delay=2.5,consent"], new LaunchOptions { Ads = "scripted:fail,delay=2.5,consent" } },
    };

    /// <summary>
    /// With no explicit choice, headless or a replay means none and a plain window means house. A
    /// named choice wins even when headless, and the kind of scripted:hold is the part before the
    /// colon.
    /// </summary>
    public static TheoryData<LaunchOptions, string> AdKinds => new()
    {
        { new LaunchOptions(), "house" },
        { new LaunchOptions { Headless = true }, "none" },
        { new LaunchOptions { ReplayPath = "ride.stlreplay" }, "none" },
        { new LaunchOptions { Headless = true, Ads = "house" }, "house" },
        { new LaunchOptions { Ads = "scripted:hold" }, "scripted" },
    };

    [Theory]
    [MemberData(nameof(AdKinds))]
    public void Adverts_are_the_houses_in_the_window_and_none_headless_or_for_a_replay_unless_chosen(LaunchOptions options, string kind)
    {
        using var engine = new Stuntline.Engine.GameEngine();
        Assert.Equal(kind, AdChoice.For(options, engine).Kind);
    }

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Options_reach_the_launcher_as_given(string[] args, LaunchOptions expected)
    {
        var command = new LaunchCommand();
        var parsed = command.Root.Parse(args);

        Assert.Empty(parsed.Errors);
        // The two objects are distinct, so this passes only while LaunchOptions compares by value.
        Assert.Equal(expected, command.ToLaunchOptions(parsed));
    }

    [Fact]
    public void An_unknown_scene_is_one_line_and_exit_code_2()
    {
        // Both paths point into the test's folder, so the run does not use the player's own store
        // and log.
        var (code, _, error) = Run("--headless", "--seconds", "1", "--scene", "nosuchscene", "--prefs", Path.Combine(dir, "p.db"), "--log", Path.Combine(dir, "l.log"));

        Assert.Equal(2, code);
        Assert.Equal("stuntline: there is no scene named 'nosuchscene'.", Assert.Single(Lines(error)));
    }

    [Fact]
    public void The_game_run_headless_for_one_second_ends_normally_with_no_error()
    {
        // The constructor makes only the outer folder; "sub" does not exist yet, so the run has to
        // create it for both files.
        var prefs = Path.Combine(dir, "sub", "p.db");
        var log = Path.Combine(dir, "sub", "l.log");

        // Adverts are chosen explicitly because headless would otherwise select none.
        var (code, _, _) = Run("--headless", "--seconds", "1", "--offline", "--ads", "scripted", "--prefs", prefs, "--log", log);

        Assert.Equal(0, code);
        Assert.True(File.Exists(prefs));
        Assert.Contains("Scene 0 (", File.ReadAllText(log), StringComparison.Ordinal);
        Assert.DoesNotContain(" error: ", File.ReadAllText(log), StringComparison.Ordinal);
    }

    /// <summary>
    /// Trimming also removes the carriage return that Windows line ends leave after the split.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // This overload registers the real game, just as Main does; only the writers differ.
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
