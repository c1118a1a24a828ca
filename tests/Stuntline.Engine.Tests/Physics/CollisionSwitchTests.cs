/*
 * Checks that collisions can be switched off and on while bodies are already touching, by layer,
 * by collider pair or by moving an object to another layer. Most scenarios rest a ball on a floor,
 * change the filter, run the engine and then read both the contact count and the ball's height or
 * speed. Both readings matter: the count shows what the filter did, and the motion shows that the
 * solver obeyed it.
 */
using System.Numerics;
using Stuntline.Engine;
using static Stuntline.Engine.Tests.Physics.PhysicsTestKit;

namespace Stuntline.Engine.Tests.Physics;

public class CollisionSwitchTests
{
    /// <summary>A ball resting on a thick static floor, each on its own layer.</summary>
    private static (Rigidbody Ball, BoxCollider Floor, int BallLayer, int FloorLayer) BallOnFloor(GameEngine engine)
    {
        int ballLayer = Layers.NameToLayer("Motorcycle");
        int floorLayer = Layers.NameToLayer("Ragdoll");
        var floor = StaticBox(engine, "Floor", new Vector3(0, -1, 0), new Vector3(20, 2, 1));
        floor.GameObject.Layer = floorLayer;
        var ball = Ball(engine, "Ball", new Vector3(0, 0.5f, 0));
        ball.GameObject.Layer = ballLayer;
        // The floor's top is at -1 + 2/2 = 0. Half a second lets the ball settle there, so callers
        // start from a standing contact and not from a fall.
        engine.RunSeconds(0.5f);
        return (ball, floor, ballLayer, floorLayer);
    }

    /// <summary>
    /// The flag swaps the two arguments, because a switch set for A and B must also hold for B and
    /// A.
    /// </summary>
    public static TheoryData<string, bool> Switches => new()
    {
        { "layers", false },
        { "layers", true },
        { "pair", false },
        { "pair", true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchingCollisionsOffDropsTheBallAndOnAgainRestoresTheContact(string kind, bool reversed)
    {
        using var engine = new GameEngine();
        var physics = engine.Physics();
        var (ball, floor, ballLayer, floorLayer) = BallOnFloor(engine);
        var ballCollider = ball.GetComponent<Collider>()!;
        Assert.InRange(ball.Position.Y, 0.49f, 0.51f);
        Assert.Equal(1, TouchingContacts(engine, ballCollider, floor));

        void Switch(bool ignore)
        {
            if (kind == "layers")
            {
                physics.IgnoreLayerCollision(reversed ? floorLayer : ballLayer, reversed ? ballLayer : floorLayer, ignore);
            }
            else
            {
                physics.IgnoreCollision(reversed ? floor : ballCollider, reversed ? ballCollider : floor, ignore);
            }
        }

        Switch(true);
        Assert.True(kind == "layers"
            ? physics.GetIgnoreLayerCollision(ballLayer, floorLayer) && physics.GetIgnoreLayerCollision(floorLayer, ballLayer)
            : physics.GetIgnoreCollision(floor, ballCollider) && physics.GetIgnoreCollision(ballCollider, floor));
        // Free fall for 0.25 s covers about 0.3 m, which takes the ball from 0.5 to roughly 0.2,
        // under the 0.3 checked below.
        engine.RunSeconds(0.25f);
        Assert.Equal(0, TouchingContacts(engine, ballCollider, floor));
        Assert.True(ball.Position.Y < 0.3f, $"y {ball.Position.Y}");

        // Back on while the ball is sunk into the floor: the contact returns and the floor holds it.
        Switch(false);
        // A single tick must be enough to bring the contact back, although the two shapes never
        // separated.
        engine.Tick();
        Assert.Equal(1, TouchingContacts(engine, ballCollider, floor));
        engine.RunSeconds(1);
        // Without the floor the ball would be falling at more than 10 m/s by now, so a small speed
        // shows that it is held.
        Assert.True(ball.Velocity.Y > -0.5f, $"vy {ball.Velocity.Y}");
        Assert.True(ball.Position.Y > -0.6f, $"y {ball.Position.Y}");
    }

    [Fact]
    public void LayerSwitchedOffWithItselfStopsCollisionsInsideTheLayer()
    {
        using var engine = new GameEngine();
        engine.Physics().Gravity = Vector3.Zero;
        int bike = Layers.NameToLayer("Motorcycle");
        var a = Box(engine, "A", Vector3.Zero, Vector3.One);
        var b = Box(engine, "B", new Vector3(3, 0, 0), Vector3.One);
        a.GameObject.Layer = bike;
        b.GameObject.Layer = bike;
        // The same layer is passed twice, which sets the layer against itself. The third argument
        // is left out, which here means ignore.
        engine.Physics().IgnoreLayerCollision(bike, bike);

        // Starting at 3 and moving at -4 for one second, B should end at -1, beyond A. Gravity is
        // off, so any loss of speed or any motion of A would come from a collision.
        b.Velocity = new Vector3(-4, 0, 0);
        engine.RunSeconds(1);

        // B passes straight through A.
        Assert.InRange(b.Position.X, -1.1f, -0.9f);
        Assert.Equal(0f, a.Velocity.X, 4);
    }

    [Fact]
    public void LayerChangedAtRunTimeIsFilteredAgain()
    {
        using var engine = new GameEngine();
        var physics = engine.Physics();
        var (ball, floor, ballLayer, floorLayer) = BallOnFloor(engine);
        physics.IgnoreLayerCollision(ballLayer, floorLayer);
        engine.RunSeconds(0.3f);
        Assert.True(ball.Position.Y < 0.2f);

        // Nothing but the object's layer changes. The ignored pair of layers stays ignored, so the
        // contact can only return if the existing collider is filtered again under its new layer.
        ball.GameObject.Layer = Layers.Default;
        engine.RunSeconds(1);

        Assert.Equal(1, TouchingContacts(engine, ball.GetComponent<Collider>()!, floor));
        Assert.True(ball.Velocity.Y > -0.5f);
    }

    [Fact]
    public void LayerNamesAreSharedAndDefaultIsZero()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        int ragdoll = Layers.NameToLayer("Ragdoll");
        // Names outside the built-in ones get a number from 8 to 31, and asking again returns the
        // same number. Layer numbers are therefore bit positions in a 32-bit mask.
        Assert.InRange(ragdoll, 8, 31);
        Assert.Equal(ragdoll, Layers.NameToLayer("Ragdoll"));
        Assert.Equal("Ragdoll", Layers.LayerToName(ragdoll));
        // Default is layer 0, so its bit in the mask is 1.
        Assert.Equal((1 << ragdoll) | 1, LayerMask.GetMask("Ragdoll", "Default"));
        Assert.False(LayerMask.Contains(LayerMask.DefaultRaycastLayers, Layers.IgnoreRaycast));
        Assert.True(LayerMask.Contains(LayerMask.DefaultRaycastLayers, ragdoll));
    }
}
