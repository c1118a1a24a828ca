using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The first time the player rides: a short card with the ride's controls for the stored control scheme
/// (the keyboard's bound keys, the gamepad's buttons or the on-screen buttons). It fades once the bike first
/// moves, and from then on it is not shown again.
/// </summary>
public sealed class FirstRideHelp : Component
{
    public float FadeSeconds = 0.6f;

    /// <summary>Metres the bike goes before the card fades.</summary>
    public float MoveToFade = 0.5f;

    private UIImage? card;
    private UIText? text;
    private Motorcycle_Controller? bike;
    private float startX = float.NaN;
    private double fadeFrom = double.NaN;

    /// <summary>The card (null once the player has ridden, or before it is built).</summary>
    public SceneObject? Card => card?.GameObject;

    /// <summary>The controls as the card words them for a scheme (0 on-screen, 1 keyboard, 2 gamepad).</summary>
    public static string TextFor(int scheme, PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string Key(int i) => RideKeys.Name(RideKeys.Stored(prefs, RideKeys.Actions[i])) ?? "?";
        return scheme switch
        {
            1 => $"{Key(0)} throttle   ·   {Key(1)} brake   ·   {Key(2)} / {Key(3)} lean back / forward   ·   {Key(4)} hop\nFlip in the air for points   ·   R rides again   ·   Escape pauses",
            2 => "RT throttle   ·   LT brake   ·   LB / RB lean back / forward   ·   A hop\nFlip in the air for points   ·   Back rides again   ·   B pauses",
            _ => "Hold the up arrow to ride and the down arrow to brake\nLean with the left and right arrows   ·   flip in the air for points",
        };
    }

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(PrefKeys.firstRideHelp) != 0)
        {
            return;
        }

        var canvas = Engine.Find("Canvas");
        if (canvas == null)
        {
            return;
        }

        var panel = UiBuilder.Panel(canvas, "FirstRideHelp", Anchor.Top, new Vector2(0, 170), new Vector2(1500, 170), new Color(0.05f, 0.06f, 0.1f, 0.78f));
        card = panel.GetComponent<UIImage>()!;
        card.Shape = UIShape.RoundedRectangle;
        card.CornerRadius = 30f;
        card.RaycastTarget = false;
        text = UiBuilder.Text(panel, "Text", TextFor(ControlScheme.Stored(prefs), prefs), 38f, Anchor.Stretch, Vector2.Zero, new Vector2(-60, -20), Theme.Text);
        text.Bold = true;
        text.ShrinkToFit = true;
    }

    protected override void Update()
    {
        if (card == null || text == null)
        {
            return;
        }

        // Paused (or under an advert) the card steps aside for the panel, and comes back with the ride.
        bool riding = Time.TimeScale > 0f;
        if (card.GameObject.ActiveSelf != riding)
        {
            card.GameObject.SetActive(riding);
        }

        if (double.IsNaN(fadeFrom))
        {
            if (bike == null || bike.IsDestroyed)
            {
                bike = Engine.FindObjectOfType<Motorcycle_Controller>();
                startX = bike?.body?.Position.X ?? float.NaN;

                // No bike to ride (a level that cannot be ridden shows its error instead): no card over it.
                card.GameObject.SetActive(bike != null);
            }

            if (bike?.body is { } body && !float.IsNaN(startX) && MathF.Abs(body.Position.X - startX) >= MoveToFade)
            {
                // Ridden: the card goes and never comes back.
                fadeFrom = Time.Time;
                Engine.Prefs.SetInt(PrefKeys.firstRideHelp, 1);
            }

            return;
        }

        float k = 1f - (float)Math.Clamp((Time.Time - fadeFrom) / FadeSeconds, 0, 1);
        card.Color = card.Color with { A = 0.78f * k };
        text.Color = text.Color with { A = k };
        if (k <= 0f)
        {
            card.GameObject.SetActive(false);
            card = null;
            text = null;
        }
    }
}
