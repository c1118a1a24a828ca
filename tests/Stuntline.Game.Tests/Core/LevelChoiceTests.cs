/*
 * Checks that the level a player picks is the level that is stored, laid out and read back,
 * whichever way leads into the ride. Enter plays one route through the real menus or panels until
 * the gameplay scene has loaded, and the theory then compares the stored choice with the one
 * active level slot. A second theory writes raw preference values to fix which of them count as an
 * existing mode and level.
 */
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests;

/// <summary>The level chosen by each way into a ride is the level the ride lays out and every reader of the choice sees.</summary>
public sealed class LevelChoiceTests
{
    /// <summary>Opens a ride by one entry point and returns the engine with the gameplay scene loaded by it.</summary>
    private static GameHarness Enter(string entry)
    {
        switch (entry)
        {
            case "level selection":
                {
                    // Level 5 of mode 2, opened by its previous level.
                    var m = new MenuHarness(prefs: p => p.SetInt("LEVELM204", 1));
                    // These clicks must follow the menu's own order, as each one opens the panel
                    // that holds the next button.
                    m.Click("Canvas/Frame/Tabs/Tab3");
                    m.Click(MenuHarness.Panels + "ModeSelection/Mode2");
                    m.Click(MenuHarness.Panels + "M2LevelSelection/Grid/Level05");
                    m.Click(MenuHarness.Panels + "LevelPanel/Buttons/Ride");
                    m.Game.RunUntil(() => m.Engine.ActiveSceneIndex == SceneIndex.Gameplay, 4, "the ride to load");
                    return m.Game;
                }

            case "continue":
                {
                    // Level 6 of the mode is not completed in this store, so open: true is needed
                    // for level 7 to be stored as chosen.
                    var m = new MenuHarness(prefs: p => new RideSetup(3, 7).SelectLevel(p, open: true));
                    m.Click(MenuHarness.Panels + "MainMenu/Buttons/Continue");
                    m.Game.RunUntil(() => m.Engine.ActiveSceneIndex == SceneIndex.Gameplay, 4, "the ride to load");
                    return m.Game;
                }

            case "next level":
                {
                    var ride = new RideHarness(prefs: p => new RideSetup(3, 4).SelectLevel(p, open: true));
                    ride.Finish();
                    // The completed panel comes some time after the finish, and its Next button
                    // can be clicked only then.
                    ride.Run(6f);
                    // Gameplay is already the active scene, so the scene index could not show a
                    // reload. The load count, taken before the click, does.
                    int loads = ride.Engine.SceneLoadCount;
                    Assert.True(ride.Engine.Ui().Click("Canvas/GameCompletedPanel/Card/Next"));
                    ride.Game.RunUntil(() => ride.Engine.SceneLoadCount > loads, 1, "the next level to load");
                    return ride.Game;
                }

            case "end of mode":
                {
                    // Past the tenth level of mode 1, on to mode 2's current level.
                    var ride = new RideHarness(prefs: p =>
                    {
                        // The order matters. Mode 1 is then put past its end with spawner 10, as
                        // the valid ones are 0 to 9, and mode 2 gets level 4. Selecting that level
                        // also switches the stored mode, so SelectMode goes last to start the ride
                        // in mode 1.
                        new RideSetup(1, 10).SelectLevel(p, open: true);
                        p.SetInt(PrefKeys.Mode1Spawner, 10);
                        new RideSetup(2, 4).SelectLevel(p, open: true);
                        RideSetup.SelectMode(p, 0);
                    });
                    int loads = ride.Engine.SceneLoadCount;
                    Assert.True(ride.Engine.Ui().Click("Canvas/EndOfMode/Card/NextMode"));
                    ride.Game.RunUntil(() => ride.Engine.SceneLoadCount > loads, 1, "the next mode to load");
                    return ride.Game;
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(entry));
        }
    }

    [Theory]
    [InlineData("level selection", "2:5")]
    [InlineData("continue", "3:7")]
    [InlineData("next level", "3:5")]
    [InlineData("end of mode", "2:4")]
    public void Every_way_into_a_ride_rides_the_level_it_stored(string entry, string level)
    {
        using var h = Enter(entry);
        // One tick in the new scene lets the level be laid out before its slot is examined.
        h.Tick();
        Assert.Equal(SceneIndex.Gameplay, h.Engine.ActiveSceneIndex);
        Assert.True(RideSetup.TryParseLevel(level, out var expected));
        var choice = RideSetup.Stored(h.Prefs);
        Assert.Equal((expected.Mode, expected.Level), (choice.Mode, choice.Level));
        Assert.Equal(expected.LevelName, RideSetup.FromStore(h.Prefs).LevelName);
        // Exactly one slot may be active: none would leave the ride without a level, and two would
        // lay one over the other.
        var shown = Assert.Single(h.Engine.FindObjectsOfType<LevelSlot>(), s => s.GameObject.ActiveInHierarchy);
        Assert.Equal((expected.Mode, expected.Level), (shown.Mode, shown.Number));
        Assert.True(shown.IsBuilt);
    }

    /// <summary>
    /// Mode indices 0 to 2 and spawners 0 to 9 exist. The row with spawner 9 and number 4 shows
    /// that the two values need not agree, and the spawner rows 10 and -1 lose the level but keep
    /// the mode.
    /// </summary>
    [Theory]
    // stored mode index, spawner, level number: mode and level exist
    [InlineData(0, 0, 0, true, true)]
    [InlineData(2, 9, 4, true, true)]
    [InlineData(1, 10, 10, true, false)]
    [InlineData(1, -1, 0, true, false)]
    [InlineData(3, 0, 0, false, false)]
    [InlineData(-1, 0, 0, false, false)]
    public void The_stored_choice_reads_with_the_modes_and_levels_that_exist(int mode, int spawner, int number, bool hasMode, bool hasLevel)
    {
        using var engine = new GameEngine();
        var prefs = engine.Prefs;
        prefs.SetInt(PrefKeys.modeindex, mode);
        // The same values go under every mode's keys, so the result depends on the mode index
        // alone and not on which keys are read.
        for (int m = 0; m < RideSetup.Modes; m++)
        {
            prefs.SetInt(PrefKeys.SpawnerKey(m)!, spawner);
            prefs.SetInt(PrefKeys.LevelNumberKey(m)!, number);
        }

        var choice = RideSetup.Stored(prefs);
        Assert.Equal((hasMode, hasLevel), (choice.HasMode, choice.HasLevel));
        // Without an existing mode there are no keys to read, so both values come back as -1.
        Assert.Equal(hasMode ? (spawner, number) : (-1, -1), (choice.Spawner, choice.LevelNumber));
    }
}
