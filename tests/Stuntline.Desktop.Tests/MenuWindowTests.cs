/*
 * Drives the real menu scene in a raylib window and checks what it draws at several sizes. One
 * test seeds preferences and ride records, loads the scene, opens the window, then steps through a
 * table of screens on the same menu. For each it ticks the engine, collects labels that do not
 * fit, grabs a frame, saves it and reduces it to a checksum. After the walk the checksums must all
 * differ, no label may have slipped, and the main menu must run without managed allocation. Stored
 * data has to be in place before the scene loads, and the window has to exist before the renderers
 * load.
 */
using Raylib_cs;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Levels;
using Stuntline.TestDoubles;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// Every panel and dialog of the real menu scene drawn in the window at both reference sizes: each
/// shows something of its own, the focus frame is drawn, and an idle menu draws without allocating.
/// The pictures are kept under the test output folder ("screens/menu-*.png") for people to look at.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class MenuWindowTests
{
    /// <summary>
    /// The order matters, because every entry acts on the menu as the one before left it:
    /// "golderror" begins with ExitNo since "exit" has just called Exit, and "diamonderror" and
    /// "offline" begin by cancelling the resources panel. An entry added or moved must likewise
    /// undo its predecessor. Names must be unique: they are the picture's file name and the key of
    /// its checksum, so a duplicate would overwrite one and leave the final count short.
    /// </summary>
    private static readonly (string Name, Action<MenuController> Show)[] Screens =
    [
        ("main", m => m.ShowPanel(m.MainMenu)),
        ("garage", m => m.ShowPanel(m.CarSelection)),
        ("modes", m => m.ShowPanel(m.ModeSelection)),
        ("levels1", m => m.ShowPanel(m.CareerLevelSelection)),
        ("levels2", m => m.ShowPanel(m.M2LevelSelection)),
        ("levels3", m => m.ShowPanel(m.M3LevelSelection)),
        ("store", m => m.ShowPanel(m.RewardAdPanel)),
        ("profile", m => m.ShowPanel(m.namePanel)),
        ("settings", m => m.ShowPanel(m.SettingPanel)),
        ("info", m => m.ShowPanel(m.InfoSelection)),
        ("spinwheel", m => m.ShowPanel(m.SpinWheel)),
        ("dailyrewards", m => m.ShowPanel(m.DailyRewards)),
        ("mylevels", m => m.ShowPanel(m.MyLevelsPanel)),
        ("level", m => m.LevelPanel!.GetComponent<LevelChoicePanel>()!.Open(1, 2)),
        ("levelfiles", m => { var p = m.LevelPanel!.GetComponent<LevelChoicePanel>()!; p.Open(1, 3); p.ToggleFiles(); }),
        ("mylevel", m => OpenOwn(m, Path.Combine(LevelCatalog.ContentDirectory, LevelCatalog.FileNameFor(2, 3)))),
        ("exit", m => { m.ShowPanel(m.MainMenu); m.Exit(); }),
        ("golderror", m => { m.ExitNo(); m.ShowPanel(m.CarSelection); m.showerrorGold(); }),
        ("diamonderror", m => { m.A_cancelresourcesPanel(); m.ShowPanel(m.RewardAdPanel); m.showerrorDiamond(); }),
        ("offline", m => { m.A_cancelresourcesPanel(); m.showerrorInterent(); }),
        ("adwait", m => m.NextAdsCheck()),
        ("loading", m => { m.LoadingAdsNext?.SetActive(false); LevelLocker_UI.Instance!.Loading!.SetActive(true); }),
    ];

    /// <summary>A shipped level's file shown as one of My levels (its medal times, no board yet).</summary>
    private static void OpenOwn(MenuController m, string path) =>
        m.MyLevelPanel!.GetComponent<LevelChoicePanel>()!.OpenOwn(path, LevelCatalog.LoadFile(path).Level!, File.ReadAllText(path));

    /// <summary>
    /// The sizes cover 16:9 twice, 4:3 once and about 2.35:1 twice. Each case builds its own engine
    /// and window, and the size is part of the picture's file name, so cases do not overwrite each
    /// other's pictures.
    /// </summary>
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1920, 820)]
    [InlineData(2560, 1080)]
    public void Every_panel_draws_its_own_picture_with_the_focus_frame_and_no_allocation_when_idle(int width, int height)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        var log = new EngineLog(null, writeToConsole: false);
        using var engine = new GameEngine(new EngineOptions { Log = log, Device = new FakeDeviceServices() });
        // All stored values are written before LoadSceneNow, so whatever the menu reads while it
        // loads is already there.
        engine.Prefs.SetString(PrefKeys.username, "Hunter");
        engine.Prefs.SetInt(PrefKeys.golds, 12500);
        engine.Prefs.SetInt(PrefKeys.diamonds, 40);
        engine.Prefs.SetInt(PrefKeys.playerlvl, 7);
        foreach (var key in new[] { "LEVEL01", "LEVEL02", "LEVEL03", "LEVELM201" })
        {
            engine.Prefs.SetInt(key, 1);
        }

        engine.Prefs.SetInt(PrefKeys.Mode1Spawner, 3);
        // A fixed instant, so the records carry the same dates on every run instead of following
        // the clock.
        var date = new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        foreach (var (level, seconds, medal) in new[] { (1, 31.42, Stuntline.Game.Levels.Medal.Gold), (2, 44.05, Stuntline.Game.Levels.Medal.Silver), (3, 58.9, Stuntline.Game.Levels.Medal.Bronze) })
        {
            RideRecords.Offer(engine.Prefs, log, new RideRecord(1, level, seconds, 100, 0, 0, 0, date, new ReplayFile([]), null, medal));
        }

        // Level 2's board, full: the level panel shows all ten rows.
        for (int i = 0; i < RunBoard.Size; i++)
        {
            // Times rise by 1.37 s a row, from 44.05 (the time of the level 2 record offered
            // above) to 56.38 in the tenth, while the dates go back a day each. The first two rows
            // are silver and the rest bronze; the remainders by 4 and 5 vary the other figures
            // between rows.
            RunBoard.Offer(engine.Prefs, log, new RideRecord(1, 2, 44.05 + (i * 1.37), 100, 0, i % 4, i % 5, date.AddDays(-i), new ReplayFile([]), null, i < 2 ? Stuntline.Game.Levels.Medal.Silver : Stuntline.Game.Levels.Medal.Bronze));
        }

        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        engine.LoadSceneNow(SceneIndex.Menu);

        // Laid out for the window from the first tick, as the window host does.
        engine.Ui().ScreenWidth = width;
        engine.Ui().ScreenHeight = height;
        engine.Tick();
        var menu = MenuController.Instance!;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, "Stuntline menu test");
        var renderer = new Renderer();
        try
        {
            Assert.True(Raylib.IsWindowReady());
            UiRenderer.Load();
            renderer.Load();
            var sums = new Dictionary<string, long>();
            var slips = new List<string>();
            foreach (var (name, show) in Screens)
            {
                show(menu);
                // Ticks let the newly shown panel update and be laid out before its text is
                // measured and its picture taken.
                for (int i = 0; i < 3; i++)
                {
                    engine.Tick();
                }

                // Misfits are gathered with the screen's name and asserted after the loop, so one
                // run reports them for all screens instead of stopping at the first.
                slips.AddRange(TextFitCheck.Problems(engine, width, height, UiRenderer.TextMeasurer).Select(p => name + ": " + p));

                var image = Frame(engine, renderer, grab: true, out _);
                try
                {
                    Raylib.ExportImage(image, Path.Combine(dir, $"menu-{name}-{width}x{height}.png"));
                    sums[name] = Checksum(image);
                    // A screen that shows no focus mark skips this check rather than failing it.
                    if (engine.Ui().FocusVisible && engine.Ui().TryGetFocusMark(out var mark, out _))
                    {
                        // Looks up a column of 14 pixels above the middle of the mark's top edge,
                        // and one yellowish pixel (strong red and green, weak blue) is enough. For
                        // a mark at Y 200 the rows tried are 199 down to 186, so the frame's exact
                        // gap and thickness may change within that band.
                        bool framed = Enumerable.Range(1, 14).Select(d => Raylib.GetImageColor(image, (int)(mark.X + (mark.Width / 2)), (int)mark.Y - d)).Any(c => c.R > 160 && c.G > 130 && c.B < 110);
                        Assert.True(framed, $"{name}: the focus frame should be drawn just above the focused element");
                    }
                }
                finally
                {
                    // The image is native memory that the garbage collector does not free, so it
                    // is released even when an assertion throws.
                    Raylib.UnloadImage(image);
                }
            }

            // Two screens with the same picture share a checksum: of 22 screens, one that failed
            // to open and left the last picture standing would give 21 distinct sums.
            Assert.Equal(Screens.Length, sums.Values.Distinct().Count());
            Assert.True(slips.Count == 0, $"{slips.Count} labels do not fit at {width}x{height}:\n" + string.Join('\n', slips));

            // The main menu left alone: ticks and drawing allocate nothing per frame.
            menu.LoadingAdsNext?.SetActive(false);
            menu.Loading?.SetActive(false);
            menu.ShowPanel(menu.MainMenu);
            // Unmeasured frames first, so one-time work after the panel change is over before
            // counting starts.
            for (int i = 0; i < 30; i++)
            {
                engine.Tick();
                Frame(engine, renderer, grab: false, out _);
            }

            // Every byte counts (a few bytes a frame is still an allocation each frame); the least of three
            // windows, so a one-off tier-up of the runtime cannot fail it while a real per-frame allocation shows in all.
            long least = long.MaxValue;
            for (int window = 0; window < 3; window++)
            {
                // The counter covers this thread only, which is the one that ticks and draws.
                // Windows of 40, 0 and 0 bytes give a least of 0 and pass; 24 bytes a frame gives
                // 720 in each window and fails.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 30; i++)
                {
                    engine.Tick();
                    Frame(engine, renderer, grab: false, out _);
                }

                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            Assert.True(least == 0, $"an idle menu allocates {least} bytes over 30 frames ({least / 30.0:0.#} per frame)");
        }
        finally
        {
            // GPU resources are released while the window's graphics context still exists;
            // CloseWindow destroys it, so it comes last.
            UiRenderer.Unload();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Draws the world and then the interface over it, as one frame. With grab the caller owns the
    /// returned image and must unload it; without, the image is an empty default and nothing is
    /// read back, which the allocation check relies on.
    /// </summary>
    private static Image Frame(GameEngine engine, Renderer renderer, bool grab, out bool grabbed)
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        renderer.Draw(engine, w, h);
        UiRenderer.Draw(engine, w, h);
        Image image = default;
        grabbed = grab;
        if (grab)
        {
            // Raylib batches draw calls, so the pending ones are flushed before the pixels are
            // read; otherwise the last things drawn could be missing. The read has to come before
            // EndDrawing, which swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
        }

        Raylib.EndDrawing();
        return image;
    }

    /// <summary>
    /// Samples a grid (rows 3, 12, 21 and on; columns 5, 16, 27 and on) instead of every pixel, to
    /// stay quick at large sizes. Multiplying by 31 at each step makes the order of the colours
    /// count, not just their total. A difference that falls wholly between the sampled points goes
    /// unseen.
    /// </summary>
    private static long Checksum(Image image)
    {
        long sum = 0;
        for (int y = 3; y < image.Height; y += 9)
        {
            for (int x = 5; x < image.Width; x += 11)
            {
                var c = Raylib.GetImageColor(image, x, y);
                sum = (sum * 31) + c.R + (c.G << 8) + (c.B << 16);
            }
        }

        return sum;
    }
}
