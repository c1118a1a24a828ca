/*
 * Builds the controls shown while a ride is watched and connects them to a WatchView, which does
 * the work behind each one. Build makes the canvas and the view first, because every handler below
 * is a method of that view, then adds the look-round area, the two cards at the top and the
 * playback bar. Labels and controls that change during playback are stored in the view's fields.
 * The screen is returned switched off, so the caller gets a view that still has to be shown.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The screen over a ride being watched: what is watched at the top (and, in red, where it departs from its
/// recording), the world in the middle (drag it, or the arrows, to look round) and the playback bar at the bottom.
/// </summary>
internal static class WatchScreen
{
    public const string CanvasName = "WatchCanvas";

    public static WatchView Build(GameEngine engine, SceneObject menuCanvas)
    {
        var canvas = UiBuilder.Canvas(engine, CanvasName, sortOrder: 20);
        // The view sits on the canvas and not on the screen object below it, so switching the
        // screen off does not switch off the object that holds the view.
        var view = canvas.AddComponent<WatchView>();
        view.MenuCanvas = menuCanvas;

        var screen = UiBuilder.Element(canvas, "Watch", Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
        var nav = screen.AddComponent<UIScreen>();
        // The back action and the BACK button both end in view.End, so there is one way out to
        // maintain.
        nav.OnBack.AddListener(view.End);
        view.Screen = screen;

        // The world: a clear button over all of it that holds the keys (arrows look round) until Tab moves on to the bar.
        view.View = UiBuilder.Button(screen, "View", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0), view.ToBar);
        view.View.TakesArrowKeys = true;
        // These colours multiply the button's own, and white changes nothing, so the clear area
        // stays clear when hovered or pressed.
        view.View.HighlightedColor = Color.White;
        view.View.PressedColor = Color.White;
        nav.DefaultSelection = view.View;

        var top = MenuUi.Card(screen, "Top", Anchor.Top, new Vector2(0, 128), new Vector2(1400, 60));
        // On a stretched box the size is added to the parent's, so -40 leaves a margin of 20 at
        // each end.
        view.TitleText = MenuUi.Title(top, "Title", "", 30f, Anchor.Stretch, Vector2.Zero, new Vector2(-40, 0));
        var departure = MenuUi.Card(screen, "Departure", Anchor.Top, new Vector2(0, 198), new Vector2(1300, 56), new Color(0.45f, 0.05f, 0.05f, 0.9f));
        view.DepartureText = MenuUi.Title(departure, "Text", "", 28f, Anchor.Stretch, Vector2.Zero, new Vector2(-40, 0));
        view.DepartureCard = departure;
        // Starts hidden; the view holds the card and its text separately, to fill the one and show
        // the other.
        departure.SetActive(false);

        var bar = MenuUi.Card(screen, "Bar", Anchor.Bottom, new Vector2(0, -58), new Vector2(1800, 170));
        view.Scrubber = UiBuilder.Slider(bar, "Scrubber", Anchor.Top, new Vector2(-150, 22), new Vector2(1440, 30), new Color(1, 1, 1, 0.18f), Theme.Orange, 0, 1, 0, handle: true);
        // With whole numbers and the range of 0 to 1 given above, the handle has just two places
        // until the range is widened.
        view.Scrubber.WholeNumbers = true;
        view.Scrubber.OnValueChanged.AddListener(view.SeekFromScrubber);
        view.TimeText = UiBuilder.Text(bar, "Time", "", 28f, Anchor.TopRight, new Vector2(-24, 12), new Vector2(300, 50), Theme.Text, TextAlign.Right);

        var buttons = UiBuilder.Element(bar, "Buttons", Anchor.Bottom, new Vector2(0, -16), new Vector2(1760, 80)).GameObject;
        var size = new Vector2(150, 74);
        float x = 0;
        // Places a button at x and moves x on by its width and a gap of 12, so the order of the
        // calls is the order on screen: Start, 90 wide, stands at 0, Back5 at 102 and TickBack at
        // 264.
        UIButton Add(string name, string label, Action act, Color? color = null, float width = 150)
        {
            var b = MenuUi.Btn(buttons, name, label, Anchor.Left, new Vector2(x, 0), new Vector2(width, size.Y), color ?? MenuUi.Button, act);
            x += width + 12;
            return b;
        }

        Add("Start", "|<", () => view.Seek(0), width: 90);
        Add("Back5", "-5 s", () => view.Jump(-WatchView.JumpTicks));
        Add("TickBack", "< TICK", () => view.Step(-1));
        var play = Add("Play", "PAUSE", view.TogglePause, Theme.Orange, 200);
        view.PlayButton = play;
        // The label is looked up by the child name "Text", so the view can change the wording
        // without rebuilding the button.
        view.PlayText = play.GameObject.FindChild("Text")!.GetComponent<UIText>();
        Add("TickOn", "TICK >", () => view.Step(1));
        Add("On5", "+5 s", () => view.Jump(WatchView.JumpTicks));
        x += 20;
        Add("Slower", "SLOWER", () => view.ChangeSpeed(-1));
        view.SpeedText = UiBuilder.Text(buttons, "Speed", "x1", 34f, Anchor.Left, new Vector2(x, 0), new Vector2(100, 74), Theme.Gold);
        view.SpeedText.Bold = true;
        // The speed label is not made by Add, so x is moved by hand: its width of 100 and the
        // usual gap of 12.
        x += 112;
        Add("Faster", "FASTER", () => view.ChangeSpeed(1));
        x += 20;
        var follow = Add("Follow", "FOLLOWING", view.Follow, width: 200);
        view.FollowText = follow.GameObject.FindChild("Text")!.GetComponent<UIText>();
        var back = Add("Back", "BACK", view.End, Theme.Red, 150);
        nav.BackButton = back;

        MenuUi.Body(screen, "Keys", "Space pause  ·  , . a tick  ·  J L five seconds  ·  - = speed  ·  arrows or drag: look round  ·  F follow  ·  Tab or Enter: the bar  ·  Esc back", 24f, Anchor.Bottom, new Vector2(0, -14), new Vector2(1700, 34), TextAlign.Center);
        // Switched off last, when all parts exist and are wired.
        screen.SetActive(false);
        return view;
    }
}
