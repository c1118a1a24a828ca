/*
 * Checks how a ride's time becomes the next medal to aim for, first as plain text and then as
 * shown on screen. The two theories call the text helpers with fixed limits of 33, 39.5 and 50
 * seconds. The last test seeds records into harness prefs before the scene loads, then compares
 * the HUD, results card and level tiles with those same helpers.
 */
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Records;

/// <summary>The targets in sight: the gap to the next medal at each boundary, the HUD's line, the results and the tiles.</summary>
public sealed class MedalTargetTests
{
    private static readonly MedalTimes Medals = new(33f, 39.5f, 50f);

    /// <summary>
    /// A time on a limit already holds that medal, so the gap goes to the next better one: 39.5 is
    /// silver and lacks 6.50 s to gold. Rounding up keeps a miss of 0.0001 s from reading as 0.00.
    /// </summary>
    [Theory]
    [InlineData(32.77, "")]
    [InlineData(33.0, "")]
    [InlineData(33.0001, "0.01 s to GOLD")]
    [InlineData(33.23, "0.23 s to GOLD")]
    [InlineData(39.5, "6.50 s to GOLD")]
    [InlineData(39.51, "0.01 s to SILVER")]
    [InlineData(50.0, "10.50 s to SILVER")]
    [InlineData(50.01, "0.01 s to BRONZE")]
    public void The_gap_to_the_next_medal_is_rounded_up_to_a_hundredth(double seconds, string text) =>
        Assert.Equal(text, MedalTargets.GapText(Medals, seconds));

    /// <summary>
    /// With no best the target is gold; a best of 45.0 holds bronze, so silver comes next; a gold
    /// best leaves nothing to name.
    /// </summary>
    [Theory]
    [InlineData(null, "GOLD 0:33.00")]
    [InlineData(35.12, "BEST 0:35.12   GOLD 0:33.00")]
    [InlineData(45.0, "BEST 0:45.00   SILVER 0:39.50")]
    [InlineData(32.0, "BEST 0:32.00")]
    public void The_hud_line_shows_the_best_and_the_next_medal(double? best, string text) =>
        Assert.Equal(text, RideTargetsLabel.TextFor(best, Medals));

    [Fact]
    public void The_hud_the_results_and_the_level_tile_show_what_to_ride_for()
    {
        var medals = MedalTargets.Of(1, 1)!;
        using (var ride = new RideHarness(prefs: p => RideRecords.Offer(p, new EngineLog(null, writeToConsole: false), new RideRecord(1, 1, medals.Gold + 5, 0, 0, 0, 0, DateTime.UtcNow, new ReplayFile([]), null, medals.For(medals.Gold + 5)))))
        {
            var line = ride.Game.Object("Canvas/RideTargets").GetComponent<UIText>()!.Text;
            Assert.Equal(RideTargetsLabel.TextFor(medals.Gold + 5, medals), line);
            Assert.StartsWith("BEST ", line, StringComparison.Ordinal);
            ride.Run(1f);
            ride.Finish();
            ride.Run(6.5f);
            var gap = ride.Game.Object("Canvas/GameCompletedPanel/Card/Target").GetComponent<UIText>()!.Text;
            Assert.Equal(MedalTargets.GapText(medals, RunRecorder.Of(ride.Engine)!.LastFinish!.Seconds), gap);
        }

        using var game = new GameHarness();
        // At 1000 s this run earns no medal, so its tile must ask for bronze, while the unplayed
        // level 1 asks for gold.
        RideRecords.Offer(game.Prefs, game.Log, new RideRecord(1, 2, 1000, 0, 0, 0, 0, DateTime.UtcNow, new ReplayFile([]), null, Medal.None));
        game.Load(SceneIndex.Menu);
        game.Tick();
        var menu = MenuController.Instance!;
        menu.ShowPanel(menu.CareerLevelSelection);
        game.Tick();
        const string grid = "Canvas/Frame/Panels/CareerLevelSelection/Grid/";
        var unplayed = game.Object(grid + "Level01/Target").GetComponent<UIText>()!;
        Assert.Equal(MedalTargets.TargetText(Medal.Gold, medals.Gold), unplayed.Text);
        var slow = game.Object(grid + "Level02/Target").GetComponent<UIText>()!;
        Assert.Equal(MedalTargets.TargetText(Medal.Bronze, MedalTargets.Of(1, 2)!.Bronze), slow.Text);
        Assert.Equal(FinishRecordLabel.ColorOf(Medal.Bronze), slow.Color);
    }
}
