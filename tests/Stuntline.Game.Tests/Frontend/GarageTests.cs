/*
 * Drives the garage of the menu scene through a GameHarness: buying bikes with gold or videos,
 * unlocking riders, browsing, stat bars, the orbit camera and what is saved. OpenGarage prepares
 * the store, loads the scene, shows the panel and ticks once. A test then clicks paths below Panel
 * or calls a GarageSelection handler directly, advances time by hand with Tick or Run, and reads
 * prefs, active objects and label texts. Bikes and riders are chosen by zero-based index, while
 * the pref keys and rider objects count from one, hence the many "- 1" offsets.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>The garage panel in the menu scene, driven through its buttons and the store.</summary>
public sealed class GarageTests
{
    private const string Panel = GarageTestScene.Panel;

    /// <summary>The menu with the garage on show, on a fresh store or one prepared by <paramref name="prefs"/>.</summary>
    private static GameHarness OpenGarage(Action<PrefsStore>? prefs = null, bool online = true, PrefsStore? store = null, ScriptedAdServices? ads = null)
    {
        var h = new GameHarness(online: online, prefs: prefs, ads: ads == null ? null : _ => ads.ToServices());
        // The store has to be swapped before the scene loads, or the garage would start from the
        // harness's own store.
        if (store != null)
        {
            h.Engine.Prefs = store;
        }

        h.Load(GarageTestScene.Index);
        GarageTestScene.ShowGarage(h.Engine);
        h.Tick();
        return h;
    }

    private static GarageSelection Garage(GameHarness h) => h.Engine.FindObjectOfType<GarageSelection>()!;

    /// <summary>
    /// Hidden means that Find returns nothing for the path. The tests use this for objects that
    /// come back later, so Find must pass over inactive ones.
    /// </summary>
    private static bool Shown(GameHarness h, string path) => h.Engine.Find(Panel + "/" + path) != null;

    /// <summary>
    /// Gives the index of the active bike, or -1 when none is active. A second active bike fails
    /// the assertion inside the loop, so a returned index also proves that the others are hidden.
    /// </summary>
    private static int ShownBike(GameHarness h)
    {
        var bikes = Garage(h).playerCars;
        int shown = -1;
        for (int i = 0; i < bikes.Count; i++)
        {
            if (bikes[i]!.ActiveSelf)
            {
                Assert.Equal(-1, shown);
                shown = i;
            }
        }

        return shown;
    }

    /// <summary>
    /// Also checks that the button can be reached, because a click that the UI refuses, as on a
    /// covered button, fails the test.
    /// </summary>
    private static void Click(GameHarness h, string path) => Assert.True(h.Engine.Ui().Click(Panel + "/" + path), "click " + path);

    /// <summary>
    /// Presses NextBike until the index matches. Browsing wraps, so a lower index is reached too,
    /// but the loop ends only for an index from 0 to 3.
    /// </summary>
    private static void BrowseTo(GameHarness h, int bike)
    {
        while (Garage(h).selectedIndex != bike)
        {
            Click(h, "NextBike");
        }

        h.Tick();
    }

    /// <summary>
    /// A null colour means that no spawn particle may be playing; otherwise each must play in that
    /// colour. Callers stop the particles before the step under test, so that an effect left from
    /// browsing is not taken for a new one.
    /// </summary>
    private static void AssertSpawnColour(GameHarness h, Color? expected)
    {
        foreach (var p in Garage(h).CarspawnParticle)
        {
            Assert.Equal(expected != null, p!.IsPlaying);
            if (expected is { } c)
            {
                Assert.Equal(c, p.StartColor);
            }
        }
    }

    /// <summary>
    /// The cases sit on both sides of the price: 3000 buys bike 1 and leaves 0, 2999 is one short
    /// and stays untouched, and 12500 for the 12000 bike leaves 500.
    /// </summary>
    [Theory]
    [InlineData(1, 3000, true, 0)]
    [InlineData(1, 2999, false, 2999)]
    [InlineData(2, 8000, true, 0)]
    [InlineData(3, 12500, true, 500)]
    [InlineData(3, 11999, false, 11999)]
    public void Buying_with_gold_takes_the_price_or_shows_the_gold_dialog(int bike, int gold, bool bought, int goldAfter)
    {
        using var h = OpenGarage(p => p.SetInt(PrefKeys.golds, gold));
        BrowseTo(h, bike);
        Assert.True(Shown(h, "LockedBike"));
        Assert.False(Shown(h, "SelectBike"));
        // Bike 0 has no price, so the table starts at bike 1 and is read at bike - 1.
        Assert.Equal(new[] { "3,000", "8,000", "12,000" }[bike - 1], Garage(h).BuycargoldCounter!.Text);
        foreach (var p in Garage(h).CarspawnParticle)
        {
            p!.Stop();
        }

        Click(h, "LockedBike/Gold/BuyGold");
        h.Tick();

        // The key numbers are one ahead of the index: bike 1 is stored under carlock2, bike 3
        // under carlock4.
        string key = new[] { PrefKeys.carlock2, PrefKeys.carlock3, PrefKeys.carlock4 }[bike - 1];
        Assert.Equal(goldAfter, h.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal(bought ? 1 : 0, h.Prefs.GetInt(key));
        Assert.Equal(bought, Shown(h, "SelectBike"));
        Assert.Equal(!bought, Shown(h, "LockedBike"));
        Assert.Equal(!bought, GarageTestScene.GoldDialogShown(h.Engine));
        // A purchase plays the bike's own colour: white for 1, green for 2, blue for 3. A refused
        // one must leave the stopped particles still.
        AssertSpawnColour(h, bought ? new[] { GarageSelection.WhiteColor, GarageSelection.GreenColor, GarageSelection.BlueColor }[bike - 1] : null);
    }

    [Fact]
    public void Buying_bike_zero_or_a_bike_already_owned_does_nothing()
    {
        // The gold would pay for any of the bikes, so a refusal can come only from the bike being
        // zero or owned.
        using var h = OpenGarage(p =>
        {
            p.SetInt(PrefKeys.golds, 50000);
            p.SetInt(PrefKeys.carlock2, 1);
        });
        var g = Garage(h);
        // The handlers are called directly, because an owned bike shows SelectBike in place of the
        // buy buttons.
        g.A_BuyCargold();
        BrowseTo(h, 1);
        Assert.True(Shown(h, "SelectBike"));
        g.A_BuyCargold();
        g.carVideorewarded();
        Assert.Equal(50000, h.Prefs.GetInt(PrefKeys.golds));
        // A video rewarded for an owned bike must not even create its counter key.
        Assert.False(h.Prefs.HasKey(PrefKeys.carlock2video));
        Assert.False(GarageTestScene.GoldDialogShown(h.Engine));
    }

    [Fact]
    public void Browsing_wraps_round_both_ways_and_shows_each_bike_with_its_stats()
    {
        using var h = OpenGarage();
        var g = Garage(h);
        Assert.Equal(0, ShownBike(h));
        Assert.Equal("SelectBike", h.Engine.Ui().FocusedElement?.GameObject.Name);
        var seen = new List<(int Bike, string Speed, string Handling, string Brake)>();
        for (int i = 0; i < 4; i++)
        {
            Click(h, "NextBike");
            // The names in the tuple tell what the labels hold: maxBrake carries the handling and
            // maxTorque the brake, which the field names do not suggest.
            seen.Add((ShownBike(h), g.maxSpeed!.Text, g.maxBrake!.Text, g.maxTorque!.Text));
        }

        // Browsing starts on bike 0, so four presses give 1, 2, 3 and then wrap to 0.
        Assert.Equal(
            new[] { (1, "km180", "%50", "%60"), (2, "km200", "%55", "%55"), (3, "km220", "%60", "%56"), (0, "km150", "%40", "%50") },
            seen);
        h.Tick();
        Assert.Equal("ROOKIE", g.CarName!.Text);

        // From bike 0 the step back wraps to the last bike, 3, and recolours the particles to that
        // bike's blue.
        Click(h, "PreviousBike");
        Assert.Equal(3, g.selectedIndex);
        Assert.Equal(3, ShownBike(h));
        Assert.Equal(GarageSelection.BlueColor, g.CarspawnParticle[0]!.StartColor);
        Click(h, "PreviousBike");
        Assert.Equal(2, ShownBike(h));
    }

    [Fact]
    public void Two_videos_unlock_a_bike_without_gold_or_colour()
    {
        // 100 gold is far below the 8,000 this bike costs, so the unlock can come only from the
        // videos.
        using var h = OpenGarage(p => p.SetInt(PrefKeys.golds, 100));
        BrowseTo(h, 2);
        var g = Garage(h);
        Assert.Equal("0", g.BuycarvideoCounter!.Text);
        foreach (var p in g.CarspawnParticle)
        {
            p!.Stop();
        }

        g.carVideorewarded();
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.carlock3video));
        Assert.Equal("1", g.BuycarvideoCounter.Text);
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.carlock3));
        Assert.True(Shown(h, "LockedBike"));

        // The second video unlocks the bike but leaves the stored counter at 1; it does not go on
        // to 2. The static car3 has to follow the stored flag.
        g.carVideorewarded();
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.carlock3));
        Assert.Equal(1, GarageSelection.car3);
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.carlock3video));
        Assert.True(Shown(h, "SelectBike"));
        Assert.False(Shown(h, "LockedBike"));
        Assert.Equal(100, h.Prefs.GetInt(PrefKeys.golds));
        // Unlike a purchase with gold, the unlock by video starts no particles.
        AssertSpawnColour(h, null);

        // The counter of one bike is not another's.
        BrowseTo(h, 3);
        Assert.Equal("0", g.BuycarvideoCounter.Text);
    }

    [Theory]
    [InlineData(2, PrefKeys.player2locking)]
    [InlineData(3, PrefKeys.player3locking)]
    public void A_rider_video_unlocks_and_selects_the_rider(int rider, string key)
    {
        using var h = OpenGarage();
        var g = Garage(h);
        string cover = "RidersCard/Rider" + rider + "Locked";
        Assert.True(Shown(h, cover));

        // Covered, the rider can be chosen neither by pointer, by a click on its button nor by the focus.
        var button = h.Object(Panel + "/RidersCard/Rider" + rider).GetComponent<UIButton>()!;
        var centre = button.GetComponent<UIRect>()!.GetScreenRect().Center;
        Assert.Equal(Panel + "/RidersCard/Rider" + rider + "Locked", h.Engine.Ui().HitTest(centre.X, centre.Y)!.Transform.Path);
        Assert.False(h.Engine.Ui().Click(Panel + "/RidersCard/Rider" + rider));
        Assert.False(h.Engine.Ui().SetFocus(button));
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.playerindex));

        // The reward handlers are called directly, so no ad service takes part in this test.
        if (rider == 2)
        {
            g.VideoRewardP2();
        }
        else
        {
            g.VideoRewardP3();
        }

        Assert.Equal(1, h.Prefs.GetInt(key));
        // Unlocking also selects. The stored index is zero-based, so rider 3 is stored as 2.
        Assert.Equal(rider - 1, h.Prefs.GetInt(PrefKeys.playerindex));
        Assert.Equal(rider - 1, g.CharacterIndex);
        Assert.False(Shown(h, cover));
        Assert.True(Shown(h, "RidersCard/Rider" + rider + "/Selected"));
        Assert.False(Shown(h, "RidersCard/Rider1/Selected"));
        // A rider is built from several mesh parts. The whole set of the chosen rider must be on
        // and both other sets off, or two riders would be drawn mixed.
        var parts = new[] { g.player1Meshs, g.player2Meshs, g.player3Meshs };
        for (int r = 0; r < 3; r++)
        {
            Assert.All(parts[r], p => Assert.Equal(r == rider - 1, p!.ActiveSelf));
        }

        // Rider 1 has no cover here, so an ordinary click switches back to index 0.
        Click(h, "RidersCard/Rider1");
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.playerindex));
        Assert.All(g.player1Meshs, p => Assert.True(p!.ActiveSelf));
    }

    [Fact]
    public void Video_buttons_offline_show_the_no_internet_notice_and_change_nothing()
    {
        using var h = OpenGarage();
        BrowseTo(h, 1);
        // The same press while online is the control case: it shows no internet notice, so the
        // notices below come from the lost connection.
        Click(h, "LockedBike/Video/WatchVideo");
        Assert.False(GarageTestScene.InternetNoticeShown(h.Engine));

        h.Device.IsInternetReachable = false;
        foreach (var button in new[] { "LockedBike/Video/WatchVideo", "RidersCard/Rider2Locked/WatchVideo", "RidersCard/Rider3Locked/WatchVideo" })
        {
            // The notice is hidden before each press; left open from the last button, it would let
            // the next one pass without doing anything.
            GarageTestScene.HideInternetNotice(h.Engine);
            Click(h, button);
            Assert.True(GarageTestScene.InternetNoticeShown(h.Engine), button);
        }

        Assert.False(h.Prefs.HasKey(PrefKeys.carlock2video));
        Assert.False(h.Prefs.HasKey(PrefKeys.player2locking));
        Assert.True(Shown(h, "LockedBike"));
    }

    [Fact]
    public void Watched_videos_reach_the_garage_once_each_and_pay_no_gold()
    {
        var ads = new ScriptedAdServices();
        using var h = OpenGarage(p => p.SetInt(PrefKeys.golds, 40), ads: ads);

        // The services answer a tick after each request: let the first rewarded video load.
        h.Tick(10);
        BrowseTo(h, 3);
        var g = Garage(h);
        Click(h, "LockedBike/Video/WatchVideo");
        h.Tick(10);
        // One of the two videos is counted and the bike stays locked. This goes through the real
        // button and ad services, not through a direct call to the handler.
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.carlock4video));
        Assert.Equal("1", g.BuycarvideoCounter!.Text);
        Assert.True(Shown(h, "LockedBike"));

        // The next video is loaded two seconds after a reward.
        h.Run(2.5f);
        Click(h, "LockedBike/Video/WatchVideo");
        h.Tick(10);
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.carlock4));
        Assert.True(Shown(h, "SelectBike"));

        h.Run(2.5f);
        Click(h, "RidersCard/Rider3Locked/WatchVideo");
        h.Tick(10);
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.player3locking));
        Assert.Equal(2, h.Prefs.GetInt(PrefKeys.playerindex));
        Assert.False(Shown(h, "RidersCard/Rider3Locked"));
        // Bike 3 is still the one on show while the rider's video pays out, so its counter staying
        // at 1 proves that the reward went to the rider alone.
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.carlock4video));
        Assert.Equal(40, h.Prefs.GetInt(PrefKeys.golds));
        // Nor may the reward for rider 3 open rider 2.
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.player2locking));
    }

    [Fact]
    public void No_control_of_the_garage_is_drawn_over_another()
    {
        using var h = OpenGarage();
        // Bike 1 is not owned in a fresh store, so LockedBike is on show and takes part in the
        // comparison.
        BrowseTo(h, 1);
        string[] parts = ["StatsCard", "RidersCard", "LockedBike", "PreviousBike", "NextBike", "DragHint"];
        var rects = parts.Select(p => (p, r: h.Object(Panel + "/" + p).GetComponent<UIRect>()!.GetScreenRect())).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            // Starting at i + 1 compares each pair once and no control with itself.
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                // The strict comparisons allow controls to touch: one that ends at x = 100 does
                // not overlap one that starts there.
                bool overlap = ra.X < rb.XMax && rb.X < ra.XMax && ra.Y < rb.YMax && rb.Y < ra.YMax;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb}");
            }
        }
    }

    [Fact]
    public void A_video_press_with_no_video_ready_says_so_for_a_while_and_pays_nothing()
    {
        // Hold leaves the request for a rewarded video unanswered until ReleaseHeld, so the device
        // is online but has no video to show.
        var ads = new ScriptedAdServices { RewardedFill = ScriptedFill.Hold };
        using var h = OpenGarage(ads: ads);
        h.Tick(10);
        BrowseTo(h, 2);
        foreach (var button in new[] { "LockedBike/Video/WatchVideo", "RidersCard/Rider2Locked/WatchVideo" })
        {
            Click(h, button);
            h.Tick();
            Assert.True(Shown(h, "VideoNotice"), button);
            // The notice takes the place of the drag hint, so exactly one of the two is on show at
            // each check.
            Assert.False(Shown(h, "DragHint"), button);
            // The extra half second puts the check clearly past the end of the notice, not on its
            // last frame.
            h.Run(GarageSelection.VideoNoticeSeconds + 0.5f);
            Assert.False(Shown(h, "VideoNotice"), button);
            Assert.True(Shown(h, "DragHint"), button);
        }

        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.carlock3video));
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.player2locking));

        // Once a video has come in, the press shows it and no notice.
        ads.RewardedFill = ScriptedFill.Fill;
        // The request made under Hold is still waiting, and this answers it.
        ads.ReleaseHeld();
        h.Tick(10);
        Click(h, "LockedBike/Video/WatchVideo");
        h.Tick(10);
        Assert.False(Shown(h, "VideoNotice"));
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.carlock3video));
    }

    [Fact]
    public void Purchases_and_the_choice_survive_a_restart()
    {
        // A real file is needed here, because what must survive is what was written to disk.
        string dir = Directory.CreateTempSubdirectory("garage").FullName;
        string path = Path.Combine(dir, "prefs.db");
        try
        {
            using (var h = OpenGarage(store: PrefsStore.Open(path, new EngineLog(null, writeToConsole: false))))
            {
                // Set after the scene has loaded, the gold still pays for the bike, so the
                // purchase reads the store at the time of the press.
                h.Prefs.SetInt(PrefKeys.golds, 3000);
                BrowseTo(h, 1);
                Click(h, "LockedBike/Gold/BuyGold");
                Garage(h).VideoRewardP3();
                Click(h, "SelectBike");
                Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Playerbikes));
            }

            // The second session opens a new store on the same path, so bike, rider and gold can
            // reach it only through the file.
            using (var h = OpenGarage(store: PrefsStore.Open(path, new EngineLog(null, writeToConsole: false))))
            {
                var g = Garage(h);
                Assert.Equal(1, g.selectedIndex);
                Assert.Equal(1, ShownBike(h));
                Assert.True(Shown(h, "SelectBike"));
                Assert.Equal("km180", g.maxSpeed!.Text);
                // VideoRewardP3 also selected the rider, so index 2 comes back without a click on
                // the rider's card.
                Assert.Equal(2, g.CharacterIndex);
                Assert.True(Shown(h, "RidersCard/Rider3/Selected"));
                Assert.False(Shown(h, "RidersCard/Rider3Locked"));
                Assert.True(Shown(h, "RidersCard/Rider2Locked"));
                Assert.All(g.player3Meshs, p => Assert.True(p!.ActiveSelf));
                // The 3,000 spent must stay spent; a purchase saved without its payment would show
                // up here.
                Assert.Equal(0, h.Prefs.GetInt(PrefKeys.golds));
            }
        }
        finally
        {
            // Both harnesses are disposed by their using blocks before this runs, and the folder
            // goes even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Stat_bars_ease_to_their_targets_and_speed_150_fills_half()
    {
        using var h = OpenGarage();
        var g = Garage(h);
        Assert.Equal("km150", g.maxSpeed!.Text);
        // Three seconds are 180 frames that each leave 11/12 of the gap, so less than a millionth
        // of it remains and the bars count as settled.
        h.Run(3f);
        // The speed bar is full at 300, so 150 fills 0.5, while the percentages are used as they
        // are: 40% fills 0.4.
        Assert.Equal(0.5f, g.maxSpeedimage!.FillAmount, 3);
        Assert.Equal(0.4f, g.maxBrakeimage!.FillAmount, 3);
        Assert.Equal(0.5f, g.maxTorqueimage!.FillAmount, 3);

        // One frame closes 5 × frame time of the gap.
        Click(h, "NextBike");
        h.Tick();
        // The next bike's 180 fills 0.6, so the gap is 0.1. One frame at 60 per second closes 5/60
        // of it, about 0.0083, which gives 0.5083.
        Assert.Equal(0.5f + ((0.6f - 0.5f) * 5f / 60f), g.maxSpeedimage.FillAmount, 4);
    }

    /// <summary>
    /// The first two cases both cover half a second. Thirty steps of 1/12 leave (11/12)^30 of the
    /// gap and fifteen steps of 1/6 leave (5/6)^15, so the results are close but not equal. In the
    /// long frames the share would be 5 × 0.25 = 1.25 or more; it is capped at the whole gap, so
    /// the bar never overshoots.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 30, 0.9264)]
    [InlineData(1f / 30f, 15, 0.9351)]
    [InlineData(0.25f, 1, 1.0)]
    [InlineData(1f, 1, 1.0)]
    public void A_stat_bar_closes_the_same_share_of_the_gap_at_any_frame_rate(float frameTime, int frames, double expected)
    {
        float fill = 0f;
        for (int i = 0; i < frames; i++)
        {
            fill = GarageSelection.EaseStep(fill, 1f, frameTime);
        }

        Assert.Equal(expected, fill, 3);
    }

    /// <summary>
    /// An angle beyond a full turn is moved by 360 once and then limited to -20..80: -370 becomes
    /// -10 and 430 becomes 70, both within the range. -800 becomes -440 and ends at the lower
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(-370f, -10f)]
    [InlineData(370f, 10f)]
    [InlineData(-20f, -20f)]
    [InlineData(80f, 80f)]
    [InlineData(-25f, -20f)]
    [InlineData(100f, 80f)]
    [InlineData(430f, 70f)]
    [InlineData(-800f, -20f)]
    public void ClampAngle_folds_one_turn_then_clamps(float angle, float expected)
    {
        Assert.Equal(expected, GarageOrbitCamera.ClampAngle(angle, -20f, 80f), 4);
    }

    [Fact]
    public void The_camera_turns_by_itself_stops_for_a_drag_and_turns_again_a_second_later()
    {
        using var h = OpenGarage();
        var orbit = GarageOrbitCamera.Instance!;
        var pivot = orbit.target!.Position;
        Assert.Equal(6.4f, Vector3.Distance(orbit.Transform.Position, pivot), 3);

        float x0 = orbit.x;
        h.Run(1f);
        // Left alone, the camera turns 125 degrees in a second, compared to the whole degree.
        Assert.Equal(125f, orbit.x - x0, 0);

        // A real drag: 10 pixels right and 4 up turn the camera as far as they are of the view (half a turn across it).
        var ui = h.Engine.Ui();
        var drag = h.Engine.FindObjectOfType<GarageDrag>()!;
        float perPixel = 180f / drag.GetComponent<UIRect>()!.GetScreenRect().Width;
        ui.PointerDown(UiSystem.MousePointerId, 960, 300);
        h.Tick();
        // The camera has been turning by itself until now, so the starting angles are read after
        // the press has been handled and not before it.
        float x1 = orbit.x;
        float y1 = orbit.y;
        ui.PointerMove(UiSystem.MousePointerId, 970, 296);
        h.Tick();
        Assert.True(drag.isPressing);
        Assert.False(orbit.selfTurn);
        Assert.Equal(x1 + (10 * perPixel), orbit.x, 2);
        // Screen y grows downwards, so 300 to 296 is a move up, and it lowers the tilt. The
        // expected value is clamped as well, in case the tilt is already near a limit.
        Assert.Equal(GarageOrbitCamera.ClampAngle(y1 - (4 * perPixel), orbit.yMinLimit, orbit.yMaxLimit), orbit.y, 2);
        Assert.Equal(6.4f, Vector3.Distance(orbit.Transform.Position, pivot), 3);

        // Across the whole view and let go while moving: it coasts on a little, settles, and waits.
        for (int px = 980; px <= 1500; px += 40)
        {
            ui.PointerMove(UiSystem.MousePointerId, px, 296);
            h.Tick();
        }

        // The pointer went from 960 to 1500, so the turn must match 540 pixels in total: nothing
        // is lost or counted twice over the separate moves.
        Assert.Equal(x1 + (540 * perPixel), orbit.x, 1);
        ui.PointerUp(UiSystem.MousePointerId, 1500, 296);
        h.Tick();
        Assert.False(drag.isPressing);
        float released = orbit.x;
        h.Run(0.8f);
        float coasted = orbit.x - released;
        // The coast must be visible, at least 2 degrees, yet shorter than the drag itself. Within
        // 0.8 seconds the swing has to be exactly zero, or the angle read next would still drift.
        Assert.InRange(coasted, 2f, 540 * perPixel);
        Assert.Equal(Vector2.Zero, orbit.Swing);

        float held = orbit.x;
        h.Run(0.5f);
        // About 1.3 seconds have passed since the release and the camera still waits, so the
        // one-second pause does not count from the release. 0.7 seconds later it is over.
        Assert.False(orbit.selfTurn);
        Assert.Equal(held, orbit.x);
        h.Run(0.7f);
        Assert.True(orbit.selfTurn);
        Assert.True(orbit.x > held);
    }

    [Fact]
    public void The_right_stick_and_with_the_view_focused_the_arrow_keys_turn_the_camera()
    {
        var device = new LookDevice();
        using var h = OpenGarage();
        // With the device replaced, stick input comes only from the Look value that the test sets.
        h.Engine.Input().Device = device;
        var orbit = GarageOrbitCamera.Instance!;
        var ui = h.Engine.Ui();

        // The arrows move the focus until the view has it.
        h.Engine.Input().SetVirtualKey(KeyCode.RightArrow, true);
        h.Tick();
        // With the focus elsewhere, the arrow key must not count as camera input, so the camera
        // goes on turning by itself.
        Assert.True(orbit.selfTurn, ui.FocusedElement?.Transform.Path);

        var view = h.Object(Panel + "/DragSurface").GetComponent<UIButton>()!;
        Assert.True(ui.SetFocus(view));
        float x0 = orbit.x;
        h.Run(0.5f);
        Assert.False(orbit.selfTurn);
        // Half a second of the key is worth half of PixelsPerSecond in pixels, and each pixel
        // turns the camera by 250 × 0.02 = 5 degrees. The result is compared to the whole degree.
        Assert.Equal(x0 + (0.5f * GarageCameraInput.PixelsPerSecond * 250 * 0.02f), orbit.x, 0);
        h.Engine.Input().SetVirtualKey(KeyCode.RightArrow, false);
        // The view keeps the focus on a sideways move, since left and right turn the camera there;
        // otherwise the first press would leave the view.
        ui.Navigate(UINavigation.Left);
        h.Tick();
        Assert.Same(view, ui.FocusedElement);

        // The stick tilts the camera down from wherever the focus is.
        ui.SetFocus(h.Object(Panel + "/NextBike").GetComponent<UIButton>());
        float y0 = orbit.y;
        // The focus is on NextBike at this point, so the tilt proves that the stick, unlike the
        // arrows, does not depend on it.
        device.Look = new Vector2(0, 1);
        h.Run(0.25f);
        Assert.True(orbit.y < y0 - 5f);
        Assert.False(orbit.selfTurn);
    }

    /// <summary>
    /// An input device that reports nothing but a look direction: Sample leaves the frame as it was
    /// given, and SampleLook returns what the test last set.
    /// </summary>
    private sealed class LookDevice : IInputDevice
    {
        public Vector2 Look { get; set; }

        public void Sample(ref InputFrame frame)
        {
        }

        public Vector2 SampleLook() => Look;
    }

    /// <summary>
    /// There are four bikes, 0 to 3, so the cases lie beyond each end of the range.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void An_unknown_stored_bike_shows_bike_zero_with_one_warning(int stored)
    {
        using var h = OpenGarage(p => p.SetInt(PrefKeys.Playerbikes, stored));
        var g = Garage(h);
        Assert.Equal(0, g.selectedIndex);
        Assert.Equal(0, ShownBike(h));
        Assert.True(Shown(h, "SelectBike"));
        Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"Playerbikes\" holds", StringComparison.Ordinal));

        Click(h, "NextBike");
        Assert.Equal(1, ShownBike(h));
        // Browsing on must not repeat the warning about the stored value or add another.
        Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// A flag counts as owned at 1; negative numbers, 2 and the smallest int must all read as 0.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MinValue)]
    public void An_odd_ownership_flag_reads_as_not_owned_with_one_warning_and_the_bike_can_be_bought(int stored)
    {
        using var h = OpenGarage(p =>
        {
            p.SetInt(PrefKeys.golds, 3000);
            p.SetInt(PrefKeys.carlock2, stored);
            // A second odd value under another key, on a bike this test never browses to, shows
            // that warnings are kept per key.
            p.SetInt(PrefKeys.carlock3video, -4);
        });
        BrowseTo(h, 1);
        Assert.True(Shown(h, "LockedBike"));
        Click(h, "LockedBike/Gold/BuyGold");
        h.Tick();

        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.golds));
        // Buying overwrites the odd flag with a proper 1.
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.carlock2));
        Assert.True(Shown(h, "SelectBike"));
        var warnings = h.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        // Opening, browsing and buying may read the same keys again, yet there is one warning for
        // each of the two odd keys.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"carlock2\" holds", StringComparison.Ordinal) && w.EndsWith("it reads as 0.", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"carlock3video\" holds -4", StringComparison.Ordinal));
        // Reading an odd value as 0 does not write it back: the stored -4 stays until something
        // sets the key.
        Assert.Equal(-4, h.Prefs.GetInt(PrefKeys.carlock3video));
    }

    [Fact]
    public void The_bike_and_rider_chosen_here_are_the_ones_the_ride_spawns()
    {
        using var h = OpenGarage(p =>
        {
            // Exactly the price of bike 2. Rider 2 is already unlocked, so an ordinary click can
            // choose it without a video.
            p.SetInt(PrefKeys.golds, 8000);
            p.SetInt(PrefKeys.player2locking, 1);
        });
        BrowseTo(h, 2);
        Click(h, "LockedBike/Gold/BuyGold");
        Click(h, "RidersCard/Rider2");
        Click(h, "SelectBike");
        // The pair is rider first, then bike: rider 2 is index 1, and the third bike is index 2.
        Assert.Equal((1, 2), (h.Prefs.GetInt(PrefKeys.playerindex), h.Prefs.GetInt(PrefKeys.Playerbikes)));

        h.Load(SceneIndex.Gameplay);
        h.Tick(3);
        var bike = h.Engine.FindWithTag(Tags.Player)!;
        // The spawned root is named after the bike and the rider, so one comparison proves that
        // the ride looked up both stored indexes in the same tables.
        Assert.Equal(BikeSpec.All[2].Name + "_" + RiderSpec.All[1].Name, bike.Transform.Root.GameObject.Name);
    }
}
