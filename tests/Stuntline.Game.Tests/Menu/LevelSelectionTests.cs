/*
 * Tests how stored progress opens, stars and highlights levels in the menu, and how choosing a
 * level leads to the ride. Most tests seed the preferences through MenuHarness before the menu
 * starts, then act by clicks, keys or direct calls on the locker, and check both the scene objects
 * and the keys written back. Two numberings meet throughout: keys such as LEVEL01 and tile names
 * count from one, while spawner values, mode indexes and the locker's arrays count from zero. So
 * the spawner value 3 means level 4, and LEVEL03 is the key that opens it.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class LevelSelectionTests
{
    /// <summary>
    /// Element k belongs to the finishing of level k + 1: it shows that level's star and frees the
    /// button of the level after it. With k = 4, LEVEL05 stars level 5 and opens level 6.
    /// </summary>
    private static bool Open(LevelLocker_UI l, int k) => !l.CareerModeLocks[k]!.ActiveSelf && l.CareerLevelButtons[k]!.Interactable && l.CarStars[k]!.ActiveSelf;

    /// <summary>
    /// Tests all three signs the other way round and is not just the negation of Open, so an
    /// element that is only half switched fails both.
    /// </summary>
    private static bool Closed(LevelLocker_UI l, int k) => l.CareerModeLocks[k]!.ActiveSelf && !l.CareerLevelButtons[k]!.Interactable && !l.CarStars[k]!.ActiveSelf;

    [Fact]
    public void A_fresh_install_opens_no_lock_and_highlights_mode_one()
    {
        using var m = new MenuHarness();
        var l = m.Locker;
        foreach (var (locks, buttons, stars) in new[] { (l.CareerModeLocks, l.CareerLevelButtons, l.CarStars), (l.Mode2Locks, l.Mode2LevelButtons, l.Mode2Stars), (l.Mode3Locks, l.Mode3LevelButtons, l.Mode3Stars) })
        {
            // Nine elements cover ten levels, because level 1 needs nothing finished before it.
            Assert.All(Enumerable.Range(0, 9), k => Assert.True(locks[k]!.ActiveSelf && !buttons[k]!.Interactable && !stars[k]!.ActiveSelf));
        }

        Assert.Equal([true, false, false], l.ModeSelectedImages.Select(o => o!.ActiveSelf));
        m.Click("Canvas/Frame/Tabs/Tab3");
        m.Click(MenuHarness.Panels + "ModeSelection/Mode1");
        Assert.True(m.Game.Object(MenuHarness.Panels + "CareerLevelSelection/Grid/Level01").GetComponent<UIButton>()!.Interactable);
        Assert.False(m.Game.Object(MenuHarness.Panels + "CareerLevelSelection/Grid/Level02").GetComponent<UIButton>()!.Interactable);
    }

    /// <summary>
    /// With 1 the key LEVEL06 is stored as 0, and with 2 it is stored as 2. Both must leave level 7
    /// locked, since only the value 1 counts as finished.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Keys_of_one_open_exactly_their_elements_and_any_other_value_counts_as_unset(int other)
    {
        using var m = new MenuHarness(prefs: p =>
        {
            for (int k = 1; k <= 5; k++)
            {
                p.SetInt("LEVEL0" + k, 1);
            }

            p.SetInt("LEVEL06", other == 1 ? 0 : other);
            // Mode 2 has keys of its own; the 2 stored here must not open its first lock.
            p.SetInt("LEVELM201", 2);
        });
        var l = m.Locker;
        // LEVEL01 to LEVEL05 map to elements 0 to 4; elements 5 to 8 stay closed.
        Assert.All(Enumerable.Range(0, 5), k => Assert.True(Open(l, k), "element " + k));
        Assert.All(Enumerable.Range(5, 4), k => Assert.True(Closed(l, k), "element " + k));
        Assert.True(l.Mode2Locks[0]!.ActiveSelf);

        // The tiles: level 6 is open (key 5), level 7 is not; stars on levels 1 to 5.
        const string grid = MenuHarness.Panels + "CareerLevelSelection/Grid/";
        Assert.True(m.Game.Object(grid + "Level06").GetComponent<UIButton>()!.Interactable);
        Assert.False(m.Game.Object(grid + "Level07").GetComponent<UIButton>()!.Interactable);
        Assert.True(m.Game.Object(grid + "Level05/Star").ActiveSelf);
        Assert.False(m.Game.Object(grid + "Level06/Star").ActiveSelf);
    }

    [Fact]
    public void Clicking_a_locked_level_says_what_opens_it_and_the_grid_says_the_rule_again_when_shown()
    {
        using var m = new MenuHarness(prefs: p => p.SetInt("LEVEL01", 1));
        m.Click("Canvas/Frame/Tabs/Tab3");
        m.Click(MenuHarness.Panels + "ModeSelection/Mode1");
        const string grid = MenuHarness.Panels + "CareerLevelSelection/";
        var hint = m.Game.Object(grid + "Hint").GetComponent<UIText>()!;
        Assert.Equal("Finish a level to open the next one.", hint.Text);

        // The mouse on level 4's tile: the lock over it answers, nothing loads.
        var tile = m.Game.Object(grid + "Grid/Level04").GetComponent<UIRect>()!.GetScreenRect();
        // Presses at screen coordinates in the middle of the tile, so the press goes to whatever
        // lies on top there, which is the lock.
        m.Ui.PointerDown(UiSystem.MousePointerId, tile.X + (tile.Width / 2), tile.Y + (tile.Height / 2));
        m.Ui.PointerUp(UiSystem.MousePointerId, tile.X + (tile.Width / 2), tile.Y + (tile.Height / 2));
        m.Game.Tick();
        Assert.Equal("Finish level 3 to ride level 4", hint.Text);
        Assert.Equal("CareerLevelSelection", m.ShownPanel());

        // Level 2 is open (level 1 finished): no lock on it any more, its tile rides.
        Assert.False(m.Active(grid + "Grid/Level02/Lock"));
        // Leaving the grid and coming back shows it anew, which must replace the message about
        // level 4 with the general rule.
        m.Click("Canvas/Frame/Tabs/Tab1");
        m.Click("Canvas/Frame/Tabs/Tab4");
        Assert.Equal("Finish a level to open the next one.", hint.Text);
    }

    [Fact]
    public void Choosing_a_mode_stores_it_and_marks_only_its_card()
    {
        using var m = new MenuHarness();
        m.Click("Canvas/Frame/Tabs/Tab3");
        m.Click(MenuHarness.Panels + "ModeSelection/Mode2");
        // The card named Mode2 is stored as 1.
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.modeindex));
        Assert.Equal("M2LevelSelection", m.ShownPanel());
        Assert.Equal([false, true, false], m.Locker.ModeSelectedImages.Select(o => o!.ActiveSelf));

        // The levels tab now opens mode 2's grid.
        m.Click("Canvas/Frame/Tabs/Tab1");
        m.Click("Canvas/Frame/Tabs/Tab4");
        Assert.Equal("M2LevelSelection", m.ShownPanel());
    }

    [Fact]
    public void Level_one_writes_both_keys_and_loads_the_ride_through_the_bar()
    {
        using var m = new MenuHarness(prefs: p =>
        {
            // Both keys start at 4, so finding 0 afterwards proves that they were written.
            p.SetInt(PrefKeys.Mode1Spawner, 4);
            p.SetInt(PrefKeys.LevelNumberUIMode1, 4);
        });
        m.Click("Canvas/Frame/Tabs/Tab3");
        m.Click(MenuHarness.Panels + "ModeSelection/Mode1");
        double t0 = m.Game.GameTime;
        int nexts = m.Plays("next");
        m.Click(MenuHarness.Panels + "CareerLevelSelection/Grid/Level01");
        m.Click(MenuHarness.Panels + "LevelPanel/Buttons/Ride");
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.Mode1Spawner));
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.LevelNumberUIMode1));
        Assert.True(m.Active("Canvas/Loading"));
        Assert.True(m.Locker.CareerSelectedImages[0]!.ActiveSelf);
        // The tile and RIDE were both clicked, yet the sound may be played only once in all.
        Assert.Equal(nexts + 1, m.Plays("next"));
        m.Game.RunUntil(() => m.Engine.ActiveSceneIndex == SceneIndex.Gameplay, 4, "the ride to load");
        // The time runs from before the click on the tile, so the range covers the step through
        // the panel as well as the loading bar.
        Assert.InRange(m.Game.GameTime - t0, 2.1, 3.15);
    }

    [Fact]
    public void A_grid_opens_with_the_focus_on_the_current_level_when_it_is_open()
    {
        using var m = new MenuHarness(prefs: p =>
        {
            p.SetInt("LEVEL01", 1);
            p.SetInt("LEVEL02", 1);
            p.SetInt("LEVEL03", 1);
            // Level 4 is the current one, and LEVEL03 above makes it open.
            p.SetInt(PrefKeys.Mode1Spawner, 3);
        });
        m.Click("Canvas/Frame/Tabs/Tab4");
        Assert.Equal("Level04", m.Ui.FocusedElement?.GameObject.Name);
        // A locked tile takes the focus through its lock, so keys reach what opens it too.
        m.Nav(UINavigation.Down);
        // The tiles stand five to a row, so down from level 4 is level 9. The focused object is
        // the lock itself, so its parent's name is needed to tell which tile it covers.
        Assert.Equal("Level09/Lock", m.Ui.FocusedElement?.GameObject.Transform.Parent?.GameObject.Name + "/" + m.Ui.FocusedElement?.GameObject.Name);
        m.Nav(UINavigation.Submit);
        Assert.Equal("Finish level 8 to ride level 9", m.Game.Object(MenuHarness.Panels + "CareerLevelSelection/Hint").GetComponent<UIText>()!.Text);
        m.Nav(UINavigation.Up);
        Assert.Equal("Level04", m.Ui.FocusedElement?.GameObject.Name);
        // Left of level 4 is level 3, which is stored as 2 once it is ridden.
        m.Nav(UINavigation.Left, UINavigation.Submit);

        // The tile opens its level's panel with the keys on RIDE: Enter again rides.
        Assert.Equal("LevelPanel", m.ShownPanel());
        m.Nav(UINavigation.Submit);
        Assert.Equal(2, m.Prefs.GetInt(PrefKeys.Mode1Spawner));
        Assert.True(m.Active("Canvas/Loading"));
    }

    [Fact]
    public void A_level_after_an_unfinished_one_writes_the_spawner_and_keeps_the_level_number()
    {
        using var m = new MenuHarness(prefs: p => p.SetInt(PrefKeys.LevelNumberUIMode1, 7));
        // A direct call on the locker skips the tile and the panel and starts loading at once.
        // LEVEL02 is not set, so only the spawner moves and the level number stays at 7.
        m.Locker.SelectLevel03();
        m.Game.Tick();
        Assert.Equal(2, m.Prefs.GetInt(PrefKeys.Mode1Spawner));
        Assert.Equal(7, m.Prefs.GetInt(PrefKeys.LevelNumberUIMode1));
        Assert.True(m.Active("Canvas/Loading"));

        // With the level before it finished, the level number follows.
        m.Prefs.SetInt("LEVEL03", 1);
        // The argument counts from zero: 3 is level 4, whose preceding level has just been marked
        // finished. Both keys are written this time.
        m.Locker.SelectLevelC1(3);
        Assert.Equal(3, m.Prefs.GetInt(PrefKeys.Mode1Spawner));
        Assert.Equal(3, m.Prefs.GetInt(PrefKeys.LevelNumberUIMode1));
    }

    /// <summary>
    /// Mode index 1 accepts spawner 12 although its grid offers only ten levels, while index 2
    /// refuses 10 and index 0 refuses 15. Index 5 is no mode at all, so nothing may load or play.
    /// </summary>
    [Theory]
    [InlineData(1, 12, 12, true)]
    [InlineData(2, 10, 10, false)]
    [InlineData(0, 15, 15, false)]
    [InlineData(5, 0, 0, false)]
    public void The_play_button_rides_the_current_level_when_the_mode_has_a_member_for_it(int mode, int spawner, int spawnerAfter, bool loads)
    {
        using var m = new MenuHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.modeindex, mode);
            p.SetInt(PrefKeys.Mode2Spawner, spawner);
            p.SetInt(PrefKeys.Mode3Spawner, spawner);
            p.SetInt(PrefKeys.Mode1Spawner, spawner);
            p.SetInt(PrefKeys.LevelNumberUIMode2, 3);
        });
        int nexts = m.Plays("next");
        m.Locker.NextButton();
        m.Game.Tick();
        Assert.Equal(loads, m.Active("Canvas/Loading"));
        Assert.Equal(loads ? nexts + 1 : nexts, m.Plays("next"));
        // Clamping gives the mode index 5 a real key to read, that of index 2. The spawner is
        // unchanged in each case, as the play button rides the current level and does not advance
        // it.
        Assert.Equal(spawnerAfter, m.Prefs.GetInt(PrefKeys.SpawnerKey(Math.Clamp(mode, 0, 2))!));
        // No level is marked finished, so even the case that loads leaves the level number alone.
        Assert.Equal(3, m.Prefs.GetInt(PrefKeys.LevelNumberUIMode2));
    }

    /// <summary>
    /// The cases sit on both sides of the limit: 9, the tenth level, is highlighted, and 10 is not.
    /// For mode index 1 this is narrower than the play button, which still rides at 12.
    /// </summary>
    [Theory]
    [InlineData(0, 15, false)]
    [InlineData(0, 9, true)]
    [InlineData(1, 10, false)]
    [InlineData(1, 9, true)]
    public void The_current_level_is_highlighted_only_when_the_mode_knows_it(int mode, int spawner, bool any)
    {
        using var m = new MenuHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.modeindex, mode);
            p.SetInt(PrefKeys.SpawnerKey(mode)!, spawner);
        });
        m.Locker.CheckingCurrentLevels();
        var row = mode == 0 ? m.Locker.CareerSelectedImages : m.Locker.Mode2SelectedImages;
        Assert.Equal(any, row.Any(o => o!.ActiveSelf));
        if (any)
        {
            Assert.True(row[spawner]!.ActiveSelf);
        }
    }

    [Fact]
    public void The_loading_bar_at_two_and_a_half_seconds_ends_full_and_loads_the_ride_a_tenth_later()
    {
        using var m = new MenuHarness();
        var l = m.Locker;
        var fills = new List<float>();
        var texts = new List<string>();
        l.StartCoroutine(l.LoadingLevelScene(2.5f));
        double t0 = m.Game.GameTime;
        double full = -1;
        // The limit of four seconds ends the loop if the ride never loads; the scene check below
        // then fails instead of the test hanging.
        while (m.Engine.ActiveSceneIndex != SceneIndex.Gameplay && m.Game.GameTime - t0 < 4)
        {
            // Sampled before each tick, so the first entry is the bar as it starts and the last is
            // the bar just before the ride replaces the menu.
            fills.Add(l.FillerImage!.FillAmount);
            texts.Add(l.Percentagetext!.Text);
            // Keeps only the first moment the bar is full. If that never comes, full stays at -1
            // and the range check on it fails.
            if (full < 0 && l.FillerImage.FillAmount >= 1f)
            {
                full = m.Game.GameTime;
            }

            m.Game.Tick();
        }

        Assert.Equal(SceneIndex.Gameplay, m.Engine.ActiveSceneIndex);
        Assert.Equal("0%", texts[0]);
        Assert.Equal("100%", texts[^1]);
        Assert.Equal(1f, fills[^1]);
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First), "the bar only grows");
        Assert.InRange(full - t0, 2.45, 2.55);
        // The pause is a tenth of a second; the range leaves room for whole ticks on either side.
        Assert.InRange(m.Game.GameTime - full, 0.09, 0.13);
    }

    [Fact]
    public void The_grid_offers_only_the_ten_levels_with_content()
    {
        using var m = new MenuHarness();
        for (int mode = 0; mode < 3; mode++)
        {
            string panel = mode switch { 0 => "CareerLevelSelection", 1 => "M2LevelSelection", _ => "M3LevelSelection" };
            var grid = m.Game.Object(MenuHarness.Panels + panel + "/Grid");
            // Hidden tiles count too, so an eleventh level could not pass by being inactive. The
            // name test leaves out the locks, which are children of the tiles.
            Assert.Equal(10, grid.GetComponentsInChildren<UIButton>(includeInactive: true).Count(b => b.GameObject.Name.StartsWith("Level", StringComparison.Ordinal)));
            Assert.False(m.Game.Object(MenuHarness.Panels + panel + "/Unused").ActiveSelf);
        }
    }
}
