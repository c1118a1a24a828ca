/*
 * Builds the ride's interface in code, under one canvas: top bar, touch buttons, finish banner,
 * modal panels and black fades. Build creates the widgets and hands references to the objects that
 * drive them: Mobilebuttons, LevelCompleteB_UI and the components it adds to the canvas and
 * panels. Button presses then call straight into those objects. Panels come from Card, which
 * returns them switched off, and Screen gives the pause and run-result panels their keyboard
 * focus. ScreenFade, on the two black images, moves their alpha frame by frame from the moment
 * they become active.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The gameplay scene's screen: score, progress, on-screen controls, pause and end-of-run panels, fades.</summary>
internal static class GameplayHud
{
    /// <summary>
    /// Both controls and completion must exist before this runs: their methods are bound to buttons
    /// here and their fields are filled with the finished widgets. Code that reads those fields,
    /// such as PauseKey with PausePanel, finds them set only afterwards.
    /// </summary>
    public static void Build(GameEngine engine, Mobilebuttons controls, LevelCompleteB_UI completion)
    {
        var canvas = UiBuilder.Canvas(engine, "Canvas");

        // Top bar: score, progress toward the finish, pause.
        var score = UiBuilder.Text(canvas, "ScoreText", Motorcycle_Controller.ScoreText(0), 52f, Anchor.TopLeft, new Vector2(48, 36), new Vector2(700, 70), Theme.Text, TextAlign.Left);
        score.Bold = true;
        score.Outline = new UIOutline(new Color(0, 0, 0, 0.75f), 2.5f);
        score.Shadow = new UIShadow(new Color(0, 0, 0, 0.6f), new Vector2(3, 3));
        controls.ScoreText = score;
        var progress = UiBuilder.Slider(canvas, "Progress", Anchor.Top, new Vector2(0, 54), new Vector2(760, 28), new Color(0, 0, 0, 0.45f), Theme.Orange, 0f, 1f, 0.1f);
        // The bar only displays progress; with interaction off, the player can't drag it or land
        // on it as a control.
        progress.Interactable = false;
        controls.Filler = progress;
        // The star sits just past the bar's right end: the bar is 760 wide and centred, so it ends
        // at 380, and the 44-wide star centred on 410 starts at 388. Change one width and the
        // other offset has to follow.
        var flag = UiBuilder.Image(canvas, "FinishFlag", UIShape.IconStar, Anchor.Top, new Vector2(410, 50), new Vector2(44, 44), Theme.Gold);
        var pause = UiBuilder.IconButton(canvas, "PauseButton", UIShape.IconPause, Anchor.TopRight, new Vector2(-40, 30), new Vector2(110, 110), new Color(0, 0, 0, 0.45f), Theme.Text, controls.A_Pause);
        var timer = UiBuilder.Text(canvas, "RunTimer", RunTimerLabel.Format(0.0), 44f, Anchor.TopLeft, new Vector2(48, 104), new Vector2(300, 60), Theme.Text, TextAlign.Left);
        timer.Bold = true;

        // A dark rim all round as well as the drop shadow: white on a pale sky still reads.
        timer.Outline = new UIOutline(new Color(0, 0, 0, 0.75f), 2.5f);
        timer.Shadow = new UIShadow(new Color(0, 0, 0, 0.6f), new Vector2(3, 3));
        // The component sits on the canvas, not on the text object, so hiding the text leaves the
        // component itself active. RideTargetsLabel below is attached the same way.
        canvas.AddComponent<RunTimerLabel>().Label = timer;
        var targets = UiBuilder.Text(canvas, "RideTargets", string.Empty, 30f, Anchor.TopLeft, new Vector2(50, 164), new Vector2(640, 44), Theme.Gold, TextAlign.Left);
        targets.Bold = true;
        targets.Outline = new UIOutline(new Color(0, 0, 0, 0.75f), 2f);
        canvas.AddComponent<RideTargetsLabel>().Label = targets;
        // The overlay takes the top bar's objects as arguments, so this call has to come after
        // they are all created.
        BuildOverlay(canvas, score.GameObject, progress.GameObject, flag.GameObject, pause.GameObject, timer.GameObject, targets.GameObject);

        controls.MobileController = BuildTouchControls(engine, canvas);
        // The reference handed over is the full-screen root that Card returns, not the inner card.
        // PauseKey tests ActiveSelf on these same roots to decide between resuming, pausing and
        // doing nothing, so showing or hiding a panel has to go through its root.
        controls.PausePanel = BuildPausePanel(canvas, controls);
        controls.freeRevive = BuildFreeRevive(canvas, controls);
        controls.videoRevive = BuildVideoRevive(canvas, controls);
        controls.GameFinshedPanel = BuildGameOver(canvas, controls);
        controls.GameCompletedPanel = BuildLevelComplete(canvas, completion);
        BuildEndOfMode(canvas);
        BuildLevelError(canvas, score.GameObject, progress.GameObject, flag.GameObject, pause.GameObject);
        BuildFades(canvas, controls);
    }

    /// <summary>In place of the ride when the level's file fails its check: the error and the way back.</summary>
    private static void BuildLevelError(SceneObject canvas, params SceneObject[] rideOnly)
    {
        // Attached to the canvas because the panel itself starts inactive; a component on the
        // panel would not be running before the panel is shown.
        var error = canvas.AddComponent<LevelErrorPanel>();
        var panel = Card(canvas, "LevelError", "DAMAGED LEVEL", Theme.Red, 580, out var card);
        error.Panel = panel;
        // These are the score, progress bar, flag and pause button, passed in by Build so the
        // error component can reach the ride's widgets without looking them up by name.
        error.RideOnly = rideOnly;
        UiBuilder.Text(card, "Explanation", "Its file is damaged: pick another level.", 40f, Anchor.Top, new Vector2(0, 165), new Vector2(820, 60), Theme.SubText);
        var message = UiBuilder.Text(card, "Message", string.Empty, 34f, Anchor.Top, new Vector2(0, 240), new Vector2(820, 130), Theme.Text);
        // The error text has no fixed length, so it wraps inside the 820 by 130 box instead of
        // running past the card's sides.
        message.WordWrap = true;
        error.Message = message;
        var back = UiBuilder.Button(card, "Back", "BACK TO MENU", Anchor.Bottom, new Vector2(0, -60), new Vector2(560, 110), Theme.Blue, error.Back);
        var screen = panel.AddComponent<UIScreen>();
        screen.DefaultSelection = back;
        // Wired by hand rather than through Screen, because here the back action must do
        // something: it leaves by the same route as the button. Screen would register an empty
        // back action.
        screen.OnBack.AddListener(error.Back);
    }

    /// <summary>The end of a mode, shown over the scene when the stored level lies past the mode's tenth.</summary>
    private static void BuildEndOfMode(SceneObject canvas)
    {
        var end = canvas.AddComponent<EndOfMode>();
        var panel = Card(canvas, "EndOfMode", "MODE COMPLETE!", Theme.Gold, 620, out var card);
        end.Panel = panel;
        // Card creates the heading under the name "Title", and this lookup depends on it. Rename
        // that child in Card and FindChild no longer finds it, which the null-forgiving operator
        // would turn into an exception while the scene is built.
        end.Title = card.FindChild("Title")!.GetComponent<UIText>();
        end.Message = UiBuilder.Text(card, "Message", string.Empty, 40f, Anchor.Top, new Vector2(0, 170), new Vector2(820, 110), Theme.SubText);
        var next = UiBuilder.Button(card, "NextMode", "NEXT MODE", Anchor.Center, new Vector2(0, 70), new Vector2(600, 120), Theme.Green, end.NextMode);
        // Keeps the button's whole object, so the component can show or hide the button and not
        // merely change its caption.
        end.NextModeButton = next.GameObject;
        UiBuilder.Button(card, "Home", "HOME", Anchor.Center, new Vector2(-160, 215), new Vector2(290, 90), Theme.Blue, end.Home);
        UiBuilder.Button(card, "RideAgain", "RIDE AGAIN", Anchor.Center, new Vector2(160, 215), new Vector2(290, 90), Theme.Orange, end.RideAgain);
        var screen = panel.AddComponent<UIScreen>();
        screen.DefaultSelection = next;
        // Back is answered with nothing, and PauseKey also refuses to pause while
        // EndOfMode.IsShown is true, so Escape leaves this panel up.
        screen.OnBack.AddListener(static () => { });
        screen.SubmitOnFirstPress = true;
        // The same wait that Screen applies by default, set here directly because this panel does
        // its own wiring.
        screen.SettleSeconds = PanelSettleSeconds;
    }

    /// <summary>The flip popup and the finish banner, and what the finish and the celebration put away.</summary>
    private static void BuildOverlay(SceneObject canvas, SceneObject score, SceneObject progress, SceneObject flag, SceneObject pause, SceneObject timer, SceneObject targets)
    {
        var overlay = canvas.AddComponent<RideOverlay>();
        var flip = UiBuilder.Text(canvas, "FlipPopup", string.Empty, 64f, Anchor.TopLeft, new Vector2(600, 300), new Vector2(900, 90), Theme.Gold);
        flip.Bold = true;
        flip.WordWrap = false;
        flip.Shadow = new UIShadow(new Color(0, 0, 0, 0.7f), new Vector2(4, 4));
        // A pivot halfway across makes the rect's position refer to the label's horizontal middle,
        // so the popup can be centred on a point instead of starting there, as its top-left anchor
        // would suggest.
        flip.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 1f);
        overlay.FlipLabel = flip;

        var banner = UiBuilder.Panel(canvas, "FinishBanner", Anchor.Top, new Vector2(0, 190), new Vector2(1100, 230), new Color(0.05f, 0.06f, 0.1f, 0.72f));
        var image = banner.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 30f;
        // The banner is 1100 wide and purely decorative, so it must not catch pointer presses
        // meant for what lies behind it.
        image.RaycastTarget = false;
        image.Outline = new UIOutline(Theme.Gold.WithAlpha(0.8f), 4f);
        var title = UiBuilder.Text(banner, "Title", "FINISH!", 110f, Anchor.Top, new Vector2(0, 10), new Vector2(1060, 130), Theme.Gold);
        title.Bold = true;
        title.Shadow = new UIShadow(new Color(0, 0, 0, 0.6f), new Vector2(4, 4));
        var time = UiBuilder.Text(banner, "Time", "TIME  0:00.00", 60f, Anchor.Top, new Vector2(0, 140), new Vector2(1060, 76), Theme.Text);
        time.Bold = true;
        overlay.FinishBanner = banner;
        overlay.FinishTime = time;
        // Two separate moments: the pause button goes at the finish, in step with
        // PauseKey.CanPause, which refuses once the game is completed. The score, progress, flag,
        // timer and targets stay until the celebration.
        overlay.HideAtFinish = new SceneObject?[] { pause };
        overlay.HideAtCelebration = new SceneObject?[] { score, progress, flag, timer, targets };
    }

    /// <summary>
    /// Each button stands in for a keyboard key: A and D lean, S brakes, W is the throttle. Offsets
    /// of 50 and 300 put neighbours 250 apart; at 210 wide, that leaves a gap of 40. The returned
    /// root lets controls switch the whole set at once.
    /// </summary>
    private static SceneObject BuildTouchControls(GameEngine engine, SceneObject canvas)
    {
        var root = UiBuilder.Element(canvas, "MobileController", Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
        var input = engine.Input();
        HoldButton(root, "LeanBack", UIShape.IconArrowLeft, Anchor.BottomLeft, new Vector2(50, -50), KeyCode.A, input);
        HoldButton(root, "LeanForward", UIShape.IconArrowRight, Anchor.BottomLeft, new Vector2(300, -50), KeyCode.D, input);
        HoldButton(root, "Brake", UIShape.IconArrowDown, Anchor.BottomRight, new Vector2(-300, -50), KeyCode.S, input);
        HoldButton(root, "Throttle", UIShape.IconArrowUp, Anchor.BottomRight, new Vector2(-50, -50), KeyCode.W, input);
        ControlSchemeView.Attach(root);
        return root;
    }

    /// <summary>An on-screen button that holds a key down while a pointer presses it.</summary>
    private static void HoldButton(SceneObject parent, string name, UIShape icon, Anchor anchor, Vector2 pos, KeyCode key, TouchControls input)
    {
        var area = UiBuilder.PointerArea(parent, name, anchor, pos, new Vector2(210, 210), new Color(1, 1, 1, 0.16f));
        var image = area.GetComponent<UIImage>();
        // Only the round look depends on the image. Without one the area still takes presses, so
        // the button keeps working.
        if (image != null)
        {
            image.Shape = UIShape.Circle;
        }

        UiBuilder.Image(area.GameObject, "Icon", icon, Anchor.Center, Vector2.Zero, new Vector2(110, 110), new Color(1, 1, 1, 0.85f));
        area.OnPointerDown.AddListener(_ => input.SetVirtualKey(key, true));
        // Down and up must stay paired on the same key: without this release the virtual key would
        // stay held after the finger lifts.
        area.OnPointerUp.AddListener(_ => input.SetVirtualKey(key, false));
    }

    /// <summary>
    /// Builds the shared frame: a dimmed full-screen root holding a rounded card 900 wide and as
    /// high as the caller asks. Callers add their content to card, but show, hide and attach
    /// components to the returned root.
    /// </summary>
    private static SceneObject Card(SceneObject canvas, string name, string title, Color titleColor, float height, out SceneObject card)
    {
        var panel = UiBuilder.Panel(canvas, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Theme.Dim);
        card = UiBuilder.Panel(panel, "Card", Anchor.Center, Vector2.Zero, new Vector2(900, height), Theme.Card);
        var image = card.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 36f;
        image.Outline = new UIOutline(new Color(1, 1, 1, 0.12f), 3f);
        UiBuilder.Text(card, "Title", title, 86f, Anchor.Top, new Vector2(0, 50), new Vector2(860, 110), titleColor).Bold = true;
        // The panel is off before the caller fills it, so content is added to an inactive branch
        // and nothing appears until something activates the root.
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject BuildPausePanel(SceneObject canvas, Mobilebuttons controls)
    {
        var panel = Card(canvas, "PausePanel", "PAUSED", Theme.Text, 640, out var card);
        var resume = UiBuilder.Button(card, "Resume", "RESUME", Anchor.Center, new Vector2(0, -40), new Vector2(560, 110), Theme.Green, controls.A_Resume);
        // The player opens this panel on purpose, so no settling time is needed and Enter can
        // resume at once.
        Screen(panel, resume, settle: false);
        UiBuilder.Button(card, "Restart", "RESTART", Anchor.Center, new Vector2(0, 100), new Vector2(560, 100), Theme.Blue, controls.A_Restart);
        UiBuilder.Button(card, "Home", "HOME", Anchor.Center, new Vector2(0, 225), new Vector2(560, 100), Theme.Red, controls.A_Home);
        return panel;
    }

    private static SceneObject BuildFreeRevive(SceneObject canvas, Mobilebuttons controls)
    {
        var panel = Card(canvas, "freeRevive", "CRASHED!", Theme.Orange, 600, out var card);
        UiBuilder.Text(card, "Message", "Get back on the bike at your last checkpoint.", 40f, Anchor.Top, new Vector2(0, 170), new Vector2(800, 110), Theme.SubText);
        // Revive is the default selection, so the first Enter after the settling time takes the
        // free revive and not a restart.
        Screen(panel, UiBuilder.Button(card, "Revive", "REVIVE  (FREE)", Anchor.Center, new Vector2(0, 80), new Vector2(600, 120), Theme.Green, controls.FreeRevivePress));
        UiBuilder.Button(card, "Restart", "RESTART", Anchor.Center, new Vector2(-160, 220), new Vector2(290, 90), Theme.Blue, controls.A_Restart);
        UiBuilder.Button(card, "Home", "HOME", Anchor.Center, new Vector2(160, 220), new Vector2(290, 90), Theme.Red, controls.A_Home);
        return panel;
    }

    private static SceneObject BuildVideoRevive(SceneObject canvas, Mobilebuttons controls)
    {
        var panel = Card(canvas, "videoRevive", "REVIVE?", Theme.Gold, 700, out var card);
        UiBuilder.Text(card, "Message", "Watch a short video to ride on from your checkpoint.", 40f, Anchor.Top, new Vector2(0, 170), new Vector2(800, 110), Theme.SubText);
        var countdown = UiBuilder.Element(card, "Countdown", Anchor.Center, new Vector2(0, 10), new Vector2(640, 90)).GameObject;
        // Switched off while Revive is added and given its bar and text, so the component isn't
        // enabled with those fields still empty. The panel above is inactive too, so turning the
        // countdown back on only sets its own flag; it really becomes active when the panel is
        // shown.
        countdown.SetActive(false);
        // The bar's 520 on the left and the number's 100 on the right leave 20 free in the
        // 640-wide row.
        var bar = UiBuilder.ProgressBar(countdown, "Bar", Anchor.Left, new Vector2(0, 0), new Vector2(520, 30), Theme.Track, Theme.Gold, 1f);
        var seconds = UiBuilder.Text(countdown, "Seconds", "5", 60f, Anchor.Right, new Vector2(0, 0), new Vector2(100, 90), Theme.Gold);
        seconds.Bold = true;
        var revive = countdown.AddComponent<Revive>();
        revive.foreground = bar;
        revive.percentageText = seconds;
        countdown.SetActive(true);
        // A lambda is needed because PlayVideoRevive takes controls as an argument; it runs at the
        // press, not while the panel is built.
        Screen(panel, UiBuilder.Button(card, "WatchVideo", "WATCH & REVIVE", Anchor.Center, new Vector2(0, 140), new Vector2(600, 120), Theme.Gold, () => GameplayAds.PlayVideoRevive(controls)));
        UiBuilder.Button(card, "Restart", "RESTART", Anchor.Center, new Vector2(-160, 270), new Vector2(290, 90), Theme.Blue, controls.A_Restart);
        UiBuilder.Button(card, "Home", "HOME", Anchor.Center, new Vector2(160, 270), new Vector2(290, 90), Theme.Red, controls.A_Home);
        return panel;
    }

    private static SceneObject BuildGameOver(SceneObject canvas, Mobilebuttons controls)
    {
        var panel = Card(canvas, "GameFinshedPanel", "GAME OVER", Theme.Red, 560, out var card);
        UiBuilder.Text(card, "Message", "Out of revives. Have another go!", 40f, Anchor.Top, new Vector2(0, 170), new Vector2(800, 80), Theme.SubText);
        Screen(panel, UiBuilder.Button(card, "Restart", "RESTART", Anchor.Center, new Vector2(0, 60), new Vector2(560, 110), Theme.Green, controls.A_Restart));
        UiBuilder.Button(card, "Home", "HOME", Anchor.Center, new Vector2(0, 190), new Vector2(560, 100), Theme.Red, controls.A_Home);
        return panel;
    }

    /// <summary>
    /// Two objects fill this panel: FinishRecordLabel, on the panel itself, holds the time, medal,
    /// best and target texts, while completion holds the three reward values and answers the
    /// buttons.
    /// </summary>
    private static SceneObject BuildLevelComplete(SceneObject canvas, LevelCompleteB_UI completion)
    {
        var panel = Card(canvas, "GameCompletedPanel", "LEVEL COMPLETE", Theme.Green, 840, out var card);

        // The run's time, medal and best under the title, the rewards below them.
        var record = panel.AddComponent<FinishRecordLabel>();
        // Kept 40 inside the card's sides, each in its own third, shrinking rather than running into the edge.
        record.TimeText = UiBuilder.Text(card, "RunTime", string.Empty, 44f, Anchor.Top, new Vector2(-250, 165), new Vector2(320, 60), Theme.Text, TextAlign.Left);
        record.TimeText.Bold = true;
        record.TimeText.ShrinkToFit = true;
        // Across the card, the time spans -410 to -90, the medal -80 to 120 and the best 130 to
        // 410, leaving 10 between neighbours. Widening one means moving the others.
        record.MedalText = UiBuilder.Text(card, "Medal", string.Empty, 44f, Anchor.Top, new Vector2(20, 165), new Vector2(200, 60), Theme.Gold);
        record.MedalText.Bold = true;
        record.MedalText.ShrinkToFit = true;
        record.BestText = UiBuilder.Text(card, "Best", string.Empty, 36f, Anchor.Top, new Vector2(270, 170), new Vector2(280, 60), Theme.SubText, TextAlign.Right);
        record.BestText.ShrinkToFit = true;
        record.TargetText = UiBuilder.Text(card, "Target", string.Empty, 36f, Anchor.Top, new Vector2(0, 520), new Vector2(760, 50), Theme.Gold);
        record.TargetText.ShrinkToFit = true;
        // RewardRow returns only the number's text, so completion can change the amount while
        // caption and coin stay as built.
        completion.Levelreward = RewardRow(card, "LevelReward", "LEVEL REWARD", 260);
        completion.Coinreward = RewardRow(card, "CoinReward", "COIN BONUS", 340);
        completion.Totalreward = RewardRow(card, "TotalReward", "TOTAL", 440);
        completion.Totalreward.FontSize = 64f;
        UiBuilder.Button(card, "Home", "HOME", Anchor.Bottom, new Vector2(-310, -60), new Vector2(240, 120), Theme.Blue, completion.HomeLevelButton);
        UiBuilder.Button(card, "Retry", "RETRY", Anchor.Bottom, new Vector2(-50, -60), new Vector2(240, 120), Theme.Orange, completion.RetryLevelButton);
        Screen(panel, UiBuilder.Button(card, "Next", "NEXT LEVEL", Anchor.Bottom, new Vector2(245, -60), new Vector2(310, 120), Theme.Green, completion.NextLevelButton));
        return panel;
    }

    /// <summary>
    /// Makes a panel a screen of the keyboard and gamepad focus, starting on its main button. Its
    /// back action does nothing: Escape over these panels is answered by the pause key alone
    /// (resume on the pause panel, nothing on the others), and arrows and Space are the ride's keys
    /// only while no panel is up.
    /// </summary>
    private static void Screen(SceneObject panel, UIButton first, bool settle = true)
    {
        var screen = panel.AddComponent<UIScreen>();
        screen.DefaultSelection = first;
        screen.OnBack.AddListener(static () => { });

        // The hands are on the keys: the first Enter answers; a panel that opens by itself first has to be
        // up a moment, so a key pressed for the ride as it opened does not answer it.
        screen.SubmitOnFirstPress = true;
        // Panels that open by themselves wait 0.4 seconds; the pause panel passes false and gets
        // 0.
        screen.SettleSeconds = settle ? PanelSettleSeconds : 0f;
    }

    /// <summary>Seconds a ride's panel is up before Enter answers it.</summary>
    private const float PanelSettleSeconds = 0.4f;

    private static UIText RewardRow(SceneObject card, string name, string caption, float y)
    {
        UiBuilder.Text(card, name + "Caption", caption, 44f, Anchor.Top, new Vector2(-170, y), new Vector2(460, 70), Theme.SubText, TextAlign.Left);
        // The extra 8 centres the coin on its row: the row is 70 high and the coin 54, and half of
        // the 16 left over is 8.
        UiBuilder.Image(card, name + "Coin", UIShape.IconCoin, Anchor.Top, new Vector2(110, y + 8), new Vector2(54, 54), Theme.Gold);
        var value = UiBuilder.Text(card, name, "0", 52f, Anchor.Top, new Vector2(280, y), new Vector2(260, 70), Theme.Gold, TextAlign.Right);
        value.Bold = true;
        return value;
    }

    /// <summary>
    /// The names describe the black image, not the scene: FadeIn goes from clear to black in 0.3
    /// seconds, FadeOut from black to clear in 0.4. An image shows only while both it and FadeMain
    /// are active.
    /// </summary>
    private static void BuildFades(SceneObject canvas, Mobilebuttons controls)
    {
        var main = UiBuilder.Element(canvas, "FadeMain", Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
        var fadeIn = UiBuilder.Image(main, "FadeIn", UIShape.Rectangle, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Black);
        fadeIn.AddComponent<ScreenFade>().Set(0f, 1f, 0.3f);
        var fadeOut = UiBuilder.Image(main, "FadeOut", UIShape.Rectangle, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Black);
        fadeOut.AddComponent<ScreenFade>().Set(1f, 0f, 0.4f);
        // Set has to come before the images are shown, and both start off, so the next activation
        // runs OnEnable with the right alphas and from time zero.
        fadeIn.GameObject.SetActive(false);
        fadeOut.GameObject.SetActive(false);
        main.SetActive(false);
        controls.FadeMain = main;
        controls.FadeIn = fadeIn.GameObject;
        controls.FadeOut = fadeOut.GameObject;
    }
}

/// <summary>Animates a full-screen image's alpha each time it is shown.</summary>
internal sealed class ScreenFade : Component
{
    private float from;
    private float to;
    private float duration = 0.3f;
    /// <summary>
    /// Seconds since the image last became active; it goes back to zero in OnEnable, not in Set.
    /// </summary>
    private float elapsed;
    private UIImage? image;

    /// <summary>
    /// Stores the values without restarting the fade or touching the image; they take effect at the
    /// next Apply.
    /// </summary>
    public void Set(float fromAlpha, float toAlpha, float seconds)
    {
        from = fromAlpha;
        to = toAlpha;
        duration = seconds;
    }

    protected override void OnEnable()
    {
        image ??= GetComponent<UIImage>();
        elapsed = 0f;
        // Applied at once so the image starts at its first alpha. A FadeOut shown a second time
        // would otherwise still carry the clear alpha its last run ended on.
        Apply();
    }

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (image != null)
        {
            // Only alpha changes; the colour is kept. With FadeOut's values, 0.1 seconds of 0.4
            // gives a ratio of 0.25 and an alpha of 0.75. A duration of zero or less uses 1, which
            // jumps to the end value and avoids dividing by zero.
            image.Color = image.Color.WithAlpha(MathUtil.Lerp(from, to, duration > 0 ? elapsed / duration : 1f));
        }
    }
}
