/*
 * Checks what a ray reports: the nearest solid collider, its tag, the distance, point and normal,
 * and the body if there is one. Most cases run as rows of a table against one fixed scene, rebuilt
 * for each row, in which a trigger and a box on an ignored layer stand in the way of some rays.
 * Separate tests cover an explicit layer mask and a dynamic body.
 */
using System.Numerics;
using Stuntline.Engine;
using static Stuntline.Engine.Tests.Physics.PhysicsTestKit;

namespace Stuntline.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>Ground at y = 0, a crash box above it at x = 5, a trigger zone at x = -5 and a box on "Ignore Raycast" at x = 10.</summary>
    private static GameEngine Scene()
    {
        var engine = new GameEngine();
        FlatGround(engine);
        StaticBox(engine, "Crate", new Vector3(5, 1, 0), new Vector3(1, 1, 1), tag: "CrashedObj");
        StaticBox(engine, "Zone", new Vector3(-5, 1, 0), new Vector3(2, 2, 1), trigger: true, tag: "Booston");
        var hidden = StaticBox(engine, "Hidden", new Vector3(10, 1, 0), new Vector3(1, 1, 1), tag: "CrashedObj");
        hidden.GameObject.Layer = Layers.IgnoreRaycast;
        return engine;
    }

    /// <summary>
    /// The crate spans x 4.5 to 5.5 and y 0.5 to 1.5. From (5, 3) downwards its top is 1.5 away;
    /// from (2, 1) to the right its side is 2.5 away, so a limit of 2 misses. At x = -5 and x = 10
    /// the ray passes the trigger and the ignored box and meets the ground after 3. From (5, 1) it
    /// starts inside the crate, which is not reported. A zero direction or zero length hits
    /// nothing.
    /// </summary>
    public static TheoryData<float, float, float, float, float, string?, float> Rays => new()
    {
        // origin x, y, direction x, y, max distance, tag hit (null: miss), distance
        { 0, 0.3f, 0, -1, 0.4f, "Ground", 0.3f },
        { 0, 0.5f, 0, -1, 0.4f, null, 0 },
        { 5, 3, 0, -1, 10, "CrashedObj", 1.5f },
        { 2, 1, 1, 0, 10, "CrashedObj", 2.5f },
        { 2, 1, 1, 0, 2, null, 0 },
        { -5, 3, 0, -1, 10, "Ground", 3 },
        { 10, 3, 0, -1, 10, "Ground", 3 },
        { 5, 1, 0, -1, 10, "Ground", 1 },
        { 0, 1, 0, 0, 10, null, 0 },
        { 0, 1, 0, -1, 0, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RayReportsTheNearestSolidColliderAndItsTag(float ox, float oy, float dx, float dy, float max, string? tag, float distance)
    {
        using var engine = Scene();

        bool hit = engine.Physics().Raycast(new Vector3(ox, oy, -2), new Vector3(dx, dy, 0), out var info, max);

        Assert.Equal(tag != null, hit);
        // Rows that miss skip these checks, so their distance is unused and the zero direction is
        // never normalized.
        if (tag != null)
        {
            Assert.Equal(tag, info.Collider.Tag);
            Assert.Equal(distance, info.Distance, 3);
            var along = Vector2.Normalize(new Vector2(dx, dy));
            Assert.Equal(ox + (along.X * distance), info.Point.X, 3);
            Assert.Equal(oy + (along.Y * distance), info.Point.Y, 3);
            // The cast works in x and y; the hit keeps the origin's z.
            Assert.Equal(-2f, info.Point.Z);
            Assert.Equal(1f, new Vector2(info.Normal.X, info.Normal.Y).Length(), 3);
            Assert.Null(info.Rigidbody);
        }
    }

    [Fact]
    public void LayerMaskChoosesWhatTheRaySees()
    {
        using var engine = Scene();
        var physics = engine.Physics();

        // An explicit mask of all layers finds the box that the default mask passes over in the
        // table's (10, 3) row.
        Assert.True(physics.Raycast(new Vector3(10, 3, 0), -Vector3.UnitY, out var hidden, 10, LayerMask.AllLayers));
        Assert.Equal("Hidden", hidden.Collider.Name);
        Assert.False(physics.Raycast(new Vector3(5, 3, 0), -Vector3.UnitY, out _, 10, LayerMask.GetMask("Ragdoll")));
    }

    [Fact]
    public void RayHitsAMovingBodyAndReportsIt()
    {
        using var engine = new GameEngine();
        FlatGround(engine);
        var wheel = Ball(engine, "Wheel", new Vector3(0, 0.35f, 0), radius: 0.35f);
        wheel.GameObject.Tag = "Player";
        engine.RunSeconds(0.5f);

        Assert.True(engine.Physics().Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 5));
        Assert.Same(wheel, hit.Rigidbody);
        Assert.Equal("Player", hit.Collider.Tag);

        // Cast from the wheel's centre, its own collider is not hit: the ground is.
        Assert.True(engine.Physics().Raycast(wheel.Position, -Vector3.UnitY, out var ground, 0.4f));
        Assert.Equal("Ground", ground.Collider.Tag);
    }
}
