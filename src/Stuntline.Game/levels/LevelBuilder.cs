using System.Globalization;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Turns the lexed elements of one file into the level model: reads and checks every field, resolves the
/// defaults that depend on the ground, then hands the whole level to <see cref="LevelValidator"/>.
/// </summary>
internal sealed class LevelBuilder
{
    // An hour: longer than any ride the level format can hold.
    private const float MaxMedalSeconds = 3600f;

    private static readonly string[] HeaderKeys = ["name", "theme", "floor", "medals"];

    private readonly string file;
    private readonly int mode;
    private readonly int number;
    private readonly Dictionary<string, RawToken> headers;
    private readonly List<RawElement> elements;
    private readonly List<LevelError> errors;

    private readonly List<GroundChain> ground = [];
    private readonly List<SolidProp> solids = [];
    private readonly List<FallingPlank> planks = [];
    private readonly List<CrashSurface> crashes = [];
    private readonly List<Checkpoint> checkpoints = [];
    private readonly List<LimitZone> limits = [];
    private readonly List<TrackZone> zones = [];
    private readonly List<LevelPickup> pickups = [];
    private readonly List<PickupReshow> reshows = [];
    private readonly List<LevelBomb> bombs = [];
    private readonly List<VoiceTrigger> voices = [];
    private readonly List<SceneryItem> scenery = [];
    private readonly List<(RawElement Raw, PlayerSpawn Spawn)> spawns = [];
    private readonly List<(RawElement Raw, FinishLine Finish)> finishes = [];

    private LevelTheme theme;
    private MedalTimes? medals;
    private bool groundSound;
    private float defaultFloor;

    // Objects the level makes so far; past the bound nothing more is built (a count in the millions
    // must fail at once, not after filling memory).
    private int objects;
    private bool tooManyObjects;

    public LevelBuilder(string file, int mode, int number, Dictionary<string, RawToken> headers, List<RawElement> elements, List<LevelError> errors)
    {
        this.file = file;
        this.mode = mode;
        this.number = number;
        this.headers = headers;
        this.elements = elements;
        this.errors = errors;
    }

    public LevelFile? Build()
    {
        string? name = ReadHeaders(out float? floorHeader);
        BuildGround(floorHeader);

        // Solids and planks come first: the defaults of everything else stand on them.
        ForEach("solid", BuildSolid);
        ForEach("plank", BuildPlank);
        ForEach("spawn", BuildSpawn);
        ForEach("finish", BuildFinish);
        ForEach("checkpoint", BuildCheckpoint);
        ForEach("limit", BuildLimit);
        ForEach("zone", BuildZone);
        ForEach("crash", BuildCrash);
        ForEach("pickup", BuildPickup);
        ForEach("showafter", BuildReshow);
        ForEach("bomb", BuildBomb);
        ForEach("voice", BuildVoice);
        ForEach("scenery", BuildScenery);
        CheckCounts();

        if (errors.Count > 0 || name == null || spawns.Count != 1 || finishes.Count != 1)
        {
            return null;
        }

        var level = new LevelFile
        {
            FileName = file,
            Mode = mode,
            Number = number,
            Name = name,
            Theme = theme,
            Medals = medals,
            Floor = defaultFloor,
            Spawn = spawns[0].Spawn,
            Finish = finishes[0].Finish,
            Ground = ground,
            Solids = solids,
            Planks = planks,
            Crashes = crashes,
            Checkpoints = checkpoints,
            Limits = limits,
            Zones = zones,
            Pickups = pickups,
            Reshows = reshows,
            Bombs = bombs,
            Voices = voices,
            Scenery = scenery,
        };
        new LevelValidator(level, errors).Validate();
        return errors.Count == 0 ? level : null;
    }

    // ---- headers and ground

    private string? ReadHeaders(out float? floor)
    {
        floor = null;
        foreach ((string key, RawToken token) in headers)
        {
            if (Array.IndexOf(HeaderKeys, key) < 0)
            {
                Error(token.Line, "header", key, $"is not a known header ({string.Join(", ", HeaderKeys)})");
            }
        }

        string? name = null;
        if (!headers.TryGetValue("name", out RawToken nameTok))
        {
            Error(0, "header", "name", "is missing (write \"name: ...\" at the top)");
        }
        else if (nameTok.Text.Length == 0)
        {
            Error(nameTok.Line, "header", "name", "is empty");
        }
        else
        {
            name = nameTok.Text;
        }

        if (!headers.TryGetValue("theme", out RawToken themeTok))
        {
            Error(0, "header", "theme", "is missing (write \"theme: greenland\", \"industrial\" or \"desert\")");
        }
        else if (!Lookup(Themes, themeTok.Text, out theme))
        {
            Error(themeTok.Line, "header", "theme", $"is not a known theme (\"{themeTok.Text}\"; use {Names(Themes)})");
        }

        if (headers.TryGetValue("floor", out RawToken floorTok))
        {
            if (TryNumber(floorTok.Text, out float f))
            {
                floor = f;
            }
            else
            {
                Error(floorTok.Line, "header", "floor", NotANumber(floorTok.Text));
            }
        }

        if (headers.TryGetValue("medals", out RawToken medalsTok))
        {
            medals = ReadMedals(medalsTok);
        }

        return name;
    }

    private MedalTimes? ReadMedals(RawToken tok)
    {
        var parts = tok.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var times = new float[3];
        if (parts.Length != 3 || !TryNumber(parts[0], out times[0]) || !TryNumber(parts[1], out times[1]) || !TryNumber(parts[2], out times[2]))
        {
            Error(tok.Line, "header", "medals", $"must be three times in seconds, gold silver bronze (\"{tok.Text}\"; e.g. \"medals: 32 40 50\")");
            return null;
        }

        if (!(times[0] > 0 && times[0] < times[1] && times[1] < times[2] && times[2] <= MaxMedalSeconds))
        {
            Error(tok.Line, "header", "medals", $"must rise from gold to silver to bronze, above 0 and at most {F(MaxMedalSeconds)} s (\"{tok.Text}\")");
            return null;
        }

        return new MedalTimes(times[0], times[1], times[2]);
    }

    private void BuildGround(float? floorHeader)
    {
        int errorsBefore = errors.Count;
        SurfaceKind defaultSurface = theme switch
        {
            LevelTheme.Industrial => SurfaceKind.Asphalt,
            LevelTheme.Desert => SurfaceKind.Sand,
            _ => SurfaceKind.Grass,
        };
        foreach (RawElement e in elements.Where(e => e.Keyword == "ground"))
        {
            if (!Allowed(e, 0, "floor", "surface"))
            {
                continue;
            }

            List<Vector2>? points = ReadPoints(e, 2, "a ground chain");
            SurfaceKind surface = Kind(e, "surface", Surfaces, defaultSurface);
            float? floor = Number(e, "floor");
            if (points == null || e.Failed)
            {
                continue;
            }

            bool sound = true;
            for (int i = 1; i < points.Count && sound; i++)
            {
                float dx = points[i].X - points[i - 1].X;
                float dy = points[i].Y - points[i - 1].Y;
                string field = $"point {i + 1}";
                if (dx <= 0)
                {
                    Error(e.Points[i].Line, "ground", field, $"is not to the right of point {i} (x={F(points[i].X)} after x={F(points[i - 1].X)}; a chain runs left to right, start a new ground line instead)");
                    sound = false;
                }
                else if (dx < LevelRules.MinPointSpacing)
                {
                    Error(e.Points[i].Line, "ground", field, $"is closer than {F(LevelRules.MinPointSpacing)} m to point {i} along x");
                    sound = false;
                }
                else if (MathF.Atan(MathF.Abs(dy) / dx) * MathUtil.Rad2Deg > LevelRules.MaxSlopeDegrees + 0.01f)
                {
                    float deg = MathF.Atan(MathF.Abs(dy) / dx) * MathUtil.Rad2Deg;
                    Error(e.Points[i].Line, "ground", field, $"makes a {F(deg)}° slope from point {i} (at most {F(LevelRules.MaxSlopeDegrees)}° can be ridden)");
                    sound = false;
                }
            }

            float lowest = points.Min(p => p.Y);
            float chainFloor = floor ?? floorHeader ?? float.NaN;
            if (!float.IsNaN(chainFloor) && chainFloor >= lowest)
            {
                Error(e.Line, "ground", "floor", $"must be below the chain's lowest point (floor {F(chainFloor)}, lowest point y={F(lowest)})");
                sound = false;
            }

            if (sound)
            {
                ground.Add(new GroundChain(points, chainFloor, surface, e.Line));
            }
        }

        ground.Sort((a, b) => a.StartX.CompareTo(b.StartX));
        if (!elements.Any(e => e.Keyword == "ground"))
        {
            Error(0, "ground", null, "is missing (at least one ground chain is required)");
        }

        groundSound = errors.Count == errorsBefore;
        if (!groundSound)
        {
            return;
        }

        // Floors left open take the level's default, which needs every chain's lowest point.
        defaultFloor = floorHeader ?? (ground.Min(c => c.Points.Min(p => p.Y)) - LevelRules.DefaultFloorDepth);
        for (int i = 0; i < ground.Count; i++)
        {
            if (float.IsNaN(ground[i].Floor))
            {
                ground[i] = ground[i] with { Floor = defaultFloor };
            }
        }
    }

    // ---- solids the bike rides on

    private void BuildSolid(RawElement e)
    {
        string shape = Word(e, "shape", "box", "ramp", "poly");
        if (shape.Length == 0)
        {
            return;
        }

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
                if (!Allowed(e, 1, "x", "w", "from", "to", "y", "h", "kind", "d", "color"))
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
                y ??= GroundHeight(e, l, r);
                if (y == null)
                {
                    return;
                }

                var rect = new LevelRect(l, y.Value, r - l, h);
                Vector2[] outline = [new(l, rect.Bottom), new(r, rect.Bottom), new(r, rect.Top), new(l, rect.Top)];
                solids.Add(new SolidProp(SolidShape.Box, kind, outline, rect, RampDirection.None, 0, d, color, e.Line));
                break;
            }

            case "ramp":
                BuildRamp(e, defaultKind);
                break;

            default:
            {
                if (!Allowed(e, 1, "kind", "d", "color"))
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

    private void BuildRamp(RawElement e, SolidKind defaultKind)
    {
        if (!Allowed(e, 1, "x", "w", "from", "to", "y", "h", "dir", "curve", "kind", "d", "color"))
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
        if (lipDeg > LevelRules.MaxSlopeDegrees + 0.01f)
        {
            Error(e.Line, "solid", "h", $"makes the ramp's lip {F(lipDeg)}° steep (at most {F(LevelRules.MaxSlopeDegrees)}°: make it longer or lower)");
            return;
        }

        if (y == null)
        {
            float toe = dir == RampDirection.Up ? left : right;
            y = GroundHeight(e, toe, toe);
            if (y == null)
            {
                return;
            }
        }

        float baseY = y.Value;
        int segments = arc ? Math.Clamp((int)MathF.Ceiling(lipDeg / 4f), 4, 16) : 1;
        float theta = lipDeg * MathUtil.Deg2Rad;

        // Counter-clockwise: the base from left to right, then the curved top back from right to left.
        // The toe lies on the base already, and the lip's vertical face closes the outline.
        var outline = new List<Vector2> { new(left, baseY), new(right, baseY) };
        for (int i = segments; i >= 0; i--)
        {
            // Step i of the profile, counted from the toe: its distance along x and its height above the base.
            float t = (float)i / segments;
            float along = arc ? len * MathF.Sin(theta * t) / MathF.Sin(theta) : len * t;
            float rise = arc ? h * (1f - MathF.Cos(theta * t)) / (1f - MathF.Cos(theta)) : h * t;
            if (rise <= 0)
            {
                continue;
            }

            outline.Add(dir == RampDirection.Up ? new Vector2(left + along, baseY + rise) : new Vector2(right - along, baseY + rise));
        }

        if (dir == RampDirection.Down)
        {
            // Counted from the toe, a landing's profile runs right to left; the top must run right to left too.
            outline.Reverse(2, outline.Count - 2);
        }

        var rect = new LevelRect(left, baseY, len, h);
        solids.Add(new SolidProp(SolidShape.Ramp, kind, outline, rect, dir, lipDeg, d, color, e.Line));
    }

    private void BuildPlank(RawElement e)
    {
        if (!Allowed(e, 0, "x", "w", "from", "to", "y", "h", "kind"))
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
        if (!Allowed(e, 0, "x", "y"))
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
            spawns.Add((e, new PlayerSpawn(p.Value, e.Line)));
        }
    }

    private void BuildFinish(RawElement e)
    {
        if (!Allowed(e, 0, "x", "w", "h"))
        {
            return;
        }

        if (PointAndTrigger(e, 2f, 8f) is { } t)
        {
            finishes.Add((e, new FinishLine(t.Trigger, e.Line)));
        }
    }

    private void BuildCheckpoint(RawElement e)
    {
        if (!Allowed(e, 0, "x", "y", "w", "h"))
        {
            return;
        }

        if (PointAndTrigger(e, 2f, 5f) is { } t && RespawnPoint(e, t.X, t.Y) is { } p)
        {
            checkpoints.Add(new Checkpoint(p, t.Trigger, e.Line));
        }
    }

    private void BuildLimit(RawElement e)
    {
        if (!Allowed(e, 0, "x", "w", "from", "to", "y", "h"))
        {
            return;
        }

        (float l, float r)? span = Span(e, null);
        float y = Required(e, "y");
        float h = Positive(e, "h", 5f);
        if (span != null && !e.Failed)
        {
            limits.Add(new LimitZone(new LevelRect(span.Value.l, y, span.Value.r - span.Value.l, h), e.Line));
        }
    }

    private void BuildZone(RawElement e)
    {
        string tag = Word(e, "tag", ZoneTags.Keys.ToArray());
        if (tag.Length == 0 || !Allowed(e, 1, "x", "w", "from", "to", "y", "h"))
        {
            return;
        }

        LevelRect? box = Box(e, 4f, 6f);
        if (box != null)
        {
            zones.Add(new TrackZone(ZoneTags[tag], box.Value, e.Line));
        }
    }

    private void BuildVoice(RawElement e)
    {
        if (!Allowed(e, 0, "clip", "x", "w", "from", "to", "y", "h"))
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
        if (!Allowed(e, 0, "x", "y", "w", "h"))
        {
            return;
        }

        if (PointAndTrigger(e, 3f, 4f) is { } t && (t.Y ?? Surface(e, t.X)) is { } y)
        {
            bombs.Add(new LevelBomb(new Vector2(t.X, y), t.Trigger, e.Line));
        }
    }

    // ---- crash surfaces, pickups and scenery

    private void BuildCrash(RawElement e)
    {
        string shape = Word(e, "shape", "box", "poly");
        if (shape.Length == 0)
        {
            return;
        }

        if (shape == "box")
        {
            if (!Allowed(e, 1, "x", "w", "from", "to", "y", "h", "kind", "d", "color"))
            {
                return;
            }

            (float l, float r)? span = Span(e, null);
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
            if (!Allowed(e, 1, "kind", "d", "color"))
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
        string word = Word(e, "kind", Pickups.Keys.ToArray());
        if (word.Length == 0 || !Allowed(e, 1, "x", "y", "count", "dx", "dy", "group"))
        {
            return;
        }

        float x = Required(e, "x");
        float? y = Number(e, "y");
        int count = Int(e, "count", 1, 1, LevelRules.MaxCount);
        float dx = Number(e, "dx") ?? 2f;
        float dy = Number(e, "dy") ?? 0f;
        string? group = GroupName(e);
        if (e.Failed || !Room(e, count - 1))
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            float px = x + (i * dx);

            // Left without y, a row of pickups follows the ground at a height the rider reaches.
            float? baseY = y ?? (Surface(e, px) + 1.2f);
            if (baseY == null)
            {
                return;
            }

            pickups.Add(new LevelPickup(Pickups[word], new Vector2(px, baseY.Value + (i * dy)), group, e.Line));
        }
    }

    private void BuildReshow(RawElement e)
    {
        if (!Allowed(e, 0, "group", "delay"))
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
            Error(e.Fields["delay"].Line, e.Keyword, "delay", $"must not be negative ({F(delay)})");
        }
        else
        {
            reshows.Add(new PickupReshow(group, delay, e.Line));
        }
    }

    private void BuildScenery(RawElement e)
    {
        string word = Word(e, "kind", SceneryKinds.Keys.ToArray());
        if (word.Length == 0 || !Allowed(e, 1, "x", "y", "z", "s", "color", "count", "dx", "dz"))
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
            if (MathF.Abs(pz) < LevelRules.SceneryTrackClearance || pz < LevelRules.SceneryNearestZ)
            {
                Error(e.Line, e.Keyword, "z", $"puts a piece at z={F(pz)}, on the track or in front of the camera (use z >= {F(LevelRules.SceneryTrackClearance)}, or between {F(LevelRules.SceneryNearestZ)} and {F(-LevelRules.SceneryTrackClearance)} in front)");
                return;
            }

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
        float? surface = Surface(e, x);
        if (surface == null)
        {
            return null;
        }

        float py = y ?? (surface.Value + LevelRules.SpawnClearance);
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
        return y.HasValue ? new LevelRect(l, y.Value, r - l, h) : HugTrack(e, l, r, h);
    }

    /// <summary>From 1 m under the lowest riding surface of the span up to clearance above the highest.</summary>
    private LevelRect? HugTrack(RawElement e, float left, float right, float clearance)
    {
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

        return LevelRect.FromEdges(left, range.Value.Min - 1f, right, range.Value.Max + clearance);
    }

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

        GroundChain nearest = ground.MinBy(c => MathF.Min(MathF.Abs(c.StartX - x), MathF.Abs(c.EndX - x)))!;
        return MathF.Abs(nearest.StartX - x) < MathF.Abs(nearest.EndX - x) ? nearest.Start.Y : nearest.End.Y;
    }

    // ---- field readers

    private void ForEach(string keyword, Action<RawElement> build)
    {
        foreach (RawElement e in elements)
        {
            if (e.Keyword == keyword && Room(e, 1))
            {
                build(e);
            }
        }
    }

    /// <summary>Counts <paramref name="more"/> objects toward the level's bound; false (once with an error) past it.</summary>
    private bool Room(RawElement e, int more)
    {
        if (tooManyObjects)
        {
            return false;
        }

        if (objects + more > LevelRules.MaxObjects)
        {
            tooManyObjects = true;
            e.Failed = true;
            Error(e.Line, e.Keyword, null, string.Create(CultureInfo.InvariantCulture, $"makes the level hold more than {LevelRules.MaxObjects} objects, the most a level may have"));
            return false;
        }

        objects += more;
        return true;
    }

    /// <summary>Reports fields the element does not know, and points or extra words where it takes none.</summary>
    private bool Allowed(RawElement e, int words, params string[] fields)
    {
        bool ok = true;
        foreach ((string name, RawToken tok) in e.Fields)
        {
            if (Array.IndexOf(fields, name) < 0)
            {
                Error(tok.Line, e.Keyword, name, $"is not a field of {Describe(e)} (fields: {string.Join(", ", fields)})");
                ok = false;
            }
        }

        if (e.Words.Count > words)
        {
            Error(e.Line, e.Keyword, null, $"\"{e.Words[words]}\" is neither a field (name=value) nor a point (x,y)");
            ok = false;
        }

        if (e.Points.Count > 0 && !(e.Keyword == "ground" || (e.Words.Count > 0 && e.Words[0] == "poly")))
        {
            Error(e.Points[0].Line, e.Keyword, null, $"takes no points (\"{e.Points[0].Text}\"; only ground and poly lines do)");
            ok = false;
        }

        e.Failed |= !ok;
        return ok;
    }

    /// <summary>The word after the keyword, checked against the accepted ones; empty after an error.</summary>
    private string Word(RawElement e, string what, params string[] accepted)
    {
        if (e.Words.Count == 0)
        {
            Error(e.Line, e.Keyword, what, $"is missing (write \"{e.Keyword} {accepted[0]} ...\"; one of {string.Join(", ", accepted)})");
            e.Failed = true;
            return "";
        }

        if (Array.IndexOf(accepted, e.Words[0]) < 0)
        {
            Error(e.Line, e.Keyword, what, $"is not known (\"{e.Words[0]}\"; use {string.Join(", ", accepted)})");
            e.Failed = true;
            return "";
        }

        return e.Words[0];
    }

    /// <summary>The element's extent along x: x (centre) and w, or from and to.</summary>
    private (float Left, float Right)? Span(RawElement e, float? defaultWidth)
    {
        bool centred = e.Has("x") || e.Has("w");
        bool edges = e.Has("from") || e.Has("to");
        if (centred && edges)
        {
            Error(e.Line, e.Keyword, null, "gives both x/w and from/to (use one pair)");
            e.Failed = true;
            return null;
        }

        if (edges)
        {
            float from = Required(e, "from");
            float to = Required(e, "to");
            if (e.Failed)
            {
                return null;
            }

            if (to <= from)
            {
                Error(e.Fields["to"].Line, e.Keyword, "to", $"must be greater than from ({F(to)} is not after {F(from)})");
                e.Failed = true;
                return null;
            }

            return (from, to);
        }

        float x = Required(e, "x");
        float w = Positive(e, "w", defaultWidth);
        return e.Failed ? null : (x - (w / 2f), x + (w / 2f));
    }

    private float? Number(RawElement e, string field)
    {
        if (!e.Fields.TryGetValue(field, out RawToken tok))
        {
            return null;
        }

        if (TryNumber(tok.Text, out float v))
        {
            return v;
        }

        Error(tok.Line, e.Keyword, field, tok.Text.Length == 0 ? "has no value" : NotANumber(tok.Text));
        e.Failed = true;
        return null;
    }

    private float Required(RawElement e, string field)
    {
        float? v = Number(e, field);
        if (v.HasValue)
        {
            return v.Value;
        }

        if (!e.Has(field))
        {
            Error(e.Line, e.Keyword, field, "is missing");
            e.Failed = true;
        }

        return 0;
    }

    /// <summary>A size: greater than 0; required when there is no default.</summary>
    private float Positive(RawElement e, string field, float? fallback)
    {
        float? v = Number(e, field);
        if (v == null)
        {
            if (!e.Has(field) && fallback == null)
            {
                Error(e.Line, e.Keyword, field, "is missing");
                e.Failed = true;
            }

            return fallback ?? 1f;
        }

        if (v.Value <= 0)
        {
            Error(e.Fields[field].Line, e.Keyword, field, $"must be greater than 0 ({F(v.Value)})");
            e.Failed = true;
            return 1f;
        }

        return v.Value;
    }

    private int Int(RawElement e, string field, int? fallback, int min, int max = int.MaxValue)
    {
        if (!e.Fields.TryGetValue(field, out RawToken tok))
        {
            if (fallback == null)
            {
                Error(e.Line, e.Keyword, field, "is missing");
                e.Failed = true;
            }

            return fallback ?? min;
        }

        bool digits = tok.Text.Length > 0 && tok.Text.AsSpan(tok.Text[0] == '-' ? 1 : 0).Length > 0
            && tok.Text.AsSpan(tok.Text[0] == '-' ? 1 : 0).IndexOfAnyExceptInRange('0', '9') < 0;
        if (!digits || !long.TryParse(tok.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
        {
            // A whole number too long even for 64 bits is still a whole number: past any bound.
            Error(tok.Line, e.Keyword, field, digits ? (tok.Text[0] == '-' ? $"must be at least {min} ({tok.Text})" : $"must be at most {max} ({tok.Text})") : $"is not a whole number (\"{tok.Text}\")");
            e.Failed = true;
            return min;
        }

        if (v < min)
        {
            Error(tok.Line, e.Keyword, field, $"must be at least {min} ({v})");
            e.Failed = true;
            return min;
        }

        if (v > max)
        {
            Error(tok.Line, e.Keyword, field, $"must be at most {max} ({v})");
            e.Failed = true;
            return min;
        }

        return (int)v;
    }

    private T Kind<T>(RawElement e, string field, Dictionary<string, T> table, T fallback)
    {
        if (!e.Fields.TryGetValue(field, out RawToken tok))
        {
            return fallback;
        }

        if (table.TryGetValue(tok.Text, out T? v))
        {
            return v;
        }

        Error(tok.Line, e.Keyword, field, $"is not known (\"{tok.Text}\"; use {Names(table)})");
        e.Failed = true;
        return fallback;
    }

    private Color? ColorField(RawElement e)
    {
        if (!e.Fields.TryGetValue("color", out RawToken tok))
        {
            return null;
        }

        string s = tok.Text;
        if (s.Length is 7 or 9 && s[0] == '#'
            && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            if (s.Length == 7)
            {
                v = (v << 8) | 0xFF;
            }

            return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }

        Error(tok.Line, e.Keyword, "color", $"is not a colour #RRGGBB or #RRGGBBAA (\"{s}\")");
        e.Failed = true;
        return null;
    }

    private string? GroupName(RawElement e)
    {
        if (!e.Fields.TryGetValue("group", out RawToken tok))
        {
            return null;
        }

        if (tok.Text.Length > 0 && tok.Text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            return tok.Text;
        }

        Error(tok.Line, e.Keyword, "group", $"is not a name of letters, digits, - and _ (\"{tok.Text}\")");
        e.Failed = true;
        return null;
    }

    private List<Vector2>? ReadPoints(RawElement e, int min, string what)
    {
        var points = new List<Vector2>(e.Points.Count);
        for (int i = 0; i < e.Points.Count; i++)
        {
            RawToken tok = e.Points[i];
            string[] parts = tok.Text.Split(',');
            if (parts.Length != 2 || !TryNumber(parts[0], out float x) || !TryNumber(parts[1], out float y))
            {
                Error(tok.Line, e.Keyword, $"point {i + 1}", $"is not a point x,y of two numbers (\"{tok.Text}\")");
                e.Failed = true;
                continue;
            }

            points.Add(new Vector2(x, y));
        }

        if (e.Failed)
        {
            return null;
        }

        if (points.Count < min)
        {
            Error(e.Line, e.Keyword, null, $"has {points.Count} point{(points.Count == 1 ? "" : "s")}; {what} needs at least {min}");
            e.Failed = true;
            return null;
        }

        return points;
    }

    private List<Vector2>? ReadPolygon(RawElement e)
    {
        List<Vector2>? points = ReadPoints(e, 3, "a polygon");
        if (points == null)
        {
            return null;
        }

        if (points.Count > 3 && points[0] == points[^1])
        {
            // Writing the first corner again at the end closes the outline explicitly; it is one corner.
            points.RemoveAt(points.Count - 1);
        }

        float area = Polygon2D.SignedArea(points);
        if (MathF.Abs(area) < 0.01f)
        {
            Error(e.Line, e.Keyword, "points", "enclose no area (the corners lie on one line)");
            e.Failed = true;
            return null;
        }

        if (!Polygon2D.IsSimple(points))
        {
            Error(e.Line, e.Keyword, "points", "make an outline that crosses itself");
            e.Failed = true;
            return null;
        }

        if (area < 0)
        {
            points.Reverse();
        }

        return points;
    }

    private void Error(int line, string element, string? field, string message) => errors.Add(new LevelError(file, line, element, field, message));

    private static string Describe(RawElement e) => e.Words.Count > 0 && e.Keyword is "solid" or "crash" ? $"\"{e.Keyword} {e.Words[0]}\"" : $"\"{e.Keyword}\"";

    internal static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out v)
        && float.IsFinite(v);

    private static string NotANumber(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && !float.IsFinite(v)
            ? $"is not a finite number (\"{text}\")"
            : $"is not a number (\"{text}\")";

    internal static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static bool Lookup<T>(Dictionary<string, T> table, string key, out T value)
    {
        if (table.TryGetValue(key, out T? v))
        {
            value = v;
            return true;
        }

        value = default!;
        return false;
    }

    private static string Names<T>(Dictionary<string, T> table) => string.Join(", ", table.Keys);

    // ---- vocabularies: names in files are lower case, except the game's own tags and pickup kinds

    private static readonly Dictionary<string, LevelTheme> Themes = new(StringComparer.Ordinal)
    {
        ["greenland"] = LevelTheme.Greenland,
        ["industrial"] = LevelTheme.Industrial,
        ["desert"] = LevelTheme.Desert,
    };

    private static readonly Dictionary<string, SurfaceKind> Surfaces = EnumTable<SurfaceKind>();

    private static readonly Dictionary<string, SolidKind> SolidKinds = EnumTable<SolidKind>();

    private static readonly Dictionary<string, SolidKind> PlankKinds = new(StringComparer.Ordinal)
    {
        ["wood"] = SolidKind.Wood,
        ["steel"] = SolidKind.Steel,
    };

    private static readonly Dictionary<string, CrashKind> CrashKinds = EnumTable<CrashKind>();

    private static readonly Dictionary<string, SceneryKind> SceneryKinds = EnumTable<SceneryKind>();

    private static readonly Dictionary<string, RampDirection> RampDirections = new(StringComparer.Ordinal)
    {
        ["up"] = RampDirection.Up,
        ["down"] = RampDirection.Down,
    };

    private static readonly Dictionary<string, bool> Curves = new(StringComparer.Ordinal)
    {
        ["arc"] = true,
        ["straight"] = false,
    };

    private static readonly Dictionary<string, PickupKind> Pickups = new(StringComparer.Ordinal)
    {
        ["COIN"] = PickupKind.COIN,
        ["NOS"] = PickupKind.NOS,
        ["Box"] = PickupKind.Box,
    };

    private static readonly Dictionary<string, ZoneKind> ZoneTags = Enum.GetValues<ZoneKind>().ToDictionary(TrackZone.TagOf, k => k, StringComparer.Ordinal);

    private static Dictionary<string, T> EnumTable<T>()
        where T : struct, Enum =>
        Enum.GetValues<T>().ToDictionary(v => v.ToString().ToLowerInvariant(), v => v, StringComparer.Ordinal);
}
