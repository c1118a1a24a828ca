using System.Numerics;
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

/// <summary>The two reward panels on a plain screen, built the way the menu builds them.</summary>
internal static class RewardsScene
{
    public const int Index = 40;

    public static readonly DateTime Start = new(2026, 12, 22, 12, 0, 0);

    public static GameHarness Open(Action<PrefsStore>? prefs = null) => Open(out _, prefs);

    public static GameHarness Open(out GameTimeClock clock, Action<PrefsStore>? prefs = null)
    {
        var h = new GameHarness(prefs: prefs);
        clock = new GameTimeClock(h.Engine, Start);
        h.Engine.Clock = clock;
        h.Engine.RegisterScene(Index, "rewards", e =>
        {
            var canvas = Theme.ScreenCanvas(e);
            var spin = UiBuilder.Element(canvas, "SpinWheel", Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
            SpinWheelPanelBuilder.Build(e, spin);
            var daily = UiBuilder.Element(canvas, "DailyRewards", Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
            DailyRewardsPanelBuilder.Build(e, daily);
        });
        h.Load(Index);
        h.Tick();
        return h;
    }
}
