/*
 * Checks how the physics engine reports trigger overlaps. Each test builds its own engine, places
 * bodies and zones with the PhysicsTestKit helpers, and adds TriggerLog components that record
 * hooks as text: "enter" or "exit", then the name and tag of the other object. It then steps the
 * engine and compares the recorded lists, so a missing, repeated or misplaced event fails the
 * test. Loggers must be attached before the first step, or early events go unseen. FallThroughZone
 * holds the scene that three of the tests share.
 */
using System.Numerics;
using Stuntline.Engine;
using static Stuntline.Engine.Tests.Physics.PhysicsTestKit;

namespace Stuntline.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A static trigger zone tagged "Finish" around (0, 5) and a ball above it that will fall through.</summary>
    private static (TriggerLog Zone, TriggerLog Ball, Rigidbody Body) FallThroughZone(GameEngine engine, bool ballIsTrigger = false)
    {
        // From y = 8 down to the zone's centre at 5 takes about sqrt(2 * 3 / 20) = 0.55 s at this
        // gravity, so the tests that run for 2 s see the ball go in and come out.
        engine.Physics().Gravity = new Vector3(0, -20, 0);
        var zone = StaticBox(engine, "Zone", new Vector3(0, 5, 0), new Vector3(4, 2, 1), trigger: true, tag: "Finish");
        var zoneLog = engine.Build(() => zone.GameObject.AddComponent<TriggerLog>());
        var ball = Ball(engine, "Rider", new Vector3(0, 8, 0), radius: 0.25f);
        ball.GameObject.Tag = "Player";
        ball.GetComponent<Collider>()!.IsTrigger = ballIsTrigger;
        var ballLog = engine.Build(() => ball.GameObject.AddComponent<TriggerLog>());
        return (zoneLog, ballLog, ball);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyFallingThroughAZoneGetsOneEnterThenOneExitAfterTheStep(bool ballIsTrigger)
    {
        using var engine = new GameEngine();
        var (zone, ball, _) = FallThroughZone(engine, ballIsTrigger);

        engine.RunSeconds(2);

        // Each log names the other party: the zone hears of the ball (Rider, tagged Player) and
        // the ball hears of the zone. The lists are the same whether or not the ball is a trigger
        // too.
        Assert.Equal(["enter Rider Player", "exit Rider Player"], zone.Events);
        Assert.Equal(["enter Zone Finish", "exit Zone Finish"], ball.Events);
        Assert.True(zone.AllAfterStep);
        Assert.True(ball.AllAfterStep);
    }

    [Fact]
    public void TriggerOnABodyTouchesStaticGroundAndPassesThroughIt()
    {
        using var engine = new GameEngine();
        FlatGround(engine, y: 2);
        var limb = Ball(engine, "Hand", new Vector3(0, 4, 0), radius: 0.2f);
        limb.GetComponent<Collider>()!.IsTrigger = true;
        var log = engine.Build(() => limb.GameObject.AddComponent<TriggerLog>());

        engine.RunSeconds(1.5f);

        Assert.Equal(["enter Ground Ground", "exit Ground Ground"], log.Events);
        // The ground lies at y = 2, so a height below 0 shows that it gave the trigger no support,
        // although the contact was reported.
        Assert.True(limb.Position.Y < 0);
    }

    [Fact]
    public void HooksReachTheRigidBodysObjectForAChildCollider()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = new Vector3(0, -20, 0);
        StaticBox(engine, "Zone", new Vector3(0, 5, 0), new Vector3(4, 2, 1), trigger: true, tag: "CamRight");
        // The body sits on the root and the collider on the child, with a log on both, to show
        // that one overlap is reported to the collider's object and to the body's object.
        var (rootLog, childLog) = engine.Build(() =>
        {
            var root = engine.CreateObject("Bike");
            root.Transform.Position = new Vector3(0, 8, 0);
            root.AddComponent<Rigidbody>();
            var part = root.CreateChild("Head", new Vector3(0, 0.5f, 0));
            part.AddComponent<CircleCollider>().Radius = 0.2f;
            return (root.AddComponent<TriggerLog>(), part.AddComponent<TriggerLog>());
        });

        // A fall of 0.8 s covers about 20 * 0.8 * 0.8 / 2 = 6.4 units, which takes the part from
        // 8.5 to about 2.1, below the zone around 5.
        engine.RunSeconds(0.8f);

        Assert.Equal(["enter Zone CamRight", "exit Zone CamRight"], childLog.Events);
        Assert.Equal(["enter Zone CamRight", "exit Zone CamRight"], rootLog.Events);
    }

    [Theory]
    [InlineData("destroy collider")]
    [InlineData("destroy object")]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    public void ColliderTakenOutInsideTheZoneGetsNoExitAndGivesNone(string how)
    {
        using var engine = new GameEngine();
        var (zone, ball, body) = FallThroughZone(engine);
        // Stops as soon as the zone has its enter, so the ball is still inside when the switch
        // below takes its collider out. Asserting the result ends the test here if the ball did
        // not arrive.
        Assert.True(engine.RunUntil(() => zone.Events.Count == 1, 2));
        var collider = body.GetComponent<Collider>()!;

        switch (how)
        {
            case "destroy collider":
                engine.Destroy(collider);
                break;
            case "destroy object":
                engine.Destroy(body.GameObject);
                break;
            case "disable collider":
                collider.Enabled = false;
                break;
            default:
                body.GameObject.SetActive(false);
                break;
        }

        // A ball left alone would fall out of the zone in this time, so a list without an exit is
        // the effect of the removal.
        engine.RunSeconds(2);

        Assert.Equal(["enter Rider Player"], zone.Events);
        Assert.Equal(["enter Zone Finish"], ball.Events);
    }

    [Fact]
    public void ZoneHearsFirstAndAColliderItSwitchesOffHearsNothingMore()
    {
        using var engine = new GameEngine();
        var (zone, ball, body) = FallThroughZone(engine);
        // Runs inside the zone's own enter hook. The ball's enter for the same contact is still to
        // come, and switching its collider off here cancels that as well as both later exits.
        zone.OnEnter = other => other.Enabled = false;

        engine.RunSeconds(2);

        Assert.Equal(["enter Rider Player"], zone.Events);
        Assert.Empty(ball.Events);
        Assert.False(body.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void KinematicTurnedDynamicInsideAZoneStaysInsideUntilItFallsOut()
    {
        using var engine = new GameEngine();
        var zone = StaticBox(engine, "Zone", new Vector3(0, 5, 0), new Vector3(4, 2, 1), trigger: true, tag: "Finish");
        var zoneLog = engine.Build(() => zone.GameObject.AddComponent<TriggerLog>());
        var plank = Box(engine, "Plank", new Vector3(0, 5, 0), new Vector3(1, 0.2f, 1));
        plank.IsKinematic = true;
        engine.RunSeconds(0.5f);
        Assert.Empty(zoneLog.Events);

        // A kinematic body against a static zone makes no contact; once dynamic it is inside.
        plank.IsKinematic = false;
        engine.Tick();
        Assert.Equal(["enter Plank Untagged"], zoneLog.Events);

        // Both changes fall between two steps, so no step runs while the plank is kinematic; the
        // overlap must carry on without an exit or a second enter.
        plank.IsKinematic = true;
        plank.IsKinematic = false;
        engine.Tick();
        Assert.Equal(["enter Plank Untagged"], zoneLog.Events);

        engine.RunSeconds(2);
        Assert.Equal(["enter Plank Untagged", "exit Plank Untagged"], zoneLog.Events);
    }

    [Fact]
    public void ResizingAColliderInsideAZoneKeepsItInside()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        var zone = StaticBox(engine, "Zone", Vector3.Zero, new Vector3(4, 4, 1), trigger: true);
        var zoneLog = engine.Build(() => zone.GameObject.AddComponent<TriggerLog>());
        var ball = Ball(engine, "Ball", Vector3.Zero, radius: 0.2f);
        engine.Tick();
        Assert.Single(zoneLog.Events);

        ball.GetComponent<CircleCollider>()!.Radius = 0.4f;
        engine.RunSeconds(0.5f);
        Assert.Single(zoneLog.Events);

        ball.Velocity = new Vector3(10, 0, 0);
        engine.RunSeconds(0.5f);
        Assert.Equal(2, zoneLog.Events.Count);
    }

    [Fact]
    public void EventsOfTwoBodiesArriveInTheOrderTheyHappened()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        var zone = StaticBox(engine, "Zone", Vector3.Zero, new Vector3(2, 2, 1), trigger: true);
        var log = engine.Build(() => zone.GameObject.AddComponent<TriggerLog>());
        // The heights 0.5 and -0.5 keep the balls on separate lanes. Fast passes the zone's centre
        // after 3 / 6 = 0.5 s and Slow after 8 / 3 = 2.7 s, so Fast is out before Slow goes in.
        var fast = Ball(engine, "Fast", new Vector3(-3, 0.5f, 0), radius: 0.1f);
        var slow = Ball(engine, "Slow", new Vector3(-8, -0.5f, 0), radius: 0.1f);
        fast.Velocity = new Vector3(6, 0, 0);
        slow.Velocity = new Vector3(3, 0, 0);

        engine.RunSeconds(4);

        Assert.Equal(["enter Fast Untagged", "exit Fast Untagged", "enter Slow Untagged", "exit Slow Untagged"], log.Events);
    }

    [Fact]
    public void TriggersLyingInAZoneAndAcrossTheGroundCostNoBytesPerStep()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        FlatGround(engine, y: 2);
        StaticBox(engine, "Zone", new Vector3(0, 2, 0), new Vector3(4, 2, 1), trigger: true, tag: "Finish");
        var hand = Ball(engine, "Hand", new Vector3(0, 2, 0), radius: 0.5f);
        hand.GetComponent<Collider>()!.IsTrigger = true;
        var box = Box(engine, "Crate", new Vector3(0.6f, 2, 0), new Vector3(0.4f, 0.4f, 0.4f));
        box.GetComponent<Collider>()!.IsTrigger = true;
        var log = engine.Build(() => hand.GameObject.AddComponent<TriggerLog>());
        // Lets the enter events and first-time work happen before measuring, so the counted bytes
        // are those of a steady overlap.
        Ticks(engine, 30);

        long bytes = Allocations.LeastAllocatedBy(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                // Awake, so the overlaps are decided again every step.
                hand.WakeUp();
                box.WakeUp();
                engine.Tick();
            }
        });
        Assert.Equal(0, bytes);
        // Sorted, because the order of these three enters is not under test. Three entries and no
        // exit also show that waking the bodies each step repeats nothing.
        Assert.Equal(["enter Crate Untagged", "enter Ground Ground", "enter Zone Finish"], log.Events.Order().ToArray());
    }
}
