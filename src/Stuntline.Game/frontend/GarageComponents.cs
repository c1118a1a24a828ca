using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The garage room's own light and air while it is shown: no sky, a dark haze at the far walls and
/// a workshop's ambient light, and its own lamp in place of the scene's sun (the renderer lights with
/// one). What the menu had is put back when the garage hides.
/// </summary>
internal sealed class GarageLook : Component
{
    public Light? light;
    private readonly List<Light> dimmed = new();
    private bool fog;
    private Color fogColor;
    private float fogStart;
    private float fogEnd;
    private Color ambient;
    private Color background;
    private bool applied;

    protected override void OnEnable()
    {
        var rs = Engine.RenderSettings;
        (fog, fogColor, fogStart, fogEnd, ambient, background) = (rs.Fog, rs.FogColor, rs.FogStart, rs.FogEnd, rs.AmbientLight, rs.BackgroundColor);
        applied = true;
        rs.Fog = true;
        rs.FogColor = new Color(0.06f, 0.06f, 0.08f);
        rs.FogStart = 9f;
        rs.FogEnd = 30f;
        rs.AmbientLight = new Color(0.46f, 0.46f, 0.52f);
        rs.BackgroundColor = rs.FogColor;
        foreach (var other in RenderWorld.Of(Engine).Lights.ToArray())
        {
            if (other != light && other.Enabled)
            {
                other.Enabled = false;
                dimmed.Add(other);
            }
        }
    }

    protected override void OnDisable()
    {
        if (!applied)
        {
            return;
        }

        applied = false;
        var rs = Engine.RenderSettings;
        (rs.Fog, rs.FogColor, rs.FogStart, rs.FogEnd, rs.AmbientLight, rs.BackgroundColor) = (fog, fogColor, fogStart, fogEnd, ambient, background);
        foreach (var other in dimmed)
        {
            if (!other.IsDestroyed)
            {
                other.Enabled = true;
            }
        }

        dimmed.Clear();
    }
}

/// <summary>Shows the name and number of the bike on show; the text changes only when the bike does.</summary>
internal sealed class GarageBikeLabel : Component
{
    private static readonly string[] Names = BikeSpec.All.Select(b => b.Name.ToUpperInvariant()).ToArray();
    private static readonly string[] Numbers = Enumerable.Range(1, BikeSpec.All.Length).Select(i => $"BIKE {i} OF {BikeSpec.All.Length}").ToArray();

    public GarageSelection? garage;
    public UIText? number;
    private int shown = int.MinValue;

    protected override void Update()
    {
        if (garage == null || garage.selectedIndex == shown)
        {
            return;
        }

        shown = garage.selectedIndex;
        bool known = shown >= 0 && shown < Names.Length;
        if (garage.CarName != null)
        {
            garage.CarName.Text = known ? Names[shown] : string.Empty;
        }

        if (number != null)
        {
            number.Text = known ? Numbers[shown] : string.Empty;
        }
    }
}

/// <summary>
/// A locked rider's cover: while it shows, the rider's choose button under it can be neither
/// clicked nor reached with the keyboard or gamepad.
/// </summary>
internal sealed class GarageLockCover : Component
{
    public UIButton? covered;

    /// <summary>A part of the covered entry that steps aside while the cover is up.</summary>
    public SceneObject? hidden;

    protected override void OnEnable() => SetCovered(false);

    protected override void OnDisable() => SetCovered(true);

    private void SetCovered(bool interactable)
    {
        if (covered is { IsDestroyed: false })
        {
            covered.Interactable = interactable;
        }

        if (hidden is { IsDestroyed: false })
        {
            hidden.SetActive(interactable);
        }
    }
}

/// <summary>Turns the garage camera with the gamepad's right stick and, while the garage view has the focus, the arrow keys.</summary>
internal sealed class GarageCameraInput : Component
{
    /// <summary>Drag pixels per second at full stick; with the camera's factors about 180° a second.</summary>
    public const float PixelsPerSecond = 36f;

    public GarageOrbitCamera? orbit;

    /// <summary>The focusable element whose focus hands the arrow keys to the camera.</summary>
    public Component? view;

    protected override void Update()
    {
        if (orbit == null)
        {
            return;
        }

        var input = Engine.Input();
        var turn = input.Look;
        if (ViewHasFocus())
        {
            turn += new Vector2(Axis(input, KeyCode.RightArrow, KeyCode.LeftArrow), Axis(input, KeyCode.UpArrow, KeyCode.DownArrow));
        }

        if (turn != Vector2.Zero)
        {
            orbit.Turn(turn * (PixelsPerSecond * Time.DeltaTime));
        }
    }

    private bool ViewHasFocus() => view != null && Engine.Ui().FocusedElement == view;

    private static float Axis(TouchControls input, KeyCode positive, KeyCode negative) =>
        (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);
}
