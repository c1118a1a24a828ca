/*
 * Runs one full-screen advert or the consent dialog, from its first frame to its answer. Build
 * creates the canvas, sets the kind and length, fills in either the advert or the dialog and
 * returns the view; the caller attaches Closed after that, so nothing may finish the view during
 * Build. Update then moves the clock, which opens the way to close an interstitial and ends a
 * rewarded video by itself. Buttons, Back and the clock all end in Finish, which gives back the
 * hidden screens, destroys the canvas and the stage and passes the result to Closed.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// One house advert or consent dialog on screen: its canvas, its stage and its clock, which runs in
/// real time because the game under it stands still. Closing it destroys both and answers once.
/// </summary>
public sealed class HouseAdView : Component
{
    /// <summary>
    /// Chooses what Build creates and what the clock does. A consent dialog has no timed step: its
    /// elapsed time grows, but just a button or Back ends it.
    /// </summary>
    public enum Kind
    {
        Interstitial,
        Rewarded,
        Consent,
    }

    private static readonly Color Backdrop = new(0.09f, 0.1f, 0.16f);

    public Kind advertKind;
    /// <summary>
    /// Length of a rewarded video. HouseAdverts passes 0 for the other two kinds; an interstitial
    /// waits for HouseAdverts.CloseAfterSeconds instead.
    /// </summary>
    public float seconds;
    public float elapsed;
    /// <summary>
    /// Null in the consent dialog. Whether it is active also decides if Back may close an advert,
    /// so hiding it blocks both ways out.
    /// </summary>
    public UIButton? closeButton;
    public UIButton? acceptButton;
    public UIButton? cancelButton;
    public UIButton? detailsButton;
    /// <summary>
    /// True just for a consent dialog that may be left unanswered; Build forces it to false for
    /// adverts, so Cancel can't give them a null result.
    /// </summary>
    public bool cancellable;
    public UIText? countdown;
    public UIImage? ring;
    public UIText? caption;
    public SceneObject? stage;
    /// <summary>
    /// Shares its place on the card with body. One of the two is active at a time, and
    /// ToggleDetails swaps them.
    /// </summary>
    public SceneObject? details;
    public SceneObject? body;

    /// <summary>
    /// The canvases this view has switched off, kept so that Finish can switch the same ones on
    /// again.
    /// </summary>
    private readonly List<Canvas> hidden = new();
    /// <summary>
    /// Number last written to the countdown. It starts at -1, which no countdown value equals, so
    /// the first call to ShowSeconds writes.
    /// </summary>
    private int shownSeconds = -1;
    /// <summary>
    /// Set once by Finish; it stops the clock and turns a second answer into a no-op.
    /// </summary>
    private bool done;
    /// <summary>
    /// Turns true when the video reaches its end, which is earlier than done: the view stays up for
    /// the reward message in between.
    /// </summary>
    private bool watched;
    /// <summary>
    /// The value of elapsed at the moment watched turned true; it has no meaning before that.
    /// </summary>
    private float endedAt = -1f;

    /// <summary>Gets the answer when the view closes: watched to the end, or consent accepted (null: consent left as it was).</summary>
    public Action<bool?>? Closed { get; set; }

    /// <summary>Seconds left of a rewarded video.</summary>
    public float SecondsLeft => Math.Max(0f, seconds - elapsed);

    public bool Watched => watched;

    /// <summary>
    /// The advert counter picks the card and is ignored for consent; currentConsent matters to the
    /// consent dialog alone, where null means no answer to show.
    /// </summary>
    internal static HouseAdView Build(GameEngine engine, Kind kind, int advert, float seconds, bool? currentConsent = null, bool cancellable = false)
    {
        return engine.Build(() =>
        {
            var canvas = UiBuilder.Canvas(engine, "HouseAdvert", HouseAdverts.CanvasOrder);
            // The canvas outlives a scene change, as does the stage, so Finish has to destroy
            // both.
            engine.DontDestroyOnLoad(canvas);
            var view = canvas.AddComponent<HouseAdView>();
            view.advertKind = kind;
            view.seconds = seconds;
            view.cancellable = kind == Kind.Consent && cancellable;
            if (kind == Kind.Consent)
            {
                // At the first start the loading screen waits behind it: nothing of it shows round the card.
                if (!cancellable)
                {
                    view.HideScreensUnder(canvas);
                }

                view.BuildConsent(canvas, currentConsent);
            }
            else
            {
                view.HideScreensUnder(canvas);
                // The stage and BuildAdvert each pick the card from the same counter and store.
                // The store must not change between the two calls, or the model and the text could
                // show different cards.
                view.stage = BuildStage(engine, advert, kind == Kind.Rewarded);
                view.BuildAdvert(canvas, advert);
            }

            // Keyboard and gamepad: the view takes the focus from whatever screen is under it. Back
            // closes an advert once it can be closed (a video early, for no reward); the consent
            // dialog asked from the settings cancels, at the first start it waits for an answer.
            // Neither answer is pre-focused, so a stray Enter never gives one.
            var screen = canvas.AddComponent<UIScreen>();
            // Must come after the build calls above, which create these buttons. Consent focuses
            // Cancel if there is one, otherwise the details button.
            screen.DefaultSelection = kind == Kind.Consent ? (Component?)view.cancelButton ?? view.detailsButton : view.closeButton;
            screen.OnBack.AddListener(view.Back);
            return view;
        });
    }

    protected override void Update()
    {
        if (done)
        {
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        if (advertKind == Kind.Interstitial)
        {
            // With the 3 second wait, 1.2 seconds elapsed leaves 1.8 and shows 2; at 3 seconds
            // nothing is left, and the close button replaces the timer.
            float left = HouseAdverts.CloseAfterSeconds - elapsed;
            closeButton?.GameObject.SetActive(left <= 0f);
            // The number sits inside the timer's disc, so switching off the parent hides both.
            countdown?.GameObject.Transform.Parent?.GameObject.SetActive(left > 0f);
            if (left > 0f)
            {
                ShowSeconds((int)MathF.Ceiling(left));
            }
        }
        else if (advertKind == Kind.Rewarded)
        {
            if (ring != null)
            {
                // A length of zero counts as a full ring and avoids a division by zero. Otherwise
                // 7.5 seconds of 30 fill a quarter.
                ring.FillAmount = seconds <= 0 ? 1f : elapsed / seconds;
            }

            // Runs once per video. With a length of zero it runs on the first update.
            if (!watched && elapsed >= seconds)
            {
                watched = true;
                endedAt = elapsed;
                if (caption != null)
                {
                    caption.Text = "REWARD EARNED!";
                    caption.Color = Theme.Gold;
                }

                // With the button gone Back does nothing either, so the earned reward can't be
                // lost by a late press; the timer below closes the view.
                closeButton?.GameObject.SetActive(false);
            }

            ShowSeconds(watched ? 0 : (int)MathF.Ceiling(SecondsLeft));

            // Counted from the frame that ended the video, not from its nominal length, so a long
            // frame doesn't cut the message short: a 5 second video ending at 5.4 closes at 6.6 or
            // just after.
            if (watched && elapsed - endedAt >= HouseAdverts.RewardShownSeconds)
            {
                Finish(true);
            }
        }
    }

    /// <summary>Writes the countdown only when its number changes (0 is the tick of a finished video).</summary>
    private void ShowSeconds(int value)
    {
        if (countdown == null || value == shownSeconds)
        {
            return;
        }

        shownSeconds = value;
        countdown.Text = value == 0 ? string.Empty : value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The close button: an interstitial goes; a video closed before its end earns nothing.</summary>
    public void Close() => Finish(advertKind == Kind.Rewarded && watched);

    /// <summary>Escape or gamepad B.</summary>
    public void Back()
    {
        // The button's active state covers both waits: an interstitial's first seconds and the
        // reward message. In those, and in a consent dialog that can't be cancelled, Back has no
        // effect.
        if (advertKind != Kind.Consent && closeButton is { GameObject.ActiveSelf: true })
        {
            Close();
        }
        else if (cancellable)
        {
            Cancel();
        }
    }

    /// <summary>The consent dialog from the settings closes with the answer kept as it was.</summary>
    public void Cancel()
    {
        if (cancellable)
        {
            Finish(null);
        }
    }

    public void Accept() => Finish(true);

    public void Decline() => Finish(false);

    /// <summary>
    /// Swaps the short text and the explanation. Adverts have neither, so there it does nothing.
    /// </summary>
    public void ToggleDetails()
    {
        if (details != null && body != null)
        {
            bool show = !details.ActiveSelf;
            details.SetActive(show);
            body.SetActive(!show);
        }
    }

    /// <summary>
    /// The one way out for all kinds. The order matters: the answer goes out last, so a handler
    /// that opens another view finds the screens under this one already enabled.
    /// </summary>
    private void Finish(bool? result)
    {
        if (done)
        {
            return;
        }

        // Set before the rest, so that a call made from the handler can't answer again.
        done = true;
        foreach (var canvas in hidden)
        {
            // A canvas of the scene may have been destroyed while the view was up.
            if (!canvas.IsDestroyed)
            {
                canvas.Enabled = true;
            }
        }

        hidden.Clear();
        // The stage is a root object of its own, so destroying the canvas would leave it behind.
        Engine.Destroy(stage);
        Engine.Destroy(GameObject);
        var answer = Closed;
        Closed = null;
        answer?.Invoke(result);
    }

    /// <summary>An advert covers the screen: the scene's own screens step aside (and take no clicks) until it closes.</summary>
    private void HideScreensUnder(SceneObject own)
    {
        // Collects first and switches off afterwards, so the engine's list isn't being walked
        // while canvases change state. The view's own canvas is left out, or the advert would hide
        // itself.
        foreach (var canvas in Engine.Ui().Canvases)
        {
            if (canvas.GameObject != own && canvas.IsRootCanvas)
            {
                hidden.Add(canvas);
            }
        }

        foreach (var canvas in hidden)
        {
            canvas.Enabled = false;
        }
    }

    // ---- building ------------------------------------------------------------------------------

    /// <summary>
    /// A bike's or suit's colour as a title on the dark side panel: a dark colour (the Titan's near-black
    /// frame) is lifted toward white until it reads, a light one is kept as it is.
    /// </summary>
    internal static Color ReadableOnDark(Color color)
    {
        const float wanted = 0.45f;
        float luminance = (0.2126f * color.R) + (0.7152f * color.G) + (0.0722f * color.B);
        // Mixing in white by t raises luminance L to L + t(1 - L), so this t lands on the wanted
        // value: 0.2 gives t = 0.3125 and ends at 0.45. The divisor stays above 0.55 here, because
        // brighter colours return unchanged.
        return luminance >= wanted ? color with { A = 1f } : Color.Lerp(color, Color.White, (wanted - luminance) / (1f - luminance)) with { A = 1f };
    }

    /// <summary>The title colour of every advert a fresh store and a complete one see (tests).</summary>
    internal static IEnumerable<Color> TitleColors(PrefsStore fresh, PrefsStore complete) =>
        HouseAdCatalog.Cards(fresh).Concat(HouseAdCatalog.Cards(complete)).Select(c => ReadableOnDark(c.Color));

    /// <summary>
    /// A rider's card also carries a bike number, so the rider has to be tested first.
    /// </summary>
    private static Mesh ModelOf(HouseAdCard card) => card.Rider >= 0 ? StandingModels.Rider(card.Rider) : StandingModels.Bike(card.Bike);

    private static SceneObject BuildStage(GameEngine engine, int advert, bool fast)
    {
        var root = engine.CreateObject("HouseAdStage");
        root.Transform.Position = HouseAdverts.StagePosition;
        engine.DontDestroyOnLoad(root);
        var card = HouseAdCatalog.Pick(engine.Prefs, advert);
        var color = card.Color;
        var model = ModelOf(card);

        var back = root.CreateChild("Backdrop", new Vector3(0, 2f, 5f));
        back.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(40f, 20f, 0.2f)).WithColor(Backdrop);
        var floor = root.CreateChild("Floor", new Vector3(0, -0.1f, 0));
        floor.AddComponent<MeshRenderer>().Mesh = Mesh.Combine(new List<MeshPart>
        {
            new(Mesh.Cylinder(1.7f, 0.2f, 40), Matrix4x4.Identity, Color.Lerp(color, Backdrop, 0.45f)),
            new(Mesh.Box(new Vector3(40f, 0.1f, 12f)), Matrix4x4.CreateTranslation(0, -0.1f, 2f), new Color(0.14f, 0.15f, 0.22f)),
        }, "house-ad-floor");

        var turntable = root.CreateChild("Model", Vector3.Zero);
        turntable.AddComponent<MeshRenderer>().Mesh = model;
        // A full turn takes about 5 seconds in a rewarded video and 12 in an interstitial.
        turntable.AddComponent<HouseAdSpinner>().degreesPerSecond = fast ? 70f : 30f;

        var cam = root.CreateChild("Camera", new Vector3(1.35f, 1.3f, -4.8f));
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(8f, 0f, 0f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Depth = 1000f;
        // Enough for the backdrop about 10 units away, and far less than the 3000 units between
        // the stage and the world's origin.
        camera.Far = 60f;

        var sun = root.CreateChild("Light", Vector3.Zero);
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(40f, -30f, 0f));
        sun.AddComponent<Light>().Intensity = 1.1f;
        return root;
    }

    private void BuildAdvert(SceneObject canvas, int advert)
    {
        var (title, tagline, call, color, _, _) = HouseAdCatalog.Pick(Engine.Prefs, advert);
        bool rewarded = advertKind == Kind.Rewarded;

        // Takes every pointer, so nothing under the advert can be pressed; the stage shows through it.
        UiBuilder.Panel(canvas, "Blocker", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));

        var side = UiBuilder.Panel(canvas, "Side", Anchor.Right, Vector2.Zero, new Vector2(820, 0), new Color(0.06f, 0.07f, 0.11f, 0.96f));
        var sideRect = side.GetComponent<UIRect>()!;
        // Anchored to the top and bottom of the right edge, the panel takes the full height; its
        // size of 0 adds nothing to that, and the 820 stays its width. The stripe below works the
        // same way.
        sideRect.AnchorMin = new Vector2(1f, 0f);
        sideRect.AnchorMax = new Vector2(1f, 1f);
        side.GetComponent<UIImage>()!.Gradient = new UIGradient(new Color(0.12f, 0.1f, 0.18f, 0.97f), new Color(0.05f, 0.06f, 0.1f, 0.97f));
        var stripe = UiBuilder.Image(side, "Stripe", UIShape.Rectangle, Anchor.Left, Vector2.Zero, new Vector2(10, 0), color).GetComponent<UIRect>()!;
        stripe.AnchorMin = new Vector2(0f, 0f);
        stripe.AnchorMax = new Vector2(0f, 1f);
        UiBuilder.Text(canvas, "Badge", rewarded ? "REWARDED VIDEO" : "AD  ·  STUNTLINE", 30f, Anchor.TopLeft, new Vector2(40, 34), new Vector2(700, 50), Theme.SubText, TextAlign.Left).Bold = true;

        var titleText = UiBuilder.Text(side, "Title", title, 120f, Anchor.Top, new Vector2(0, 250), new Vector2(720, 150), ReadableOnDark(color));
        titleText.Bold = true;
        titleText.ShrinkToFit = true;
        titleText.Shadow = new UIShadow(new Color(0, 0, 0, 0.6f), new Vector2(4, 4));
        UiBuilder.Text(side, "Tagline", tagline, 42f, Anchor.Top, new Vector2(0, 420), new Vector2(680, 220), Theme.Text);

        if (rewarded)
        {
            var ringBack = UiBuilder.Image(side, "RingBack", UIShape.Circle, Anchor.Top, new Vector2(0, 680), new Vector2(220, 220), Theme.Track);
            _ = ringBack;
            ring = UiBuilder.Image(side, "Ring", UIShape.Circle, Anchor.Top, new Vector2(0, 680), new Vector2(220, 220), Theme.Gold);
            ring.FillMethod = FillMethod.Radial360;
            ring.FillOrigin = FillOrigin.Top;
            ring.FillAmount = 0f;
            // Covers the middle of the gold disc: 170 across inside 220 and set 25 lower, it
            // leaves an even band 25 wide as the progress ring.
            UiBuilder.Image(side, "RingHole", UIShape.Circle, Anchor.Top, new Vector2(0, 705), new Vector2(170, 170), new Color(0.08f, 0.08f, 0.13f));
            countdown = UiBuilder.Text(side, "Countdown", ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture), 84f, Anchor.Top, new Vector2(0, 735), new Vector2(170, 110), Theme.Gold);
            countdown.Bold = true;
            caption = UiBuilder.Text(side, "Caption", "WATCH TO THE END FOR YOUR REWARD", 38f, Anchor.Top, new Vector2(0, 925), new Vector2(700, 110), Theme.SubText);
            caption.Bold = true;
            caption.ShrinkToFit = true;
            // Active from the start, unlike an interstitial's, so a video can be left early with a
            // false result.
            closeButton = UiBuilder.Button(canvas, "Close", "CLOSE  (NO REWARD)", Anchor.TopRight, new Vector2(-40, 30), new Vector2(500, 90), new Color(0, 0, 0, 0.6f), Close);
        }
        else
        {
            UiBuilder.Text(side, "Call", call, 52f, Anchor.Top, new Vector2(0, 700), new Vector2(700, 80), Theme.Gold).Bold = true;
            closeButton = UiBuilder.Button(canvas, "Close", "CLOSE", Anchor.TopRight, new Vector2(-40, 30), new Vector2(240, 90), new Color(0, 0, 0, 0.6f), Close);
            // Hidden at once, so neither a click nor Back can close the advert before the first
            // update.
            closeButton.GameObject.SetActive(false);
            var timer = UiBuilder.Image(canvas, "CloseTimer", UIShape.Circle, Anchor.TopRight, new Vector2(-60, 30), new Vector2(90, 90), new Color(0, 0, 0, 0.6f));
            countdown = UiBuilder.Text(timer.GameObject, "Seconds", ((int)HouseAdverts.CloseAfterSeconds).ToString(CultureInfo.InvariantCulture), 48f, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Theme.Text);
            countdown.Bold = true;
        }
    }

    private void BuildConsent(SceneObject canvas, bool? current)
    {
        UiBuilder.Panel(canvas, "Dim", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.7f));
        var card = UiBuilder.Panel(canvas, "Card", Anchor.Center, Vector2.Zero, new Vector2(1240, 760), new Color(0.1f, 0.11f, 0.16f));
        var image = card.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 36f;
        image.Outline = new UIOutline(new Color(1, 1, 1, 0.14f), 3f);
        UiBuilder.Text(card, "Title", "YOUR PRIVACY", 80f, Anchor.Top, new Vector2(0, 40), new Vector2(1100, 100), Theme.Orange).Bold = true;

        // Asked again: the answer in force, so the player knows what Cancel keeps.
        if (current is { } answer)
        {
            var now = UiBuilder.Text(card, "Current", answer ? "Your answer now: ACCEPTED" : "Your answer now: DECLINED", 34f, Anchor.Top, new Vector2(0, 138), new Vector2(1080, 46), Theme.Gold);
            now.Bold = true;
        }

        // Without a current answer the text starts higher and is taller. Its lower edge falls at
        // 500 or 502, above the details button at 512 in both layouts.
        body = UiBuilder.Text(
            card,
            "Body",
            "Stuntline is free to ride and shows adverts between levels. With your consent, our advertising partners may use information about this device to choose adverts that suit you. "
            + "Without it you still see adverts, only not chosen for you.",
            40f,
            Anchor.Top,
            new Vector2(0, current == null ? 160 : 192),
            new Vector2(1080, current == null ? 340 : 310),
            Theme.Text).GameObject;
        details = UiBuilder.Text(
            card,
            "Details",
            "What this means: the advertising services may read an advertising identifier and rough location to pick and count adverts, and to stop the same advert showing too often. "
            + "Nothing you do in the game is sold, and the game works the same either way. You can change your answer at any time under Settings, Privacy.",
            34f,
            Anchor.Top,
            new Vector2(0, 192),
            new Vector2(1080, 310),
            Theme.SubText).GameObject;
        // Starts hidden while body shows, the state ToggleDetails relies on to keep just one
        // visible.
        details.SetActive(false);
        body.GetComponent<UIText>()!.ShrinkToFit = true;
        details.GetComponent<UIText>()!.ShrinkToFit = true;

        detailsButton = UiBuilder.Button(card, "WhatItMeans", "WHAT DOES THIS MEAN?", Anchor.Top, new Vector2(0, 512), new Vector2(560, 66), new Color(0.18f, 0.2f, 0.28f), ToggleDetails);
        // Three buttons 360 wide stand at -390, 0 and 390 with gaps of 30; two buttons 480 wide
        // stand at -290 and 290 with a gap of 100. Decline takes the middle place when Cancel is
        // there, the left one otherwise.
        float width = cancellable ? 360f : 480f;
        float step = cancellable ? 390f : 290f;
        if (cancellable)
        {
            cancelButton = UiBuilder.Button(card, "Cancel", "CANCEL", Anchor.Bottom, new Vector2(-step, -50), new Vector2(width, 110), new Color(0.16f, 0.17f, 0.22f), Cancel);
        }

        UiBuilder.Button(card, "Decline", "DECLINE", Anchor.Bottom, new Vector2(cancellable ? 0f : -step, -50), new Vector2(width, 110), new Color(0.25f, 0.27f, 0.34f), Decline);
        acceptButton = UiBuilder.Button(card, "Accept", "ACCEPT", Anchor.Bottom, new Vector2(step, -50), new Vector2(width, 110), Theme.Green, Accept);
    }
}
