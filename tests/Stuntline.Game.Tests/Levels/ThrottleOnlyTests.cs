using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game.Levels;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests.Levels;

/// <summary>
/// The shipped levels rise in difficulty: a rider who only holds the throttle (no lean, no brake) gets through
/// the first two levels of each mode without a crash, and no further. Every later level needs lean, timing or
/// braking somewhere; the last two of each mode also want speed where a careful rider would hold back, and the
/// tenth a backflip off a steep kicker.
/// </summary>
public sealed class ThrottleOnlyTests(ITestOutputHelper output)
{
    public enum Outcome
    {
        Finished,
        Crashed,
        Respawned,
        Stuck,
        OutOfTime,
    }

    // No metre of headway in this long is stuck (a bike that cannot climb a rise, or lies in a pit).
    private const float StuckSeconds = 5f;

    // Longer than any level takes at full throttle.
    private const float MaxSeconds = 240f;

    private const int FirstLevelNeedingLean = 5;

    [Fact]
    public void OnlyTheFirstTwoLevelsOfEachModeFinishOnTheThrottleAlone()
    {
        var levels = new List<RideSetup>();
        for (int mode = 1; mode <= RideSetup.Modes; mode++)
        {
            for (int level = 1; level <= RideSetup.LevelsPerMode; level++)
            {
                levels.Add(new RideSetup(mode, level));
            }
        }

        // Each ride on its own engine (the game's statics belong to the engine at work on the thread).
        var results = new (Outcome Outcome, float X, float Seconds)[levels.Count];
        Parallel.For(0, levels.Count, i => results[i] = RideOnTheThrottle(levels[i]));

        // The whole table on a failure, the levels that break the rule marked.
        int wrong = 0;
        var table = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            bool shouldFinish = levels[i].Level <= 2;
            bool breaks = (results[i].Outcome == Outcome.Finished) != shouldFinish;
            wrong += breaks ? 1 : 0;
            table.Add(string.Create(CultureInfo.InvariantCulture, $"{(breaks ? "WRONG " : string.Empty)}{levels[i]}: {results[i].Outcome} at {results[i].X:0.0} m"));
        }

        Assert.True(wrong == 0, "On the throttle alone, levels 1 and 2 of each mode should finish clean and the others not:\n" + string.Join("\n", table));
    }

    [Fact]
    public void TheThrottleAloneEarnsNoMedalBetterThanBronze()
    {
        // Where holding the throttle finishes a level at all, its time must be slower than silver: gold and
        // silver are for a rider who leans, brakes and lands well. The whole table is printed, breaches marked.
        var levels = new List<RideSetup>();
        for (int mode = 1; mode <= RideSetup.Modes; mode++)
        {
            for (int level = 1; level <= RideSetup.LevelsPerMode; level++)
            {
                levels.Add(new RideSetup(mode, level));
            }
        }

        var results = new (Outcome Outcome, float X, float Seconds)[levels.Count];
        Parallel.For(0, levels.Count, i => results[i] = RideOnTheThrottle(levels[i]));
        var table = new List<string>();
        var breaking = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            var medals = LevelCatalog.Load(levels[i].Mode, levels[i].Level).Level?.Medals;
            Assert.True(medals != null, $"{levels[i]} has no medal times");
            if (results[i].Outcome != Outcome.Finished)
            {
                table.Add(string.Create(CultureInfo.InvariantCulture, $"  {levels[i]}: the throttle alone does not finish ({results[i].Outcome} at {results[i].X:0.0} m); silver {medals.Silver:0.0} s"));
                continue;
            }

            bool breaks = results[i].Seconds <= medals.Silver;
            if (breaks)
            {
                breaking.Add(levels[i].ToString());
            }

            table.Add(string.Create(CultureInfo.InvariantCulture, $"{(breaks ? "WRONG " : "  ")}{levels[i]}: the throttle alone finishes in {results[i].Seconds:0.00} s; silver {medals.Silver:0.0} s (gold {medals.Gold:0.0}, bronze {medals.Bronze:0.0})"));
        }

        output.WriteLine(string.Join("\n", table));
        Assert.True(breaking.Count == 0, $"holding only the throttle should earn bronze at best, but earns silver or gold on {string.Join(", ", breaking)}:\n" + string.Join("\n", table));
    }

    [Fact]
    public void NoSteadySpeedWithoutLeanGetsThroughTheSecondHalfOfAMode()
    {
        // From level 5 on each level has a place that wants a lean (a log step that only a wheelie lifts the front
        // over); 8 to 12 m/s spans a careful rider to one near flat out. The tenth's steep kicker is also
        // tried at 14, where it turns a bike that no one leans over onto its back.
        var rides = new List<(RideSetup Level, float MaxSpeed)>();
        for (int mode = 1; mode <= RideSetup.Modes; mode++)
        {
            for (int level = FirstLevelNeedingLean; level <= RideSetup.LevelsPerMode; level++)
            {
                foreach (float speed in level == RideSetup.LevelsPerMode ? new[] { 8f, 10f, 12f, 14f } : new[] { 8f, 10f, 12f })
                {
                    rides.Add((new RideSetup(mode, level), speed));
                }
            }
        }

        var results = new (Outcome Outcome, float X, float Seconds)[rides.Count];
        Parallel.For(0, rides.Count, i => results[i] = RideOnTheThrottle(rides[i].Level, rides[i].MaxSpeed));

        var table = rides.Select((r, i) => string.Create(CultureInfo.InvariantCulture, $"{(results[i].Outcome == Outcome.Finished ? "WRONG " : string.Empty)}{r.Level} at {r.MaxSpeed} m/s: {results[i].Outcome} at {results[i].X:0.0} m"));
        Assert.False(results.Any(r => r.Outcome == Outcome.Finished), "a steady speed and no lean should not be enough from level 5 on:\n" + string.Join("\n", table));
    }

    /// <summary>
    /// Holds W from the first tick (letting it go at or over <paramref name="maxSpeed"/>) until the bike finishes,
    /// crashes, is respawned, sticks or runs out of time.
    /// </summary>
    public static (Outcome Outcome, float X, float Seconds) RideOnTheThrottle(RideSetup setup, float maxSpeed = float.PositiveInfinity)
    {
        using var game = new GameHarness(prefs: setup.Select);
        var engine = game.Engine;
        game.Load(SceneIndex.Gameplay);
        using var scope = engine.MakeCurrent();
        var bike = Live(engine);
        float progress = bike.body!.Position.X;
        float progressAt = 0;
        for (int tick = 0; tick < MaxSeconds * 60; tick++)
        {
            engine.Input().SetVirtualKey(KeyCode.W, bike.body.Velocity.Length() < maxSpeed);
            engine.Tick();
            var now = Live(engine);
            float x = now.body!.Position.X;
            float seconds = (tick + 1) / 60f;
            if (Mobilebuttons.Instance is { isgameCompleted: true })
            {
                return (Outcome.Finished, x, seconds);
            }

            if (Motorcycle_Controller.crash)
            {
                return (Outcome.Crashed, x, seconds);
            }

            if (!ReferenceEquals(now, bike))
            {
                return (Outcome.Respawned, bike.body!.Position.X, seconds);
            }

            if (x > progress + 1f)
            {
                progress = x;
                progressAt = tick / 60f;
            }
            else if ((tick / 60f) - progressAt > StuckSeconds)
            {
                return (Outcome.Stuck, x, seconds);
            }
        }

        return (Outcome.OutOfTime, progress, MaxSeconds);
    }

    private static Motorcycle_Controller Live(GameEngine engine) =>
        engine.FindObjectsOfType<Motorcycle_Controller>().Last(b => !b.GameObject.IsDestroyPending);
}
