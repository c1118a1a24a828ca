/*
 * Builds the scenes that the physics tests share and gives them ways to watch the result. The
 * builders create objects inside engine.Build and hand back the part a test works with: the body
 * for moving things, the collider for static ones. Tests then advance the engine by ticks or
 * seconds and read positions, contact counts or the hooks noted by a TriggerLog. Pusher lets a
 * test run its own code on a body from FixedUpdate.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: ground, boxes, balls, and a recorder of trigger hooks.</summary>
internal static class PhysicsTestKit
{
    public static SceneObject Ground(GameEngine engine, params Vector2[] points)
    {
        return engine.Build(() =>
        {
            var o = engine.CreateObject("Ground");
            o.Tag = "Ground";
            o.AddComponent<EdgeChainCollider>().Points = points;
            return o;
        });
    }

    /// <summary>
    /// Spreads segments + 1 points evenly from one end to the other, so the defaults put a vertex
    /// every 5 m: -50, -45 and so on up to 50. Segments must be at least 1, because the spacing
    /// divides by it. More segments mean more inner vertices for a sliding body to cross.
    /// </summary>
    public static SceneObject FlatGround(GameEngine engine, float y = 0, float from = -50, float to = 50, int segments = 20)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            pts[i] = new Vector2(from + ((to - from) * i / segments), y);
        }

        return Ground(engine, pts);
    }

    public static Rigidbody Box(GameEngine engine, string name, Vector3 position, Vector3 size, float mass = 1, float rotationDegrees = 0)
    {
        return engine.Build(() =>
        {
            var o = engine.CreateObject(name);
            o.Transform.Position = position;
            o.Transform.Rotation = MathUtil.RotationZ(rotationDegrees);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = mass;
            o.AddComponent<BoxCollider>().Size = size;
            return rb;
        });
    }

    public static Rigidbody Ball(GameEngine engine, string name, Vector3 position, float radius = 0.5f, float mass = 1)
    {
        return engine.Build(() =>
        {
            var o = engine.CreateObject(name);
            o.Transform.Position = position;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = mass;
            o.AddComponent<CircleCollider>().Radius = radius;
            return rb;
        });
    }

    /// <summary>
    /// Adds no Rigidbody, which is what makes the box static, and so returns the collider instead
    /// of a body.
    /// </summary>
    public static BoxCollider StaticBox(GameEngine engine, string name, Vector3 position, Vector3 size, bool trigger = false, string tag = "Untagged")
    {
        return engine.Build(() =>
        {
            var o = engine.CreateObject(name);
            o.Tag = tag;
            o.Transform.Position = position;
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = trigger;
            return box;
        });
    }

    public static void Ticks(GameEngine engine, int count)
    {
        for (int i = 0; i < count; i++)
        {
            engine.Tick();
        }
    }

    /// <summary>Number of touching, enabled Aether contacts between two colliders' fixtures.</summary>
    public static int TouchingContacts(GameEngine engine, Collider a, Collider b)
    {
        int n = 0;
        var list = engine.Physics().AetherWorld.ContactList;
        // The list is circular and its head holds no contact, so the walk starts after the head
        // and stops on coming back to it.
        for (var c = list.Next; c != list; c = c.Next)
        {
            var ta = c.FixtureA.Tag;
            var tb = c.FixtureB.Tag;
            // A fixture's Tag holds its collider. The pair is tested both ways round because
            // either collider may be fixture A.
            if (c.IsTouching && c.Enabled && ((ta == a && tb == b) || (ta == b && tb == a)))
            {
                n++;
            }
        }

        return n;
    }
}

/// <summary>Records the trigger hooks an object receives, with what the world looked like at the time.</summary>
internal sealed class TriggerLog : Component
{
    public List<string> Events { get; } = new();

    /// <summary>Every hook ran outside the solver, with the transforms already moved by the step.</summary>
    public bool AllAfterStep { get; private set; } = true;

    public Action<Collider>? OnEnter { get; set; }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Record("enter " + other.Name + " " + other.Tag);
        // Runs after Record, so the checks there see the world before the test's callback can
        // change it.
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Record("exit " + other.Name + " " + other.Tag);

    private void Record(string text)
    {
        Events.Add(text);
        var physics = Engine.Physics();
        // The world is locked while it steps, so a hook arriving now came from inside the solver.
        // The flag only ever goes from true to false: one bad hook marks the whole run.
        if (physics.AetherWorld.IsLocked)
        {
            AllAfterStep = false;
        }

        foreach (var o in Engine.Objects)
        {
            var rb = o.GetComponent<Rigidbody>();
            // Compares body and transform in x and y only, with a tolerance of 1e-5; bodies
            // outside the world are skipped.
            if (rb != null && rb.IsInWorld && Vector2.Distance(new Vector2(rb.Position.X, rb.Position.Y), new Vector2(o.Transform.Position.X, o.Transform.Position.Y)) > 1e-5f)
            {
                AllAfterStep = false;
            }
        }
    }
}

/// <summary>Adds a force every physics step, the way a game controller would.</summary>
internal sealed class Pusher : Component
{
    public Action<Rigidbody>? Step { get; set; }

    /// <summary>
    /// With no Step set, the body is not even looked up; with one set, the same object must carry a
    /// Rigidbody.
    /// </summary>
    protected internal override void FixedUpdate() => Step?.Invoke(GetComponent<Rigidbody>()!);
}
