using System.Globalization;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// What the ride shows over the track besides the score: the name and points of each scored flip
/// over the bike ("BACKFLIP +100", and "DOUBLE BACKFLIP +200" for a second in the same jump), the
/// finish banner with the run's time the moment the line is crossed, and the top bar put away for
/// the celebration. It only watches the ride; it changes nothing the ride depends on.
/// </summary>
public sealed class RideOverlay : Component
{
    private const int BackflipPoints = 100;
    private const int FrontflipPoints = 150;

    public UIText? FlipLabel;
    public SceneObject? FinishBanner;
    public UIText? FinishTime;

    /// <summary>Hidden from the finish line on (a finished run has nothing to pause).</summary>
    public SceneObject?[] HideAtFinish = Array.Empty<SceneObject?>();

    /// <summary>Hidden once the celebration shows.</summary>
    public SceneObject?[] HideAtCelebration = Array.Empty<SceneObject?>();

    public float FlipSeconds = 1.3f;

    private int lastScore;
    private float flipLeft;
    private int comboCount;
    private int comboPoints;
    private int comboKind;
    private bool comboMixed;
    private bool landedSinceFlip = true;
    private bool finishShown;
    private bool celebrationShown;
    private UIRect? flipRect;
    private Motorcycle_Controller? bike;
    private finisheffects? celebration;

    /// <summary>The text of the last flip popup.</summary>
    public string LastFlipText { get; private set; } = string.Empty;

    /// <summary>A run time as the banner shows it: minutes, seconds and hundredths.</summary>
    public static string FormatTime(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            seconds = 0;
        }

        long hundredths = (long)Math.Round(seconds * 100, MidpointRounding.AwayFromZero);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }

    // Runs of flips up to this long have their popup texts made once in a process, with the first ride's overlay, so
    // that a flip shows a kept string and makes none mid-ride; a longer run (rare) makes its own when it comes.
    private const int FlipRunsMadeAhead = 8;
    private static Dictionary<long, string>? flipTexts;

    private static Dictionary<long, string> FlipTexts => LazyInitializer.EnsureInitialized(ref flipTexts, MakeFlipTexts);

    /// <summary>The popup text for a run of flips in one jump.</summary>
    public static string FlipText(int count, int points, int kind, bool mixed) =>
        count is > 0 and <= FlipRunsMadeAhead && kind is BackflipPoints or FrontflipPoints
            && FlipTexts.TryGetValue(FlipKey(count, points, kind, mixed), out var kept)
            ? kept
            : MakeFlipText(count, points, kind, mixed);

    // One number for a run (its count and kind small, its points those of at most eight flips): a plain key, whose
    // lookup makes nothing even the first time in a process.
    private static long FlipKey(int count, int points, int kind, bool mixed) =>
        ((long)count << 40) | ((long)(uint)points << 10) | ((long)kind << 1) | (mixed ? 1L : 0L);

    // Every run that can be scored: all of one kind, or a mix (named by its first flip) with any share of front flips.
    private static Dictionary<long, string> MakeFlipTexts()
    {
        var texts = new Dictionary<long, string>();
        for (int count = 1; count <= FlipRunsMadeAhead; count++)
        {
            foreach (int kind in (ReadOnlySpan<int>)[BackflipPoints, FrontflipPoints])
            {
                texts[FlipKey(count, count * kind, kind, false)] = MakeFlipText(count, count * kind, kind, false);
                for (int fronts = 1; fronts < count; fronts++)
                {
                    int points = (fronts * FrontflipPoints) + ((count - fronts) * BackflipPoints);
                    texts[FlipKey(count, points, kind, true)] = MakeFlipText(count, points, kind, true);
                }
            }
        }

        return texts;
    }

    private static string MakeFlipText(int count, int points, int kind, bool mixed)
    {
        string name = mixed ? "FLIP COMBO" : kind == FrontflipPoints ? "FRONTFLIP" : "BACKFLIP";
        string prefix = mixed ? (count > 1 ? count.ToString(CultureInfo.InvariantCulture) + "x " : string.Empty) : count switch
        {
            1 => string.Empty,
            2 => "DOUBLE ",
            3 => "TRIPLE ",
            _ => count.ToString(CultureInfo.InvariantCulture) + "x ",
        };
        return string.Create(CultureInfo.InvariantCulture, $"{prefix}{name} +{points}");
    }

    protected override void Start()
    {
        _ = FlipTexts;
        lastScore = Motorcycle_Controller.score;
        flipRect = FlipLabel?.GetComponent<UIRect>();
        FlipLabel?.GameObject.SetActive(false);
        FinishBanner?.SetActive(false);
        celebration = Engine.FindObjectOfType<finisheffects>();
    }

    // Late, so that it sees the tick's award and the finish trigger of the physics step.
    protected override void LateUpdate()
    {
        var controls = Mobilebuttons.Instance;
        if (controls != null && controls.isgameStarted && !controls.isgameCompleted && (bike == null || bike.IsDestroyed))
        {
            // Looked up again only when the bike was replaced (a revive).
            bike = Engine.FindObjectOfType<Motorcycle_Controller>();
        }

        WatchFlips(bike is { IsDestroyed: false } ? bike : null);
        if (controls == null)
        {
            return;
        }

        if (!finishShown && controls.isgameCompleted)
        {
            finishShown = true;
            if (FinishTime != null)
            {
                FinishTime.Text = "TIME  " + FormatTime(Time.Time - Time.SceneLoadTime);
            }

            FinishBanner?.SetActive(true);
            SetAll(HideAtFinish, false);
        }

        if (finishShown && !celebrationShown && CelebrationIsUp())
        {
            celebrationShown = true;
            SetAll(HideAtCelebration, false);
            FlipLabel?.GameObject.SetActive(false);

            // Up to the top edge, where the score bar was, clear of the podium.
            if (FinishBanner?.GetComponent<UIRect>() is { } banner)
            {
                banner.AnchoredPosition = new Vector2(banner.AnchoredPosition.X, 24f);
            }
        }

        // The banner gives way to the level-complete panel.
        if (finishShown && FinishBanner is { ActiveSelf: true } && controls.GameCompletedPanel is { ActiveSelf: true })
        {
            FinishBanner.SetActive(false);
        }
    }

    private bool CelebrationIsUp() => celebration?.CharacterMain is { ActiveSelf: true };

    private void WatchFlips(Motorcycle_Controller? bike)
    {
        int score = Motorcycle_Controller.score;
        int gained = score - lastScore;
        lastScore = score;
        if (bike != null && bike.onGround)
        {
            landedSinceFlip = true;
        }

        if (gained == BackflipPoints || gained == FrontflipPoints)
        {
            bool continues = flipLeft > 0 && !landedSinceFlip;
            if (!continues)
            {
                comboCount = 0;
                comboPoints = 0;
                comboMixed = false;
                comboKind = gained;
            }

            comboMixed |= gained != comboKind;
            comboCount++;
            comboPoints += gained;
            landedSinceFlip = false;
            flipLeft = FlipSeconds;
            LastFlipText = FlipText(comboCount, comboPoints, comboKind, comboMixed);
            if (FlipLabel != null && !celebrationShown)
            {
                FlipLabel.Text = LastFlipText;
                FlipLabel.GameObject.SetActive(true);
            }
        }

        if (flipLeft <= 0 || FlipLabel == null)
        {
            return;
        }

        flipLeft -= Time.DeltaTime;
        if (flipLeft <= 0)
        {
            FlipLabel.GameObject.SetActive(false);
            return;
        }

        // Rises a little and fades out over its last third.
        float age = FlipSeconds - flipLeft;
        float alpha = MathUtil.Clamp01(flipLeft / (FlipSeconds / 3f));
        FlipLabel.Color = FlipLabel.Color.WithAlpha(alpha);
        if (bike?.body != null && flipRect != null && PlaceOver(bike.body.Position + new Vector3(0, 1.5f, 0), out var at))
        {
            flipRect.AnchoredPosition = at - new Vector2(0, 40f * age);
        }
    }

    /// <summary>Where a world point shows on this overlay's canvas, in reference units from the top left.</summary>
    private bool PlaceOver(Vector3 world, out Vector2 at)
    {
        at = default;
        var cam = Engine.MainCamera();
        var canvas = GetComponent<Canvas>() ?? GetComponentInParent<Canvas>();
        if (cam == null || canvas == null)
        {
            return false;
        }

        var ui = Engine.Ui();
        var size = canvas.GetCanvasRect(ui.ScreenWidth, ui.ScreenHeight);
        var local = Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        if (!(local.Z > 0.1f))
        {
            return false;
        }

        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = size.Width / size.Height;
        float x = local.X / (local.Z * tanHalf * aspect);
        float y = local.Y / (local.Z * tanHalf);
        at = new Vector2(Math.Clamp((x + 1) * 0.5f, 0.12f, 0.88f) * size.Width, Math.Clamp((1 - y) * 0.5f, 0.15f, 0.85f) * size.Height);
        return true;
    }

    private static void SetAll(SceneObject?[] objects, bool active)
    {
        foreach (var o in objects)
        {
            o?.SetActive(active);
        }
    }
}
