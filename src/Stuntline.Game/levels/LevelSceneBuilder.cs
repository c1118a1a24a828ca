/*
 * Turns one loaded level into engine objects under a single root, in the level's own frame: x
 * along the track, y up, z across it. `Build` checks its arguments and runs a worker inside the
 * engine's build callback. The worker's constructor derives the theme look, the skin layer and the
 * terrain profile; its `All` then calls a method for each kind of object. Spawn and checkpoint
 * steps register respawn holders that the pickup step later searches, so they must run before it.
 * `SurfaceBelow` works from the level data alone and gives the spawn and checkpoints their
 * heights.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Builds the scene objects of one level under its level object: the terrain with its crash skin, the
/// solids, planks and crash surfaces, the spawn point, finish and checkpoints, the limit, speed, lean and
/// camera zones, pickups, bombs, voice triggers and the scenery around the track.
/// </summary>
public static partial class LevelSceneBuilder
{
    /// <summary>The spawn point and checkpoints stand this far above the riding surface: the bike's root sits on the ground under its middle.</summary>
    public const float SpawnLift = 0.05f;

    /// <summary>The crash skin lies this far under every riding surface, where only a rider's head or torso reaches.</summary>
    public const float CrashSkinDepth = 0.015f;

    /// <summary>
    /// Used for planks and for solids that are not steel; terrain chains get their friction from
    /// their own surface through `SurfaceGrip`.
    /// </summary>
    public const float GroundFriction = 0.9f;

    /// <summary>How far under the level's lowest ground the world's floor lies, and how far past its ends it reaches.</summary>
    public const float WorldFloorDepth = 30f;

    /// <summary>
    /// Applied at both ends: ground running from x = 0 to 300 gets a floor from -200 to 500.
    /// </summary>
    public const float WorldFloorMargin = 200f;

    /// <summary>The bomb stands at the back edge of the track.</summary>
    public const float BombDepth = 1.15f;

    /// <summary>Builds the level under the parent, holding creation hooks until every field is set.</summary>
    public static void Build(GameEngine engine, SceneObject parent, LevelFile level, SoundBank sounds)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(sounds);
        // A new `Run` is made for each build, so its list of respawn holders starts empty and a
        // pickup group can't be tied to an earlier level's checkpoint.
        engine.Build(() => new Run(engine, parent, level, sounds).All());

        // The scenery's working buffers are not needed again until the next level is built.
        MeshKit.DropPooledBuffers();
    }

    /// <summary>The highest riding surface at x that is not above y (terrain, solids, planks); y less the default clearance when there is none.</summary>
    public static float SurfaceBelow(LevelFile level, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(level);
        // A surface still counts as below when y was placed exactly on it and rounding puts it up
        // to 0.001 higher.
        const float tolerance = 1e-3f;
        // Negative infinity means nothing found yet. Zero would not do, because a surface may lie
        // at a negative height and would then lose to the starting value.
        float best = float.NegativeInfinity;
        foreach (var c in level.Ground)
        {
            // A chain with no height at x is skipped, and one above y is passed over, so a lower
            // deck can still be found beneath a higher one.
            if (c.HeightAt(x) is { } h && h <= y + tolerance)
            {
                best = MathF.Max(best, h);
            }
        }

        // Tests each edge of a solid's outline, the underside included. For a box between heights
        // 0 and 2, y = 3 gives 2, while y = 1 gives 0, because the top is then above the point.
        foreach (var s in level.Solids)
        {
            var o = s.Outline;
            for (int i = 0; i < o.Count; i++)
            {
                var a = o[i];
                // The modulo joins the last point back to the first, so the closing edge is tested
                // too.
                var b = o[(i + 1) % o.Count];
                if (x < MathF.Min(a.X, b.X) || x > MathF.Max(a.X, b.X))
                {
                    continue;
                }

                // Interpolates along the edge: from (2, 1) to (6, 3), x = 3 gives 1 + 2 * 1/4 =
                // 1.5. A nearly vertical edge would divide by almost zero, so its upper end is
                // taken instead.
                float h = MathF.Abs(b.X - a.X) < 1e-6f ? MathF.Max(a.Y, b.Y) : a.Y + ((b.Y - a.Y) * ((x - a.X) / (b.X - a.X)));
                if (h <= y + tolerance)
                {
                    best = MathF.Max(best, h);
                }
            }
        }

        foreach (var p in level.Planks)
        {
            // Uses the board's place in the level file, so the answer does not follow a plank that
            // has since moved.
            if (x >= p.Board.Left && x <= p.Board.Right && p.Board.Top <= y + tolerance)
            {
                best = MathF.Max(best, p.Board.Top);
            }
        }

        // Callers get a finite height even over a gap, and can add their lift to it without a
        // check of their own.
        return float.IsNegativeInfinity(best) ? y - LevelRules.SpawnClearance : best;
    }

    /// <summary>One build: the level's objects in the order the file's parts depend on each other.</summary>
    private sealed partial class Run
    {
        private readonly GameEngine engine;
        private readonly SceneObject root;
        private readonly LevelFile level;
        private readonly SoundBank sounds;
        private readonly ThemeLook look;
        private readonly int skinLayer;
        /// <summary>
        /// Null when the level has no ground chains. `Terrain` then builds no land, and the scenery
        /// layout is handed the null.
        /// </summary>
        private readonly TrackProfile? profile;
        /// <summary>
        /// Holds the x and object of each place a bike can respawn. `HolderBefore` reads the first
        /// entry without checking, so `Spawn` must have added its own before a group is placed.
        /// </summary>
        private readonly List<(float X, SceneObject Holder)> reshowHolders = new();

        public Run(GameEngine engine, SceneObject root, LevelFile level, SoundBank sounds)
        {
            this.engine = engine;
            this.root = root;
            this.level = level;
            this.sounds = sounds;
            look = ThemeLook.For(level.Theme);
            skinLayer = Layers.NameToLayer(BikeTemplates.CrashSkinLayer);
            profile = level.Ground.Count > 0 ? new TrackProfile(level.Ground) : null;
        }

        /// <summary>
        /// Meant to run once per instance: a second call would create the objects again under the
        /// same root and register the respawn holders twice.
        /// </summary>
        public void All()
        {
            Terrain();
            Solids();
            Planks();
            Seesaws();
            Platforms();
            Rollers();
            Crashes();
            Spawn();
            Finish();
            Checkpoints();
            Limits();
            Zones();
            Pickups();
            Bombs();
            Voices();
            Waters();
            Pads();
            var scenery = root.CreateChild("Scenery");
            SceneryLayout.Build(scenery, level, profile, look, engine.RenderSettings.QualityLevel);
        }

        // ---- riding surfaces

        private void Terrain()
        {
            var terrain = root.CreateChild("Terrain");
            for (int i = 0; i < level.Ground.Count; i++)
            {
                var chain = level.Ground[i];
                var ground = terrain.CreateChild($"Ground {i + 1}");
                ground.Tag = Tags.Ground;
                ground.Layer = Layers.Default;
                // The collider sits on an object at the root's origin, so the chain's points go in
                // unchanged, in level coordinates.
                var collider = ground.AddComponent<EdgeChainCollider>();
                collider.Points = chain.Points;
                collider.Friction = SurfaceGrip.Friction(chain.Surface);
                // A chain may come back as several meshes. A renderer holds one mesh, so each
                // piece gets a child of its own.
                var pieces = TerrainMeshes.Chain(chain, look);
                for (int k = 0; k < pieces.Count; k++)
                {
                    // Made for this scene and only drawn: the window keeps them on the GPU alone.
                    pieces[k].ReleaseAfterUpload = true;
                    ground.CreateChild($"Mesh {k + 1}").AddComponent<MeshRenderer>().Mesh = pieces[k];
                }

                CrashSkin(ground, [chain.Points.ToList()], Vector2.Zero);
            }

            // Unlike the ground objects, the land is made from all chains together and gets no
            // collider: it is drawn but can't be ridden on.
            if (profile != null)
            {
                var land = terrain.CreateChild("Land");
                var pieces = TerrainMeshes.Land(level.Ground, profile, look);
                for (int k = 0; k < pieces.Count; k++)
                {
                    pieces[k].ReleaseAfterUpload = true;
                    land.CreateChild($"Mesh {k + 1}").AddComponent<MeshRenderer>().Mesh = pieces[k];
                }
            }
        }

        /// <summary>Chains just under the given runs (in the holder's frame after taking off the origin), felt by the rider alone.</summary>
        private void CrashSkin(SceneObject holder, List<List<Vector2>> runs, Vector2 origin)
        {
            // Leaves no empty child object behind when an outline yields no top runs.
            if (runs.Count == 0)
            {
                return;
            }

            var skin = holder.CreateChild("CrashSkin");
            // Tag and layer match those of the objects made in `Crashes`, so code that tests
            // either one treats the skin and a crash surface alike.
            skin.Tag = Tags.CrashedObj;
            skin.Layer = skinLayer;
            foreach (var run in runs)
            {
                var pts = new Vector2[run.Count];
                for (int i = 0; i < run.Count; i++)
                {
                    // With a zero origin, a point at (5, 2) becomes (5, 1.985). Runs already in
                    // the holder's frame must be passed with a zero origin, or they would be
                    // shifted twice.
                    pts[i] = run[i] - origin - new Vector2(0, CrashSkinDepth);
                }

                // Each run gets its own collider; putting them all in one chain would add an edge
                // across the gap between two runs.
                skin.AddComponent<EdgeChainCollider>().Points = pts;
            }
        }

        private void Solids()
        {
            for (int i = 0; i < level.Solids.Count; i++)
            {
                var s = level.Solids[i];
                // The object stands at the bottom middle of its bounds, and collider, mesh and
                // skin are made relative to that point. For a box from x = 10 to 14 with its
                // bottom at 2, the anchor is (12, 2) and the corner (10, 2) becomes (-2, 0).
                var anchor = new Vector2(s.Bounds.CenterX, s.Bounds.Bottom);
                var o = root.CreateChild($"Solid {i + 1} ({s.Shape} {s.Kind})", new Vector3(anchor, 0));
                o.Tag = Tags.Ground;
                var local = s.Outline.Select(p => p - anchor).ToList();
                Collider collider;
                if (s.Shape == SolidShape.Box)
                {
                    var box = o.AddComponent<BoxCollider>();
                    box.Size = new Vector3(s.Bounds.Width, s.Bounds.Height, s.Depth);
                    // A box collider is placed by its centre while the object's origin is at the
                    // bottom, so the box is raised by half its height.
                    box.Center = new Vector3(0, s.Bounds.Height / 2, 0);
                    collider = box;
                }
                else
                {
                    var poly = o.AddComponent<PolygonCollider>();
                    poly.Points = local;
                    collider = poly;
                }

                collider.Friction = s.Kind == SolidKind.Steel ? 0.75f : GroundFriction;
                o.AddComponent<MeshRenderer>().Mesh = TrackMeshes.Solid(s.Kind, s.Shape, local, s.Depth, s.Color, look);
                CrashSkin(o, Outline.TopRuns(local), Vector2.Zero);
            }
        }

        private void Planks()
        {
            for (int i = 0; i < level.Planks.Count; i++)
            {
                var p = level.Planks[i];
                // Planks are anchored at the board's centre, not at the bottom as solids are, so
                // the board's collider needs no offset.
                var center = p.Board.Center;
                var o = root.CreateChild($"Plank {i + 1}", new Vector3(center, 0));
                o.Tag = Tags.Ground;
                var body = o.AddComponent<Rigidbody>();
                // Being kinematic keeps gravity and the bike's weight from moving the board while
                // it waits to fall.
                body.IsKinematic = true;
                body.Mass = 30f;
                var board = o.AddComponent<BoxCollider>();
                board.Size = new Vector3(p.Board.Width, p.Board.Height, TerrainMeshes.TrackBack - TerrainMeshes.TrackFront);
                board.Friction = GroundFriction;

                // The trigger is the plank's own second collider: the effect finds the rigid body on its own object.
                var trigger = o.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(p.Trigger.Width, p.Trigger.Height, 3f);
                // The trigger is stored in level coordinates and need not be centred on the board,
                // so the plank's centre is taken off.
                trigger.Center = new Vector3(p.Trigger.Center - center, 0);
                // Exactly one falling behaviour is added: `PlankFall` when the file gives a delay,
                // otherwise the general effect component set to its falling mode.
                if (p.FallDelay is { } delay)
                {
                    // A bridge's plank holds a moment after it is first ridden, whether or not the bike stays on it.
                    o.AddComponent<PlankFall>().delay = delay;
                }
                else
                {
                    var drop = o.AddComponent<Animationeffects>();
                    drop.isGameobject = false;
                    drop.isFalingDown = true;
                }

                // The threshold is measured from the board's own height, so it works at any level
                // height: a board with its bottom at 5 gets -35.
                o.AddComponent<HideBelow>().floorY = p.Board.Bottom - 40f;
                o.AddComponent<MeshRenderer>().Mesh = TrackMeshes.Plank(p.Kind, p.Board.Width, p.Board.Height, look);
                var half = p.Board.Width / 2;
                // One run along the top edge in the plank's frame: a board 4 wide and 0.4 high
                // gives (-2, 0.2) to (2, 0.2) before lowering. As a child of the plank, the skin
                // moves with it.
                CrashSkin(o, [[new Vector2(-half, p.Board.Height / 2), new Vector2(half, p.Board.Height / 2)]], Vector2.Zero);
            }
        }

        private void Crashes()
        {
            for (int i = 0; i < level.Crashes.Count; i++)
            {
                var c = level.Crashes[i];
                var anchor = new Vector2(c.Bounds.CenterX, c.Bounds.Bottom);
                var o = root.CreateChild($"Crash {i + 1} ({c.Kind})", new Vector3(anchor, 0));
                // The object itself carries the crash tag and layer, so no separate skin is added
                // as it is for solids and planks.
                o.Tag = Tags.CrashedObj;
                o.Layer = skinLayer;
                var local = c.Outline.Select(p => p - anchor).ToList();
                if (c.IsBox)
                {
                    var box = o.AddComponent<BoxCollider>();
                    box.Size = new Vector3(c.Bounds.Width, c.Bounds.Height, c.Depth);
                    box.Center = new Vector3(0, c.Bounds.Height / 2, 0);
                }
                else
                {
                    o.AddComponent<PolygonCollider>().Points = local;
                }

                var piece = TrackMeshes.Crash(c.Kind, c.IsBox, local, c.Depth, c.Color);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = piece.Mesh;
                r.Color = piece.Tint;
                r.Emissive = piece.Emissive;

                if (c.Kind == CrashKind.Saw)
                {
                    // The blades are only drawn. Contact is with the box or polygon collider
                    // above, so changing the blades does not change where a rider crashes.
                    SawBlades(o, c, anchor);
                }
                else if (c.Kind == CrashKind.Lava && engine.RenderSettings.QualityLevel > 0)
                {
                    Embers(o, c);
                }
            }
        }

        private void SawBlades(SceneObject o, CrashSurface c, Vector2 anchor)
        {
            // About one blade per 1.4 units of depth, and at least one: a depth of 4 gives 2.86,
            // rounded to 3.
            int across = Math.Max(1, (int)MathF.Round(c.Depth / 1.4f));
            int n = 0;
            foreach (var (center, radius) in TrackMeshes.SawBlades(c.Bounds))
            {
                var mesh = TrackMeshes.SawBlade(radius);
                for (int k = 0; k < across; k++)
                {
                    // Centres the blades in equal slices of the depth: depth 4.2 with 3 blades
                    // gives z = -1.4, 0 and 1.4.
                    float z = (-c.Depth / 2) + (c.Depth * (k + 0.5f) / across);
                    var blade = o.CreateChild($"Blade {++n}", new Vector3(center - anchor, z));
                    blade.AddComponent<MeshRenderer>().Mesh = mesh;
                    var spin = blade.AddComponent<Spin>();
                    spin.Axis = Vector3.UnitZ;
                    spin.DegreesPerSecond = -420f;
                    // `n` keeps counting across all centres, so names stay unique within the saw
                    // and neighbouring blades start 13 degrees apart instead of turning in step.
                    spin.StartAngle = 13f * n;
                }
            }
        }

        private static void Embers(SceneObject o, CrashSurface c)
        {
            var e = o.CreateChild("Embers", new Vector3(0, c.Bounds.Height, 0));
            // Scales with the surface: 20 wide and 4 deep gives a radius of 4 * 0.45 = 1.8 and a
            // rate held at 8. At that top rate a lifetime of 1.4 keeps about 11 particles alive,
            // within the limit of 14.
            new ParticleLook
            {
                StartColor = new Color(1f, 0.6f, 0.15f),
                Emissive = 1f,
                StartLifetime = 1.4f,
                StartSpeed = 0.9f,
                StartSize = 0.07f,
                EndSizeFactor = 0.3f,
                ShapeAngle = 15f,
                ShapeRadius = MathF.Min(c.Bounds.Width, c.Depth) * 0.45f,
                EmissionRate = Math.Clamp(c.Bounds.Width, 2f, 8f),
                MaxParticles = 14,
                GravityModifier = -0.02f,
            }.AddTo(e);
        }

        // ---- the ride: spawn, finish, checkpoints

        private void Spawn()
        {
            var at = level.Spawn.Position;
            // The file's y only selects which surface to stand on: y = 4 over ground at 1.5 puts
            // the spawn at 1.55.
            var spawn = root.CreateChild("PlayerSpawn", new Vector3(at.X, SurfaceBelow(level, at.X, at.Y) + SpawnLift, 0));
            spawn.Tag = Tags.PlayerSpawn;

            // A respawn at the start appears inside this box, like one at a checkpoint does inside the checkpoint's.
            var holder = root.CreateChild("SpawnReshow", spawn.Transform.LocalPosition);
            var box = holder.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(3f, 4f, 3f);
            // Reaches from 0.5 below the spawn point to 3.5 above it, so the box also covers the
            // ground the bike stands on.
            box.Center = new Vector3(0, 1.5f, 0);
            reshowHolders.Add((at.X, holder));
        }

        private void Finish()
        {
            var t = level.Finish.Trigger;
            // With no surface under the trigger's middle, the ground is taken to be 1 above the
            // trigger's bottom, so the gate still gets a usable base.
            float ground = level.SurfaceHeightAt(t.CenterX) ?? (t.Bottom + 1f);
            var finish = root.CreateChild("Finish", new Vector3(t.CenterX, ground, 0));
            finish.Tag = Tags.Finish;
            var box = finish.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(t.Width, t.Height, 3f);
            // The object stands on the ground, so the trigger is offset from there: from 0 to 8
            // high with ground at 1, its centre is at 4 - 1 = 3.
            box.Center = new Vector3(0, t.Center.Y - ground, 0);
            var gate = finish.CreateChild("FinishGate").AddComponent<MeshRenderer>();
            // The gate is at most 6 high and no taller than the part of the trigger above ground;
            // in a trigger reaching 7 above ground it is 6.
            gate.Mesh = TrackMeshes.FinishGate(MathF.Min(6f, t.Top - ground));
            gate.Emissive = 0.25f;
        }

        private void Checkpoints()
        {
            const float pole = 3.2f, poleZ = 1.75f;
            var poleMesh = TrackMeshes.CheckpointPole(pole);
            var flagMesh = TrackMeshes.CheckpointFlag();
            for (int i = 0; i < level.Checkpoints.Count; i++)
            {
                var cp = level.Checkpoints[i];
                float y = SurfaceBelow(level, cp.Position.X, cp.Position.Y) + SpawnLift;
                var o = root.CreateChild($"Checkpoint {i + 1}", new Vector3(cp.Position.X, y, 0));
                var box = o.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(cp.Trigger.Width, cp.Trigger.Height, 3f);
                // The object's y comes from the surface found, not from the file, so the offset
                // must use `y`; using the file's height would shift the trigger.
                box.Center = new Vector3(cp.Trigger.CenterX - cp.Position.X, cp.Trigger.Center.Y - y, 0);
                var audio = o.AddComponent<AudioSource>();
                audio.Clip = sounds.Checkpoint;
                audio.PlayOnAwake = false;

                // Takes the lift back off and goes 0.08 further, so the pole's origin lies just
                // under the riding surface instead of floating above it.
                o.CreateChild("Pole", new Vector3(0, -SpawnLift - 0.08f, poleZ)).AddComponent<MeshRenderer>().Mesh = poleMesh;
                var flag = o.CreateChild("Flag", new Vector3(0.06f, pole - 0.95f, poleZ - 0.02f)).AddComponent<MeshRenderer>();
                flag.Mesh = flagMesh;
                flag.Color = new Color(0.92f, 0.16f, 0.12f);
                flag.Emissive = 0.05f;

                var trigger = o.AddComponent<RespawnTrigger>();
                trigger.objectToChangeColor = flag;
                trigger.thisCheckpoint = o;
                // The checkpoint object doubles as the respawn holder, since it already has a
                // trigger box; the spawn needs a separate object for this.
                reshowHolders.Add((cp.Position.X, o));
            }
        }

        // ---- zones

        private void Limits()
        {
            for (int i = 0; i < level.Limits.Count; i++)
            {
                var z = Box($"Limit {i + 1}", level.Limits[i].Box);
                z.Tag = Tags.LimitRespawner;
            }

            // A floor under the whole world: a bike that finds a way under the ground (through the side of a
            // pit, under a moving deck) would otherwise fall for ever out of every limit zone's reach.
            if (level.Ground.Count > 0)
            {
                // Takes the left end from the first chain and the right end from the last, which
                // relies on the chains being listed from left to right.
                float left = level.Ground[0].StartX - WorldFloorMargin;
                float right = level.Ground[^1].EndX + WorldFloorMargin;
                float lowest = level.Ground.Min(c => MathF.Min(c.Floor, c.Points.Min(p => p.Y)));
                // The floor is a slab 20 thick: with the lowest ground at -4 its top is at -34 and
                // its bottom at -54.
                var floor = Box("World floor", LevelRect.FromEdges(left, lowest - WorldFloorDepth - 20f, right, lowest - WorldFloorDepth));
                floor.Tag = Tags.LimitRespawner;
            }
        }

        private void Zones()
        {
            for (int i = 0; i < level.Zones.Count; i++)
            {
                var zone = level.Zones[i];
                var o = Box($"Zone {i + 1} ({zone.Tag})", zone.Box);
                o.Tag = zone.Tag;
                if (zone.Kind == ZoneKind.Booston)
                {
                    // The arrow mesh is built in level coordinates, but its parent stands at the
                    // zone's centre. The negated position cancels that, so the arrows land on the
                    // track.
                    var arrows = o.CreateChild("Arrows", -o.Transform.LocalPosition).AddComponent<MeshRenderer>();
                    arrows.Mesh = TrackMeshes.BoostArrows(zone.Box.Left, zone.Box.Right, level.SurfaceHeightAt);
                    arrows.Emissive = 0.6f;
                }
            }
        }

        /// <summary>An invisible trigger box standing on its centre.</summary>
        private SceneObject Box(string name, LevelRect rect)
        {
            var o = root.CreateChild(name, new Vector3(rect.Center, 0));
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The depth is fixed at 3 around z = 0, so the box spans z from -1.5 to 1.5 whatever
            // the rectangle's size.
            box.Size = new Vector3(rect.Width, rect.Height, 3f);
            return o;
        }

        // ---- pickups

        private void Pickups()
        {
            var coin = TrackMeshes.Coin();
            var nos = TrackMeshes.NosBottle();
            var crate = TrackMeshes.PickupCrate(look);
            // Gathers pickups by group name for the re-show pass below. Names are compared
            // exactly, so "A" and "a" are two groups.
            var groups = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            for (int i = 0; i < level.Pickups.Count; i++)
            {
                var p = level.Pickups[i];
                var o = root.CreateChild($"Pickup {i + 1} ({p.Kind})", new Vector3(p.Position, 0));
                var box = o.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = p.Kind == PickupKind.Box ? new Vector3(1.1f, 1.4f, 3f) : new Vector3(0.9f, 1.3f, 3f);
                var pickup = o.AddComponent<Pickup>();
                // Converts by number, not by name: the two enums must keep the same values for the
                // same kinds, or pickups would silently change type.
                pickup.pickupType = (PickupType)(int)p.Kind;
                pickup.pickupEffect = p.Kind switch
                {
                    PickupKind.NOS => LevelEffects.NosPuff,
                    PickupKind.Box => LevelEffects.BoxSplinters,
                    _ => LevelEffects.CoinSparkle,
                };

                var visual = o.CreateChild("Visual").AddComponent<MeshRenderer>();
                visual.Mesh = p.Kind switch
                {
                    PickupKind.NOS => nos,
                    PickupKind.Box => crate,
                    _ => coin,
                };
                visual.Emissive = p.Kind switch
                {
                    PickupKind.COIN => 0.35f,
                    PickupKind.NOS => 0.3f,
                    _ => 0f,
                };
                // The spin goes on the visual child, so the trigger box on the parent does not
                // turn with it.
                var spin = visual.AddComponent<Spin>();
                spin.Axis = Vector3.UnitY;
                spin.DegreesPerSecond = p.Kind == PickupKind.Box ? 50f : 150f;
                // Neighbours in the list start 24 degrees apart, so a row of coins does not turn
                // in step; the angles repeat after 15 pickups.
                spin.StartAngle = 24f * i;

                if (p.Group != null)
                {
                    if (!groups.TryGetValue(p.Group, out var list))
                    {
                        list = [];
                        groups[p.Group] = list;
                    }

                    list.Add(o);
                }
            }

            foreach (var reshow in level.Reshows)
            {
                // A re-show entry naming a group that no pickup belongs to is passed over, which
                // also keeps `Min` below from running on an empty list.
                if (!groups.TryGetValue(reshow.Group, out var members))
                {
                    continue;
                }

                var o = root.CreateChild($"ShowAfterTime {reshow.Group}");
                var show = o.AddComponent<ShowAfterTime>();
                show.delay = reshow.Delay;
                show.pickups = members.ToArray<SceneObject?>();
                var holder = HolderBefore(members.Min(m => m.Transform.LocalPosition.X));
                // Appends instead of assigning, because several groups can share one holder and
                // each must keep its timer.
                holder.reshow = [.. holder.reshow, show];
            }
        }

        /// <summary>The re-show trigger of the last checkpoint (or the spawn) at or before x: a bike respawning there rides into the group next.</summary>
        private ReshowOnPass HolderBefore(float x)
        {
            var best = reshowHolders[0];
            foreach (var h in reshowHolders)
            {
                // With holders at 0, 50 and 120 and a group at 80, the choice moves from 0 to 50
                // and rejects 120. The second test in the brackets lets a holder replace a first
                // entry lying beyond x. If none is at or before x, the first entry stays.
                if (h.X <= x + 1e-3f && (h.X > best.X || best.X > x))
                {
                    best = h;
                }
            }

            // The component is added when a group first needs it and reused afterwards, so a
            // holder has one list and those without groups get none.
            return best.Holder.GetComponent<ReshowOnPass>() ?? best.Holder.AddComponent<ReshowOnPass>();
        }

        // ---- bombs and voices

        private void Bombs()
        {
            var bombMesh = TrackMeshes.Bomb();
            var sparkMesh = TrackMeshes.Spark();
            for (int i = 0; i < level.Bombs.Count; i++)
            {
                var b = level.Bombs[i];
                var o = Box($"Bomb {i + 1}", b.Trigger);
                var visual = o.CreateChild("Bomb");
                // The bomb is a child of its trigger box, but its position is given in the level's
                // frame. Going through the root's transform to a world position keeps it right
                // wherever the trigger lies.
                visual.Transform.Position = root.Transform.TransformPoint(new Vector3(b.Position, BombDepth));
                visual.AddComponent<MeshRenderer>().Mesh = bombMesh;
                var spark = visual.CreateChild("Spark", new Vector3(0.4f, 1.1f, 0)).AddComponent<MeshRenderer>();
                spark.Mesh = sparkMesh;
                spark.Emissive = 1f;
                var spawner = o.CreateChild("BombSpawner");
                // Sits 0.45 above the bomb's position and uses the same route through the root, so
                // it stays in line with the visible bomb.
                spawner.Transform.Position = root.Transform.TransformPoint(new Vector3(b.Position + new Vector2(0, 0.45f), BombDepth));

                var effect = o.AddComponent<Animationeffects>();
                effect.isGameobject = false;
                effect.isBomb = true;
                effect.Mainobj = visual;
                effect.BombSpawner = spawner.Transform;
                effect.ExplosionTemplate = LevelEffects.Explosion;
            }
        }

        private void Voices()
        {
            // Made once and shared by all voice triggers; writing to an entry through one trigger
            // would change it for the others.
            var male = sounds.MaleVoices.ToArray<AudioClip?>();
            var female = sounds.FemaleVoices.ToArray<AudioClip?>();
            for (int i = 0; i < level.Voices.Count; i++)
            {
                var v = level.Voices[i];
                var o = Box($"Voice {i + 1} (clip {v.Clip})", v.Trigger);
                var audio = o.AddComponent<AudioSource>();
                audio.PlayOnAwake = false;
                var clips = o.AddComponent<PlayerFunClips>();
                clips.ClipNumber = v.Clip;
                clips.FunClipsMale = male;
                clips.FunClipsFemale = female;
            }
        }
    }
}
