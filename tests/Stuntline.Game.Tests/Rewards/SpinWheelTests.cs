/*
 * Plays the prize wheel panel of the menu scene through clicks and keyboard navigation, and checks
 * gold, captions, focus and panel state as the player would meet them. The tests that need the
 * scene open their own harness through RewardsScene, show the panel from the main menu and then
 * spin, usually through SpinToTheEnd. That helper returns the piece the wheel stopped on, so
 * payouts are worked out from the piece and not from a fixed prize. Gold lives in the prefs store
 * and outlasts a scene load, while the button's state belongs to the loaded scene.
 */
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public class SpinWheelTests
{
    private const string Panel = "Canvas/Frame/Panels/SpinWheel";
    private const string SpinButton = Panel + "/SpinButton";

    /// <summary>
    /// Looked up afresh at each call, because loading the menu again replaces the button. The
    /// lookup also finds inactive objects, and a wrong path fails the test with the path in the
    /// message.
    /// </summary>
    private static UIButton Button(GameHarness h) => h.Object(SpinButton).GetComponent<UIButton>()!;

    private static string Caption(GameHarness h) => h.Object(SpinButton + "/Text").GetComponent<UIText>()!.Text;

    private static PrizeWheel Wheel(GameHarness h) => h.Object(Panel + "/PrizeWheel").GetComponent<PrizeWheel>()!;

    private static string Label(GameHarness h, string path) => h.Object(path).GetComponent<UIText>()!.Text;

    /// <summary>
    /// Needs the panel on screen and a spin still on offer, since the click must be accepted. A
    /// spin takes many ticks, so the result can be read once the wheel has stopped, when LastPiece
    /// is set.
    /// </summary>
    private static PrizeWheelPiece SpinToTheEnd(GameHarness h)
    {
        Assert.True(h.Engine.Ui().Click(SpinButton));
        Assert.Equal("Spinning", Caption(h));
        Assert.False(Button(h).Interactable);
        // Looks again in mid-spin, so that a caption or state which held for the tick of the click
        // alone would fail.
        h.Tick(30);
        Assert.True(Wheel(h).IsSpinning);
        Assert.Equal("Spinning", Caption(h));
        h.RunUntil(() => !Wheel(h).IsSpinning, 10f, "the wheel to stop");
        return Wheel(h).LastPiece!;
    }

    [Fact]
    public void One_spin_pays_the_piece_under_the_pointer_shows_it_and_logs_it()
    {
        // A balance other than zero tells adding from overwriting: a piece worth 100 must leave
        // 1334, not 100. The harness writes it before the scene loads, so the panel reads it on
        // opening.
        using var h = RewardsScene.Open(p => p.SetInt(PrefKeys.golds, 1234));
        RewardsScene.Show(h, "SpinWheel");
        Assert.Equal("1234", Label(h, Panel + "/Info/Gold/Amount"));

        var piece = SpinToTheEnd(h);

        // Compares references, so the piece that was paid is the very one drawn under the pointer,
        // not another with the same amount.
        Assert.Same(piece, Wheel(h).PieceAtPointer);
        Assert.Equal(1234 + piece.Amount, h.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal((1234 + piece.Amount).ToString(CultureInfo.InvariantCulture), Label(h, Panel + "/Info/Gold/Amount"));
        Assert.True(h.Object(Panel + "/RewardScreen").ActiveSelf);
        Assert.Equal(piece.Amount.ToString(CultureInfo.InvariantCulture), Label(h, Panel + "/RewardScreen/Card/Amount"));
        Assert.Equal("COMPLETED", Caption(h));
        Assert.False(Button(h).Interactable);

        string expected = " <b>Index:</b> " + piece.Index + "           <b>Label:</b> " + piece.Label
            + "\n <b>Amount:</b> " + piece.Amount + "      <b>Chance:</b> " + piece.Chance.ToString(CultureInfo.InvariantCulture) + "%";
        Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Message && e.Text == expected);

        // A tick for each peg past the pointer: five turns and more of eight pegs.
        int ticks = h.Engine.Audio().Recorder.Events.Count(e => e.Clip == SoundBank.Get().Click.Name && e.Kind == AudioEventKind.PlayOneShot);
        // Five full turns pass 5 x 8 = 40 pegs and six pass 48, so this bounds the spin between
        // five and six turns.
        Assert.InRange(ticks, 40, 48);
    }

    /// <summary>
    /// German culture would write the chance 2.5 as "2,5", so the test fails if the log line
    /// formats it with the current culture. No engine is needed, as the line is built by a static
    /// method from the piece alone.
    /// </summary>
    [Fact]
    public void The_log_line_keeps_its_blanks_tags_and_a_point_for_the_chance_in_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // Index is left unset, which is why the expected text shows 0.
            var piece = new PrizeWheelPiece { Label = "JACKPOT", Amount = 2500, Chance = 2.5f };
            Assert.Equal(" <b>Index:</b> 0           <b>Label:</b> JACKPOT\n <b>Amount:</b> 2500      <b>Chance:</b> 2.5%", Demo.PrizeLogLine(piece));
        }
        finally
        {
            // The culture outlives the method on its thread, so it is put back even when the
            // assertion throws; otherwise later tests could format numbers the German way.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_button_stays_done_when_the_panel_is_reopened_and_a_new_menu_scene_offers_a_new_spin()
    {
        using var h = RewardsScene.Open();
        RewardsScene.Show(h, "SpinWheel");
        SpinToTheEnd(h);
        int gold = h.Prefs.GetInt(PrefKeys.golds);

        Assert.True(h.Engine.Ui().Click(Panel + "/Close"));
        Assert.False(h.Object(Panel).ActiveSelf);
        Assert.True(h.Object(RewardsScene.MainMenu).ActiveSelf);
        h.Tick();
        RewardsScene.Show(h, "SpinWheel");
        h.Tick(5);
        Assert.False(Button(h).Interactable);
        Assert.Equal("COMPLETED", Caption(h));
        // Click returns false for a button that isn't interactable. The seven seconds that follow
        // give a spin started in spite of that time to show up in the balance.
        Assert.False(h.Engine.Ui().Click(SpinButton));
        h.Run(7f);
        Assert.Equal(gold, h.Prefs.GetInt(PrefKeys.golds));

        // Loading the scene again brings back the offer but keeps the store, so the second prize
        // must come on top of the first.
        h.Load(SceneIndex.Menu);
        h.Tick();
        RewardsScene.Show(h, "SpinWheel");
        Assert.True(Button(h).Interactable);
        Assert.Equal("SPIN", Caption(h));
        var piece = SpinToTheEnd(h);
        Assert.Equal(gold + piece.Amount, h.Prefs.GetInt(PrefKeys.golds));
    }

    [Fact]
    public void Collect_slides_the_panel_off_over_the_main_menu_with_an_elastic_overshoot_and_reopening_puts_it_back()
    {
        using var h = RewardsScene.Open();
        RewardsScene.Show(h, "SpinWheel");
        SpinToTheEnd(h);
        var panel = h.Object(Panel);
        Assert.True(h.Engine.Ui().Click(Panel + "/RewardScreen/Card/Collect"));
        Assert.True(h.Object(RewardsScene.MainMenu).ActiveSelf);

        // The overshoot is passing, so the furthest point is gathered tick by tick. The panel
        // comes to rest at 2000, and a peak of 2250 to 2350 is 12.5 to 17.5 percent beyond that,
        // which a plain slide wouldn't reach.
        float furthest = 0f;
        for (int i = 0; i < 55; i++)
        {
            h.Tick();
            furthest = Math.Max(furthest, panel.Transform.LocalPosition.X);
        }

        Assert.InRange(furthest, 2250f, 2350f);
        Assert.True(h.Object(Panel + "/RewardScreen").ActiveSelf);
        h.Tick(10);
        Assert.Equal(2000f, panel.Transform.LocalPosition.X);
        Assert.False(h.Object(Panel + "/RewardScreen").ActiveSelf);
        Assert.True(panel.ActiveSelf);

        // The panel stayed active off screen, so opening it has to reset its position as well;
        // activating it alone would leave it at 2000.
        RewardsScene.Show(h, "SpinWheel");
        Assert.Equal(0f, panel.Transform.LocalPosition.X);
        Assert.False(h.Object(RewardsScene.MainMenu).ActiveSelf);
        Assert.Equal("COMPLETED", Caption(h));
    }

    [Fact]
    public void The_keyboard_alone_spins_and_collects()
    {
        using var h = RewardsScene.Open();
        var ui = h.Engine.Ui();
        Assert.True(ui.SetFocus(h.Object(RewardsScene.MainMenu + "/Buttons/SpinWheel").GetComponent<UIButton>()));
        ui.Navigate(UINavigation.Submit);
        h.Tick();
        // Opening the panel moves the focus to the spin button, so the next Submit needs no
        // SetFocus.
        Assert.Same(Button(h), ui.FocusedElement);
        ui.Navigate(UINavigation.Submit);
        h.Tick();
        h.RunUntil(() => !Wheel(h).IsSpinning, 10f, "the wheel to stop");
        // One more tick after the stop lets the focus reach the Collect button before it is
        // checked.
        h.Tick();

        Assert.Same(h.Object(Panel + "/RewardScreen/Card/Collect").GetComponent<UIButton>(), ui.FocusedElement);
        ui.Navigate(UINavigation.Back);
        h.Run(1.2f);
        Assert.False(h.Object(Panel + "/RewardScreen").ActiveSelf);
        Assert.True(h.Object(RewardsScene.MainMenu).ActiveSelf);
    }

    /// <summary>
    /// The spin stands still while its panel is hidden: eight seconds pass without pay, then it
    /// finishes without another click. The menu is loaded directly, without the startup scene and
    /// its first-run gold, so the prize is the whole balance.
    /// </summary>
    [Fact]
    public void Close_during_a_spin_leaves_the_panel_and_the_spin_pays_when_the_panel_is_back()
    {
        using var h = RewardsScene.Open();
        RewardsScene.Show(h, "SpinWheel");
        Assert.True(h.Engine.Ui().Click(SpinButton));
        h.Tick(60);
        Assert.True(h.Engine.Ui().Click(Panel + "/Close"));
        h.Run(8f);
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.golds));

        RewardsScene.Show(h, "SpinWheel");
        h.RunUntil(() => !Wheel(h).IsSpinning, 10f, "the wheel to stop");
        Assert.Equal(Wheel(h).LastPiece!.Amount, h.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal("COMPLETED", Caption(h));
    }
}
