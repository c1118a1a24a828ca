/*
 * Runs the camera rig in a real engine and checks where it puts the camera and what it aims at.
 * Tests change the target or the settings and then tick, since the camera moves only during a
 * tick. The first tick jumps straight to the goal, so tests of damping or lookahead spend one tick
 * before the change they measure. Setup supplies the engine, rig, camera and target, and each test
 * disposes the engine.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Rendering;

public class VirtualCameraRigTests
{
    private static (GameEngine Engine, VirtualCameraRig Rig, Camera Camera, Transform Target) Setup()
    {
        var engine = new GameEngine();
        var camObj = engine.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        var target = engine.CreateObject("bike").Transform;
        var rigObj = engine.CreateObject("CamPos");
        rigObj.Tag = "CamPos";
        var rig = rigObj.AddComponent<VirtualCameraRig>();
        // Follow and LookAt start as the same target, which gives plain following; the group test
        // gives them different ones. The rig is not handed the camera here and has to find it in
        // the engine.
        rig.Follow = target;
        rig.LookAt = target;
        rig.FollowOffset = new Vector3(-1.05f, 0.96f, -3f);
        return (engine, rig, cam, target);
    }

    [Fact]
    public void Follow_snaps_first_then_damps_per_axis_to_the_offset()
    {
        var (engine, rig, cam, target) = Setup();
        using var _ = engine;
        rig.XDamping = 0.5f;
        rig.YDamping = 0f;
        rig.ZDamping = 2f;
        engine.Tick();
        // Nothing is damped on the first tick, so the camera does not glide in from the origin.
        Assert.True(Vector3.Distance(new Vector3(-1.05f, 0.96f, -3f), cam.Transform.Position) < 1e-5f);

        target.Position = new Vector3(10, 5, 1);
        var desired = target.Position + rig.FollowOffset;
        engine.RunSeconds(0.5f);
        var gap = desired - cam.Transform.Position;

        // After one damping time 1% of the x gap (10 m) is left; y is rigid; z (damping 2, gap 1 m)
        // has a quarter of its damping time behind it: 0.01^0.25 of the gap is left.
        Assert.Equal(0.1f, gap.X, 0.01f);
        Assert.Equal(0f, gap.Y, 1e-4f);
        Assert.Equal(0.316f, gap.Z, 0.01f);

        // By now 4.5 s have passed, 2.25 damping times on z, which leaves 0.01^2.25 of a 1 m gap,
        // about 0.03 mm.
        engine.RunSeconds(4f);
        Assert.True(Vector3.Distance(desired, cam.Transform.Position) < 1e-3f);
        Assert.Equal(cam.Transform.Position, rig.Transform.Position);
    }

    [Fact]
    public void Framing_scales_and_floors_the_distance_leads_ahead_and_keeps_the_camera_square_at_speed()
    {
        var (engine, rig, cam, target) = Setup();
        using var _ = engine;
        rig.DistanceScale = 2f;
        rig.MinimumDistance = 7f;
        rig.Lead = 1.5f;
        rig.SpeedZoom = 0.1f;
        rig.SpeedZoomMax = 1f;
        rig.FollowAhead = true;
        rig.XDamping = 0.5f;
        rig.LookaheadTime = 0.2f;
        engine.Tick();

        // The offset z of -3 asks for 6 m: the floor of 7 holds; the owner's offset is untouched.
        Assert.Equal(-7f, cam.Transform.Position.Z, 1e-3f);
        // Lead is added to the sideways offset: -1.05 + 1.5 = 0.45.
        Assert.Equal(-1.05f + 1.5f, cam.Transform.Position.X, 1e-3f);
        Assert.Equal(-3f, rig.FollowOffset.Z);
        rig.FollowOffset = new Vector3(-1.05f, 0.96f, -5f);
        engine.RunSeconds(5f);
        // An offset of -5 doubled gives 10 m, which is above the floor of 7 and so applies in
        // full.
        Assert.Equal(-10f, cam.Transform.Position.Z, 1e-2f);

        // At a steady 20 m/s the distance grows by its cap and the camera keeps pace with its aim
        // instead of trailing behind the damping and turning to look forward.
        float x = 0;
        for (int i = 0; i < 300; i++)
        {
            x += 20f / 60f;
            target.Position = new Vector3(x, 0, 0);
            engine.Tick();
        }

        // 20 m/s * 0.1 would add 2 m, but the cap allows 1, so the distance is 10 + 1 = 11.
        Assert.Equal(-11f, cam.Transform.Position.Z, 0.05f);
        // Lead and lookahead move the aim and the camera alike, so the gap between them stays at
        // the offset's 1.05 m.
        Assert.InRange(rig.AimPoint.X - cam.Transform.Position.X, 1.05f - 0.1f, 1.05f + 0.1f);
    }

    [Fact]
    public void Group_framing_keeps_two_targets_far_apart_in_frame()
    {
        var (engine, rig, cam, _) = Setup();
        using var _e = engine;
        rig.GroupMargin = 1f;
        rig.MinimumDistance = 6f;
        // With no damping one tick is enough to reach the goal.
        rig.XDamping = rig.YDamping = rig.ZDamping = 0f;
        var thrown = engine.CreateObject("rider").Transform;
        thrown.Position = new Vector3(-20f, 3f, 0);
        // Follow and LookAt now differ by 20 m, so the rig must frame both.
        rig.Follow = thrown;
        engine.Tick();

        // The tangent of half the field of view is the largest ratio of height to depth that is
        // still in the picture.
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        foreach (var p in new[] { thrown.Position, rig.LookAt!.Position })
        {
            // The inverse rotation turns the world offset into the camera's own axes, where x and
            // y over depth give the place in the picture. The sideways check uses the same limit,
            // which is the strict one for a picture wider than it is high.
            var local = Vector3.Transform(p - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
            Assert.InRange(MathF.Abs(local.Y / local.Z), 0, tanHalf);
            Assert.InRange(MathF.Abs(local.X / local.Z), 0, tanHalf);
        }

        // One target again (a new bike): back to the plain follow.
        rig.Follow = rig.LookAt;
        engine.Tick();
        // The offset asks for 3 m, so the minimum distance of 6 decides.
        Assert.Equal(-6f, cam.Transform.Position.Z, 1e-3f);
    }

    [Fact]
    public void Damping_does_not_depend_on_the_step_length()
    {
        float whole = VirtualCameraRig.DampFactor(0.7f, 0.1f);
        // What is left of the gap multiplies from step to step, so two steps of 0.05 s must leave
        // as much as one of 0.1 s: 0.01^(1/7), about 0.52, and a factor of about 0.48.
        float halves = 1f - ((1f - VirtualCameraRig.DampFactor(0.7f, 0.05f)) * (1f - VirtualCameraRig.DampFactor(0.7f, 0.05f)));
        Assert.Equal(whole, halves, 1e-5f);
        // Zero damping means moving all the way in one step, and a step of zero length means not
        // moving at all.
        Assert.Equal(1f, VirtualCameraRig.DampFactor(0f, 0.016f));
        Assert.Equal(0f, VirtualCameraRig.DampFactor(0.5f, 0f));
    }

    [Fact]
    public void Offset_changes_while_running_are_followed_and_pause_freezes_the_camera()
    {
        var (engine, rig, cam, _) = Setup();
        using var _e = engine;
        engine.Tick();
        rig.FollowOffset = new Vector3(4f, 0.96f, -4f);
        engine.RunSeconds(3f);
        Assert.True(Vector3.Distance(new Vector3(4f, 0.96f, -4f), cam.Transform.Position) < 1e-3f);

        // The new offset leaves the camera a goal several metres away, so standing still shows
        // that the pause holds it and not that it had already arrived.
        rig.FollowOffset = new Vector3(-1.05f, 0.96f, -8f);
        engine.Time.TimeScale = 0;
        var before = cam.Transform.Position;
        engine.RunSeconds(1f);
        Assert.Equal(before, cam.Transform.Position);
    }

    [Fact]
    public void Camera_aims_at_the_target_plus_the_tracked_offset()
    {
        var (engine, rig, cam, target) = Setup();
        using var _ = engine;
        rig.TrackedObjectOffset = new Vector3(0, 0, -0.54f);
        target.Position = new Vector3(3, 1, 0);
        engine.Tick();

        var aim = target.Position + rig.TrackedObjectOffset;
        var toAim = Vector3.Normalize(aim - cam.Transform.Position);
        // A dot product above 0.99999 allows an error of about a quarter of a degree.
        Assert.True(Vector3.Dot(cam.Transform.Forward, toAim) > 0.99999f);
        // The forward direction says nothing about roll, so the up and right axes are checked
        // separately.
        Assert.True(cam.Transform.Up.Y > 0.9f, "the camera stays upright");
        Assert.True(MathF.Abs(cam.Transform.Right.Y) < 1e-5f, "no roll");
    }

    [Fact]
    public void Lookahead_aims_ahead_of_a_moving_target_and_smooths_bumps()
    {
        var (engine, rig, _, target) = Setup();
        using var _e = engine;
        rig.LookaheadTime = 0.5f;
        engine.Tick();

        // 10 m/s along the track over a washboard of ±0.1 m at 15 Hz.
        float x = 0;
        var aimY = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            x += 10f / 60f;
            // 15 Hz at 60 ticks a second is four ticks a cycle, so the bump runs through 0, 0.1, 0
            // and -0.1.
            float bump = 0.1f * MathF.Sin(i * MathF.Tau * 15f / 60f);
            target.Position = new Vector3(x, bump, 0);
            engine.Tick();
            // The first two seconds are left out, so that the velocity estimate has settled.
            if (i > 120)
            {
                aimY.Add(rig.AimPoint.Y - bump);
            }
        }

        // 10 m/s * 0.5 s puts the aim 5 m ahead.
        Assert.InRange(rig.AimPoint.X - target.Position.X, 4.5f, 5.5f);

        // The bump's own speed reaches ±9.4 m/s: aimed ahead unsmoothed it would swing the aim by metres.
        Assert.All(aimY, d => Assert.InRange(d, -0.6f, 0.6f));

        // A new target (a respawned bike far away) restarts the estimate instead of spiking it.
        var fresh = engine.CreateObject("bike2").Transform;
        fresh.Position = new Vector3(-500, 0, 0);
        rig.LookAt = fresh;
        rig.Follow = fresh;
        // The old target ended at x = 30. Read as movement, the jump of 530 m in one tick would be
        // a speed of more than 30,000 m/s.
        engine.Tick();
        Assert.Equal(Vector3.Zero, rig.EstimatedVelocity);
    }
}
