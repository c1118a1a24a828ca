using System.Globalization;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Watching a recorded ride from the menu: the ride plays on an engine of its own (see <see cref="WatchSession"/>)
/// whose world the window draws, under a playback bar: play and pause, a tick back and on, a jump of five
/// seconds either way, the speed from x0.25 to x4 and a scrubber. The camera looks round freely (arrow keys or
/// a drag on the world; F follows the rider again). Escape or BACK ends it where it was opened from.
/// </summary>
public sealed class WatchView : Component, IDisposable
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    private static readonly string[] SpeedLabels = [.. Speeds.Select(v => "x" + v.ToString("0.##", CultureInfo.InvariantCulture))];

    /// <summary>How far a jump goes, in ticks (five seconds).</summary>
    public const int JumpTicks = 5 * 60;

    private const float PanSpeed = 9f;

    /// <summary>The watch screen (shown while watching).</summary>
    public SceneObject? Screen;

    /// <summary>The menu's own canvas, hidden while watching.</summary>
    public SceneObject? MenuCanvas;

    public UIButton? View;

    /// <summary>Where Enter (or the gamepad's A) on the world takes the focus: the bar's play button.</summary>
    public UIButton? PlayButton;
    public UIText? TitleText;
    public UIText? DepartureText;

    /// <summary>The card behind the departure line, shown with it.</summary>
    public SceneObject? DepartureCard;
    public UIText? TimeText;
    public UIText? SpeedText;
    public UIText? PlayText;
    public UIText? FollowText;
    public UISlider? Scrubber;

    private WatchSession? session;
    private SceneObject? returnTo;
    private Component? returnFocus;
    private float budget;
    private int? pendingSeek;
    private Vector2 lastMouse;
    private bool dragging;
    private Vector3 applied;
    private Camera? pannedCamera;
    private bool departureLogged;
    private int shownTick = -1;
    private int shownLength = -1;

    public WatchSession? Session => session;

    public bool IsWatching => session != null;

    public bool Paused { get; private set; }

    public int SpeedIndex { get; private set; } = 2;

    public float Speed => Speeds[SpeedIndex];

    /// <summary>The free-look offset from where the ride's camera would be, in metres.</summary>
    public Vector2 Pan { get; private set; }

    /// <summary>The one watch view of the menu scene, if it is built.</summary>
    public static WatchView? Of(GameEngine engine) => engine?.FindObjectOfType<WatchView>();

    /// <summary>Starts watching a recording; <paramref name="from"/> is the panel shown again at the end.</summary>
    public void Begin(ReplayFile replay, string title, double? recordedSeconds, SceneObject? from)
    {
        ArgumentNullException.ThrowIfNull(replay);
        EndSession();
        session = new WatchSession(replay, recordedSeconds, Engine.RenderSettings.QualityLevel, Engine.Prefs);
        session.Rebuilt += s =>
        {
            Engine.ShownWorld = s.Engine;
            pannedCamera = null;
            applied = Vector3.Zero;
        };
        Engine.ShownWorld = session.Engine;
        returnTo = from;
        returnFocus = Engine.Ui().FocusedElement;
        Paused = false;
        SpeedIndex = 2;
        budget = 0;
        Pan = Vector2.Zero;
        applied = Vector3.Zero;
        pannedCamera = null;
        pendingSeek = null;
        departureLogged = false;
        shownTick = -1;
        if (Scrubber != null)
        {
            Scrubber.MaxValue = session.Length;
            Scrubber.SetValueWithoutNotify(0);
        }

        if (TitleText != null)
        {
            TitleText.Text = title;
        }

        MenuCanvas?.SetActive(false);
        Screen?.SetActive(true);
        if (View != null)
        {
            Engine.Ui().SetFocus(View);
        }

        Log.Message($"Watching {title}.");
        ShowState();
    }

    /// <summary>Back to the menu panel the ride was opened from.</summary>
    public void End()
    {
        if (session == null)
        {
            return;
        }

        EndSession();
        Screen?.SetActive(false);
        MenuCanvas?.SetActive(true);
        if (returnTo is { ActiveInHierarchy: false })
        {
            MenuController.Instance?.ShowPanel(returnTo);
        }

        // Back on the button that opened it, as back does on the menu's panels.
        if (returnFocus is { IsDestroyed: false } focus && focus.GameObject.ActiveInHierarchy)
        {
            Engine.Ui().SetFocus(focus);
        }
    }

    public void TogglePause()
    {
        if (session == null)
        {
            return;
        }

        if (Paused && session.AtEnd)
        {
            // Play at the end starts the ride over.
            Seek(0);
        }

        Paused = !Paused;
        budget = 0;
        ShowState();
    }

    /// <summary>One tick on or back, paused.</summary>
    public void Step(int ticks)
    {
        if (session == null)
        {
            return;
        }

        Paused = true;
        Seek(session.Tick + ticks);
    }

    /// <summary>Some ticks on or back, playing on as it was.</summary>
    public void Jump(int ticks)
    {
        if (session != null)
        {
            Seek(session.Tick + ticks);
        }
    }

    public void ChangeSpeed(int step)
    {
        SpeedIndex = Math.Clamp(SpeedIndex + step, 0, Speeds.Length - 1);
        ShowState();
    }

    /// <summary>Enter on the world: the keys (and a gamepad, which has no Tab) go to the bar.</summary>
    public void ToBar()
    {
        var ui = Engine.Ui();
        if (ui.FocusVisible && PlayButton != null)
        {
            ui.SetFocus(PlayButton);
        }
    }

    /// <summary>The camera follows the rider again.</summary>
    public void Follow()
    {
        Pan = Vector2.Zero;
        ApplyPan();
        ShowState();
    }

    public void PanBy(Vector2 metres)
    {
        Pan += metres;
        ApplyPan();
        ShowState();
    }

    /// <summary>Moves the ride to a tick (a tick behind plays it again from the start, headless).</summary>
    public void Seek(int tick)
    {
        if (session == null)
        {
            return;
        }

        RemovePan();
        session.JumpTo(tick);
        ApplyPan();
        ShowState();
    }

    protected override void Update()
    {
        if (session == null)
        {
            return;
        }

        var pk = PointerKeyboard.Of(Engine);
        var ui = Engine.Ui();

        // After the mouse (a click on the bar), the keys go back to the world: Space pauses rather than pressing that button again.
        if (View != null && !ui.FocusVisible && ui.FocusedElement != View)
        {
            ui.SetFocus(View);
        }

        bool viewHasKeys = View != null && (!ui.FocusVisible || ui.FocusedElement == View || ui.FocusedElement == null);
        if (ui.FocusedInputField == null)
        {
            Keys(pk, viewHasKeys);
        }

        if (session == null)
        {
            // Escape ended it.
            return;
        }

        if (viewHasKeys)
        {
            var held = new Vector2(
                (pk.IsHeld(KeyCode.RightArrow) ? 1 : 0) - (pk.IsHeld(KeyCode.LeftArrow) ? 1 : 0),
                (pk.IsHeld(KeyCode.UpArrow) ? 1 : 0) - (pk.IsHeld(KeyCode.DownArrow) ? 1 : 0));
            if (held != Vector2.Zero)
            {
                PanBy(held * PanSpeed * Time.UnscaledDeltaTime);
            }
        }

        Drag(pk, ui);

        // Dragged back, the ride is played again from the start: once, where the drag lets go.
        if (pendingSeek is { } seek && !(seek < session.Tick && pk.IsHeld(PointerButton.Left)))
        {
            pendingSeek = null;
            Seek(seek);
        }

        if (!Paused)
        {
            budget += Speed;
            int ticks = (int)budget;
            budget -= ticks;
            if (ticks > 0)
            {
                RemovePan();
                session.Advance(ticks);
                ApplyPan();
            }

            if (session.AtEnd)
            {
                Paused = true;
            }
        }

        ShowState();
    }

    protected override void OnDestroy() => EndSession();

    /// <summary>Ends the ride's engine at once (the scene's end does it too).</summary>
    public void Dispose() => EndSession();

    private void Keys(PointerKeyboard pk, bool viewHasKeys)
    {
        foreach (var key in pk.Pressed)
        {
            switch (key)
            {
                case KeyCode.Space when viewHasKeys:
                case KeyCode.K:
                case KeyCode.P:
                    TogglePause();
                    break;
                case KeyCode.Comma:
                    Step(-1);
                    break;
                case KeyCode.Period:
                    Step(1);
                    break;
                case KeyCode.J:
                    Jump(-JumpTicks);
                    break;
                case KeyCode.L:
                    Jump(JumpTicks);
                    break;
                case KeyCode.Home:
                    Seek(0);
                    break;
                case KeyCode.End:
                    Seek(session!.Length);
                    break;
                case KeyCode.Minus:
                case KeyCode.KeypadMinus:
                    ChangeSpeed(-1);
                    break;
                case KeyCode.Equals:
                case KeyCode.KeypadPlus:
                    ChangeSpeed(1);
                    break;
                case KeyCode.F:
                    Follow();
                    break;
            }

            if (session == null)
            {
                return;
            }
        }
    }

    // A drag that starts on the world (not on the bar) moves the camera with the pointer.
    private void Drag(PointerKeyboard pk, UiSystem ui)
    {
        var mouse = pk.Position;
        if (pk.WasPressed(PointerButton.Left) && View != null && ui.HitTest(mouse.X, mouse.Y) == View.GameObject)
        {
            dragging = true;
            lastMouse = mouse;
        }

        if (!pk.IsHeld(PointerButton.Left))
        {
            dragging = false;
            return;
        }

        if (dragging && mouse != lastMouse)
        {
            var d = mouse - lastMouse;
            lastMouse = mouse;
            PanBy(new Vector2(-d.X, d.Y) * MetresPerPixel(ui));
        }
    }

    // The width of a pixel at the track, for the camera that draws the ride.
    private float MetresPerPixel(UiSystem ui)
    {
        var camera = session == null ? null : RenderWorld.Of(session.Engine).RenderingCamera;
        if (camera == null || ui.ScreenHeight <= 0)
        {
            return 0.01f;
        }

        float distance = MathF.Max(1f, MathF.Abs(camera.Transform.Position.Z));
        return 2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / ui.ScreenHeight;
    }

    private void RemovePan()
    {
        if (pannedCamera is { IsDestroyed: false } camera)
        {
            camera.Transform.Position -= applied;
        }

        pannedCamera = null;
        applied = Vector3.Zero;
    }

    // The ride's own camera moves back before each tick of the ride, so the pan never enters it.
    private void ApplyPan()
    {
        RemovePan();
        if (session == null || Pan == Vector2.Zero)
        {
            return;
        }

        if (RenderWorld.Of(session.Engine).RenderingCamera is { } camera)
        {
            applied = new Vector3(Pan, 0);
            camera.Transform.Position += applied;
            pannedCamera = camera;
        }
    }

    private void EndSession()
    {
        if (session == null)
        {
            return;
        }

        RemovePan();
        if (Engine.ShownWorld == session.Engine)
        {
            Engine.ShownWorld = null;
        }

        session.Dispose();
        session = null;
    }

    /// <summary>Called by the scrubber: the seek is made once per tick, however often the slider moves.</summary>
    public void SeekFromScrubber(float value) => pendingSeek = (int)MathF.Round(value);

    private void ShowState()
    {
        if (session == null)
        {
            return;
        }

        // The labels are formatted only when what they say changes: a paused ride allocates nothing.
        if (TimeText != null && (session.Tick != shownTick || session.Length != shownLength))
        {
            shownTick = session.Tick;
            shownLength = session.Length;
            TimeText.Text = $"{RideOverlay.FormatTime(session.Tick * EngineTime.TickSeconds)} / {RideOverlay.FormatTime(session.Length * EngineTime.TickSeconds)}";
        }

        if (SpeedText != null)
        {
            SpeedText.Text = SpeedLabels[SpeedIndex];
        }

        if (PlayText != null)
        {
            PlayText.Text = Paused ? "PLAY" : "PAUSE";
        }

        if (FollowText != null)
        {
            FollowText.Text = Pan == Vector2.Zero ? "FOLLOWING" : "FOLLOW (F)";
        }

        Scrubber?.SetValueWithoutNotify(pendingSeek ?? session.Tick);

        // The ride's sounds stand still with it.
        session.Engine.Audio().ListenerPaused = Paused || Engine.Audio().ListenerPaused;
        if (DepartureText != null)
        {
            string? departure = session.Departure;
            (DepartureCard ?? DepartureText.GameObject).SetActive(departure != null);
            if (departure != null && !ReferenceEquals(departure, DepartureText.Text))
            {
                DepartureText.Text = departure;
                if (!departureLogged)
                {
                    departureLogged = true;
                    Log.Warning(departure + ".");
                }
            }
        }
    }
}
