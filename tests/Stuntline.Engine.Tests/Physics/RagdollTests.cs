/*
 * Plays through a crash: a rider of three round limbs is held to a bike by joints, then let go
 * while collisions between the two are switched on. Layers carry the switch, since bike parts and
 * limbs sit on different ones and the pair is ignored until the crash. The limbs may overlap the
 * bike at that moment, so the test watches each tick for runaway speeds and finally asks that the
 * rider lies nearly still, touching the bike.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Physics;

public class RagdollTests
{
    [Fact]
    public void RiderFreedFromTheBikeFallsIntoItWithoutBlowingUp()
    {
        using var engine = new GameEngine();
        var physics = engine.Physics();
        var bike = DeterminismTests.BuildBike(engine);
        var frame = bike[0];
        int bikeLayer = Layers.NameToLayer("Motorcycle");
        int riderLayer = Layers.NameToLayer("Ragdoll");
        foreach (var part in bike)
        {
            part.GameObject.Layer = bikeLayer;
        }

        var (limbs, joints) = engine.Build(() =>
        {
            var rider = new List<Rigidbody>();
            var holds = new List<Joint>();
            // Places a limb relative to the frame, so the bike must exist first. Limbs join the
            // list in order of creation, which makes limbs[0] the torso.
            Rigidbody Limb(string name, Vector3 at, float radius)
            {
                var o = engine.CreateObject(name);
                o.Layer = riderLayer;
                o.Transform.Position = frame.Position + at;
                var rb = o.AddComponent<Rigidbody>();
                rb.Mass = 6;
                o.AddComponent<CircleCollider>().Radius = radius;
                rider.Add(rb);
                return rb;
            }

            var torso = Limb("Torso", new Vector3(0, 0.7f, 0), 0.25f);
            var hips = torso.GameObject.AddComponent<ConfigurableJoint>();
            hips.ConnectedBody = frame;
            hips.DriveSpring = 2000;
            hips.DriveDamper = 100;
            holds.Add(hips);
            // Hand and foot each get two hinges, one to the frame and one to the torso, so the
            // torso has to be made before them. With the hips that makes five joints to break.
            foreach (var (name, at) in new[] { ("Hand", new Vector3(0.5f, 0.3f, 0)), ("Foot", new Vector3(-0.1f, -0.1f, 0)) })
            {
                var limb = Limb(name, at, 0.1f);
                var hold = limb.GameObject.AddComponent<HingeJoint>();
                hold.ConnectedBody = frame;
                holds.Add(hold);
                var arm = limb.GameObject.AddComponent<HingeJoint>();
                arm.ConnectedBody = torso;
                holds.Add(arm);
            }

            return (rider, holds);
        });

        physics.IgnoreLayerCollision(bikeLayer, riderLayer);
        // Bike parts ignore one another for the whole test; only the rider pair is switched back
        // on later.
        physics.IgnoreLayerCollision(bikeLayer, bikeLayer);
        engine.RunSeconds(1);
        // The torso starts 0.7 above the frame; the range leaves room for the spring drive to
        // give.
        float riderHeight = limbs[0].Position.Y - frame.Position.Y;
        Assert.InRange(riderHeight, 0.4f, 0.9f);

        // The crash: the holds go at the end of the tick and the rider now collides with the bike.
        foreach (var j in joints)
        {
            engine.Destroy(j);
        }

        physics.IgnoreLayerCollision(bikeLayer, riderLayer, false);
        // 180 ticks are three seconds. The bounds are checked after each tick, so a brief burst of
        // speed fails even if the bodies calm down later.
        for (int i = 0; i < 180; i++)
        {
            engine.Tick();
            foreach (var rb in limbs.Concat(bike))
            {
                Assert.True(float.IsFinite(rb.Position.X) && float.IsFinite(rb.Position.Y), rb.Name);
                Assert.True(rb.Velocity.Length() < 40, $"{rb.Name} {rb.Velocity}");
            }
        }

        Assert.All(joints, j => Assert.True(j.IsDestroyed && !j.IsActive));
        // Free of the seat, the rider has come to rest against the bike it now collides with.
        int touching = limbs.Sum(l => bike.Sum(b => PhysicsTestKit.TouchingContacts(engine, l.GetComponent<Collider>()!, b.GetComponent<Collider>()!)));
        Assert.True(touching > 0);
        Assert.All(limbs, l => Assert.True(l.Velocity.Length() < 1f, $"{l.Name} {l.Velocity}"));
    }
}
