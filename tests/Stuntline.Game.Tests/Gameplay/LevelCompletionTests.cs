/*
 * Rides a level to its finish and checks what gets stored and paid: the unlock key, gold, mode
 * progress, player counters and the scene loaded next. Each test seeds the preferences through
 * Ride, raises the finish with Finish, then ticks, because the payout is checked only after a
 * tick. Tests that leave through the completed panel run six seconds first, by which time its
 * buttons answer a click.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class LevelCompletionTests
{
    /// <summary>
    /// A mode for which SpawnerKey returns null gets no spawner or level number, so those two
    /// arguments are ignored for it. Gold starts at 10 rather than 0, so a payout that overwrites
    /// the balance instead of adding to it would fail.
    /// </summary>
    private static RideHarness Ride(int mode, int spawner, int levelNumber, int playerlvl = 0) => new(prefs: p =>
    {
        p.SetInt(PrefKeys.modeindex, mode);
        if (PrefKeys.SpawnerKey(mode) is { } s)
        {
            p.SetInt(s, spawner);
            p.SetInt(PrefKeys.LevelNumberKey(mode)!, levelNumber);
        }

        p.SetInt(PrefKeys.golds, 10);
        p.SetInt(PrefKeys.playerlvl, playerlvl);
    });

    /// <summary>
    /// The last row pulls the two numbers apart: spawner 4 pays 1800 + 200 = 2000, while level
    /// number 12 has no key in mode 2, so nothing is unlocked. At 10 the modes differ: mode 0 still
    /// writes LEVEL11, mode 1 writes nothing, and neither pays.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "LEVEL01", 1000, "900", "100")]
    [InlineData(0, 9, 9, "LEVEL10", 3500, "3000", "500")]
    [InlineData(1, 9, 9, "LEVELM210", 3500, "3000", "500")]
    [InlineData(2, 3, 3, "LEVELM304", 1800, "1500", "300")]
    [InlineData(0, 10, 10, "LEVEL11", 0, "0", "0")]
    [InlineData(1, 10, 10, null, 0, "0", "0")]
    [InlineData(2, 4, 12, null, 2000, "1800", "200")]
    public void AFinishWritesTheUnlockKeyOfTheLevelNumberAndPaysTheRowOfTheSpawner(int mode, int spawner, int levelNumber, string? key, int gold, string levelText, string coinText)
    {
        using var ride = Ride(mode, spawner, levelNumber);
        ride.Finish();
        ride.Tick();
        var prefs = ride.Game.Prefs;
        // Searches the keys of all three modes, so an unlock written under the wrong mode, or a
        // second one beside the right one, fails too.
        var written = PrefKeys.Mode1CompletionKeys.Concat(PrefKeys.Mode2CompletionKeys).Concat(PrefKeys.Mode3CompletionKeys).Where(k => prefs.GetInt(k) == 1).ToList();
        Assert.Equal(key == null ? Array.Empty<string>() : new[] { key }, written);
        Assert.Equal(10 + gold, prefs.GetInt(PrefKeys.golds));
        Assert.Equal(levelText, ride.Game.Object("Canvas/GameCompletedPanel/Card/LevelReward").GetComponent<UIText>()!.Text);
        Assert.Equal(coinText, ride.Game.Object("Canvas/GameCompletedPanel/Card/CoinReward").GetComponent<UIText>()!.Text);

        // A second finish signal in the same scene changes nothing.
        LevelCompleteB_UI.levelComplete = true;
        ride.Tick();
        Assert.Equal(10 + gold, prefs.GetInt(PrefKeys.golds));
        Assert.False(LevelCompleteB_UI.levelComplete);
    }

    [Fact]
    public void TheFinishCommitsItsUnlockKeyAndItsGoldTogether()
    {
        var dir = Directory.CreateTempSubdirectory("stuntline-finish-");
        try
        {
            using var ride = Ride(0, 2, 2);
            var file = PrefsStore.Open(Path.Combine(dir.FullName, "prefs.db"), ride.Game.Log);
            // The file store replaces the harness's preferences below, so the seeded values must
            // be carried over first or the finish would see an empty mode, spawner and balance.
            foreach (var key in new[] { PrefKeys.modeindex, PrefKeys.Mode1Spawner, PrefKeys.LevelNumberUIMode1, PrefKeys.golds })
            {
                file.SetInt(key, ride.Game.Prefs.GetInt(key));
            }

            ride.Engine.Prefs = file;
            // Read after the copying, so that commits made by those writes are not counted against
            // the finish.
            int before = file.Commits;
            ride.Finish();
            ride.Tick();

            // One commit: a process killed in the finish leaves both writes or neither.
            Assert.Equal((before + 1, 1, 1510), (file.Commits, file.GetInt("LEVEL03"), file.GetInt(PrefKeys.golds)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The third row shows that the level number follows the spawner: spawner 2 becomes 3 and the
    /// stored 5 becomes 3 as well, not 6. The second row shows that 10 is the ceiling.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 10, 10)]
    [InlineData(0, 10, 10, 10)]
    [InlineData(1, 2, 5, 3)]
    public void LeavingThePanelAdvancesTheModeFromItsSpawner(int mode, int spawner, int levelNumber, int expected)
    {
        using var ride = Ride(mode, spawner, levelNumber, playerlvl: 100);
        ride.Finish();
        ride.Run(6f);
        Assert.True(ride.Engine.Ui().Click("Canvas/GameCompletedPanel/Card/Home"));
        ride.Run(0.2f);
        var prefs = ride.Game.Prefs;
        Assert.Equal(expected, prefs.GetInt(PrefKeys.SpawnerKey(mode)!));
        // When the spawner did not move, the level number must be untouched; otherwise both hold
        // the same new value.
        Assert.Equal(expected == spawner ? levelNumber : expected, prefs.GetInt(PrefKeys.LevelNumberKey(mode)!));
        Assert.Equal(101, prefs.GetInt(PrefKeys.playerlvl));
        Assert.Equal(1, prefs.GetInt(PrefKeys.LevelNumber));
        Assert.Equal(1, prefs.GetInt(PrefKeys.playerlevels));
        Assert.Equal(SceneIndex.Menu, ride.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void APlayerLevelOfOneHundredAndOneStaysThere()
    {
        using var ride = Ride(0, 0, 0, playerlvl: 101);
        ride.Finish();
        ride.Run(6f);
        ride.Engine.Ui().Click("Canvas/GameCompletedPanel/Card/Next");
        ride.Run(0.2f);
        Assert.Equal(101, ride.Game.Prefs.GetInt(PrefKeys.playerlvl));
    }

    [Fact]
    public void AnUnknownModePaysNothingAdvancesNothingButStillCountsAndLoads()
    {
        using var ride = Ride(3, 0, 0);
        ride.Finish();
        ride.Run(6f);
        // Still the seeded 10, while the assertions below show that the counter and the scene load
        // do not depend on the mode.
        Assert.Equal(10, ride.Game.Prefs.GetInt(PrefKeys.golds));
        ride.Engine.Ui().Click("Canvas/GameCompletedPanel/Card/Next");
        ride.Run(0.2f);
        Assert.Equal(1, ride.Game.Prefs.GetInt(PrefKeys.LevelNumber));
        Assert.Equal(0, ride.Game.Prefs.GetInt(PrefKeys.Mode1Spawner));
        Assert.Equal(SceneIndex.Gameplay, ride.Engine.ActiveSceneIndex);
    }
}
