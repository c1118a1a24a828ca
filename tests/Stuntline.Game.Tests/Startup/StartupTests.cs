/*
 * Checks what the startup scene writes to the store, how its loading bar hands over to the menu,
 * and how the revive countdown behaves in a paused ride. The startup tests load the scene into a
 * GameHarness and read the prefs or the Preloading component, while the countdown test crashes a
 * bike in a RideHarness. Prefs belong to the harness, so loading the scene twice on one harness
 * stands for starting the game twice.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class StartupTests
{
    /// <summary>
    /// The graphics setting turns on strictly above 2000 MB: 2001 gives 1, while 2000 itself still
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(2048, 1)]
    [InlineData(2001, 1)]
    [InlineData(2000, 0)]
    [InlineData(1024, 0)]
    public void TheFirstStartWritesTheDefaultsOnce(int memoryMB, int expectedGfx)
    {
        using var h = new GameHarness(memoryMB: memoryMB);
        h.Load(SceneIndex.Startup);
        h.Tick();
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.firsttime));
        Assert.Equal("Hunter", h.Prefs.GetString(PrefKeys.username));
        Assert.Equal(500, h.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal(expectedGfx, h.Prefs.GetInt(PrefKeys.gfxGraphics));

        // A second start of the game on the same store adds nothing.
        h.Prefs.SetString(PrefKeys.username, "Rider");
        // The changed name makes a repeated write visible: it would turn Rider back into Hunter
        // and 500 gold into 1000.
        h.Engine.LoadSceneNow(SceneIndex.Startup);
        h.Tick();
        Assert.Equal(500, h.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal("Rider", h.Prefs.GetString(PrefKeys.username));
    }

    [Fact]
    public void AnExistingBalanceGetsTheFirstRunGoldOnTopAndTheTestingSwitchAddsAtEveryStart()
    {
        using var h = new GameHarness(prefs: p => p.SetInt(PrefKeys.golds, 70));
        h.Load(SceneIndex.Startup);
        h.Tick();
        // 70 stored before the first run plus the 500 of the defaults.
        Assert.Equal(570, h.Prefs.GetInt(PrefKeys.golds));
        var loader = h.Engine.FindObjectOfType<Preloading>()!;
        loader.IsGameTesting = true;
        h.Engine.LoadSceneNow(SceneIndex.Startup);
        // The load makes a new Preloading, so the switch has to be set on that one before the
        // tick. It adds 100000 to the 570 already there.
        h.Engine.FindObjectOfType<Preloading>()!.IsGameTesting = true;
        h.Tick();
        Assert.Equal(100570, h.Prefs.GetInt(PrefKeys.golds));
    }

    /// <summary>
    /// The seed decides between two lengths, so several seeds are tried and either time window is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheBarFillsForThreeOrFourSecondsEndsOnAHundredPercentAndOpensTheMenu(int seed)
    {
        using var h = new GameHarness(seed: seed);
        h.Load(SceneIndex.Startup);
        var label = h.Object("Canvas/Percentage").GetComponent<UIText>()!;
        var bar = h.Object("Preloading").GetComponent<Preloading>()!;
        string lastLabel = string.Empty;
        h.RunUntil(() =>
        {
            if (h.Engine.ActiveSceneIndex == SceneIndex.Startup)
            {
                // Read just while the startup scene is active, so the value kept is the last one
                // the player saw before the menu.
                lastLabel = label.Text;
            }

            return h.Engine.ActiveSceneIndex == SceneIndex.Menu;
        }, 6f, "the menu");
        Assert.Equal("100%", lastLabel);
        Assert.Equal(1f, bar.lerpAmount);
        double t = h.GameTime;
        Assert.True((t > 3.1 && t < 3.2) || (t > 4.1 && t < 4.2), $"the menu opened at {t:0.000} s");
    }

    [Fact]
    public void ThePercentageIsTruncatedNotRounded()
    {
        // 0.999 x 100 is 99.9, and the cast drops the fraction before PercentText gets the number.
        Assert.Equal("99%", Preloading.PercentText((int)(0.999f * 100f)));
        Assert.Equal("0%", Preloading.PercentText(0));
    }

    [Fact]
    public void TheReviveCountdownRunsInRealTimeWhilePausedAndEndsOnZero()
    {
        using var ride = new RideHarness(online: true);
        ride.Controls.retryLeft = 0;
        ride.Crash();
        ride.Run(3.1f);
        Assert.True(ride.Active("Canvas/videoRevive"));
        var revive = ride.Game.Object("Canvas/videoRevive/Card/Countdown").GetComponent<Revive>()!;
        var seconds = ride.Game.Object("Canvas/videoRevive/Card/Countdown/Seconds").GetComponent<UIText>()!;
        Assert.InRange(revive.lerpAmount, 0.9f, 1f);
        Assert.True(seconds.Text is "5" or "4");
        ride.Controls.A_Pause();
        ride.Run(2f);
        // From between 0.9 and 1 the bar must lose at least 0.2 in these two paused seconds; on
        // game time it would stand still.
        Assert.InRange(revive.lerpAmount, 0.55f, 0.7f);
        ride.Run(4.5f);
        Assert.Equal(0f, revive.lerpAmount);
        Assert.Equal("0", seconds.Text);
        Assert.Equal(0f, ride.Game.Object("Canvas/videoRevive/Card/Countdown/Bar/Fill").GetComponent<UIImage>()!.FillAmount);
    }
}
