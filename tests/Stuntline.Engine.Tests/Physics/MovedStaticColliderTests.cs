/*
 * Moves colliders that have no rigid body through their own or a parent's transform, and checks
 * that triggers, contacts and rays meet them at the new place. Each test builds its own engine
 * with the helpers of PhysicsTestKit, lets it run, moves something, and then either steps the
 * engine or casts a ray directly. The shelf in two of the tests is 1 m high and centred on its
 * position, so its top lies 0.5 above the height it is moved to.
 */
using System.Numerics;
using Stuntline.Engine;
using static Stuntline.Engine.Tests.Physics.PhysicsTestKit;

namespace Stuntline.Engine.Tests.Physics;

/// <summary>A collider without a rigid body, moved through its transform after it was placed, is felt where it now is.</summary>
public sealed class MovedStaticColliderTests
{
    [Fact]
    public void A_moved_trigger_zone_reports_the_body_it_now_covers_and_the_exit_when_it_leaves()
    {
        using var engine = new GameEngine();
        FlatGround(engine);
        var ball = Ball(engine, "Rider", new Vector3(10, 0.5f, 0));
        var zone = StaticBox(engine, "Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 1), trigger: true, tag: "Finish");
        var log = engine.Build(() => zone.GameObject.AddComponent<TriggerLog>());
        engine.RunSeconds(3);
        // A sleeping body is the hard case: the ball does not move, so the enter hook can come
        // only from the zone's own move.
        Assert.True(ball.IsSleeping, "the ball should have come to rest (and sleep) before the zone moves");
        Assert.Empty(log.Events);

        // The zone is 2 m wide, so it now spans x from 9 to 11 with the ball at 10.
        zone.Transform.Position = new Vector3(10, 1, 0);
        Ticks(engine, 3);
        Assert.Equal(["enter Rider Untagged"], log.Events);

        // Still over the ball after a small move: no new hooks; then away from it: the exit.
        zone.Transform.Position = new Vector3(10.3f, 1, 0);
        Ticks(engine, 5);
        zone.Transform.Position = new Vector3(-20, 1, 0);
        Ticks(engine, 5);
        Assert.Equal(["enter Rider Untagged", "exit Rider Untagged"], log.Events);
    }

    [Fact]
    public void A_solid_moved_with_its_parent_carries_what_rests_on_it_and_is_hit_by_rays_at_its_new_place()
    {
        using var engine = new GameEngine();
        var rig = engine.Build(() => engine.CreateObject("Rig"));
        var shelf = StaticBox(engine, "Shelf", new Vector3(0, 0, 0), new Vector3(4, 1, 1));
        shelf.Transform.SetParent(rig.Transform);
        var ball = Ball(engine, "Ball", new Vector3(0, 1, 0));
        engine.RunSeconds(3);
        // The shelf's top is at 0.5, and the ball's centre rests about 0.5 above it.
        Assert.InRange(ball.Position.Y, 0.9f, 1.1f);

        rig.Transform.Position = new Vector3(0, -5, 0);
        var physics = engine.Physics();
        // No step runs between the move and this ray, so the query itself has to take up the
        // parent's new position. At x = 1.5 the ray passes beside the ball and still meets the
        // shelf, which reaches to x = 2.
        Assert.True(physics.Raycast(new Vector3(1.5f, 2, 0), -Vector3.UnitY, out var hit, 20));
        Assert.Same(shelf, hit.Collider);
        Assert.Equal(-4.5f, hit.Point.Y, 3);
        // A length of 3 ends the ray at y = -1, past the old place but short of the new top at
        // -4.5.
        Assert.False(physics.Raycast(new Vector3(1.5f, 2, 0), -Vector3.UnitY, out _, 3), "nothing is left at the old place");

        engine.RunSeconds(3);
        Assert.InRange(ball.Position.Y, -4.1f, -3.9f);

        // Turned a quarter about z, the shelf stands 1 m wide instead of 4.
        shelf.Transform.LocalRotation = MathUtil.RotationZ(90);
        // The turned shelf spans x from -0.5 to 0.5 and y from -7 to -3, so a ray along x at -5.5
        // meets its side at -0.5.
        Assert.True(physics.Raycast(new Vector3(-5, -5.5f, 0), Vector3.UnitX, out hit, 20));
        Assert.Equal((shelf, -0.5f), (hit.Collider, MathF.Round(hit.Point.X, 3)));
    }

    [Fact]
    public void A_static_collider_follows_its_new_parents_after_a_move_between_them_and_not_the_old_one()
    {
        using var engine = new GameEngine();
        var (oldRig, newRig, arm) = engine.Build(() => (engine.CreateObject("Old"), engine.CreateObject("New"), engine.CreateObject("Arm")));
        arm.Transform.SetParent(oldRig.Transform);
        var shelf = StaticBox(engine, "Shelf", new Vector3(0, 0, 0), new Vector3(4, 1, 1));
        shelf.Transform.SetParent(arm.Transform);
        var physics = engine.Physics();
        Ticks(engine, 2);

        // Only the arm changes parent. The shelf's own parent stays the same, so the change has to
        // reach it from one level further up.
        arm.Transform.SetParent(newRig.Transform);
        Ticks(engine, 2);
        newRig.Transform.Position = new Vector3(0, -5, 0);
        Assert.True(physics.Raycast(new Vector3(1.5f, 2, 0), -Vector3.UnitY, out var hit, 20));
        Assert.Same(shelf, hit.Collider);
        Assert.Equal(-4.5f, hit.Point.Y, 3);
        oldRig.Transform.Position = new Vector3(0, 30, 0);
        Ticks(engine, 2);
        Assert.True(physics.Raycast(new Vector3(1.5f, 2, 0), -Vector3.UnitY, out hit, 20));
        Assert.Equal(-4.5f, hit.Point.Y, 3);

        // Switched off and on again where its parent has gone meanwhile.
        shelf.GameObject.SetActive(false);
        // The shelf is inactive during this move and has to pick up the new height when it is
        // switched on; the later move to -6 then puts its top at -5.5.
        newRig.Transform.Position = new Vector3(0, -8, 0);
        shelf.GameObject.SetActive(true);
        Ticks(engine, 2);
        newRig.Transform.Position = new Vector3(0, -6, 0);
        Assert.True(physics.Raycast(new Vector3(1.5f, 2, 0), -Vector3.UnitY, out hit, 20));
        Assert.Equal(-5.5f, hit.Point.Y, 3);
    }
}
