/*
 * Builds a side-on physics playground in code: Build sets fog and light, lays the ground and
 * backdrop, adds the props and then points a camera rig at the roller. GroundHeight is the single
 * source of the terrain's shape; the ground collider, the earth bands, the trees and the props'
 * start heights are computed from it, so a change there moves them together. Colliders are
 * gathered into two lists as the props are made, and pairs across the lists are switched off once
 * they all exist. From then on WheelDrive pushes the roller at each physics step, while ZoneTint
 * recolours the trigger zone from its enter, exit and frame callbacks.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A showcase of the engine outside the game: a driven wheel rolls down a hilly track past falling
/// boxes, loose wheels, a hinged chain, a trigger zone that lights up while something is in it and a
/// particle fountain, seen through the camera rig in fog. Everything is seeded, so runs repeat exactly.
/// </summary>
public static class PhysicsDemoScene
{
    public const string SceneName = "physicsdemo";
    public const string RollerName = "RollingWheel";
    public const string ZoneName = "TriggerZone";
    public const string FountainName = "Fountain";
    public const string ChainName = "Chain";
    public const string FogHtmlColor = "#BECBDA";

    /// <summary>Left and right ends of the trigger zone along x; it reaches from below the ground to 3 m above it.</summary>
    public const float ZoneLeft = 1f;
    /// <summary>
    /// Must stay greater than ZoneLeft, because BuildZone uses the difference as the width of the
    /// box.
    /// </summary>
    public const float ZoneRight = 4f;

    public const float RollerRadius = 0.55f;
    /// <summary>
    /// Left of the zone: the wheel's right edge starts at -6 + 0.55 = -5.45, so it rolls into the
    /// trigger rather than starting inside it.
    /// </summary>
    private const float RollerStartX = -6f;
    private const float TrackStart = -40f;
    private const float TrackEnd = 110f;
    private const float GroundFront = 2.5f;
    private const float GroundBack = 7f;
    /// <summary>
    /// Must stay below 0.85, the shallowest depth of the next seam in BuildGround, or the grass and
    /// topsoil bands would cross.
    /// </summary>
    private const float GrassDepth = 0.3f;
    /// <summary>
    /// LooseWheel1 starts at this same x, but in the back lane, so it and the chain ignore each
    /// other.
    /// </summary>
    private const float ChainAnchorX = 9.5f;
    private const float FountainX = 16.5f;
    private const float FountainZ = 2.1f;
    /// <summary>
    /// Depth of the falling boxes and loose wheels; the roller, the chain and the zone sit at z =
    /// 0.
    /// </summary>
    private const float BackLaneZ = 1.2f;

    /// <summary>The zone's colour while nothing is in it, and while something is.</summary>
    public static Color ZoneIdleColor { get; } = new(0.25f, 0.6f, 1f, 0.3f);

    public static Color ZoneInsideColor { get; } = new(1f, 0.45f, 0.1f, 0.45f);

    private static readonly Color Grass = new(0.38f, 0.62f, 0.3f);
    private static readonly Color Topsoil = new(0.55f, 0.4f, 0.26f);
    private static readonly Color Dirt = new(0.47f, 0.33f, 0.23f);
    private static readonly Color Rock = new(0.42f, 0.37f, 0.34f);
    private static readonly Color Tyre = new(0.13f, 0.13f, 0.15f);
    private static readonly Color Steel = new(0.55f, 0.57f, 0.62f);

    /// <summary>
    /// BuildBoxes picks from these by index modulo the length, so the ninth box takes the first
    /// colour again.
    /// </summary>
    private static readonly Color[] BoxColors =
    [
        new(0.92f, 0.3f, 0.24f),
        new(0.98f, 0.72f, 0.18f),
        new(0.3f, 0.68f, 0.9f),
        new(0.62f, 0.4f, 0.85f),
        new(0.95f, 0.52f, 0.7f),
        new(0.25f, 0.78f, 0.62f),
        new(0.98f, 0.58f, 0.25f),
        new(0.85f, 0.85f, 0.8f),
    ];

    /// <summary>Ground height of the track at x: rolling hills that fall away gently to the right.</summary>
    public static float GroundHeight(float x)
    {
        // The two waves repeat about every 24 m and 10 m, so the hills look irregular; together
        // they stay within 1.75 m of the slope.
        float hills = (1.3f * MathF.Sin(0.26f * x)) + (0.45f * MathF.Sin((0.63f * x) + 0.8f));
        float fall = -0.07f * x;

        // The track ends in a steep rise so nothing rolls off its end.
        float past = x - (TrackEnd - 12f);
        // The square starts with no height and no slope at x = 98, so the rise joins the hills
        // without a kink. At x = 110, past is 12 and the rise is 0.09 * 144 = 12.96 m, more than
        // the 7.7 m lost to the fall by then.
        float end = past > 0 ? 0.09f * past * past : 0f;
        // At x = 0 this gives 4 + 0.32 + 0 + 0, about 4.32.
        return 4f + hills + fall + end;
    }

    /// <summary>
    /// The roller comes before the camera, which needs its transform, and the lane lists must be
    /// complete before the last loop pairs them. A collider added to neither list keeps its normal
    /// collisions with both lanes.
    /// </summary>
    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        SetUpWorld(engine);
        BuildGround(engine);
        BuildScenery(engine);
        var front = new List<Collider>();
        var back = new List<Collider>();
        var roller = BuildRoller(engine);
        // AddWheel puts a CircleCollider on each wheel it makes, so the lookup cannot come back
        // null here.
        front.Add(roller.GetComponent<Collider>()!);
        BuildChain(engine, front);
        BuildLooseWheels(engine, back);
        BuildBoxes(engine, back);
        // With the zone in the front list its pairs with the boxes and loose wheels are ignored
        // too, which leaves the roller and the chain's parts as the bodies that can light it.
        front.Add(BuildZone(engine));
        BuildFountain(engine);
        BuildCamera(engine, roller.Transform);

        // Two lanes share the ground: the props fall and tumble behind the wheel's lane and never block it.
        var physics = engine.Physics();
        // Crosses 8 front colliders (roller, five links, weight, zone) with 16 back ones (three
        // wheels, thirteen boxes), 128 pairs. Pairs within one list are left alone, so boxes still
        // pile up on each other and the weight can still hit the roller.
        foreach (var a in front)
        {
            foreach (var b in back)
            {
                physics.IgnoreCollision(a, b);
            }
        }
    }

    private static void SetUpWorld(GameEngine engine)
    {
        var settings = engine.RenderSettings;
        settings.Fog = true;
        // If the text does not parse, the fog colour already in the settings stays.
        if (ColorUtility.TryParseHtmlString(FogHtmlColor, out var fog))
        {
            settings.FogColor = fog;
        }

        // The backdrop is placed to fall in this range: with the camera near z = -14, the near
        // hills begin about 30 m away and the mountains about 94 m.
        settings.FogStart = 22f;
        settings.FogEnd = 120f;
        settings.AmbientLight = new Color(0.44f, 0.47f, 0.54f);

        var sun = engine.CreateObject("Sun");
        // The direction points down, to the right and away from the camera, so the faces turned
        // towards the viewer catch the light. If no rotation can be made from it, the sun keeps
        // its default one.
        if (VirtualCameraRig.LookRotation(new Vector3(0.45f, -0.8f, 0.5f), out var rotation))
        {
            sun.Transform.Rotation = rotation;
        }

        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 0.85f;
    }

    private static void BuildGround(GameEngine engine)
    {
        var top = new List<Vector2>();
        // Samples every half metre with both ends included, 301 points; the small tolerance guards
        // the last one against rounding. The same points feed the collider and the drawn bands, so
        // what is seen matches what is rolled on.
        for (float x = TrackStart; x <= TrackEnd + 1e-3f; x += 0.5f)
        {
            top.Add(new Vector2(x, GroundHeight(x)));
        }

        var ground = engine.CreateObject("Ground");
        ground.Tag = "Ground";
        var chain = ground.AddComponent<EdgeChainCollider>();
        chain.Points = top;
        chain.Friction = 0.9f;

        // A grass strip along the top over bands of earth, each band one extrusion sharing its seams
        // with the next, so no two faces fight over the same depth.
        float Seam(int band, float x) => band switch
        {
            0 => 0f,
            1 => GrassDepth,
            2 => 1.1f + (0.25f * MathF.Sin((0.37f * x) + 1f)),
            3 => 2.6f + (0.4f * MathF.Sin((0.21f * x) + 2.5f)),
            _ => float.NaN,
        };

        var bands = new[] { Grass, Topsoil, Dirt, Rock };
        for (int band = 0; band < bands.Length; band++)
        {
            // Room for the top edge and an equally long lower edge, or the two base corners for
            // the last band.
            var outline = new List<Vector2>((top.Count * 2) + 2);
            foreach (var p in top)
            {
                outline.Add(p - new Vector2(0, Seam(band, p.X)));
            }

            if (band + 1 < bands.Length)
            {
                // Walks back from right to left so the outline runs round the band as one loop;
                // going left to right again would make it cross itself.
                for (int i = top.Count - 1; i >= 0; i--)
                {
                    outline.Add(top[i] - new Vector2(0, Seam(band + 1, top[i].X)));
                }
            }
            else
            {
                // The base at -20 lies under the deepest seam, which stays above about -8.5 along
                // the whole track.
                outline.Add(new Vector2(TrackEnd, -20f));
                outline.Add(new Vector2(TrackStart, -20f));
            }

            AddRenderer(ground.CreateChild("Band" + band), Mesh.Extrude(outline, GroundFront, GroundBack), bands[band]);
        }
    }

    /// <summary>Ranges of hills behind the track and a row of trees on it: depth for the fog to work on.</summary>
    private static void BuildScenery(GameEngine engine)
    {
        var scenery = engine.CreateObject("Scenery");
        // The starting depths and thicknesses keep the ranges apart: they span z 16 to 25, 42 to
        // 58 and 80 to 100.
        AddRange(scenery, "NearHills", 16f, 9f, 3.5f, 0.11f, 1.7f, 40f, new Color(0.34f, 0.55f, 0.36f));
        AddRange(scenery, "FarHills", 42f, 16f, 7f, 0.06f, 0.4f, 60f, new Color(0.4f, 0.52f, 0.6f));
        AddRange(scenery, "Mountains", 80f, 20f, 22f, 0.035f, 2.2f, 110f, new Color(0.5f, 0.56f, 0.68f));
        BuildClouds(scenery);

        var trunk = Mesh.Cylinder(0.14f, 1.6f, 10);
        var crown = Mesh.Sphere(1f, 8, 14);
        // One mesh serves all the trees. Its origin is at the foot of the trunk, so scaling a tree
        // keeps it standing on the ground.
        var tree = Mesh.Combine(
        [
            new MeshPart(trunk, new Vector3(0, 0.8f, 0), new Color(0.45f, 0.3f, 0.18f)),
            new MeshPart(crown, new Vector3(0, 2.1f, 0), Quaternion.Identity, new Vector3(0.95f, 1.25f, 0.95f), new Color(0.24f, 0.5f, 0.24f)),
            new MeshPart(crown, new Vector3(0.35f, 2.9f, 0.1f), Quaternion.Identity, new Vector3(0.6f, 0.75f, 0.6f), new Color(0.3f, 0.58f, 0.28f)),
        ], "Tree");

        // Golden-ratio steps spread the trees unevenly but the same way every run.
        int n = 0;
        // The step is read after n has gone up in the body, so the first gap uses Scatter(1, 0) =
        // 0.618 and is 5 + 3.09 = 8.09 m: trees at -36, then -27.91. Gaps run from 5 to just under
        // 10 m.
        for (float x = TrackStart + 4f; x < TrackEnd - 4f; x += 5f + (5f * Scatter(n, 0)))
        {
            n++;
            // Gives z from 3 to 6, behind the back lane at 1.2 and short of the ground's back
            // edge.
            float z = 3f + (3f * Scatter(n, 1));
            float s = 0.8f + (0.6f * Scatter(n, 2));
            // Sunk by 0.1 so the trunk's foot does not show a gap on sloping ground.
            var o = scenery.CreateChild("Tree", new Vector3(x, GroundHeight(x) - 0.1f, z));
            o.Transform.LocalScale = new Vector3(s);
            AddRenderer(o, tree, Color.White);
        }
    }

    /// <summary>
    /// Returns the fraction of a steadily growing sum, from 0 up to but not including 1 for the
    /// non-negative inputs used here. The channel shifts the sequence so that one index gives
    /// different values for gap, depth and size: Scatter(1, 0) is 0.618, Scatter(1, 1) is 0.032. It
    /// holds no state, so call order does not matter.
    /// </summary>
    private static float Scatter(int i, int channel)
    {
        float v = ((i * 0.618034f) + (channel * 0.414214f)) % 1f;
        return v;
    }

    private static void BuildClouds(SceneObject scenery)
    {
        var puff = Mesh.Sphere(1f, 8, 14);
        var cloud = Mesh.Combine(
        [
            new MeshPart(puff, Vector3.Zero, Quaternion.Identity, new Vector3(3.2f, 1.5f, 2f)),
            new MeshPart(puff, new Vector3(2.6f, 0.5f, 0.3f), Quaternion.Identity, new Vector3(2.4f, 1.7f, 1.8f)),
            new MeshPart(puff, new Vector3(-2.5f, 0.2f, -0.2f), Quaternion.Identity, new Vector3(2f, 1.2f, 1.5f)),
            new MeshPart(puff, new Vector3(0.6f, 1.2f, 0), Quaternion.Identity, new Vector3(2f, 1.5f, 1.5f)),
        ], "Cloud");

        int n = 0;
        // Gaps run from 14 to just under 26 m, and the row goes on 30 m past the track's end so
        // the sky is not empty there.
        for (float x = TrackStart; x < TrackEnd + 30f; x += 14f + (12f * Scatter(n, 3)))
        {
            n++;
            float z = 38f + (25f * Scatter(n, 4));
            // Follows the track's 0.07 fall per metre, so the clouds keep their height over the
            // ground as it drops.
            float y = 17f + (7f * Scatter(n, 5)) - (0.07f * x);
            var o = scenery.CreateChild("Cloud", new Vector3(x, y, z));
            o.Transform.LocalScale = new Vector3(0.8f + (0.7f * Scatter(n, 6)));
            AddRenderer(o, cloud, new Color(1f, 1f, 1f)).Emissive = 0.45f;
        }
    }

    /// <summary>
    /// Draws one silhouette as an extruded outline. The margin carries it past both ends of the
    /// track, further for ranges that lie further back: the mountains run from x = -150 to 220.
    /// </summary>
    private static void AddRange(SceneObject parent, string name, float z, float depth, float height, float frequency, float phase, float margin, Color color)
    {
        var outline = new List<Vector2>();
        for (float x = TrackStart - margin; x <= TrackEnd + margin; x += 2f)
        {
            // The bracket stays between -0.05 and 1.25, so a height of 22 gives peaks of at most
            // 27.5. The second wave runs 2.7 times as fast to break up the regular first one.
            float y = height * (0.6f + (0.4f * MathF.Sin((frequency * x) + phase)) + (0.25f * MathF.Sin((frequency * 2.7f * x) + (phase * 3f))));
            outline.Add(new Vector2(x, 2f + y - (0.07f * x)));
        }

        // Closes the outline below every skyline; the lowest possible point, at the mountains'
        // right end, is about -14.5.
        outline.Add(new Vector2(TrackEnd + margin, -30f));
        outline.Add(new Vector2(TrackStart - margin, -30f));
        var o = parent.CreateChild(name, new Vector3(0, 0, z));
        AddRenderer(o, Mesh.Extrude(outline, 0f, depth), color);
    }

    private static Rigidbody BuildRoller(GameEngine engine)
    {
        var roller = AddWheel(engine, RollerName, RollerStartX, RollerRadius, 4f, new Color(0.96f, 0.8f, 0.2f));
        // The torque never lets up, so this limit is what keeps the wheel from gaining speed
        // without end.
        roller.MaxAngularVelocity = 10f;
        roller.GameObject.AddComponent<WheelDrive>().Torque = 14f;
        return roller;
    }

    private static void BuildLooseWheels(GameEngine engine, List<Collider> lane)
    {
        lane.Add(AddWheel(engine, "LooseWheel1", 9.5f, 0.4f, 1.5f, new Color(0.9f, 0.3f, 0.3f), BackLaneZ).GetComponent<Collider>()!);
        lane.Add(AddWheel(engine, "LooseWheel2", 17f, 0.7f, 3f, new Color(0.35f, 0.75f, 0.95f), BackLaneZ).GetComponent<Collider>()!);
        lane.Add(AddWheel(engine, "LooseWheel3", 34f, 0.5f, 2f, new Color(0.6f, 0.9f, 0.4f), BackLaneZ).GetComponent<Collider>()!);
    }

    /// <summary>
    /// Shared by the roller and the loose wheels. The collider and the drawn tyre use the same
    /// radius, and z selects the lane, with 0 as the front one.
    /// </summary>
    private static Rigidbody AddWheel(GameEngine engine, string name, float x, float radius, float mass, Color hub, float z = 0f)
    {
        var o = engine.CreateObject(name);
        // Leaves 0.05 m between the wheel's lowest point and the ground right below its centre.
        o.Transform.Position = new Vector3(x, GroundHeight(x) + radius + 0.05f, z);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDamping = 0.1f;
        var circle = o.AddComponent<CircleCollider>();
        circle.Radius = radius;
        circle.Friction = 0.9f;
        circle.Bounciness = 0.1f;

        // Tyre, rim and two crossed spokes, so the turning shows.
        float width = MathF.Max(0.25f, radius * 0.6f);
        var mesh = Mesh.Combine(
        [
            new MeshPart(Mesh.Cylinder(radius, width, 28, MeshAxis.Z), Vector3.Zero, Tyre),
            new MeshPart(Mesh.Cylinder(radius * 0.68f, width + 0.02f, 24, MeshAxis.Z), Vector3.Zero, Steel),
            new MeshPart(Mesh.Box(new Vector3(radius * 1.5f, radius * 0.22f, width + 0.06f)), Vector3.Zero, hub),
            new MeshPart(Mesh.Box(new Vector3(radius * 0.22f, radius * 1.5f, width + 0.06f)), Vector3.Zero, hub),
        ], name);
        AddRenderer(o, mesh, Color.White);
        return rb;
    }

    private static void BuildBoxes(GameEngine engine, List<Collider> lane)
    {
        // x, height above the ground, width, height, tilt in degrees
        (float X, float Drop, float W, float H, float Tilt)[] boxes =
        [
            (-3f, 3f, 0.9f, 0.9f, 20f),
            (-1f, 5f, 0.7f, 0.7f, 45f),
            (1f, 2.5f, 1.2f, 0.6f, -10f),
            (4f, 4f, 0.8f, 0.8f, 30f),
            (6.5f, 6.5f, 0.6f, 1.1f, 5f),
            (12f, 3.5f, 1f, 1f, 60f),
            (14f, 5.5f, 0.7f, 0.7f, 15f),
            (19f, 4f, 0.9f, 0.6f, -35f),
            (26f, 3f, 1.1f, 0.8f, -25f),
            (29f, 6f, 0.9f, 0.9f, 40f),
            (40f, 4f, 1f, 0.7f, 10f),
            (44f, 5f, 0.8f, 0.8f, 70f),
            (52f, 3f, 1.2f, 1.2f, 0f),
        ];

        for (int i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i];
            var o = engine.CreateObject("Box" + (i + 1));
            o.Transform.Position = new Vector3(b.X, GroundHeight(b.X) + b.Drop, BackLaneZ);
            o.Transform.Rotation = MathUtil.RotationZ(b.Tilt);
            var rb = o.AddComponent<Rigidbody>();
            // Mass follows the face area, since all the boxes are equally deep: 0.9 by 0.9 gives
            // 1.215, and 1.2 by 1.2 gives 2.16.
            rb.Mass = 1.5f * b.W * b.H;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(b.W, b.H, 0.8f);
            box.Friction = 0.7f;
            lane.Add(box);
            AddRenderer(o, Mesh.Box(new Vector3(b.W, b.H, 0.8f)), BoxColors[i % BoxColors.Length]);
        }
    }

    /// <summary>Links hanging from a gallows behind the track, each hinged to the one above within limits, a weight at the end.</summary>
    private static void BuildChain(GameEngine engine, List<Collider> lane)
    {
        const int Links = 5;
        const float LinkLength = 0.6f;

        // Low enough for the weight to meet the rolling wheel on its way past.
        float top = GroundHeight(ChainAnchorX) + 4.2f;

        // The frame stands behind both lanes and holds the chain out over the track.
        var frame = engine.CreateObject("Gallows");
        float postZ = 2.6f;
        float baseY = GroundHeight(ChainAnchorX) - 0.2f;
        var wood = new Color(0.5f, 0.34f, 0.22f);
        // The post runs from 0.2 below the ground to 0.2 above the chain's top, 4.6 m in all. Post
        // and beam have renderers but no colliders, so nothing can bump into them.
        AddRenderer(frame.CreateChild("Post", new Vector3(ChainAnchorX, (baseY + top + 0.2f) / 2, postZ)), Mesh.Box(new Vector3(0.3f, top + 0.2f - baseY, 0.3f)), wood);
        AddRenderer(frame.CreateChild("Beam", new Vector3(ChainAnchorX, top + 0.1f, postZ / 2)), Mesh.Box(new Vector3(0.25f, 0.25f, postZ + 0.3f)), wood);

        var chain = engine.CreateObject(ChainName);
        var linkMesh = Mesh.Box(new Vector3(0.16f, LinkLength, 0.16f));
        Rigidbody? above = null;
        for (int i = 0; i < Links; i++)
        {
            // The position is the link's centre: the first lies 0.3 below the top, the next 0.9,
            // so each link's upper end meets the lower end of the one above.
            var link = chain.CreateChild("Link" + (i + 1), new Vector3(ChainAnchorX, top - (LinkLength * (i + 0.5f)), 0));
            var rb = link.AddComponent<Rigidbody>();
            rb.Mass = 0.6f;
            rb.AngularDamping = 0.2f;
            var shape = link.AddComponent<BoxCollider>();
            shape.Size = new Vector3(0.16f, LinkLength, 0.16f);
            lane.Add(shape);
            AddRenderer(link, linkMesh, i % 2 == 0 ? Steel : new Color(0.7f, 0.72f, 0.76f));
            // The anchor is the middle of the link's upper end. For the first link there is no
            // body above, so its hinge is given none.
            Hinge(link, above, new Vector3(0, LinkLength / 2, 0));
            // Must come after Hinge, or the link would be connected to itself.
            above = rb;
        }

        // One ball radius below the last link's lower end, so the hinge at the ball's top sits
        // exactly on that end.
        var weight = chain.CreateChild("Weight", new Vector3(ChainAnchorX, top - (LinkLength * Links) - 0.3f, 0));
        var wrb = weight.AddComponent<Rigidbody>();
        wrb.Mass = 1.2f;

        // A first swing, so the chain is alive from the start.
        wrb.Velocity = new Vector3(3f, 0, 0);
        var ball = weight.AddComponent<CircleCollider>();
        ball.Radius = 0.3f;
        lane.Add(ball);
        AddRenderer(weight, Mesh.Sphere(0.3f, 10, 18), new Color(0.85f, 0.25f, 0.3f));
        Hinge(weight, above, new Vector3(0, 0.3f, 0));
    }

    /// <summary>
    /// Ties a link to the body above it at a point in the link's own space; the limits allow the
    /// same swing to either side. The link needs its Rigidbody first, as both callers see to.
    /// </summary>
    private static void Hinge(SceneObject link, Rigidbody? above, Vector3 anchor)
    {
        var hinge = link.AddComponent<HingeJoint>();
        hinge.ConnectedBody = above;
        hinge.Anchor = anchor;
        hinge.UseLimits = true;
        hinge.LimitMin = -50f;
        hinge.LimitMax = 50f;
    }

    private static BoxCollider BuildZone(GameEngine engine)
    {
        float mid = (ZoneLeft + ZoneRight) / 2;
        // Only the ground at the two ends is measured, about 4.71 and 4.76, which gives a box from
        // about 3.71 to 7.76. The hill between them peaks near 4.9, well inside; check this again
        // if the zone is moved.
        float low = MathF.Min(GroundHeight(ZoneLeft), GroundHeight(ZoneRight)) - 1f;
        float high = MathF.Max(GroundHeight(ZoneLeft), GroundHeight(ZoneRight)) + 3f;
        var zone = engine.CreateObject(ZoneName);
        zone.Transform.Position = new Vector3(mid, (low + high) / 2, 0);
        var size = new Vector3(ZoneRight - ZoneLeft, high - low, 1.6f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        // The renderer has to be on the object before ZoneTint, whose Awake looks it up. It starts
        // in the idle colour because ZoneTint sets none until its first callback.
        var r = AddRenderer(zone, Mesh.Box(size), ZoneIdleColor);
        r.Emissive = 0.4f;
        var tint = zone.AddComponent<ZoneTint>();
        tint.Idle = ZoneIdleColor;
        tint.Inside = ZoneInsideColor;
        return trigger;
    }

    private static void BuildFountain(GameEngine engine)
    {
        float y = GroundHeight(FountainX);
        var basin = engine.CreateObject("Basin");
        basin.Transform.Position = new Vector3(FountainX, y, FountainZ);
        AddRenderer(basin, Mesh.Cylinder(1f, 0.5f, 28), new Color(0.7f, 0.7f, 0.72f));

        var o = engine.CreateObject(FountainName);
        o.Transform.Position = new Vector3(FountainX, y + 0.3f, FountainZ);
        // At 220 particles a second living 1.8 s, about 396 are alive at once, under the limit of
        // 450. Raise the limit along with the rate or lifetime, or the spray will be held back by
        // it.
        new ParticleLook
        {
            Seed = 20240611u,
            StartColor = new Color(0.55f, 0.85f, 1f, 0.9f),
            StartLifetime = 1.8f,
            StartSpeed = 7.5f,
            StartSize = 0.17f,
            EndSizeFactor = 0.45f,
            GravityModifier = 1f,
            EmissionRate = 220f,
            ShapeAngle = 11f,
            ShapeRadius = 0.2f,
            MaxParticles = 450,
            Emissive = 0.5f,
        }.AddTo(o);
    }

    private static void BuildCamera(GameEngine engine, Transform target)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        // Starts a little off the rig's follow offset, so the damped rig eases into place at the
        // beginning. The target's position is read once here; later movement comes from the rig.
        cam.Transform.Position = target.Position + new Vector3(3f, 3.5f, -15f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 48f;
        camera.Far = 300f;

        var rig = cam.AddComponent<VirtualCameraRig>();
        rig.Follow = target;
        rig.LookAt = target;
        // Shares its x of 4 with the tracked offset below, so the settled view looks straight
        // along z with the wheel left of centre and more track ahead of it. The 1.7 m height
        // difference over 14 m tilts the view down by about 7 degrees.
        rig.FollowOffset = new Vector3(4f, 2.8f, -14f);
        rig.TrackedObjectOffset = new Vector3(4f, 1.1f, 0);
        rig.XDamping = 0.8f;
        rig.YDamping = 1.5f;
        rig.ZDamping = 0.5f;
        rig.LookaheadTime = 0.3f;
        rig.LookaheadIgnoreY = true;
    }

    /// <summary>
    /// Returns the renderer so that callers can go on to set more on it, as the clouds and the zone
    /// do with Emissive.
    /// </summary>
    private static MeshRenderer AddRenderer(SceneObject o, Mesh mesh, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        return r;
    }

    /// <summary>Turns its wheel clockwise every physics step (rolling toward +x); the body's spin limit caps the speed.</summary>
    private sealed class WheelDrive : Component
    {
        private Rigidbody? body;

        /// <summary>
        /// Strength of the push, given as a positive number; FixedUpdate turns it negative about z.
        /// Zero lets the wheel roll freely.
        /// </summary>
        public float Torque { get; set; }

        /// <summary>
        /// Looked up once, so the Rigidbody must already be on the object, as AddWheel ensures.
        /// Without one, FixedUpdate does nothing.
        /// </summary>
        protected override void Awake() => body = GetComponent<Rigidbody>();

        protected override void FixedUpdate() => body?.AddTorque(new Vector3(0, 0, -Torque));
    }

    /// <summary>
    /// Shows one colour while any collider is inside its trigger and another when none is. A collider
    /// switched off or destroyed inside sends no exit, so those are let go of every frame.
    /// </summary>
    private sealed class ZoneTint : Component
    {
        /// <summary>
        /// Holds each collider once; the colour depends on whether the list is empty, so with two
        /// inside, the first to leave changes nothing. 16 is the starting capacity, not a limit.
        /// </summary>
        private readonly List<Collider> inside = new(16);
        private MeshRenderer? shown;

        public Color Idle { get; set; }

        public Color Inside { get; set; }

        protected override void Awake() => shown = GetComponent<MeshRenderer>();

        protected override void OnTriggerEnter(Collider other)
        {
            // A repeated enter must not add a second entry, because a single exit removes just one
            // and the zone would stay lit.
            if (!inside.Contains(other))
            {
                inside.Add(other);
            }

            Show();
        }

        protected override void OnTriggerExit(Collider other)
        {
            // Does nothing if Update has already dropped this collider.
            inside.Remove(other);
            Show();
        }

        protected override void Update()
        {
            // Runs from the end so that removing an entry does not shift one that is still to be
            // checked.
            for (int i = inside.Count - 1; i >= 0; i--)
            {
                if (!inside[i].IsActiveAndEnabled)
                {
                    inside.RemoveAt(i);
                }
            }

            Show();
        }

        protected override void OnDisable()
        {
            // Forgets everything inside, so a switched-off zone is left in its idle colour and
            // starts empty when it is switched on again.
            inside.Clear();
            Show();
        }

        private void Show()
        {
            if (shown != null)
            {
                shown.Color = inside.Count > 0 ? Inside : Idle;
            }
        }
    }
}
