/*
 * Runs the level editor and the My levels menu inside a GameHarness and follows a level from
 * editing through a ride to its verified state, its records, its board and its ghost. Tests act
 * through the session, the view, the pointer and keyboard or UI clicks, then wait with RunUntil or
 * a few ticks, because scene changes and UI updates need frames to happen. The session is pointed
 * at a temporary folder before it opens or lists a level, and Dispose removes that folder. After
 * opening its harness a test makes that engine current for the rest of its run.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Editor;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Editor;

/// <summary>
/// Covers the editor scene: commands, mouse, keys, test rides, saving and drafts. xUnit creates a
/// new instance for each test, so each has a folder of its own and Dispose runs after each.
/// </summary>
public sealed class EditorSceneTests : IDisposable
{
    /// <summary>
    /// Only a path at this point. Nothing here creates the directory, which is why Dispose first
    /// asks whether it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-editor-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Opens the editor on the temporary folder and leaves the harness to the caller to dispose.
    /// The folder is set before the scene loads, so the editor starts from it. The fixed screen
    /// size gives ToScreen and the clicks the same geometry in each test.
    /// </summary>
    private GameHarness OpenEditor()
    {
        var game = new GameHarness();
        var ui = game.Engine.Ui();
        ui.ScreenWidth = 1920;
        ui.ScreenHeight = 1080;
        var session = EditorSession.Of(game.Engine);
        session.Folder = new MyLevels(folder);
        game.Engine.LoadSceneNow(EditorScene.SceneName);
        game.Tick(2);
        return game;
    }

    private static LevelEditorView View(GameHarness game) => game.Engine.FindObjectOfType<LevelEditorView>()!;

    /// <summary>Rides the level on the throttle until the test ride is back in the editor.</summary>
    private static void RideToTheFinishAndBack(GameHarness game)
    {
        // The ride must have been asked for already; this only waits for the scene change, and
        // passes at once when the ride is already on.
        game.RunUntil(() => game.Engine.ActiveSceneIndex == SceneIndex.Gameplay, 2, "the test ride");
        game.Engine.Input().SetVirtualKey(KeyCode.W, true);
        game.RunUntil(() => UserLevelRide.Last(game.Engine)?.Finish != null, 60, "the finish");
        // The throttle is let go as soon as the finish is recorded, so W is not still held when
        // the editor comes back.
        game.Engine.Input().SetVirtualKey(KeyCode.W, false);
        game.RunUntil(() => game.Engine.ActiveSceneIndex == EditorScene.SceneIndexOfEditor, 10, "the way back to the editor");
        game.Tick(2);
    }

    /// <summary>
    /// A full round trip. The ground gets a bump that rises to 1.5 at x = 70, the level is saved
    /// and ridden, and the text written before the ride then serves as the key to its record and
    /// board and as the source for replaying its proof.
    /// </summary>
    [Fact]
    public void ALevelMadeByEditorCommandsIsRiddenToTheFinish_VerifiedAndKeptApartFromItsEditedCopy()
    {
        using var game = OpenEditor();
        using var scope = game.Engine.MakeCurrent();
        var session = EditorSession.Of(game.Engine);
        var model = session.Editor!;
        int ground = model.Document.Items.FindIndex(i => i.Keyword == "ground");
        model.AddPoint(ground, new Vector2(60, 0));
        model.AddPoint(ground, new Vector2(70, 1.5f));
        model.AddPoint(ground, new Vector2(80, 0));
        // Place leaves the new piece selected, and the next line relies on that: Selection.Min is
        // the index of this pickup.
        model.Place(LevelElementKinds.All.Single(k => k.Id == "pickup"), "COIN", new Vector2(30, 0));
        Assert.Null(model.SetField(model.Selection.Min, "count", "5"));
        Assert.Null(model.SetHeader("name", "Bump Run"));
        Assert.True(model.Check.Sound, string.Join("\n", model.Check.Result.Errors));
        Assert.True(session.Save());
        // Taken after the last edit and before the ride, so it is the text that was ridden. Any
        // edit between here and the lookups below would make them search under another key.
        string text = model.Document.Write();
        int goldBefore = Wallet.Of(game.Engine).Gold;

        Assert.True(session.TestRide());
        RideToTheFinishAndBack(game);

        var ride = UserLevelRide.Last(game.Engine)!;
        Assert.True(ride.Proved);
        Assert.True(session.IsVerified);
        Assert.StartsWith("Finished in", session.Status, StringComparison.Ordinal);
        Assert.True(ride.Trail.Count > 50);
        // The furthest point of the trail has to lie near the end of the level, so a trail cut
        // short on the way fails.
        Assert.InRange(ride.Trail.Max(p => p.X), 95, 110);
        // A finish on a user level pays no gold and leaves no record under built-in level 1-1, so
        // riding one's own level does not touch progress in the game.
        Assert.Equal(goldBefore, Wallet.Of(game.Engine).Gold);
        Assert.Null(RideRecords.Load(game.Prefs, game.Log, 1, 1));
        var best = MyLevelRecords.Load(game.Prefs, game.Log, LevelContentKey.Of(text));
        Assert.NotNull(best);

        // The run is on the level's own board of ten, as on a built-in level's, and on no built-in board.
        var board = Assert.Single(RunBoard.Load(game.Prefs, game.Log, LevelContentKey.Of(text)));
        Assert.Equal(best.Seconds, board.Seconds);
        Assert.Empty(RunBoard.Load(game.Prefs, game.Log, 1, 1));

        // The proof plays back: its inputs on the level's file, on a fresh engine, finish it again.
        var proof = session.Proof!;
        Assert.Equal(best.Replay.Frames, proof.Frames);
        using (var replay = new GameHarness())
        using (replay.Engine.MakeCurrent())
        {
            // The level is announced and the replay player added before the scene loads, so the
            // recorded inputs are there from the start of the ride. The path is null because the
            // parsed level and its text are enough here.
            UserLevelRide.Begin(replay.Engine, LevelParser.Parse("bump.level", text).Level!, text, null, testRide: false);
            replay.Engine.AddSubsystem(new ReplayPlayer(proof, SceneIndex.Gameplay));
            replay.Load(SceneIndex.Gameplay);
            // The property pattern is false while Instance is null, so the wait gets through the
            // ticks before the scene has set it.
            replay.RunUntil(() => Mobilebuttons.Instance is { isgameCompleted: true }, 60, "the proof's finish");
        }

        // Ridden again (from My levels this time), the level races its best run's ghost.
        UserLevelRide.Begin(game.Engine, model.Level!, text, session.LevelPath, testRide: false);
        game.Engine.LoadSceneNow(SceneIndex.Gameplay);
        game.Tick(3);
        Assert.NotNull(game.Engine.FindObjectOfType<GhostRider>()!.Body(0));
        game.Engine.LoadSceneNow(EditorScene.SceneName);
        game.Tick(2);

        // An edited copy starts fresh: another key, no record, and no proof until it is ridden.
        model.SetField(model.Document.Items.FindIndex(i => i.Keyword == "finish"), "x", "95");
        Assert.Null(MyLevelRecords.Load(game.Prefs, game.Log, LevelContentKey.Of(model.Document.Write())));
        Assert.False(session.IsVerified);
    }

    /// <summary>
    /// With no file yet, the finish alone does not make the level verified; the save does. The new
    /// name set in between does not void the proof, whereas the moved finish in the test above
    /// does.
    /// </summary>
    [Fact]
    public void ARideFinishedBeforeTheFirstSaveVerifiesTheLevelWhenItIsSavedAsRidden()
    {
        using var game = OpenEditor();
        using var scope = game.Engine.MakeCurrent();
        var session = EditorSession.Of(game.Engine);

        Assert.True(session.TestRide());
        RideToTheFinishAndBack(game);
        Assert.False(session.IsVerified);
        Assert.Null(session.Editor!.SetHeader("name", "Named After"));

        Assert.True(session.Save());
        Assert.True(session.IsVerified);
        Assert.Contains("verified", session.Status, StringComparison.Ordinal);
    }

    /// <summary>
    /// The selection decides where the ride starts, so a checkpoint has to be selected before the
    /// view is asked for the test ride.
    /// </summary>
    [Fact]
    public void WithACheckpointSelectedTheTestRideStartsThere_AndItsFinishIsNoRecord()
    {
        using var game = OpenEditor();
        using var scope = game.Engine.MakeCurrent();
        var session = EditorSession.Of(game.Engine);
        var model = session.Editor!;
        model.Select(model.Document.Items.FindIndex(i => i.Keyword == "checkpoint"));

        View(game).TestRide();
        game.RunUntil(() => game.Engine.ActiveSceneIndex == SceneIndex.Gameplay, 2, "the test ride");
        game.Tick(2);

        // Checkpoints count from 0, so 0 is the first checkpoint and not a start from the spawn.
        // The bike's position between 48 and 52 confirms it.
        Assert.Equal(0, UserLevelRide.Of(game.Engine)!.FromCheckpoint);
        var bike = RunRecorder.LiveBike(game.Engine)!;
        Assert.InRange(bike.body!.Position.X, 48, 52);

        // A finish from a checkpoint is no time for the level: neither its best nor on its board.
        string key = UserLevelRide.Of(game.Engine)!.Key;
        RideToTheFinishAndBack(game);
        Assert.NotNull(UserLevelRide.Last(game.Engine)!.Finish);
        Assert.Null(MyLevelRecords.Load(game.Prefs, game.Log, key));
        Assert.Empty(RunBoard.Load(game.Prefs, game.Log, key));
    }

    /// <summary>
    /// The editor's state has to outlive two scene changes, into the ride and back, because it is
    /// kept in the session and not in the view.
    /// </summary>
    [Fact]
    public void EscapeInATestRideComesBackToTheEditorWithTheViewAndLevelAsTheyWere()
    {
        using var game = OpenEditor();
        using var scope = game.Engine.MakeCurrent();
        var session = EditorSession.Of(game.Engine);
        // Centre and zoom are set to particular values before the ride, so finding them again
        // afterwards shows they were carried over and not set anew.
        session.ViewCentre = new Vector2(42, 3);
        session.PixelsPerMetre = 31;
        var model = session.Editor!;
        model.SetHeader("author", "Ana");
        string text = model.Document.Write();

        var pk = PointerKeyboard.Of(game.Engine);
        pk.KeyDown(KeyCode.F5);
        pk.KeyUp(KeyCode.F5);
        game.RunUntil(() => game.Engine.ActiveSceneIndex == SceneIndex.Gameplay, 2, "the test ride");
        // Lets the ride run for a while, so that Escape arrives in a ride under way and not during
        // the scene change.
        game.Run(1);
        game.Engine.Input().SetVirtualKey(KeyCode.Escape, true);
        game.Tick();
        game.Engine.Input().SetVirtualKey(KeyCode.Escape, false);
        game.RunUntil(() => game.Engine.ActiveSceneIndex == EditorScene.SceneIndexOfEditor, 2, "the editor");
        game.Tick(2);

        // The very same editor object is expected, not an equal one, so the undo history survives
        // with it. The author edit must still count as unsaved: the ride neither saves nor drops
        // it.
        Assert.Same(model, session.Editor);
        Assert.Equal(text, model.Document.Write());
        Assert.True(model.History.IsDirty);
        Assert.Equal(new Vector2(42, 3), session.ViewCentre);
        Assert.Equal(31, session.PixelsPerMetre);
        Assert.Null(UserLevelRide.Of(game.Engine));
    }

    /// <summary>
    /// Covers the path from pointer and key events through the view to the model. Positions are
    /// given in level coordinates and turned into screen points by ToScreen, so the test does not
    /// depend on the current centre or zoom.
    /// </summary>
    [Fact]
    public void MouseAndKeysDriveTheModel_PlaceFromThePalette_DragAPointAsOneStep_UndoWithCtrlZ()
    {
        using var game = OpenEditor();
        using var scope = game.Engine.MakeCurrent();
        var model = EditorSession.Of(game.Engine).Editor!;
        var view = View(game);
        var pk = PointerKeyboard.Of(game.Engine);
        int before = model.Document.Items.Count;

        // Clicking a kind in the palette only arms it; the piece is placed by the click in the
        // view that follows.
        Assert.True(game.Engine.Ui().Click("EditorCanvas/Frame/Palette/Kind solid box"));
        game.Tick();
        pk.Move(view.ToScreen(new Vector2(30, 0)));
        // Press and release each get a tick of their own, so the view meets them as two events in
        // turn.
        pk.Button(PointerButton.Left, true);
        game.Tick();
        pk.Button(PointerButton.Left, false);
        game.Tick();
        Assert.Equal(before + 1, model.Document.Items.Count);
        // The click gives only x; width 4 and height 1 are the defaults of a box. Placing selects
        // the piece, so Selection.Min is its index.
        Assert.Equal("solid box x=30 w=4 h=1", model.Document.Items[model.Selection.Min].Text("\n"));

        // A drag of the ground's last point, in several moves, is one undo step.
        int ground = model.Document.Items.FindIndex(i => i.Keyword == "ground");
        var end = model.Document.Items[ground].Points[^1];
        pk.Move(view.ToScreen(end));
        pk.Button(PointerButton.Left, true);
        game.Tick();
        for (int i = 1; i <= 5; i++)
        {
            // Each move is measured from the point's first position, so after five moves it stands
            // 5 further on and not 1+2+3+4+5 = 15.
            pk.Move(view.ToScreen(end + new Vector2(i, 0)));
            game.Tick();
        }

        pk.Button(PointerButton.Left, false);
        game.Tick();
        Assert.Equal(end + new Vector2(5, 0), model.Document.Items[ground].Points[^1]);
        // Counted after the drag, so one Ctrl+Z must lower it by exactly one and bring the point
        // back the whole way. Were each move a step of its own, the undo would leave it at +4.
        int steps = model.History.UndoCount;

        pk.SetHeld(KeyCode.LeftControl, true);
        pk.KeyDown(KeyCode.Z);
        game.Tick();
        pk.KeyUp(KeyCode.Z);
        pk.SetHeld(KeyCode.LeftControl, false);
        Assert.Equal(steps - 1, model.History.UndoCount);
        Assert.Equal(end, model.Document.Items[ground].Points[^1]);
    }

    [Fact]
    public void TheKeyboardAlonePlacesSelectsAndNudges_CtrlClickExtendsAChain()
    {
        using var game = OpenEditor();
        using var scope = game.Engine.MakeCurrent();
        var session = EditorSession.Of(game.Engine);
        var model = session.Editor!;
        var view = View(game);
        var pk = PointerKeyboard.Of(game.Engine);
        // Holds a key for one tick, inside Ctrl when asked. Ctrl is let go afterwards in either
        // case, so one press cannot colour the next.
        void Press(KeyCode key, bool ctrl = false)
        {
            pk.SetHeld(KeyCode.LeftControl, ctrl);
            pk.KeyDown(key);
            game.Tick();
            pk.KeyUp(key);
            pk.SetHeld(KeyCode.LeftControl, false);
        }

        // Without a pointer the piece goes to the centre of the view, so the centre set here is
        // what makes the bomb land at x = 20.
        session.ViewCentre = new Vector2(20, 1);
        view.Arm(LevelElementKinds.All.Single(k => k.Id == "bomb"));
        // Arming a kind moves the focus to the view. Submit goes to the focused element, so
        // without this the key would not place anything.
        Assert.Same(view.ViewButton, game.Engine.Ui().FocusedElement);
        game.Engine.Ui().Navigate(UINavigation.Submit);
        game.Tick();
        int bomb = model.Selection.Min;
        Assert.Equal("bomb x=20", model.Document.Items[bomb].Text("\n"));

        // One press of Ctrl and an arrow moves the selection by half a unit, from 20 to 20.5.
        Press(KeyCode.RightArrow, ctrl: true);
        Assert.Equal("bomb x=20.5", model.Document.Items[bomb].Text("\n"));

        // The bracket key moves the selection to another element. The test asks only that it left
        // the bomb, not where it went.
        Press(KeyCode.LeftBracket);
        Assert.NotEqual(bomb, model.Selection.Min);

        // Ctrl+click past the end of the selected chain adds a point there.
        int ground = model.Document.Items.FindIndex(i => i.Keyword == "ground");
        model.Select(ground);
        // Ctrl is down before the button goes down and stays so until after its release, so the
        // whole click counts as a Ctrl+click.
        pk.SetHeld(KeyCode.LeftControl, true);
        pk.Move(view.ToScreen(new Vector2(150, 2)));
        pk.Button(PointerButton.Left, true);
        game.Tick();
        pk.Button(PointerButton.Left, false);
        pk.SetHeld(KeyCode.LeftControl, false);
        game.Tick();
        Assert.Equal(new Vector2(150, 2), model.Document.Items[ground].Points[^1]);
    }

    [Fact]
    public void LeavingWithUnsavedChangesAsksFirst_AndADraftIsOfferedBackNextTime()
    {
        using var game = OpenEditor();
        using var scope = game.Engine.MakeCurrent();
        var session = EditorSession.Of(game.Engine);
        session.Editor!.SetHeader("author", "Ana");
        // The draft is asked for at once, so the test need not let time pass. It must succeed
        // here, since the second half of the test looks for it.
        Assert.True(session.AutosaveDraft(now: true));

        // Back only opens the dialog while there are unsaved changes; the scene stays until an
        // answer is given. Answer2 is the one that stays in the editor, as the scene index checked
        // after it shows.
        View(game).Back();
        game.Tick();
        Assert.True(game.Object("EditorCanvas/Frame/Dialog").ActiveSelf);
        Assert.Equal(EditorScene.SceneIndexOfEditor, game.Engine.ActiveSceneIndex);
        Assert.True(game.Engine.Ui().Click("EditorCanvas/Frame/Dialog/Box/Answer2"));
        game.Tick(2);
        Assert.Equal(EditorScene.SceneIndexOfEditor, game.Engine.ActiveSceneIndex);

        // As after a crash: a fresh session finds the draft and offers it back.
        using var next = new GameHarness();
        using var scope2 = next.Engine.MakeCurrent();
        var again = EditorSession.Of(next.Engine);
        // The folder comes first because the draft is found there: NewLevel, called next, is what
        // leaves it in OfferedDraft. The draft is only offered, and replaces the new level when
        // RestoreDraft is called.
        again.Folder = new MyLevels(folder);
        again.NewLevel();
        Assert.NotNull(again.OfferedDraft);
        again.RestoreDraft();
        Assert.Equal("Ana", again.Editor!.Document.Header("author"));
        // A restored draft still counts as unsaved, so leaving the editor would ask again.
        Assert.True(again.Editor.History.IsDirty);
    }
}

/// <summary>
/// Covers the menu's side of user levels in one long test, because each stage needs what the one
/// before it left: the imported file, then the finished ride, then its row on the board.
/// </summary>
public sealed class MyLevelsMenuTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-menu-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheCreateTabListsMyLevels_ADroppedFileIsImported_RideLeadsToItsPanelAndItsBoardRunIsRacedOnIt()
    {
        using var game = new GameHarness();
        using var scope = game.Engine.MakeCurrent();
        var session = EditorSession.Of(game.Engine);
        session.Folder = new MyLevels(folder);
        // Lies outside the session's folder, so the level can only show up in the list by being
        // imported. Dispose does not reach it either, which is why the finally block deletes it.
        var shared = Path.Combine(Path.GetTempPath(), "stuntline-shared-" + Guid.NewGuid().ToString("N") + ".level");
        // The extra header lines are put in by replacing the theme line of a new level. If that
        // line were written differently the replacement would do nothing, and the "by Ana" check
        // below would fail.
        File.WriteAllText(shared, LevelEditor.CreateNew("Dropped In", LevelTheme.Desert, "x.level").Document.Write().Replace("theme: desert", "theme: desert\nauthor: Ana\nfog: off", StringComparison.Ordinal));
        try
        {
            game.Load(SceneIndex.Menu);
            game.Tick(2);
            Assert.True(game.Engine.Ui().Click("Canvas/Frame/Tabs/Tab7"));
            game.Tick(2);
            Assert.True(game.Object("Canvas/Frame/Panels/MyLevelsPanel").ActiveSelf);

            PointerKeyboard.Of(game.Engine).Drop(shared);
            game.Tick(2);
            // The imported file is named after the level's title, not after the dropped file:
            // "Dropped In" becomes dropped-in.level. The comparison also demands that it is the
            // only level in the folder.
            Assert.Equal([Path.Combine(session.Folder.Folder, "dropped-in.level")], session.Folder.Files());
            var row = game.Object("Canvas/Frame/Panels/MyLevelsPanel/List/Row0");
            Assert.Equal("Dropped In", row.FindChild("Title")!.GetComponent<UIText>()!.Text);
            Assert.Equal("by Ana", row.FindChild("Author")!.GetComponent<UIText>()!.Text);
            Assert.Equal("not verified", row.FindChild("Verified")!.GetComponent<UIText>()!.Text);

            // RIDE leads to the level's panel, as an open tile does: no runs yet, no reference ride or file to race.
            const string Panel = "Canvas/Frame/Panels/MyLevelPanel/";
            Assert.True(game.Engine.Ui().Click("Canvas/Frame/Panels/MyLevelsPanel/List/Row0/Ride"));
            game.Tick(2);
            Assert.True(game.Object(Panel + "Title").ActiveInHierarchy);
            Assert.Equal("MY LEVEL  ·  DROPPED IN", game.Object(Panel + "Title").GetComponent<UIText>()!.Text);
            Assert.True(game.Object(Panel + "Board/Rows/Empty").ActiveInHierarchy);
            Assert.False(game.Object(Panel + "Ghost/Reference").ActiveInHierarchy);
            Assert.False(game.Object(Panel + "Ghost/File").ActiveInHierarchy);
            Assert.Equal("No ghost until you have a best run.", game.Object(Panel + "Ghost/Chosen").GetComponent<UIText>()!.Text);
            Assert.True(game.Engine.Ui().Click(Panel + "Buttons/Ride"));
            game.RunUntil(() => game.Engine.ActiveSceneIndex == SceneIndex.Gameplay, 2, "the ride");
            game.Tick();
            // Theme and fog come from the dropped file, so they show that the ride uses that
            // level. As this is no test ride, the test loads the menu itself after the finish.
            Assert.Equal(LevelTheme.Desert, RunRecorder.Of(game.Engine)!.Level!.Theme);
            Assert.False(UserLevelRide.Of(game.Engine)!.IsTestRide);
            Assert.False(game.Engine.RenderSettings.Fog);

            // Finished, the level shows its best time in the list.
            game.Engine.Input().SetVirtualKey(KeyCode.W, true);
            game.RunUntil(() => RunRecorder.Of(game.Engine)!.LastFinish != null, 60, "the finish");
            game.Engine.Input().SetVirtualKey(KeyCode.W, false);
            game.Load(SceneIndex.Menu);
            game.Tick(2);
            Assert.True(game.Engine.Ui().Click("Canvas/Frame/Tabs/Tab7"));
            game.Tick(2);
            string best = game.Object("Canvas/Frame/Panels/MyLevelsPanel/List/Row0/Best").GetComponent<UIText>()!.Text;
            Assert.StartsWith("best ", best, StringComparison.Ordinal);

            // The finish is on the level's board; racing it rides its recording on this level (not the built-in
            // level its header names), so the ghost lasts as long as the run.
            var run = RunBoard.Load(game.Prefs, game.Log, UserLevelRide.Last(game.Engine)!.Key).Single();
            Assert.True(game.Engine.Ui().Click("Canvas/Frame/Panels/MyLevelsPanel/List/Row0/Ride"));
            game.Tick(2);
            // Rows of the board count from 1, while rows of the level list count from 0.
            Assert.Equal(RideOverlay.FormatTime(run.Seconds), game.Object(Panel + "Board/Rows/Row1/Time").GetComponent<UIText>()!.Text);
            Assert.True(game.Engine.Ui().Click(Panel + "Board/Rows/Row1/Race"));
            Assert.StartsWith("Racing run 1 of the board", game.Object(Panel + "Ghost/Chosen").GetComponent<UIText>()!.Text, StringComparison.Ordinal);
            Assert.True(game.Engine.Ui().Click(Panel + "Buttons/Ride"));
            game.RunUntil(() => game.Engine.ActiveSceneIndex == SceneIndex.Gameplay, 2, "the ride against the board run");
            game.Tick();
            var ghost = game.Engine.FindObjectOfType<GhostRider>()!;
            Assert.Equal("board 1", ghost.Raced);
            // The ghost's length is compared with the recording within 5 ticks, not exactly.
            Assert.InRange(ghost.Track!.Ticks, run.Replay.TickCount - 5, run.Replay.TickCount + 5);

            // By the keys: RIDE on the row, and Escape back from the panel to My levels, on that row's RIDE.
            game.Load(SceneIndex.Menu);
            game.Tick(2);
            Assert.True(game.Engine.Ui().Click("Canvas/Frame/Tabs/Tab7"));
            game.Tick(2);
            var ui = game.Engine.Ui();
            // Submit acts on the focused element, so the focus has to be on this button before the
            // key is sent.
            Assert.True(ui.SetFocus(game.Object("Canvas/Frame/Panels/MyLevelsPanel/List/Row0/Ride").GetComponent<UIButton>()!));
            ui.Navigate(UINavigation.Submit);
            game.Tick(2);
            Assert.True(game.Object(Panel + "Title").ActiveInHierarchy);
            ui.Navigate(UINavigation.Back);
            game.Tick(2);
            Assert.True(game.Object("Canvas/Frame/Panels/MyLevelsPanel").ActiveSelf);
            // The focus must be back on the button that opened the panel, so that someone using
            // keys goes on from the same row.
            Assert.Same(game.Object("Canvas/Frame/Panels/MyLevelsPanel/List/Row0/Ride").GetComponent<UIButton>(), ui.FocusedElement);

            // BACK does the same.
            Assert.True(ui.Click("Canvas/Frame/Panels/MyLevelsPanel/List/Row0/Ride"));
            game.Tick(2);
            Assert.True(ui.Click(Panel + "Buttons/Back"));
            game.Tick(2);
            Assert.True(game.Object("Canvas/Frame/Panels/MyLevelsPanel").ActiveSelf);
            Assert.False(game.Object(Panel + "Title").ActiveInHierarchy);
        }
        finally
        {
            // Runs when an assertion throws too, and File.Delete does not complain if the file is
            // already gone.
            File.Delete(shared);
        }
    }
}
