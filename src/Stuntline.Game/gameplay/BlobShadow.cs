using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// A soft dark ellipse laid on the riding surface under the bike and under the rider, so the wheels
/// look planted and a jump shows its height. It reads the world (one downward ray per shadow per
/// picture drawn, not per tick: a run with nothing drawn casts none) and never touches what the ride
/// simulates.
/// </summary>
public sealed class BlobShadow : Component
{
    private const float MaxHeight = 9f;

    private static readonly Lazy<Mesh> DiscMesh = new(BuildDisc);

    public SceneObject? BikeShadow;
    public SceneObject? RiderShadow;

    /// <summary>Half length along the track and half depth across it, in metres, of the bike's shadow.</summary>
    public Vector2 BikeSize = new(1.15f, 0.5f);

    public Vector2 RiderSize = new(0.55f, 0.38f);

    public float Darkness = 0.5f;

    private readonly Action placeShadows;
    private Motorcycle_Controller? bike;
    private Transform? torso;
    private int mask;

    public BlobShadow() => placeShadows = PlaceShadows;

    /// <summary>A unit disc in the x-z plane, dark in the middle and clear at the rim.</summary>
    public static Mesh Disc => DiscMesh.Value;

    private static Mesh BuildDisc()
    {
        var kit = new MeshKit(64);
        const int segments = 24;
        var up = Vector3.UnitY;
        int centre = kit.Vertex(Vector3.Zero, up, new Color(0, 0, 0, 1f));
        int inner = 0;
        int outer = 0;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            int vi = kit.Vertex(dir * 0.55f, up, new Color(0, 0, 0, 0.8f));
            int vo = kit.Vertex(dir, up, new Color(0, 0, 0, 0f));
            if (i > 0)
            {
                // Wound so that the face points up.
                kit.Triangle(centre, vi, inner);
                kit.Triangle(inner, vi, vo);
                kit.Triangle(inner, vo, outer);
            }

            inner = vi;
            outer = vo;
        }

        var mesh = kit.ToMesh("BlobShadow");
        kit.Release();
        return mesh;
    }

    /// <summary>A shadow object: the disc, blended, hidden until placed.</summary>
    public static SceneObject Create(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.CreateChild(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Disc;
        r.Color = new Color(1, 1, 1, 0.5f);
        r.Visible = false;
        return o;
    }

    protected override void Start()
    {
        int skip = (1 << Layers.NameToLayer(LayerNames.Motorcycle)) | (1 << Layers.NameToLayer(LayerNames.Ragdoll)) | (1 << Layers.NameToLayer(BikeTemplates.CrashSkinLayer));
        mask = LayerMask.DefaultRaycastLayers & ~skip;
    }

    protected override void OnEnable() => Engine.FramePreparing += placeShadows;

    protected override void OnDisable() => Engine.FramePreparing -= placeShadows;

    protected override void OnDestroy() => Engine.FramePreparing -= placeShadows;

    /// <summary>Lays both shadows where the bike and rider are now (before each picture).</summary>
    public void PlaceShadows()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var controls = Mobilebuttons.Instance;
        if (controls != null && controls.isgameStarted && !controls.isgameCompleted && (bike == null || bike.IsDestroyed))
        {
            // Looked up again only when the bike was replaced (a revive).
            bike = Engine.FindObjectOfType<Motorcycle_Controller>();
            torso = bike?.GameObject.FindChild("Torso")?.Transform;
        }

        bool live = bike is { IsDestroyed: false } && bike.body != null;
        Place(BikeShadow, live ? bike!.body!.Position : null, BikeSize, live ? bike!.body!.Transform.Rotation : Quaternion.Identity);
        Place(RiderShadow, live && torso != null ? torso.Position : null, RiderSize, Quaternion.Identity);
    }

    private void Place(SceneObject? shadow, Vector3? from, Vector2 size, Quaternion along)
    {
        var r = shadow?.GetComponent<MeshRenderer>();
        if (r == null)
        {
            return;
        }

        if (from is not { } p || !Engine.Physics().Raycast(p, -Vector3.UnitY, out var hit, MaxHeight, mask))
        {
            r.Visible = false;
            return;
        }

        float height = MathF.Max(0, p.Y - hit.Point.Y);
        float fade = 1f - MathUtil.Clamp01(height / MaxHeight);

        // Laid on the slope under it, as long as the bike is along the track whatever its pitch.
        float slope = MathF.Atan2(-hit.Normal.X, hit.Normal.Y);
        var forward = Vector3.Transform(Vector3.UnitX, along);
        float length = MathF.Max(0.45f, MathF.Abs(forward.X)) * size.X * (1f + (height * 0.06f));
        shadow!.Transform.Position = new Vector3(p.X, hit.Point.Y + 0.03f, 0f) + (hit.Normal * 0.02f);
        shadow.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, slope);
        shadow.Transform.LocalScale = new Vector3(length, 1f, size.Y * (1f + (height * 0.04f)));
        r.Color = new Color(1, 1, 1, Darkness * fade * fade);
        r.Visible = true;
    }
}
