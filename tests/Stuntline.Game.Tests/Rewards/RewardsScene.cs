using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>A clock that runs with the engine's game time from a base the test can move.</summary>
internal sealed class GameTimeClock : IClock
{
    private readonly GameEngine engine;

    public GameTimeClock(GameEngine engine, DateTime start)
    {
        this.engine = engine;
        Base = start;
    }

    public DateTime Base { get; set; }

    public DateTime Now => Base + TimeSpan.FromSeconds(engine.Time.Time);

    /// <summary>Moves the clock on without running the game.</summary>
    public void Jump(TimeSpan by) => Base += by;
}

/// <summary>The menu scene on a clock that runs with game time, and the way in to the two reward panels.</summary>
internal static class RewardsScene
{
    public const string MainMenu = "Canvas/Frame/Panels/MainMenu";

    public static readonly DateTime Start = new(2026, 12, 22, 12, 0, 0);

    public static GameHarness Open(Action<PrefsStore>? prefs = null) => Open(out _, prefs);

    public static GameHarness Open(out GameTimeClock clock, Action<PrefsStore>? prefs = null)
    {
        var h = new GameHarness(prefs: prefs);
        clock = new GameTimeClock(h.Engine, Start);
        h.Engine.Clock = clock;
        h.Load(SceneIndex.Menu);
        h.Tick();
        return h;
    }

    /// <summary>Opens a panel with its button on the main menu, as a player does.</summary>
    public static void Show(GameHarness h, string mainMenuButton)
    {
        Assert.True(h.Engine.Ui().Click(MainMenu + "/Buttons/" + mainMenuButton));
        h.Tick();
    }
}
