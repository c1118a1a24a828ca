/*
 * Tests the menu panel that opens from a level tile by clicking scene objects by path, sending
 * navigation keys, and reading back texts, focus and stored preferences. OpenLevelTwo seeds the
 * preferences with one finished level and two board runs, then stops on the panel of level 1:2;
 * each test starts there and disposes the harness it gets. Ghost choices are read back from the
 * preferences as well as from the panel's text, so what is stored and what is shown are both held
 * to account. The file-list test also swaps the engine's preferences for a store in a temporary
 * folder while the panel is open.
 */
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Menu;

public sealed class LevelChoicePanelTests
{
    /// <summary>
    /// Ends in a slash, so child paths are appended directly.
    /// </summary>
    private const string Panel = MenuHarness.Panels + "LevelPanel/";

    /// <summary>
    /// A run of level 1:2 with an empty replay. Rider and bike count from zero here and from one on
    /// the board: rider 0 shows as 1, and the fixed bike 1 shows as 2. The date is the same for all
    /// runs, so it cannot decide their order.
    /// </summary>
    private static RideRecord Run(double seconds, Medal medal, int rider) =>
        new(1, 2, seconds, 0, 0, rider, 1, new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc), new ReplayFile([]), null, medal);

    private static MenuHarness OpenLevelTwo()
    {
        var m = new MenuHarness(prefs: p =>
        {
            // Marks level 1 as finished, which unlocks the tile of level 2 that is submitted
            // below.
            p.SetInt("LEVEL01", 1);
            var log = new EngineLog(null, writeToConsole: false);
            // The slower run is offered first, so finding 38.25 in place 1 shows that the board
            // orders by time and not by arrival.
            RunBoard.Offer(p, log, Run(41.5, Medal.Silver, 2));
            RunBoard.Offer(p, log, Run(38.25, Medal.Gold, 0));
        });
        m.Click("Canvas/Frame/Tabs/Tab3");
        m.Click(MenuHarness.Panels + "ModeSelection/Mode1");

        // By the keys: the focus on the tile, and Enter.
        Assert.True(m.Ui.SetFocus(m.Game.Object(MenuHarness.Panels + "CareerLevelSelection/Grid/Level02").GetComponent<UIButton>()!));
        m.Nav(UINavigation.Submit);
        return m;
    }

    [Fact]
    public void An_open_tile_leads_to_the_levels_panel_with_its_medal_times_and_board_and_back_returns_to_the_tile()
    {
        using var m = OpenLevelTwo();
        Assert.Equal("LevelPanel", m.ShownPanel());
        Assert.Equal(3, m.LitTab());
        Assert.StartsWith("LEVEL 1-2", m.Game.Object(Panel + "Title").GetComponent<UIText>()!.Text, StringComparison.Ordinal);
        // The expected texts come from the same formatter the game has, so this checks that each
        // target reaches its own label, not how a time is written.
        var medals = MedalTargets.Of(1, 2)!;
        Assert.Equal(MedalTargets.TargetText(Medal.Gold, medals.Gold), m.Game.Object(Panel + "Medals/Gold").GetComponent<UIText>()!.Text);
        Assert.Equal(MedalTargets.TargetText(Medal.Bronze, medals.Bronze), m.Game.Object(Panel + "Medals/Bronze").GetComponent<UIText>()!.Text);

        string Cell(int row, string column) => m.Game.Object(Panel + $"Board/Rows/Row{row}/{column}").GetComponent<UIText>()!.Text;
        Assert.Equal(("1", RideOverlay.FormatTime(38.25), "GOLD", "1", "2", "20 Dec 2026"), (Cell(1, "Place"), Cell(1, "Time"), Cell(1, "Medal"), Cell(1, "Rider"), Cell(1, "Bike"), Cell(1, "Date")));
        Assert.Equal(("2", "SILVER", "3"), (Cell(2, "Place"), Cell(2, "Medal"), Cell(2, "Rider")));
        // Two runs were offered, so a third row must not exist even as a hidden object.
        Assert.Null(m.Engine.FindIncludingInactive(Panel + "Board/Rows/Row3"));

        // The keys start on RIDE; Escape goes back to the grid with the focus on the tile that led here.
        Assert.Equal("Ride", m.Ui.FocusedElement?.GameObject.Name);
        m.Nav(UINavigation.Back);
        Assert.Equal("CareerLevelSelection", m.ShownPanel());
        Assert.Equal("Level02", m.Ui.FocusedElement?.GameObject.Name);

        // A tile with no runs says so; BACK does as Escape.
        m.Click(MenuHarness.Panels + "CareerLevelSelection/Grid/Level01");
        // Both seeded runs belong to level 2, which leaves the board of level 1 empty.
        Assert.True(m.Active(Panel + "Board/Rows/Empty"));
        m.Click(Panel + "Buttons/Back");
        Assert.Equal("CareerLevelSelection", m.ShownPanel());
    }

    [Fact]
    public void The_ghost_is_chosen_on_the_panel_by_mouse_or_keys_and_a_file_of_another_level_is_refused()
    {
        using var m = OpenLevelTwo();
        string Chosen() => m.Game.Object(Panel + "Ghost/Chosen").GetComponent<UIText>()!.Text;
        // Nothing is chosen yet, and the runs offered to the board do not count as a best run
        // here.
        Assert.Equal("Racing the reference ride until you have a best run.", Chosen());

        // Row 2 is the slower run, 41.5 s; the stored choice carries its place on the board, 2.
        m.Click(Panel + "Board/Rows/Row2/Race");
        Assert.Equal(new GhostChoice(1, 2, GhostKind.Board, 2), GhostChoice.Read(m.Prefs, m.Game.Log, 1, 2));
        Assert.Equal($"Racing run 2 of the board ({RideOverlay.FormatTime(41.5)}).", Chosen());
        Assert.Equal(Theme.Gold, m.Game.Object(Panel + "Board/Rows/Row2/Race/Text").GetComponent<UIText>()!.Color);

        m.Click(Panel + "Ghost/NoGhost");
        Assert.Equal(GhostKind.None, GhostChoice.Read(m.Prefs, m.Game.Log, 1, 2).Kind);

        // By the keys: the focus moves from RIDE to another button and Enter picks it.
        Assert.True(m.Ui.SetFocus(m.Game.Object(Panel + "Ghost/Reference").GetComponent<UIButton>()!));
        m.Nav(UINavigation.Submit);
        Assert.Equal(GhostKind.Reference, GhostChoice.Read(m.Prefs, m.Game.Log, 1, 2).Kind);

        // A valid replay of level 1:3, so the refusal is about the level and not about a damaged
        // file. The reference choice made just before must survive it.
        m.Game.Object(Panel + "Ghost/File/FilePath").GetComponent<UIInputField>()!.Text = ReferenceRides.PathFor(1, 3);
        m.Click(Panel + "Ghost/File/UseFile");
        Assert.Equal("m1-l03.replay is a ride of level 1:3, not of level 1:2; it cannot be this level's ghost.", m.Game.Object(Panel + "Status").GetComponent<UIText>()!.Text);
        Assert.Equal(GhostKind.Reference, GhostChoice.Read(m.Prefs, m.Game.Log, 1, 2).Kind);

        m.Game.Object(Panel + "Ghost/File/FilePath").GetComponent<UIInputField>()!.Text = ReferenceRides.PathFor(1, 2);
        m.Click(Panel + "Ghost/File/UseFile");
        // The choice keeps the whole path, while the panel's text shows only the file name.
        Assert.Equal(new GhostChoice(1, 2, GhostKind.File, 0, ReferenceRides.PathFor(1, 2)), GhostChoice.Read(m.Prefs, m.Game.Log, 1, 2));
        Assert.Equal("Racing the file m1-l02.replay.", Chosen());

        // RIDE rides the level the panel shows.
        m.Click(Panel + "Buttons/Ride");
        m.Game.RunUntil(() => m.Engine.ActiveSceneIndex == SceneIndex.Gameplay, 4, "the ride to load");
        Assert.Equal((1, 2), (RideSetup.Stored(m.Prefs).Mode, RideSetup.Stored(m.Prefs).Level));
        Assert.Equal(GhostKind.File, GhostChoice.Read(m.Prefs, m.Game.Log, 1, 2).Kind);
    }

    [Fact]
    public void The_level_panel_lists_the_replay_files_of_its_level_in_the_games_folders_to_race_by_keys_or_mouse()
    {
        // A fresh name for each run keeps repeated or parallel runs out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "stuntline-files-" + Guid.NewGuid().ToString("N"));
        string replays = Path.Combine(dir, ReplayFolders.ReplaysFolderName);
        Directory.CreateDirectory(replays);
        Directory.CreateDirectory(Path.Combine(dir, ReplayFolders.ExportFolderName));
        try
        {
            // Two rides of level 1:2 (the newer first), one of another level, a damaged file and a file of another kind.
            string older = Path.Combine(replays, "older.replay");
            string newer = Path.Combine(dir, ReplayFolders.ExportFolderName, "newer.stlreplay");
            File.Copy(ReferenceRides.PathFor(1, 2), older);
            File.Copy(ReferenceRides.PathFor(1, 2), newer);
            // The list is expected newest first, so this write time has to be earlier than that of
            // the other copy.
            File.SetLastWriteTimeUtc(older, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
            File.Copy(ReferenceRides.PathFor(1, 3), Path.Combine(replays, "other-level.replay"));
            File.WriteAllText(Path.Combine(replays, "damaged.replay"), "not a replay");
            // Its content is a good ride of the right level, so only the extension can keep it off
            // the list.
            File.Copy(ReferenceRides.PathFor(1, 2), Path.Combine(replays, "notes.txt"));

            using var m = OpenLevelTwo();
            using var store = PrefsStore.Open(Path.Combine(dir, "prefs.db"), m.Game.Log);
            var memory = m.Engine.Prefs;
            // The store lies in the temporary folder, and that is what leads the panel to the two
            // replay folders beside it. The swap waits until the panel is open because the
            // finished level and the board runs were seeded into the memory preferences, not into
            // this new store.
            m.Engine.Prefs = store;
            try
            {
                m.Click(Panel + "Board/Head/Files");
                var panel = MenuController.Instance!.LevelPanel!.GetComponent<LevelChoicePanel>()!;
                Assert.True(panel.ShowingFiles);
                Assert.Equal([newer, older], panel.Files.Select(f => f.Path));
                Assert.Equal("newer.stlreplay", m.Game.Object(Panel + "Board/Rows/File1/Name").GetComponent<UIText>()!.Text);
                // Five files were written but only two qualify, so there is no third row.
                Assert.Null(m.Engine.FindIncludingInactive(Panel + "Board/Rows/File3"));

                // The keys land on the first file's RACE; Enter races it.
                Assert.Equal("Race", m.Ui.FocusedElement?.GameObject.Name);
                m.Nav(UINavigation.Submit);
                Assert.Equal(new GhostChoice(1, 2, GhostKind.File, 0, newer), GhostChoice.Read(store, m.Game.Log, 1, 2));
                Assert.Equal(Theme.Gold, m.Game.Object(Panel + "Board/Rows/File1/Race/Text").GetComponent<UIText>()!.Color);

                // The mouse picks the other; BOARD shows the runs again.
                m.Click(Panel + "Board/Rows/File2/Race");
                Assert.Equal("Racing the file older.replay.", m.Game.Object(Panel + "Ghost/Chosen").GetComponent<UIText>()!.Text);
                m.Click(Panel + "Board/Head/Files");
                Assert.False(panel.ShowingFiles);
                Assert.True(m.Game.Object(Panel + "Board/Rows/Row1").ActiveInHierarchy);
            }
            finally
            {
                // Runs before the store is disposed at the end of the outer try, so the engine is
                // not left holding a closed store.
                m.Engine.Prefs = memory;
            }
        }
        finally
        {
            // The store and the harness are already disposed here, so the database file is closed
            // before its folder goes.
            Directory.Delete(dir, recursive: true);
        }
    }
}
