using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

// The moving and special pieces of a level: seesaws, moving platforms, rollers, water, mud and launch pads.
public static partial class LevelSceneBuilder
{
    /// <summary>Mass of a seesaw's board: heavy enough that a landing bike tips it rather than throws it.</summary>
    public const float SeesawMass = 60f;

    /// <summary>The spring that brings an unloaded seesaw back to rest, in N·m per radian, and its damping.</summary>
    public const float SeesawSpring = 220f;

    public const float SeesawDamper = 70f;

    /// <summary>
    /// How high over mud and over a water line their drag reaches: over the bike and the rider's legs, so that a
    /// bike riding through is inside the whole way instead of bobbing in and out at every bump.
    /// </summary>
    public const float DragReach = 1.6f;

    private sealed partial class Run
    {
        private void Seesaws()
        {
            var physics = engine.Physics();
            for (int i = 0; i < level.Seesaws.Count; i++)
            {
                var s = level.Seesaws[i];
                var o = root.CreateChild($"Seesaw {i + 1}", new Vector3(s.Pivot, 0));

                // It rests with its near end down; the joint counts its angle from there.
                o.Transform.LocalRotation = MathUtil.RotationZ(s.TiltDegrees);
                o.Tag = Tags.Ground;
                var body = o.AddComponent<Rigidbody>();
                body.Mass = SeesawMass;
                body.AngularDamping = 0.4f;
                var board = o.AddComponent<BoxCollider>();
                board.Size = new Vector3(s.Board.Width, s.Board.Height, TerrainMeshes.TrackBack - TerrainMeshes.TrackFront);
                board.Friction = GroundFriction;
                var hinge = o.AddComponent<HingeJoint>();
                hinge.Anchor = Vector3.Zero;
                hinge.UseLimits = true;
                hinge.LimitMin = -2 * s.TiltDegrees;
                hinge.LimitMax = 0;
                hinge.UseSpring = true;
                hinge.Spring = SeesawSpring;
                hinge.Damper = SeesawDamper;
                hinge.SpringTarget = 0;
                o.AddComponent<SeesawRest>();

                // The hinge alone holds the board: it never rests on the ground, so its ends may dip into it
                // and meet the ground flush, the way the bike rolls on and off.
                foreach (var c in root.GetComponentsInChildren<Collider>())
                {
                    if (!c.IsTrigger && c.GameObject.CompareTag(Tags.Ground) && c.GameObject != o)
                    {
                        physics.IgnoreCollision(board, c);
                    }
                }

                o.AddComponent<MeshRenderer>().Mesh = PieceMeshes.SeesawBoard(s.Kind, s.Board.Width, s.Board.Height, look);
                float half = s.Board.Width / 2;
                CrashSkin(o, [[new Vector2(-half, s.Board.Height / 2), new Vector2(half, s.Board.Height / 2)]], Vector2.Zero);

                // The trestle stands on the ground and does not turn.
                float groundY = level.GroundHeightAt(s.Pivot.X) ?? (s.Pivot.Y - 1f);
                var trestle = root.CreateChild($"Seesaw {i + 1} trestle", new Vector3(s.Pivot, 0));
                trestle.AddComponent<MeshRenderer>().Mesh = PieceMeshes.SeesawTrestle(MathF.Max(0.2f, s.Pivot.Y - groundY), look);
            }
        }

        private void Platforms()
        {
            for (int i = 0; i < level.Platforms.Count; i++)
            {
                var p = level.Platforms[i];
                Vector2 start = p.Board.Center;
                var o = root.CreateChild($"Platform {i + 1}", new Vector3(start + p.OffsetAt(0), 0));
                o.Tag = Tags.Ground;
                var body = o.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                var deck = o.AddComponent<BoxCollider>();
                deck.Size = new Vector3(p.Board.Width, p.Board.Height, TerrainMeshes.TrackBack - TerrainMeshes.TrackFront);
                deck.Friction = GroundFriction;
                var mover = o.AddComponent<PlatformMover>();
                mover.piece = p;
                mover.origin = start;
                o.AddComponent<MeshRenderer>().Mesh = PieceMeshes.Platform(p.Kind, p.Board.Width, p.Board.Height, look);
                float half = p.Board.Width / 2;
                CrashSkin(o, [[new Vector2(-half, p.Board.Height / 2), new Vector2(half, p.Board.Height / 2)]], Vector2.Zero);

                var rail = root.CreateChild($"Platform {i + 1} rail");
                rail.AddComponent<MeshRenderer>().Mesh = PieceMeshes.PlatformRail(start, start + p.Travel, look);
            }
        }

        private void Rollers()
        {
            for (int i = 0; i < level.Rollers.Count; i++)
            {
                var r = level.Rollers[i];
                var o = root.CreateChild($"{r.Kind} {i + 1}", new Vector3(r.Center, 0));
                o.Tag = Tags.Ground;
                var body = o.AddComponent<Rigidbody>();
                float scale = r.Radius / 0.3f;
                body.Mass = (r.Kind == RollerKind.Log ? 30f : 18f) * scale * scale;
                body.AngularDamping = 0.3f;
                body.LinearDamping = 0.05f;
                var wheel = o.AddComponent<CircleCollider>();
                wheel.Radius = r.Radius;
                wheel.Friction = 0.8f;
                wheel.Bounciness = r.Kind == RollerKind.Barrel ? 0.2f : 0.05f;
                o.AddComponent<HideBelow>().floorY = r.Center.Y - 60f;
                o.AddComponent<MeshRenderer>().Mesh = PieceMeshes.Roller(r.Kind, r.Radius, look);
            }
        }

        private void Waters()
        {
            for (int i = 0; i < level.Waters.Count; i++)
            {
                var w = level.Waters[i];
                var anchor = new Vector2(w.Box.CenterX, w.Box.Bottom);
                var o = root.CreateChild($"Water {i + 1}", new Vector3(anchor, 0));
                var trigger = o.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(w.Box.Width, w.Box.Height + DragReach, 3f);
                trigger.Center = new Vector3(0, (w.Box.Height + DragReach) / 2, 0);
                var zone = o.AddComponent<DragZone>();
                zone.drag = SurfaceGrip.WaterDrag;
                zone.splash = LevelEffects.Splash;
                zone.splashY = w.Box.Top;

                // Drawn as the crash water's look, but only the shallow band over the ground.
                var local = new List<Vector2>
                {
                    new(-w.Box.Width / 2, 0), new(w.Box.Width / 2, 0), new(w.Box.Width / 2, w.Box.Height), new(-w.Box.Width / 2, w.Box.Height),
                };
                var piece = TrackMeshes.Crash(CrashKind.Water, true, local, TerrainMeshes.TrackBack - TerrainMeshes.TrackFront + 0.1f, null);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = piece.Mesh;
                r.Color = piece.Tint;
                r.Emissive = piece.Emissive;
            }

            // Mud drags at the wheels along every chain made of it.
            for (int i = 0; i < level.Ground.Count; i++)
            {
                var chain = level.Ground[i];
                float drag = SurfaceGrip.Drag(chain.Surface);
                if (drag <= 0)
                {
                    continue;
                }

                var o = root.CreateChild($"Mud {i + 1}");
                var band = new List<Vector2>(chain.Points.Count * 2);
                foreach (var p in chain.Points)
                {
                    band.Add(p - new Vector2(0, 0.5f));
                }

                for (int k = chain.Points.Count - 1; k >= 0; k--)
                {
                    band.Add(chain.Points[k] + new Vector2(0, DragReach));
                }

                var trigger = o.AddComponent<PolygonCollider>();
                trigger.IsTrigger = true;
                trigger.Points = band;
                var zone = o.AddComponent<DragZone>();
                zone.drag = drag;
                zone.verticalShare = 0.2f;
            }
        }

        private void Pads()
        {
            for (int i = 0; i < level.Pads.Count; i++)
            {
                var p = level.Pads[i];
                var anchor = new Vector2(p.Plate.CenterX, p.Plate.Bottom);
                var o = root.CreateChild($"{p.Kind} pad {i + 1}", new Vector3(anchor, 0));
                o.AddComponent<MeshRenderer>().Mesh = PieceMeshes.Pad(p.Kind, p.Plate.Width, p.Plate.Height, look);
                var trigger = o.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(p.Trigger.Width, p.Trigger.Height, 3f);
                trigger.Center = new Vector3(p.Trigger.Center - anchor, 0);
                var kick = o.AddComponent<PadKick>();
                kick.kind = p.Kind;
                kick.power = p.Power;
            }
        }
    }
}
