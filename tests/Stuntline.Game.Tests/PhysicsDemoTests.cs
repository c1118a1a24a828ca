/*
 * Runs the physics demo scene without a window and checks that it repeats exactly and that its
 * trigger zone reports correctly. LoadDemo gives each test its own engine, stepped by hand one
 * tick at a time. Body, ZoneRenderer, Poses and Sparks read the state back by object name or type.
 * The tests rely on the scene driving its own wheel, as they send no input.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class PhysicsDemoTests
{
    private const int TicksPerSecond = 60;

    [Fact]
    public void Runs_alone_or_side_by_side_end_in_the_same_pose_for_every_body()
    {
        // Eight seconds at 60 ticks each make 480 ticks.
        const int Ticks = 8 * TicksPerSecond;
        using var alone = LoadDemo();
        for (int i = 0; i < Ticks; i++)
        {
            alone.Tick();
        }

        // Two more worlds stepped turn about: state shared between worlds would show up as a difference.
        using var first = LoadDemo();
        using var second = LoadDemo();
        for (int i = 0; i < Ticks; i++)
        {
            first.Tick();
            second.Tick();
        }

        var expected = Poses(alone);
        // Without a minimum count, two nearly empty lists would pass as equal.
        Assert.True(expected.Count > 20, $"{expected.Count} bodies");
        // The lists are compared value by value in order and without tolerance, so a tiny drift in
        // one body, or a different order of bodies, fails the test.
        Assert.Equal(expected, Poses(first));
        Assert.Equal(expected, Poses(second));
        Assert.Equal(Sparks(alone), Sparks(first));
        Assert.Equal(Sparks(alone), Sparks(second));

        // The run went somewhere: the driven wheel is far down the track and the chain still swings.
        Assert.True(Body(alone, PhysicsDemoScene.RollerName).Position.X > 30f);
        Assert.True(Body(alone, "Weight").Velocity.Length() > 0.1f);
        Assert.NotEmpty(Sparks(alone));
    }

    [Fact]
    public void The_zone_shows_its_inside_colour_exactly_while_the_wheel_overlaps_it()
    {
        using var e = LoadDemo();
        var zone = ZoneRenderer(e);
        var roller = Body(e, PhysicsDemoScene.RollerName);
        Assert.Equal(PhysicsDemoScene.ZoneIdleColor, zone.Color);

        // A tick moves the wheel about 9 cm: within that of an edge either colour is right.
        const float Slack = 0.12f;
        int insideTicks = 0, switches = 0;
        var last = zone.Color;
        for (int i = 0; i < 5 * TicksPerSecond; i++)
        {
            e.Tick();
            float x = roller.Position.X;
            // This is how far the wheel's front edge is past the zone's left edge, and the next
            // value how far its rear edge still is from the right one. The wheel overlaps the zone
            // when both are positive. With the front 0.05 past the left edge the tick counts as
            // near the edge, and either colour is accepted.
            float left = x + PhysicsDemoScene.RollerRadius - PhysicsDemoScene.ZoneLeft;
            float right = PhysicsDemoScene.ZoneRight - (x - PhysicsDemoScene.RollerRadius);
            bool overlaps = left > 0 && right > 0;
            bool nearEdge = MathF.Abs(left) < Slack || MathF.Abs(right) < Slack;
            bool lit = zone.Color == PhysicsDemoScene.ZoneInsideColor;
            // Near an edge too, the colour must be one of the two; just the choice between them is
            // left open there.
            Assert.True(lit || zone.Color == PhysicsDemoScene.ZoneIdleColor, $"unexpected colour {zone.Color}");
            if (!nearEdge)
            {
                Assert.True(lit == overlaps, $"tick {i + 1}: wheel at x {x:F2}, zone lit {lit}");
            }

            insideTicks += lit ? 1 : 0;
            // One clean pass gives two changes, idle to inside and back. A flicker at an edge
            // would add two more and fail the count below.
            switches += zone.Color != last ? 1 : 0;
            last = zone.Color;
        }

        // In once and out once, and well past it by now.
        Assert.Equal(2, switches);
        Assert.True(insideTicks > 30, $"{insideTicks} ticks inside");
        Assert.True(roller.Position.X > PhysicsDemoScene.ZoneRight + 5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_zone_stays_lit_while_any_body_is_in_it_and_lets_go_of_one_switched_off_inside(bool destroy)
    {
        using var e = LoadDemo();
        var zone = ZoneRenderer(e);
        var roller = Body(e, PhysicsDemoScene.RollerName);

        // A crate resting in the zone that only the ground and the zone feel: the wheel rolls through it.
        var crate = e.Build(() =>
        {
            float x = (PhysicsDemoScene.ZoneLeft + PhysicsDemoScene.ZoneRight) / 2;
            var o = e.CreateObject("Crate");
            // The box is 0.5 high, so a centre 0.4 above the ground leaves its underside 0.15
            // clear. It starts out of contact and drops.
            o.Transform.Position = new Vector3(x, PhysicsDemoScene.GroundHeight(x) + 0.4f, 0);
            o.AddComponent<Rigidbody>();
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            return o;
        });
        var crateShape = crate.GetComponent<Collider>()!;
        foreach (var other in e.FindObjectsOfType<Collider>())
        {
            // Everything but the ground and the zone is made to ignore the crate. Otherwise the
            // wheel would push it out of the zone and spoil the test.
            if (other != crateShape && other.Name is not ("Ground" or PhysicsDemoScene.ZoneName))
            {
                e.Physics().IgnoreCollision(crateShape, other);
            }
        }

        e.Tick();
        Assert.Equal(PhysicsDemoScene.ZoneInsideColor, zone.Color);
        Assert.True(e.RunUntil(() => roller.Position.X > PhysicsDemoScene.ZoneRight + 2f, 5f), "the wheel passed the zone");
        // The wheel has left but the crate is still inside, so one body's exit must not switch the
        // zone off.
        Assert.Equal(PhysicsDemoScene.ZoneInsideColor, zone.Color);

        // Neither a switched-off nor a destroyed collider sends an exit; the zone must not wait for one.
        if (destroy)
        {
            e.Destroy(crate);
        }
        else
        {
            crate.SetActive(false);
        }

        // Two ticks are allowed for the zone to notice that the crate has gone.
        e.Tick();
        e.Tick();
        Assert.Equal(PhysicsDemoScene.ZoneIdleColor, zone.Color);
    }

    /// <summary>
    /// Builds a separate engine with the demo scene registered and loaded at once. The caller
    /// disposes of it.
    /// </summary>
    private static GameEngine LoadDemo()
    {
        var e = new GameEngine();
        e.RegisterScene(10, PhysicsDemoScene.SceneName, PhysicsDemoScene.Build);
        e.LoadSceneNow(PhysicsDemoScene.SceneName);
        return e;
    }

    private static Rigidbody Body(GameEngine e, string name) => e.Find(name)!.GetComponent<Rigidbody>()!;

    private static MeshRenderer ZoneRenderer(GameEngine e) => e.Find(PhysicsDemoScene.ZoneName)!.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// The path is kept with the numbers, so a mismatch names the body it belongs to.
    /// </summary>
    private static List<(string Name, Vector3 Position, float Rotation, Vector3 Velocity, Vector3 Spin)> Poses(GameEngine e) =>
        e.FindObjectsOfType<Rigidbody>().Select(rb => (rb.GameObject.Transform.Path, rb.Position, rb.Rotation, rb.Velocity, rb.AngularVelocity)).ToList();

    /// <summary>
    /// Copies the positions of the live particles into a list, so that two engines can be compared
    /// by value, in particle order.
    /// </summary>
    private static List<Vector3> Sparks(GameEngine e)
    {
        var list = new List<Vector3>();
        foreach (var p in e.Find(PhysicsDemoScene.FountainName)!.GetComponent<ParticleSystem>()!.Particles)
        {
            list.Add(p.Position);
        }

        return list;
    }
}
