/*
 * Builds one level in a fixed order: headers, ground, the elements keyword by keyword, then checks
 * over the whole. The order carries data, since the theme picks default materials, and the ground,
 * solids and planks must stand before other pieces look up their height. Faults are collected in
 * the caller's list and not thrown, so one run can report many, and a level comes back only if
 * that list is empty at the end. The lists and counters keep what a run added, so an instance
 * serves for one call of Build.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Turns the lexed elements of one file into the level model: reads and checks every field, resolves the
/// defaults that depend on the ground, then hands the whole level to <see cref="LevelValidator"/>.
/// </summary>
internal sealed partial class LevelBuilder
{
    // An hour: longer than any ride the level format can hold.
    private const float MaxMedalSeconds = 3600f;

    // Read when first needed: the table of kinds takes its vocabularies from this class.
    private static string[] HeaderKeys => headerKeys ??= LevelElementKinds.Headers.Select(h => h.Key).ToArray();

    /// <summary>
    /// Null until HeaderKeys is first read. Two threads racing there would build equal arrays, so
    /// no lock is needed.
    /// </summary>
    private static string[]? headerKeys;

    private readonly string file;
    private readonly int mode;
    private readonly int number;
    private readonly Dictionary<string, RawToken> headers;
    private readonly List<RawElement> elements;
    private readonly List<LevelError> errors;

    /// <summary>
    /// Sorted by left end once BuildGround is done, not in the order of the file.
    /// </summary>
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
    /// <summary>
    /// A list, so that a second spawn is noticed and not silently put in place of the first; Build
    /// accepts exactly one.
    /// </summary>
    private readonly List<(RawElement Raw, PlayerSpawn Spawn)> spawns = [];
    private readonly List<(RawElement Raw, FinishLine Finish)> finishes = [];

    /// <summary>
    /// Keeps the enum's default when the header is missing or unknown. Building goes on with it to
    /// find further faults, but the level is not returned.
    /// </summary>
    private LevelTheme theme;
    private MedalTimes? medals;
    private string? author;
    private int? music;
    private bool? fog;
    /// <summary>
    /// True only after BuildGround has finished without adding an error. Builders that look up the
    /// surface test it first, to avoid errors that merely follow from broken ground.
    /// </summary>
    private bool groundSound;
    private float defaultFloor;

    // Objects the level makes so far; past the bound nothing more is built (a count in the millions
    // must fail at once, not after filling memory).
    private int objects;
    /// <summary>
    /// Set by Room and not cleared again, so one level too large gives one error.
    /// </summary>
    private bool tooManyObjects;

    public LevelBuilder(string file, int mode, int number, Dictionary<string, RawToken> headers, List<RawElement> elements, List<LevelError> errors)
    {
        this.file = file;
        this.mode = mode;
        this.number = number;
        this.headers = headers;
        this.elements = elements;
        // The caller's list itself is kept, so the caller finds the faults there when Build
        // returns null. Errors already in it also keep Build from returning a level.
        this.errors = errors;
    }

    public LevelFile? Build()
    {
        // A missing name does not stop the run, so faults in the elements are reported along with
        // it.
        string? name = ReadHeaders(out float? floorHeader);
        BuildGround(floorHeader);

        // Solids and planks come first: the defaults of everything else stand on them.
        ForEach("solid", BuildSolid);
        ForEach("plank", BuildPlank);
        ForEach("bridge", BuildBridge);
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
        // The pieces from here on are not passed to the surface lookups, so a roller placed over a
        // platform still takes its height from the ground, solids or planks there.
        ForEach("seesaw", BuildSeesaw);
        ForEach("platform", BuildPlatform);
        ForEach("roller", BuildRoller);
        ForEach("water", BuildWater);
        ForEach("pad", BuildPad);
        CheckCounts();

        // Besides stopping on errors, this makes certain that name is not null and that the [0]
        // reads below find exactly one spawn and one finish.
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
            Author = author,
            Music = music,
            Fog = fog,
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
            Seesaws = seesaws,
            Platforms = platforms,
            Rollers = rollers,
            Waters = waters,
            Pads = pads,
        };
        new LevelValidator(level, errors).Validate();
        // The validator writes to the same list, so the count has to be tested a second time.
        return errors.Count == 0 ? level : null;
    }

    // ---- headers and ground

    private string? ReadHeaders(out float? floor)
    {
        floor = null;
        // Unknown headers are reported without ending the method, so the known ones are still
        // read.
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

        // The floor stays null both when it is left out and when it is bad; only the second adds
        // an error.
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

        // An empty author counts as left out, without an error, unlike an empty name.
        if (headers.TryGetValue("author", out RawToken authorTok) && authorTok.Text.Length > 0)
        {
            author = authorTok.Text;
        }

        if (headers.TryGetValue("music", out RawToken musicTok))
        {
            if (musicTok.Text is "1" or "2" or "3")
            {
                // The pattern has let through a single digit only, so subtracting '0' gives its
                // value: '2' becomes 2.
                music = musicTok.Text[0] - '0';
            }
            else
            {
                Error(musicTok.Line, "header", "music", $"is not a piece of music (\"{musicTok.Text}\"; use 1, 2 or 3)");
            }
        }

        // Left out, fog stays null, which keeps "not stated" apart from off.
        if (headers.TryGetValue("fog", out RawToken fogTok))
        {
            if (fogTok.Text is "on" or "off")
            {
                fog = fogTok.Text == "on";
            }
            else
            {
                Error(fogTok.Line, "header", "fog", $"must be on or off (\"{fogTok.Text}\")");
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
        // Empty parts are dropped, so several spaces between the times do no harm.
        var parts = tok.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var times = new float[3];
        if (parts.Length != 3 || !TryNumber(parts[0], out times[0]) || !TryNumber(parts[1], out times[1]) || !TryNumber(parts[2], out times[2]))
        {
            Error(tok.Line, "header", "medals", $"must be three times in seconds, gold silver bronze (\"{tok.Text}\"; e.g. \"medals: 32 40 50\")");
            return null;
        }

        // Each time must be strictly greater than the one before, so 32 40 40 is refused. Because
        // of that order, testing the first against 0 and the last against the maximum covers all
        // three.
        if (!(times[0] > 0 && times[0] < times[1] && times[1] < times[2] && times[2] <= MaxMedalSeconds))
        {
            Error(tok.Line, "header", "medals", $"must rise from gold to silver to bronze, above 0 and at most {F(MaxMedalSeconds)} s (\"{tok.Text}\")");
            return null;
        }

        return new MedalTimes(times[0], times[1], times[2]);
    }

    private void BuildGround(float? floorHeader)
    {
        // Remembering the count lets the end of the method judge the ground alone; header errors
        // do not make it unsound.
        int errorsBefore = errors.Count;
        SurfaceKind defaultSurface = theme switch
        {
            LevelTheme.Industrial => SurfaceKind.Asphalt,
            LevelTheme.Desert => SurfaceKind.Sand,
            _ => SurfaceKind.Grass,
        };
        // Chains are read here and not through ForEach, so they do not count toward the object
        // bound. A faulty chain is skipped and the next one still checked.
        foreach (RawElement e in elements.Where(e => e.Keyword == "ground"))
        {
            if (!Allowed(e, 0, KindOf("ground", null)))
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
            // Stops at the first bad step, so each chain reports at most one. Index 1 is called
            // point 2 in the messages, which count from 1.
            for (int i = 1; i < points.Count && sound; i++)
            {
                float dx = points[i].X - points[i - 1].X;
                float dy = points[i].Y - points[i - 1].Y;
                string field = $"point {i + 1}";
                // This case comes first because the slope below divides by dx. A step of 2 m along
                // and 1 m up comes to 26.57 degrees there.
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
            // The chain's own floor wins over the header's. NaN marks a floor still open, since
            // the default needs the lowest point of all chains and is filled in at the end.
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
        // Looks at the raw elements, not at the built chains, so a level whose only chain was
        // faulty is not also told that it has none.
        if (!elements.Any(e => e.Keyword == "ground"))
        {
            Error(0, "ground", null, "is missing (at least one ground chain is required)");
        }

        // No new errors means that there is at least one ground element and that each gave a
        // chain, so the Min over ground below has something to work on.
        groundSound = errors.Count == errorsBefore;
        if (!groundSound)
        {
            return;
        }

        // Floors left open take the level's default, which needs every chain's lowest point.
        defaultFloor = floorHeader ?? (ground.Min(c => c.Points.Min(p => p.Y)) - LevelRules.DefaultFloorDepth);
        // Walks by index because entries are replaced on the way, which a foreach over the list
        // would not allow.
        for (int i = 0; i < ground.Count; i++)
        {
            if (float.IsNaN(ground[i].Floor))
            {
                ground[i] = ground[i] with { Floor = defaultFloor };
            }
        }
    }
}
