using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Cli;

/// <summary>The advertising services the command line chooses.</summary>
public static class AdChoice
{
    public static bool IsValid(string text) => Split(text ?? throw new ArgumentNullException(nameof(text))) switch
    {
        (HouseAdServices.Kind, null) or (NoAdServices.Kind, null) => true,
        (ScriptedAdServices.Kind, var script) => ScriptedAdServices.Parse(script) != null,
        _ => false,
    };

    /// <summary>The services for a run: as asked, else house adverts in the window and none headless or for a replay.</summary>
    public static AdServices For(LaunchOptions options, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(options);
        string choice = options.Ads ?? (options.Headless || options.ReplayPath != null || options.Benchmark ? NoAdServices.Kind : HouseAdServices.Kind);
        return Split(choice) switch
        {
            (HouseAdServices.Kind, _) => HouseAdverts.Services(engine),
            (ScriptedAdServices.Kind, var script) => ScriptedAdServices.Parse(script)!.ToServices(),
            _ => NoAdServices.Create(),
        };
    }

    private static (string Kind, string? Script) Split(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? (text.Trim().ToLowerInvariant(), null) : (text[..colon].Trim().ToLowerInvariant(), text[(colon + 1)..]);
    }
}
