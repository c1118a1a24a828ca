/*
 * Checks how the bike rides, flips, leans, sounds and crashes, by steering a RideHarness and then
 * reading the controller, its rigidbodies and the recorded audio. Each test builds its own
 * harness, holds keys, moves bodies or touches the rider with a tagged zone, and then advances
 * time with Tick or Run before it asserts. Order matters: inputs and edited state take effect in
 * the ticks that follow them. Score and crash flags are static on Motorcycle_Controller, so they
 * belong to the run and not to one bike object.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class BikeTests
{
    /// <summary>Lifts the whole bike well clear of the ground so it can be turned freely for a moment.</summary>
    private static void LiftBike(RideHarness ride, float height = 30f)
    {
        // Every rigidbody under the bike moves by the same amount, so the joints between frame,
        // wheels and rider are not stretched. Lifting the frame alone would make the joints yank
        // the parts together on the next tick.
        foreach (var rb in ride.Bike!.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            rb.Position += new Vector3(0, height, 0);
            // Speed is cleared so the bike falls from rest, whatever it was doing before the lift.
            rb.Velocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// Each row lists the angles shown to the controller, one per tick, and the total score. 215
    /// arms a flip, then 330 pays 100 or 20 pays 150. Paying uses up the arming: 215, 330, 20 gives
    /// only 100, while 215, 330, 215, 20 gives 100 + 150 = 250. The rows worth 0 sit exactly on a
    /// bound (210, 220, 320, 30) or never arm.
    /// </summary>
    public static TheoryData<float[], int> FlipCases => new()
    {
        { new[] { 215f, 330f }, 100 },
        { new[] { 215f, 20f }, 150 },
        { new[] { 215f, 330f, 20f }, 100 },
        { new[] { 215f, 330f, 215f, 20f }, 250 },
        { new[] { 210f, 330f }, 0 },
        { new[] { 220f, 330f }, 0 },
        { new[] { 215f, 320f }, 0 },
        { new[] { 215f, 30f }, 0 },
        { new[] { 330f, 20f }, 0 },
    };

    [Fact]
    public void ALeanBackHeldInTheAirTurnsABackflipInUnderOneAndAHalfSeconds()
    {
        using var ride = new RideHarness();
        LiftBike(ride, 40f);
        ride.Tick();
        ride.Hold(KeyCode.A);
        int ticks = 0;
        // The loop ends at the first score, so the count cannot pass a single backflip's 100.
        // Ninety ticks are the one and a half seconds of the test's name, at 60 ticks a second;
        // running out leaves the score at 0 and fails the assert.
        while (Motorcycle_Controller.score == 0 && ticks < 90)
        {
            ride.Tick();
            ticks++;
        }

        Assert.Equal(100, Motorcycle_Controller.score);
    }

    [Theory]
    [MemberData(nameof(FlipCases))]
    public void FlipsScoreOnlyThroughTheArmingWindowWithStrictBounds(float[] angles, int expected)
    {
        using var ride = new RideHarness();
        LiftBike(ride);
        ride.Tick();
        var body = ride.Bike!.body!;
        // The angle is written straight to the body and its spin is stopped, so the tick reads
        // nearly that angle instead of one the physics has turned further. One tick per angle lets
        // the controller see each step of the sequence.
        foreach (float a in angles)
        {
            body.Rotation = a;
            body.AngularVelocity = Vector3.Zero;
            ride.Tick();
        }

        Assert.Equal(expected, Motorcycle_Controller.score);
        Assert.Equal("SCORE : " + expected, ride.Controls.ScoreText!.Text);
        int flips = ride.Engine.Audio().Recorder.Events.Count(e => e.Clip == "flipeffect");
        // Integer division gives the number of paid flips: 2 angles make 1, 3 angles still make 1
        // because the last is not armed, and 4 make 2.
        Assert.Equal(expected == 0 ? 0 : angles.Length / 2, flips);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void AThreeMetreDropOnFlatGroundIsLandedWithTheBikeInOnePiece(int bike)
    {
        using var ride = new RideHarness(bike: bike);
        // The bike first settles on its wheels, so the three metres are measured from a resting
        // pose.
        ride.Run(0.5f);
        LiftBike(ride, 3f);
        ride.Run(2.5f);
        var c = ride.Bike!;
        Assert.False(Motorcycle_Controller.crash);
        Assert.True(c.onGround, $"on ground: rot {c.body!.Transform.EulerAngles.Z}, rear wheel y {c.rearWheel!.Position.Y}, x {c.body.Position.X}, inAir {c.inAir}");
        float wheelbase = Vector3.Distance(c.frontWheel!.Position, c.rearWheel!.Position);
        // The distance between the wheels shows whether the joints held: a broken or badly
        // stretched one would leave it outside the spec's wheelbase by more than 0.15 below or 0.1
        // above.
        Assert.InRange(wheelbase, BikeSpec.All[bike].Wheelbase - 0.15f, BikeSpec.All[bike].Wheelbase + 0.1f);
        var torso = c.GameObject.FindChild("Torso")!.Transform.Position;
        // A torso still 0.2 to 1.2 above the frame means the rider is seated, neither sunk into
        // the bike nor thrown off.
        Assert.InRange(torso.Y - c.body!.Position.Y, 0.2f, 1.2f);
    }

    [Fact]
    public void AReviveKeepsTheScoreAndTheNewBikeShowsIt()
    {
        using var ride = new RideHarness();
        Motorcycle_Controller.score = 350;
        ride.Crash();
        // The revive handler is called directly, without waiting for the offer. The ticks after it
        // let the new bike appear and write the score text, which must come from the static score
        // and not start again at 0.
        ride.Controls.FreeRevivePress();
        ride.Tick(2);
        Assert.Equal("SCORE : 350", ride.Controls.ScoreText!.Text);
    }

    [Fact]
    public void ThrottleWithBrakeDrivesALockedWheelAndThrowsDirt()
    {
        using var ride = new RideHarness();
        // The wheels need to rest on the ground before the keys go down, because the test expects
        // ground contact along with the locked wheel.
        ride.Run(0.5f);
        ride.Hold(KeyCode.W);
        ride.Hold(KeyCode.S);
        ride.Run(1f);
        var bike = ride.Bike!;
        Assert.True(bike.accelerate && bike.brake);
        Assert.True(bike.rearWheel!.FreezeRotation);
        Assert.True(bike.onGround);
        Assert.True(bike.dirt!.IsPlaying);
        Assert.InRange(bike.rearWheel.AngularVelocity.Z, -0.01f, 0.01f);
        // Only the brake is released. The throttle is still held, so the wheel must unlock and
        // pull the bike away without a new key press.
        ride.Hold(KeyCode.S, false);
        ride.Run(0.5f);
        Assert.False(bike.rearWheel.FreezeRotation);
        Assert.True(bike.body!.Velocity.X > 1f);
    }

    [Fact]
    public void LeanBackWithLeanForwardMovesTheHipsBackThenForwardInOneFrame()
    {
        using var ride = new RideHarness();
        ride.Run(0.5f);
        var bike = ride.Bike!;
        // The start position is read before the tick, since the expected value is computed from
        // it.
        var start = bike.hips!.TargetPosition;
        ride.Hold(KeyCode.A);
        ride.Hold(KeyCode.D);
        ride.Tick();
        Assert.True(bike.left && bike.right);
        float s = bike.leanSpeed * EngineTime.TickSeconds;
        // The nested Lerp fixes the order: back first, then forward from that result. With start
        // 0, back -1, forward 1 and s 0.1, it gives -0.1 and then 0.01; the reverse order would
        // give -0.01, so swapping the two steps in the controller fails here.
        var expected = MathUtil.Lerp(MathUtil.Lerp(start, bike.leanBackwardTargetPosition, s), bike.leanForwardTargetPosition, s);
        Assert.Equal(expected.X, bike.hips.TargetPosition.X, 5);
        Assert.Equal(expected.Y, bike.hips.TargetPosition.Y, 5);
    }

    [Fact]
    public void InAStuntZoneLeanForwardCannotStartButOneAlreadyHeldGoesOnUntilReleased()
    {
        using var ride = new RideHarness();
        ride.Run(0.5f);
        var bike = ride.Bike!;
        // The zone flag is up before the key goes down, so this press must be refused.
        ride.Controls.isStunt = true;
        ride.Hold(KeyCode.D);
        ride.Tick();
        Assert.False(bike.right);

        // Key and zone are both cleared for a tick, so the next press is a fresh one made outside
        // a zone. The flag is then raised while the lean is already running, and the lean must
        // last until the key is let go.
        ride.Hold(KeyCode.D, false);
        ride.Controls.isStunt = false;
        ride.Tick();
        ride.Hold(KeyCode.D);
        ride.Tick();
        Assert.True(bike.right);
        ride.Controls.isStunt = true;
        ride.Tick(3);
        Assert.True(bike.right);
        ride.Hold(KeyCode.D, false);
        ride.Tick();
        Assert.False(bike.right);
    }

    [Fact]
    public void TheMobileSetUpReadsNoKeys()
    {
        using var ride = new RideHarness();
        var bike = ride.Bike!;
        bike.forMobile = true;
        ride.Hold(KeyCode.W);
        ride.Hold(KeyCode.A);
        ride.Run(0.5f);
        Assert.False(bike.accelerate || bike.brake || bike.left || bike.right || bike.leftORright);
    }

    [Fact]
    public void TheEnginePitchStartsAtItsFloorAndNeverLeavesItsBounds()
    {
        using var ride = new RideHarness();
        var source = ride.Bike!.body!.GetComponent<AudioSource>()!;
        Assert.Equal(0.5f, source.Pitch);
        // Both start outside the allowed range, so the first sample replaces them and a pitch that
        // was never read could not pass.
        float min = 10, max = 0;
        ride.Hold(KeyCode.W);
        for (int i = 0; i < 240; i++)
        {
            ride.Tick();
            min = Math.Min(min, source.Pitch);
            max = Math.Max(max, source.Pitch);
        }

        ride.Hold(KeyCode.W, false);
        // Two seconds without throttle must bring the pitch all the way back, as the last assert
        // asks for exactly 0.5 and not merely a value near it.
        for (int i = 0; i < 120; i++)
        {
            ride.Tick();
            min = Math.Min(min, source.Pitch);
        }

        Assert.InRange(min, 0.5f, 1.8f);
        Assert.InRange(max, 0.5f, 1.8f);
        Assert.True(max > 0.6f, "the pitch should rise with the throttle");
        Assert.Equal(0.5f, source.Pitch);
    }

    [Fact]
    public void TheBikeAndRiderCollideOnlyOnceTheRiderHasCrashedAndTheJointsAreGone()
    {
        using var ride = new RideHarness();
        var physics = ride.Engine.Physics();
        int motorcycle = Layers.NameToLayer(LayerNames.Motorcycle);
        int ragdoll = Layers.NameToLayer(LayerNames.Ragdoll);
        Assert.True(physics.GetIgnoreLayerCollision(motorcycle, ragdoll));
        Assert.True(physics.GetIgnoreLayerCollision(motorcycle, motorcycle));
        var bike = ride.Bike!;
        // The hand is fetched before the crash because the test must recognise the same joint once
        // it is destroyed. Its transform outlives the joint, and the camera is expected to follow
        // that transform.
        var hand = bike.leftHand!;
        ride.Crash();
        Assert.False(physics.GetIgnoreLayerCollision(motorcycle, ragdoll));
        Assert.True(Motorcycle_Controller.crashed);
        Assert.False(Motorcycle_Controller.isControllable);
        Assert.True(hand.IsDestroyed);
        Assert.True(bike.hips!.IsDestroyed);
        Assert.Equal(RigidbodyConstraints.None, bike.body!.Constraints);
        Assert.Same(hand.Transform, ride.Engine.FindWithTag(Tags.CamPos)!.GetComponent<VirtualCameraRig>()!.Follow);
    }

    [Fact]
    public void ACrashIsReportedOnceWithOneSetOfCrashSounds()
    {
        using var ride = new RideHarness();
        // Starting from 5 makes a double report visible: one crash leaves 4 after the three-second
        // wait, while two would leave 3.
        ride.Controls.retryLeft = 5;
        ride.Crash();
        ride.TouchRider(Tags.CrashedObj, "Torso");
        ride.Tick(3);
        var events = ride.Engine.Audio().Recorder.Events;
        Assert.Equal(1, events.Count(e => e.Clip == "bonescrack"));
        Assert.Equal(1, events.Count(e => e.Clip == "hit"));
        Assert.Equal(1, events.Count(e => e.Clip == "crowdooh"));
        ride.Run(3.1f);
        Assert.Equal(4, ride.Controls.retryLeft);
    }

    [Fact]
    public void AtTheFinishTheBikeRollsOnWithALockedRearWheelAndNoDrive()
    {
        using var ride = new RideHarness();
        ride.Hold(KeyCode.W);
        // The bike needs speed before the finish, because the last assert shows it rolling on
        // momentum once every drive value is 0.
        ride.Run(1.5f);
        ride.Finish();
        var bike = ride.Bike!;
        Assert.True(bike.rearWheel!.FreezeRotation);
        Assert.Equal(0f, bike.speed);
        Assert.Equal(0f, bike.groundedWeightFactor);
        Assert.Equal(0f, bike.inAirRotationSpeed);
        Assert.Equal(0f, bike.wheelieStrength);
        Assert.Equal(0f, bike.leanSpeed);
        Assert.True(bike.body!.Velocity.X > 0.5f);
    }

    [Fact]
    public void SpeedLeanAndCameraZonesActOnTheBikeAndTheCamera()
    {
        using var ride = new RideHarness();
        var bike = ride.Bike!;
        var trigger = bike.GameObject.GetComponentInChildren<BodyTrigger>()!;
        float own = bike.speed;

        // Puts a zone on the rider and ticks so that its trigger fires, then removes it and ticks
        // again so that two zones never overlap and each check sees only the latest one.
        void Enter(string tag)
        {
            var zone = ride.TouchRider(tag, "Torso");
            ride.Tick();
            ride.Engine.Destroy(zone);
            ride.Tick();
        }

        Enter(Tags.Booston);
        Assert.Equal(trigger.MaxSpeed, bike.speed);
        Enter(Tags.Boostoff);
        Assert.Equal(own, bike.speed);
        Enter(Tags.SpeedLimits);
        Assert.Equal(trigger.MinSpeed, bike.speed);
        Enter(Tags.gravityMin);
        Assert.Equal(0f, bike.groundedWeightFactor);
        Enter(Tags.gravityMax);
        Assert.Equal(70f, bike.groundedWeightFactor);

        // The opening camera move lasts one second after a spawn. Waiting it out ensures that
        // isCameraEffect reflects the zones from here on.
        ride.Run(1.2f);
        var c = ride.Controls;
        Enter(Tags.ZoomOut);
        Assert.True(c.isCameraEffect && c.isStunt && !c.IsLeft && !c.IsRight);
        ride.Run(0.5f);
        Enter(Tags.CamLeft);
        Assert.True(c.IsLeft && !c.isStunt);
        ride.Run(0.45f);
        Assert.False(c.isCameraEffect);
        Enter(Tags.CamRight);
        Assert.True(c.IsRight && !c.IsLeft && c.isCameraEffect);
        Enter(Tags.ZoomOut);
        ride.Run(1.2f);
        Assert.False(c.isCameraEffect);
        Assert.True(c.isStunt);
    }

    [Fact]
    public void AfterASpawnTheCameraEasesTowardTheOpeningOffsetForOneSecondThenStays()
    {
        using var ride = new RideHarness();
        var rig = ride.Engine.FindWithTag(Tags.CamPos)!.GetComponent<VirtualCameraRig>()!;
        // The samples at 0.9 and 1.1 seconds lie on either side of the one-second end of the
        // easing. The offset must then stay put for another second, and must not have moved
        // further from its target than it was at 0.9, give or take 1e-4.
        ride.Run(0.9f);
        Assert.True(ride.Controls.isCameraEffect);
        var during = rig.FollowOffset;
        ride.Run(0.2f);
        Assert.False(ride.Controls.isCameraEffect);
        var after = rig.FollowOffset;
        ride.Run(1f);
        Assert.Equal(after, rig.FollowOffset);
        Assert.True(Vector3.Distance(after, new Vector3(-1.05f, 0.96f, -3f)) < Vector3.Distance(during, new Vector3(-1.05f, 0.96f, -3f)) + 1e-4f);
        Assert.Equal(-0.54f, rig.TrackedObjectOffset.Z, 3);
        Assert.Equal(0.5f, rig.XDamping);
    }

    [Fact]
    public void AGroundRayOnASurfaceThatIsNotGroundIsNeitherGroundNorAir()
    {
        using var ride = new RideHarness();
        ride.Run(0.5f);
        var bike = ride.Bike!;
        var p = bike.rearWheel!.Position;
        var plate = ride.Engine.CreateObject("plate");
        // A thin plate goes just under the rear wheel's centre, where the downward ray meets it
        // before the track. Its layer is not ground, so the ray hits something and yet onGround
        // stays false, and because it did hit, inAir stays false too.
        plate.Transform.Position = new Vector3(p.X, p.Y - 0.3f, 0);
        var box = plate.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.05f, 1f);
        plate.Layer = Layers.NameToLayer(LayerNames.Motorcycle);
        ride.Tick(2);
        Assert.False(bike.onGround);
        Assert.False(bike.inAir);
    }
}
