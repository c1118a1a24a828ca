/*
 * Turns the raw elements of a level file into model records, one Build method to a keyword, and
 * collects them in lists such as solids, planks and pickups. A method checks which fields are
 * allowed, reads them, and only then tests e.Failed, so a faulty line adds no record. Heights left
 * out come from the placement helpers at the end, which measure the ground and, for most elements,
 * the solids and planks too. Those three lists must therefore be filled before anything that
 * stands on them is built. While groundSound is false the helpers give null without an error, and
 * the element is dropped quietly.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

// The element builders: each keyword of the level file into the level model, placed on the track.
internal sealed partial class LevelBuilder
{
    // ---- solids the bike rides on

    private void BuildSolid(RawElement e)
    {
        string shape = Word(e, "shape", LevelElementKinds.ShapesOf("solid"));
        if (shape.Length == 0)
        {
            return;
        }

        // Used only where the line gives no kind; a theme without a case of its own gets wood.
        SolidKind defaultKind = theme switch
        {
            LevelTheme.Industrial => SolidKind.Steel,
            LevelTheme.Desert => SolidKind.Sandstone,
            _ => SolidKind.Wood,
        };
        switch (shape)
        {
            case "box":
                {
                    if (!Allowed(e, 1, KindOf("solid", "box")))
                    {
                        return;
                    }

                    (float l, float r)? span = Span(e, null);
                    float? y = Number(e, "y");
                    float h = Positive(e, "h", null);
                    SolidKind kind = Kind(e, "kind", SolidKinds, defaultKind);
                    float d = Positive(e, "d", LevelRules.DefaultDepth);
                    Color? color = ColorField(e);
                    if (span == null || e.Failed)
                    {
                        return;
                    }

                    (float l, float r) = span.Value;
                    // Without y the box stands on the lowest ground under it, so on a slope its
                    // uphill side is sunk instead of its downhill side floating. Over ground
                    // between 2 and 3, a box with h=1.5 reaches from 2 to 3.5.
                    y ??= GroundHeight(e, l, r);
                    if (y == null)
                    {
                        return;
                    }

                    var rect = new LevelRect(l, y.Value, r - l, h);
                    // Counter-clockwise from the bottom left corner, the same turn as the ramp
                    // outlines take.
                    Vector2[] outline = [new(l, rect.Bottom), new(r, rect.Bottom), new(r, rect.Top), new(l, rect.Top)];
                    solids.Add(new SolidProp(SolidShape.Box, kind, outline, rect, RampDirection.None, 0, d, color, e.Line));
                    break;
                }

            case "ramp":
                BuildRamp(e, defaultKind, SolidShape.Ramp);
                break;

            case "pipe":
                BuildRamp(e, defaultKind, SolidShape.Pipe);
                break;

            // Whatever isn't a box, ramp or pipe is read as a polygon, so a shape added to the
            // element kinds needs its own case above this one.
            default:
                {
                    if (!Allowed(e, 1, KindOf("solid", "poly")))
                    {
                        return;
                    }

                    List<Vector2>? outline = ReadPolygon(e);
                    SolidKind kind = Kind(e, "kind", SolidKinds, defaultKind);
                    float d = Positive(e, "d", LevelRules.DefaultDepth);
                    Color? color = ColorField(e);
                    if (outline != null && !e.Failed)
                    {
                        solids.Add(new SolidProp(SolidShape.Poly, kind, outline, LevelGeometry.Bounds(outline), RampDirection.None, 0, d, color, e.Line));
                    }

                    break;
                }
        }
    }

    /// <summary>
    /// Builds a ramp or pipe from its run, its height and the angle at its lip. The toe is the low
    /// end, where the bike meets it: left for Up, right for Down. Both shapes share the profile and
    /// differ in the angles allowed and in the largest number of segments.
    /// </summary>
    private void BuildRamp(RawElement e, SolidKind defaultKind, SolidShape shape)
    {
        bool pipe = shape == SolidShape.Pipe;
        if (!Allowed(e, 1, KindOf("solid", pipe ? "pipe" : "ramp")))
        {
            return;
        }

        (float l, float r)? span = Span(e, null);
        float? y = Number(e, "y");
        float h = Positive(e, "h", null);
        RampDirection dir = Kind(e, "dir", RampDirections, RampDirection.Up);
        bool arc = Kind(e, "curve", Curves, true);
        SolidKind kind = Kind(e, "kind", SolidKinds, defaultKind);
        float d = Positive(e, "d", LevelRules.DefaultDepth);
        Color? color = ColorField(e);
        if (span == null || e.Failed)
        {
            return;
        }

        (float left, float right) = span.Value;
        float len = right - left;

        // An arc that starts level and ends at height h over a run of len leaves at twice the angle of the chord.
        float lipDeg = (arc ? 2f * MathF.Atan(h / len) : MathF.Atan(h / len)) * MathUtil.Rad2Deg;
        // A pipe must be steeper than a ramp may be, so MaxSlopeDegrees divides the two shapes.
        // The slack of 0.01° keeps rounding from rejecting a lip that is right at its upper limit.
        // For a run of 4 and h=2, an arc has a lip of 53.13° and a straight slope one of 26.57°.
        if (pipe && (lipDeg <= LevelRules.MaxSlopeDegrees || lipDeg > LevelRules.MaxPipeDegrees + 0.01f))
        {
            Error(e.Line, "solid", "h", lipDeg <= LevelRules.MaxSlopeDegrees
                ? $"makes the pipe's lip {F(lipDeg)}° steep, no steeper than a ramp (a pipe rises past {F(LevelRules.MaxSlopeDegrees)}°: make it higher or shorter, or use a ramp)"
                : $"makes the pipe's lip {F(lipDeg)}° steep (at most {F(LevelRules.MaxPipeDegrees)}°: make it longer or lower)");
            return;
        }

        if (!pipe && lipDeg > LevelRules.MaxSlopeDegrees + 0.01f)
        {
            Error(e.Line, "solid", "h", $"makes the ramp's lip {F(lipDeg)}° steep (at most {F(LevelRules.MaxSlopeDegrees)}°: make it longer or lower)");
            return;
        }

        if (y == null)
        {
            // Only the ground under the toe counts, so that the bike rolls on without a step; the
            // rest of the base is level with it, whatever the terrain does there.
            float toe = dir == RampDirection.Up ? left : right;
            y = GroundHeight(e, toe, toe);
            if (y == null)
            {
                return;
            }
        }

        float baseY = y.Value;
        // About one segment for every 4° of turn, rounded up and kept within the limits: a lip of
        // 53.13° gives 13.28, so 14 segments. A straight slope needs just one.
        int segments = arc ? Math.Clamp((int)MathF.Ceiling(lipDeg / 4f), 4, pipe ? 24 : 16) : 1;
        float theta = lipDeg * MathUtil.Deg2Rad;

        // Counter-clockwise: the base from left to right, then the curved top back from right to left.
        // The toe lies on the base already, and the lip's vertical face closes the outline.
        var outline = new List<Vector2> { new(left, baseY), new(right, baseY) };
        for (int i = segments; i >= 0; i--)
        {
            // Step i of the profile, counted from the toe: its distance along x and its height above the base.
            float t = (float)i / segments;
            // The arc is part of a circle that is level at the toe; its radius is len /
            // sin(theta), which equals h / (1 - cos(theta)) because theta is twice the chord's
            // angle. With len=4 and h=2 the radius is 5, and halfway round (t=0.5) the point is
            // 2.24 along and 0.53 up. At t=1 it lands on len and h.
            float along = arc ? len * MathF.Sin(theta * t) / MathF.Sin(theta) : len * t;
            float rise = arc ? h * (1f - MathF.Cos(theta * t)) / (1f - MathF.Cos(theta)) : h * t;
            if (rise <= 0)
            {
                continue;
            }

            // Distances run from the toe, so a landing is the same profile mirrored, measured back
            // from the right edge.
            outline.Add(dir == RampDirection.Up ? new Vector2(left + along, baseY + rise) : new Vector2(right - along, baseY + rise));
        }

        if (dir == RampDirection.Down)
        {
            // Counted from the toe, a landing's profile runs right to left; the top must run right to left too.
            outline.Reverse(2, outline.Count - 2);
        }

        var rect = new LevelRect(left, baseY, len, h);
        solids.Add(new SolidProp(shape, kind, outline, rect, dir, lipDeg, d, color, e.Line));
    }

    /// <summary>
    /// A plank usually spans a gap, so y is required and not looked up from the ground. It gets no
    /// FallDelay and so drops when the bike leaves its trigger. With y=4 and h=0.25 the top is at
    /// 4.25 and the trigger reaches from 3.75 to 7.25.
    /// </summary>
    private void BuildPlank(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("plank", null)))
        {
            return;
        }

        (float l, float r)? span = Span(e, null);
        float y = Required(e, "y");
        float h = Positive(e, "h", 0.25f);
        SolidKind kind = Kind(e, "kind", PlankKinds, SolidKind.Wood);
        if (span == null || e.Failed)
        {
            return;
        }

        (float l, float r) = span.Value;
        var board = new LevelRect(l, y, r - l, h);

        // The trigger covers the ride over the board; the bike leaving it lets the board drop behind it.
        var trigger = LevelRect.FromEdges(l, board.Top - 0.5f, r, board.Top + 3f);
        planks.Add(new FallingPlank(board, trigger, kind, e.Line));
    }

    // ---- spawn, finish, checkpoints and zones

    private void BuildSpawn(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("spawn", null)))
        {
            return;
        }

        float x = Required(e, "x");
        float? y = Number(e, "y");
        if (e.Failed)
        {
            return;
        }

        Vector2? p = RespawnPoint(e, x, y);
        if (p != null)
        {
            // A second spawn is added here too; CheckCounts is what reports it.
            spawns.Add((e, new PlayerSpawn(p.Value, e.Line)));
        }
    }

    private void BuildFinish(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("finish", null)))
        {
            return;
        }

        // The finish keeps only the trigger: unless the line says otherwise it is 2 m wide,
        // centred on x, and reaches 8 m above the highest surface under it.
        if (PointAndTrigger(e, 2f, 8f) is { } t)
        {
            finishes.Add((e, new FinishLine(t.Trigger, e.Line)));
        }
    }

    private void BuildCheckpoint(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("checkpoint", null)))
        {
            return;
        }

        // A given y moves only the respawn point; the trigger still follows the track. If either
        // one can't be placed, no checkpoint is added.
        if (PointAndTrigger(e, 2f, 5f) is { } t && RespawnPoint(e, t.X, t.Y) is { } p)
        {
            checkpoints.Add(new Checkpoint(p, t.Trigger, e.Line));
        }
    }

    private void BuildLimit(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("limit", null)))
        {
            return;
        }

        (float l, float r)? span = Span(e, null);
        float y = Required(e, "y");
        float h = Positive(e, "h", 5f);
        if (span != null && !e.Failed)
        {
            // A limit doesn't follow the track: y is its bottom edge, so y=-20 with the default
            // height covers -20 to -15.
            limits.Add(new LimitZone(new LevelRect(span.Value.l, y, span.Value.r - span.Value.l, h), e.Line));
        }
    }

    private void BuildZone(RawElement e)
    {
        LevelElementKind zone = KindOf("zone", null);
        string tag = Word(e, zone.WordName!, [.. zone.WordChoices]);
        if (tag.Length == 0 || !Allowed(e, 1, zone))
        {
            return;
        }

        LevelRect? box = Box(e, 4f, 6f);
        if (box != null)
        {
            // ZoneTags needs an entry for each word the zone kind offers. The same goes for
            // Pickups and SceneryKinds below, so extend both sides together.
            zones.Add(new TrackZone(ZoneTags[tag], box.Value, e.Line));
        }
    }

    private void BuildVoice(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("voice", null)))
        {
            return;
        }

        int clip = Int(e, "clip", null, 0);
        LevelRect? box = Box(e, 4f, 6f);
        if (box != null && !e.Failed)
        {
            voices.Add(new VoiceTrigger(clip, box.Value, e.Line));
        }
    }

    private void BuildBomb(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("bomb", null)))
        {
            return;
        }

        // A given y is taken as it is, without comparing it with the ground; otherwise the bomb
        // stands on the riding surface at x. The trigger follows the track in both cases.
        if (PointAndTrigger(e, 3f, 4f) is { } t && (t.Y ?? Surface(e, t.X)) is { } y)
        {
            bombs.Add(new LevelBomb(new Vector2(t.X, y), t.Trigger, e.Line));
        }
    }

    // ---- crash surfaces, pickups and scenery

    private void BuildCrash(RawElement e)
    {
        string shape = Word(e, "shape", LevelElementKinds.ShapesOf("crash"));
        if (shape.Length == 0)
        {
            return;
        }

        if (shape == "box")
        {
            if (!Allowed(e, 1, KindOf("crash", "box")))
            {
                return;
            }

            (float l, float r)? span = Span(e, null);
            // Unlike a solid box, a crash box can't fall back on the ground's height, since it may
            // lie in a pit where there is none.
            float y = Required(e, "y");
            float h = Positive(e, "h", null);
            CrashKind kind = Kind(e, "kind", CrashKinds, CrashKind.Spikes);
            float d = Positive(e, "d", LevelRules.DefaultDepth);
            Color? color = ColorField(e);
            if (span == null || e.Failed)
            {
                return;
            }

            (float l, float r) = span.Value;
            var rect = new LevelRect(l, y, r - l, h);
            Vector2[] outline = [new(l, y), new(r, y), new(r, rect.Top), new(l, rect.Top)];
            crashes.Add(new CrashSurface(kind, outline, rect, true, d, color, e.Line));
        }
        else
        {
            if (!Allowed(e, 1, KindOf("crash", "poly")))
            {
                return;
            }

            List<Vector2>? outline = ReadPolygon(e);
            CrashKind kind = Kind(e, "kind", CrashKinds, CrashKind.Spikes);
            float d = Positive(e, "d", LevelRules.DefaultDepth);
            Color? color = ColorField(e);
            if (outline != null && !e.Failed)
            {
                crashes.Add(new CrashSurface(kind, outline, LevelGeometry.Bounds(outline), false, d, color, e.Line));
            }
        }
    }

    private void BuildPickup(RawElement e)
    {
        LevelElementKind pickup = KindOf("pickup", null);
        string word = Word(e, pickup.WordName!, [.. pickup.WordChoices]);
        if (word.Length == 0 || !Allowed(e, 1, pickup))
        {
            return;
        }

        float x = Required(e, "x");
        float? y = Number(e, "y");
        int count = Int(e, "count", 1, 1, LevelRules.MaxCount);
        float dx = Number(e, "dx") ?? 2f;
        float dy = Number(e, "dy") ?? 0f;
        string? group = GroupName(e);
        // The line itself stands for one piece, so room is asked for the others only, and before
        // the loop, so that a row that doesn't fit adds nothing.
        if (e.Failed || !Room(e, count - 1))
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            float px = x + (i * dx);

            // Left without y, a row of pickups follows the ground at a height the rider reaches.
            float? baseY = y ?? (Surface(e, px) + 1.2f);
            // A missing surface makes the sum null as well. Surface has reported it if the ground
            // is sound, and the row stops here; pieces placed before the gap stay in the list.
            if (baseY == null)
            {
                return;
            }

            // The rise per piece comes on top of either base: x=10, y=5, dx=2 and dy=0.5 put three
            // pieces at (10, 5), (12, 5.5) and (14, 6).
            pickups.Add(new LevelPickup(Pickups[word], new Vector2(px, baseY.Value + (i * dy)), group, e.Line));
        }
    }

    private void BuildReshow(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("showafter", null)))
        {
            return;
        }

        string? group = GroupName(e);
        float delay = Number(e, "delay") ?? 0.15f;
        if (e.Failed)
        {
            return;
        }

        if (group == null)
        {
            Error(e.Line, e.Keyword, "group", "is missing");
        }
        else if (delay < 0)
        {
            // The default delay is positive, so a negative one must have come from the line and
            // the field is there to look up.
            Error(e.Fields["delay"].Line, e.Keyword, "delay", $"must not be negative ({F(delay)})");
        }
        else
        {
            reshows.Add(new PickupReshow(group, delay, e.Line));
        }
    }

    private void BuildScenery(RawElement e)
    {
        LevelElementKind sceneryKind = KindOf("scenery", null);
        string word = Word(e, sceneryKind.WordName!, [.. sceneryKind.WordChoices]);
        if (word.Length == 0 || !Allowed(e, 1, sceneryKind))
        {
            return;
        }

        float x = Required(e, "x");
        float z = Required(e, "z");
        float? y = Number(e, "y");
        float s = Positive(e, "s", 1f);
        Color? color = ColorField(e);
        int count = Int(e, "count", 1, 1, LevelRules.MaxCount);
        float dx = Number(e, "dx") ?? 10f;
        float dz = Number(e, "dz") ?? 0f;
        if (e.Failed || !Room(e, count - 1))
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            float px = x + (i * dx);
            float pz = z + (i * dz);
            // Tested for each piece, because dz can carry a row onto the track: z=20 with dz=-10
            // puts the third piece at z=0.
            if (MathF.Abs(pz) < LevelRules.SceneryTrackClearance || pz < LevelRules.SceneryNearestZ)
            {
                Error(e.Line, e.Keyword, "z", $"puts a piece at z={F(pz)}, on the track or in front of the camera (use z >= {F(LevelRules.SceneryTrackClearance)}, or between {F(LevelRules.SceneryNearestZ)} and {F(-LevelRules.SceneryTrackClearance)} in front)");
                return;
            }

            // TerrainNear reports no error, so scenery may stand beyond the ends of the terrain or
            // over a gap.
            float py = y ?? TerrainNear(px);
            scenery.Add(new SceneryItem(SceneryKinds[word], new Vector3(px, py, pz), s, color, e.Line));
        }
    }

    private void CheckCounts()
    {
        CheckOne("spawn");
        CheckOne("finish");
        if (!elements.Any(e => e.Keyword == "checkpoint"))
        {
            Error(0, "checkpoint", null, "is missing (at least one checkpoint is required)");
        }

        void CheckOne(string keyword)
        {
            var all = elements.Where(e => e.Keyword == keyword).ToList();
            if (all.Count == 0)
            {
                Error(0, keyword, null, $"is missing (one \"{keyword}\" line is required)");
            }

            for (int i = 1; i < all.Count; i++)
            {
                Error(all[i].Line, keyword, null, $"is given twice (first on line {all[0].Line})");
            }
        }
    }

    // ---- placement helpers

    /// <summary>A spawn or checkpoint position: given, or just above the riding surface.</summary>
    private Vector2? RespawnPoint(RawElement e, float x, float? y)
    {
        // Looked up even when y is given, because both height checks below measure from the
        // surface.
        float? surface = Surface(e, x);
        if (surface == null)
        {
            return null;
        }

        float py = y ?? (surface.Value + LevelRules.SpawnClearance);
        // Exactly on the surface is refused too: over a surface at 3, y must be greater than 3 and
        // at most 3 + MaxSpawnHeight.
        if (py <= surface.Value)
        {
            Error(e.Line, e.Keyword, "y", $"is not above the ground (y={F(py)}, the surface is at y={F(surface.Value)} there)");
            return null;
        }

        if (py - surface.Value > LevelRules.MaxSpawnHeight)
        {
            Error(e.Line, e.Keyword, "y", $"is {F(py - surface.Value)} m above the ground (at most {F(LevelRules.MaxSpawnHeight)} m)");
            return null;
        }

        return new Vector2(x, py);
    }

    /// <summary>An x with an optional y, and a track box w wide centred on x; null after an error.</summary>
    private (float X, float? Y, LevelRect Trigger)? PointAndTrigger(RawElement e, float defaultWidth, float defaultHeight)
    {
        float x = Required(e, "x");
        float? y = Number(e, "y");
        float w = Positive(e, "w", defaultWidth);
        float h = Positive(e, "h", defaultHeight);
        if (e.Failed)
        {
            return null;
        }

        // y plays no part in the box and is only handed back for the caller to use.
        LevelRect? box = HugTrack(e, x - (w / 2f), x + (w / 2f), h);
        return box == null ? null : (x, y, box.Value);
    }

    /// <summary>A box with x and w or from and to; with y it stands there, h high, otherwise it hugs the track.</summary>
    private LevelRect? Box(RawElement e, float defaultWidth, float defaultHeight)
    {
        (float l, float r)? span = Span(e, defaultWidth);
        float? y = Number(e, "y");
        float h = Positive(e, "h", defaultHeight);
        if (span == null || e.Failed)
        {
            return null;
        }

        (float l, float r) = span.Value;
        // A box with its own y needs no ground under it and skips the least clearance that
        // HugTrack demands.
        return y.HasValue ? new LevelRect(l, y.Value, r - l, h) : HugTrack(e, l, r, h);
    }

    /// <summary>From 1 m under the lowest riding surface of the span up to clearance above the highest.</summary>
    private LevelRect? HugTrack(RawElement e, float left, float right, float clearance)
    {
        // Clearance counts from the highest surface in the span, so the trigger is at least this
        // tall everywhere along it.
        if (clearance < LevelRules.MinTriggerClearance)
        {
            Error(e.Line, e.Keyword, "h", $"is {F(clearance)} m, too low for the rider to pass through (at least {F(LevelRules.MinTriggerClearance)} m above the track)");
            return null;
        }

        if (!groundSound)
        {
            return null;
        }

        (float Min, float Max)? range = LevelGeometry.SurfaceRange(ground, solids, planks, left, right);
        if (range == null)
        {
            Error(e.Line, e.Keyword, "x", $"has no ground under it (x={F(left)} to {F(right)})");
            return null;
        }

        // With surfaces between 2 and 5 and a clearance of 8, the box reaches from 1 to 13.
        return LevelRect.FromEdges(left, range.Value.Min - 1f, right, range.Value.Max + clearance);
    }

    /// <summary>
    /// The riding height at x, counting solids and planks as well as terrain. Null means either no
    /// surface, which is reported, or unsound ground, which isn't.
    /// </summary>
    private float? Surface(RawElement e, float x)
    {
        if (!groundSound)
        {
            return null;
        }

        float? s = LevelGeometry.SurfaceAt(ground, solids, planks, x);
        if (s == null)
        {
            Error(e.Line, e.Keyword, "x", $"has no ground under it (x={F(x)})");
        }

        return s;
    }

    /// <summary>
    /// The lowest terrain in the span, for solids that give no y. Solids and planks are left out on
    /// purpose of the lookup, so the result doesn't depend on which solids were built earlier; to
    /// stack one on another, its line must give y.
    /// </summary>
    private float? GroundHeight(RawElement e, float left, float right)
    {
        if (!groundSound)
        {
            return null;
        }

        (float Min, float Max)? range = LevelGeometry.SurfaceRange(ground, [], [], left, right);
        if (range == null)
        {
            Error(e.Line, e.Keyword, "y", $"is needed: there is no ground under x={F(left)} to stand on");
            return null;
        }

        return range.Value.Min;
    }

    /// <summary>The terrain height at x, or at the nearer end of the terrain beyond it (scenery stands on the world's level there).</summary>
    private float TerrainNear(float x)
    {
        if (ground.Count == 0)
        {
            return 0;
        }

        float? h = LevelGeometry.ChainHeightAt(ground, x);
        if (h.HasValue)
        {
            return h.Value;
        }

        // Reached when x is in a gap or past either end. With one chain ending at x=50, height 2,
        // and the next starting at x=60, height 5, x=53 gives 2 and x=58 gives 5.
        GroundChain nearest = ground.MinBy(c => MathF.Min(MathF.Abs(c.StartX - x), MathF.Abs(c.EndX - x)))!;
        return MathF.Abs(nearest.StartX - x) < MathF.Abs(nearest.EndX - x) ? nearest.Start.Y : nearest.End.Y;
    }
}
