/*
 * Builds one static table of element kinds and answers lookups from it. Static initialisers run
 * from top to bottom, so the shared field specs and the solid kinds' names stand before All, which
 * reads them, and Keywords stands after it. The small factory methods at the end make specs that
 * rows repeat, some with their own defaults or limits; choice words are copied from the keys of
 * LevelBuilder's tables, and many limits come from LevelRules. Find and ShapesOf scan All in
 * order: Find returns the first row whose keyword fits and whose shape is null or equal, so a
 * shapeless row would hide later rows with the same keyword.
 */
namespace Stuntline.Game.Levels;

/// <summary>
/// Every kind of element the level format knows, with its fields (FORMAT.md, "The table of element
/// kinds"). The reader takes its keywords, shape words and field names from here, and the level editor
/// makes its palette and property panel from it: a new kind of piece added here (and built in
/// <see cref="LevelBuilder"/>) can be placed in the editor without editor code of its own.
/// </summary>
public static class LevelElementKinds
{
    /// <summary>
    /// One instance is shared by the rows that take x=, so a change here reaches them all. In a row
    /// with Span set, x= and w= may give way to from= and to=, so Required has to be read together
    /// with Span there. LevelElementKind.NewLine writes x= for a kind that has a field of this
    /// name.
    /// </summary>
    private static readonly LevelFieldSpec X = new("x", LevelFieldType.Number, Required: true) { Help = "where it stands along the track (m)" };
    /// <summary>
    /// Has no default text, because the height comes from the surface when y= is left out. Since it
    /// is not required, NewLine writes no y= for a new element, which then follows the ground
    /// instead of being fixed at the height where it was placed.
    /// </summary>
    private static readonly LevelFieldSpec OptionalY = new("y", LevelFieldType.Number) { Help = "height (m); left out, it follows the riding surface" };
    /// <summary>
    /// Required is what makes NewLine write y=: a new limit gets its x=, then its y=, then "w=10
    /// h=5" from Place. Swapping this for OptionalY in a row would drop the height from newly
    /// placed elements. The height is that of the bottom edge, so the body reaches from y up to y +
    /// h.
    /// </summary>
    private static readonly LevelFieldSpec RequiredY = new("y", LevelFieldType.Number, Required: true) { Help = "bottom edge (m)" };
    /// <summary>
    /// Not marked required, because the form with x= and w= is just as valid. x is the middle of
    /// the extent, so from=10 to=14 covers the same stretch as x=12 w=4. A spec tests the text of
    /// one field at a time, so the rule against mixing the two forms is carried by the row's Span
    /// flag.
    /// </summary>
    private static readonly LevelFieldSpec From = new("from", LevelFieldType.Number) { Help = "left edge (m), with to= in place of x= and w=" };
    /// <summary>
    /// A position, not a length, hence Number and not Size: zero and negative edges are valid. How
    /// it compares with from= cannot be tested by this spec, which sees only its own text.
    /// </summary>
    private static readonly LevelFieldSpec To = new("to", LevelFieldType.Number) { Help = "right edge (m)" };
    /// <summary>
    /// The default is text as a level file would hold it, not a parsed number. As a Size it must be
    /// above zero: d=0.5 passes, while d=0 gives "must be greater than 0 (0)".
    /// </summary>
    private static readonly LevelFieldSpec Depth = new("d", LevelFieldType.Size, "3") { Help = "depth across the track (m)" };
    /// <summary>
    /// The null default means that the kind picks its own colour. LevelFieldSpec.Problem wants the
    /// # and then six or eight hex digits in either case: #3366CC and #3366CC80 pass, while the
    /// short form #36C is refused for its length.
    /// </summary>
    private static readonly LevelFieldSpec Colour = new("color", LevelFieldType.Colour) { Help = "#RRGGBB or #RRGGBBAA; left out, the kind's own" };

    /// <summary>
    /// Must stay above All. Building All calls SolidKind(), which reads this array; placed lower,
    /// it would still be null then, the specs would keep that null as their Choices, and checking a
    /// kind= would throw. The one array is shared by the specs SolidKind() makes, and its order is
    /// the order in which an error message lists the words.
    /// </summary>
    private static readonly string[] SolidKindNames = [.. LevelBuilder.SolidKinds.Keys];

    /// <summary>Every kind, in the palette's order.</summary>
    public static IReadOnlyList<LevelElementKind> All { get; } =
    [
        new()
        {
            // MinPoints above zero makes the kind take points, so NewLine shifts each point of
            // Place by the chosen spot: placed at (5, 1), "0,0 20,0" becomes points at (5, 1) and
            // (25, 1). No x= is written, since the row has no such field. In rows without points,
            // Place holds key=value words that are copied as they stand. NewLine itself adds only
            // x= and a required y=, so another required field reaches a new line just through
            // Place, as clip=0 does for voice and z=12 for scenery.
            Keyword = "ground", Group = "Ground", MinPoints = 2, Place = "0,0 20,0",
            Help = "the terrain: a chain of points from left to right",
            Fields =
            [
                new("floor", LevelFieldType.Number) { Help = "how deep the terrain's body reaches (y)" },
                new("surface", LevelFieldType.Choice) { Choices = [.. LevelBuilder.Surfaces.Keys], Help = "what the ground is made of; left out, the theme's own" },
            ],
        },
        new()
        {
            Keyword = "spawn", Group = "Track", Unique = true, Help = "where the first bike appears",
            Fields = [X, OptionalY],
        },
        new()
        {
            Keyword = "finish", Group = "Track", Unique = true, Help = "the finish line; 20 m of ground after it",
            Fields = [X, Size("w", "2", "width (m)"), Size("h", "8", "height above the track (m)")],
        },
        new()
        {
            Keyword = "checkpoint", Group = "Track", Help = "moves the spawn point; on flat ground",
            Fields = [X, OptionalY, Size("w", "2", "trigger width (m)"), Size("h", "5", "trigger height above the track (m)")],
        },
        new()
        {
            Keyword = "limit", Group = "Track", Span = true, Place = "w=10 h=5", Help = "a bike falling into it is respawned; under every gap and off both ends",
            Fields = [X, Size("w", null, "width (m)"), From, To, RequiredY, Size("h", "5", "height (m)")],
        },
        new()
        {
            Keyword = "zone", WordName = "tag", WordChoices = [.. LevelBuilder.ZoneTags.Keys], Group = "Zones", Span = true,
            Help = "a speed, lean or camera zone",
            Fields = [X, Size("w", "4", "width (m)"), From, To, OptionalY, Size("h", "6", "height (m)")],
        },
        new()
        {
            Keyword = "crash", Shape = "box", Group = "Dangers", Span = true, Place = "w=4 h=1.4",
            Help = "spikes, water, lava, a bar or a saw: only the rider senses it",
            Fields = [X, Size("w", null, "width (m)"), From, To, RequiredY, Size("h", null, "height (m)"), CrashKind(), Depth, Colour],
        },
        new()
        {
            Keyword = "crash", Shape = "poly", Group = "Dangers", MinPoints = 3, Place = "0,0 1,1.5 2,0",
            Help = "a crash surface of any outline",
            Fields = [CrashKind(), Depth, Colour],
        },
        new()
        {
            Keyword = "solid", Shape = "box", Group = "Props", Span = true, Place = "w=4 h=1",
            Help = "a box the bike rides on",
            Fields = [X, Size("w", null, "width (m)"), From, To, OptionalY, Size("h", null, "height (m)"), SolidKind(), Depth, Colour],
        },
        new()
        {
            Keyword = "solid", Shape = "ramp", Group = "Props", Span = true, Place = "w=9 h=2.4",
            Help = "a kicker (dir=up) or a landing (dir=down); lip at most 45°",
            Fields =
            [
                X, Size("w", null, "run (m)"), From, To, OptionalY, Size("h", null, "height (m)"),
                new("dir", LevelFieldType.Choice, "up") { Choices = [.. LevelBuilder.RampDirections.Keys], Help = "up rises toward the finish, down falls toward it" },
                new("curve", LevelFieldType.Choice, "arc") { Choices = [.. LevelBuilder.Curves.Keys], Help = "arc curves up to the lip, straight is a wedge" },
                SolidKind(), Depth, Colour,
            ],
        },
        new()
        {
            Keyword = "solid", Shape = "pipe", Group = "Props", Span = true, Place = "w=4 h=3",
            Help = "a quarter-pipe: an arc steeper than a ramp may be, 45° to 85° at its lip",
            Fields =
            [
                X, Size("w", null, "run (m)"), From, To, OptionalY, Size("h", null, "height (m)"),
                new("dir", LevelFieldType.Choice, "up") { Choices = [.. LevelBuilder.RampDirections.Keys], Help = "up rises toward the finish, down falls toward it" },
                SolidKind(), Depth, Colour,
            ],
        },
        new()
        {
            Keyword = "solid", Shape = "poly", Group = "Props", MinPoints = 3, Place = "0,0 2,1.5 4,0",
            Help = "a prop of any outline the bike rides on",
            Fields = [SolidKind(), Depth, Colour],
        },
        new()
        {
            Keyword = "plank", Group = "Props", Span = true, Place = "w=2.5", Help = "a board that drops once ridden",
            Fields =
            [
                X, Size("w", null, "width (m)"), From, To, RequiredY, Size("h", "0.25", "thickness (m)"),
                new("kind", LevelFieldType.Choice, "wood") { Choices = [.. LevelBuilder.PlankKinds.Keys], Help = "what it is made of" },
            ],
        },
        new()
        {
            Keyword = "bridge", Group = "Props", Span = true, Place = "w=6", Help = "a row of planks, each dropping a moment after it is first ridden",
            Fields =
            [
                X, Size("w", null, "length (m)"), From, To, RequiredY, Bounded("h", "0.25", LevelRules.MinBoardThickness, LevelRules.MaxBoardThickness, "thickness of a plank (m)"),
                new("planks", LevelFieldType.WholeNumber) { Min = 1, Max = LevelRules.MaxBridgePlanks, Help = "how many planks; left out, one a metre or so" },
                Bounded("delay", "0.35", LevelRules.MinBridgeDelay, LevelRules.MaxBridgeDelay, "seconds a plank holds once ridden"),
                new("kind", LevelFieldType.Choice, "wood") { Choices = [.. LevelBuilder.PlankKinds.Keys], Help = "what it is made of" },
            ],
        },
        new()
        {
            Keyword = "seesaw", Group = "Props", Help = "a board on a pivot that tips under the bike; rests with its near end down",
            Fields =
            [
                X, new("y", LevelFieldType.Number) { Help = "height of the pivot (m); left out, the resting end meets the ground" },
                Bounded("w", "8", LevelRules.MinSeesawLength, LevelRules.MaxSeesawLength, "length of the board (m)"),
                Bounded("h", "0.3", LevelRules.MinBoardThickness, LevelRules.MaxBoardThickness, "thickness of the board (m)"),
                Bounded("tilt", "12", LevelRules.MinSeesawTilt, LevelRules.MaxSeesawTilt, "how far it tips either way (degrees)"),
                SolidKind(),
            ],
        },
        new()
        {
            Keyword = "platform", Group = "Props", Span = true, Place = "w=4 dy=3", Help = "a lift or a shuttle: a board that travels its path and back once a period",
            Fields =
            [
                X, Size("w", null, "length (m)"), From, To, RequiredY,
                Bounded("h", "0.4", LevelRules.MinBoardThickness, LevelRules.MaxPlatformThickness, "thickness (m)"),
                new("dx", LevelFieldType.Number, "0") { Help = "how far it travels along x (m)" },
                new("dy", LevelFieldType.Number, "0") { Help = "how far it travels up (m)" },
                Bounded("period", "4", LevelRules.MinPlatformPeriod, LevelRules.MaxPlatformPeriod, "seconds for the path and back"),
                new("phase", LevelFieldType.Number, "0") { Min = 0, Help = "how far through its cycle it starts, 0 to under 1" },
                SolidKind(),
            ],
        },
        new()
        {
            Keyword = "roller", WordName = "kind", WordChoices = [.. LevelBuilder.RollerKinds.Keys], Group = "Props",
            Help = "a loose log or drum that rolls; count= makes a row",
            Fields =
            [
                X, new("y", LevelFieldType.Number) { Help = "height of its centre (m); left out, it lies on the surface" },
                Bounded("r", null, LevelRules.MinRollerRadius, LevelRules.MaxRollerRadius, "radius (m); left out, 0.3 for a log, 0.35 for a drum"),
                new("count", LevelFieldType.WholeNumber, "1") { Min = 1, Max = LevelRules.MaxRollers, Help = "how many in a row" },
                new("dx", LevelFieldType.Number) { Help = "step along x of a row (m); left out, side by side" },
            ],
        },
        new()
        {
            Keyword = "water", Group = "Props", Span = true, Place = "w=8", Help = "shallow water over the ground: slows the bike and splashes",
            Fields =
            [
                X, Size("w", null, "length (m)"), From, To,
                Bounded("depth", "0.5", LevelRules.MinWaterDepth, LevelRules.MaxWaterDepth, "depth over the lowest ground (m)"),
            ],
        },
        new()
        {
            Keyword = "pad", WordName = "kind", WordChoices = [.. LevelBuilder.PadKinds.Keys], Group = "Props",
            Help = "a spring that throws the bike up, or a boost that pushes it on",
            Fields =
            [
                X, Bounded("w", null, LevelRules.MinPadWidth, LevelRules.MaxPadWidth, "width (m); left out, 1.6 for a spring, 3 for a boost"),
                Bounded("power", null, LevelRules.MinBoostPower, LevelRules.MaxSpringPower, "speed it gives (m/s); left out, 9 for a spring, 6 for a boost"),
            ],
        },
        new()
        {
            Keyword = "bomb", Group = "Dangers", Help = "explodes behind the bike; hurts no one",
            Fields = [X, OptionalY, Size("w", "3", "trigger width (m)"), Size("h", "4", "trigger height (m)")],
        },
        new()
        {
            Keyword = "pickup", WordName = "kind", WordChoices = [.. LevelBuilder.Pickups.Keys], Group = "Pickups",
            Help = "coins, nitro and boxes; count= makes a row",
            Fields =
            [
                X, OptionalY, Count(), new("dx", LevelFieldType.Number, "2") { Help = "step along x of a row (m)" },
                new("dy", LevelFieldType.Number, "0") { Help = "step in height of a row (m)" },
                new("group", LevelFieldType.Name) { Help = "a group name for showafter" },
            ],
        },
        new()
        {
            Keyword = "showafter", Group = "Pickups", Help = "shows a group of collected pickups again",
            Fields =
            [
                new("group", LevelFieldType.Name, Required: true) { Help = "the pickups' group" },
                new("delay", LevelFieldType.Number, "0.15") { Min = 0, Help = "seconds after a respawn" },
            ],
        },
        new()
        {
            Keyword = "voice", Group = "Zones", Span = true, Place = "clip=0", Help = "a clip of the rider's voice",
            Fields =
            [
                new("clip", LevelFieldType.WholeNumber, Required: true) { Min = 0, Max = int.MaxValue, Help = "clip number" },
                X, Size("w", "4", "width (m)"), From, To, OptionalY, Size("h", "6", "height (m)"),
            ],
        },
        new()
        {
            Keyword = "scenery", WordName = "kind", WordChoices = [.. LevelBuilder.SceneryKinds.Keys], Group = "Scenery", Place = "z=12",
            Help = "the world round the track; never collides",
            Fields =
            [
                X, new("z", LevelFieldType.Number, Required: true) { Help = "depth: 2 or more behind the track, -2.5 to -2 in front" },
                OptionalY, Size("s", "1", "scale of its natural size"), Colour, Count(),
                new("dx", LevelFieldType.Number, "10") { Help = "step along x of a row (m)" },
                new("dz", LevelFieldType.Number, "0") { Help = "step in depth of a row (m)" },
            ],
        },
    ];

    /// <summary>The keywords of the format, each once, in the table's order.</summary>
    public static IReadOnlyList<string> Keywords { get; } = All.Select(k => k.Keyword).Distinct().ToArray();

    /// <summary>The headers of the format: key, whether a file must give it, and its help.</summary>
    public static IReadOnlyList<(string Key, bool Required, string Help)> Headers { get; } =
    [
        ("name", true, "the level's name"),
        ("author", false, "who made it"),
        ("theme", true, "greenland, industrial or desert"),
        ("music", false, "1, 2 or 3: the ride's music; left out, the theme's own"),
        ("fog", false, "on or off; left out, on"),
        ("floor", false, "how deep the terrain reaches (y)"),
        ("medals", false, "gold, silver and bronze times in seconds"),
    ];

    /// <summary>The kind of a keyword and the word after it (the shape of solid and crash lines), or null.</summary>
    public static LevelElementKind? Find(string keyword, string? firstWord) =>
        All.FirstOrDefault(k => k.Keyword == keyword && (k.Shape == null || k.Shape == firstWord));

    /// <summary>The shape words of a keyword ("box", "ramp", "poly" for solid); empty when it has none.</summary>
    public static string[] ShapesOf(string keyword) => All.Where(k => k.Keyword == keyword && k.Shape != null).Select(k => k.Shape!).ToArray();

    /// <summary>
    /// Whether the field is required follows from the fallback: Size("h", "5", ...) may be left out
    /// and then means 5, while Size("w", null, ...) must be given. Passing null therefore does not
    /// mean "worked out elsewhere", as it does in Bounded. In a Span row a required w= still gives
    /// way to from= and to=. The Size type refuses zero and below, and no upper bound is set.
    /// </summary>
    private static LevelFieldSpec Size(string name, string? fallback, string help) => new(name, LevelFieldType.Size, fallback, fallback == null) { Help = help };

    /// <summary>
    /// A null fallback leaves the field optional, unlike in Size: the value then depends on the
    /// element, as a roller's radius is 0.3 for a log and 0.35 for a drum. Both limits are
    /// inclusive. The type is Number, so zero is refused only when min is above it. A spec cannot
    /// see which word stands on the line, so a pad's power has one range for both kinds, from the
    /// boost's least to the spring's greatest.
    /// </summary>
    private static LevelFieldSpec Bounded(string name, string? fallback, float min, float max, string help) =>
        new(name, LevelFieldType.Number, fallback) { Min = min, Max = max, Help = help };

    /// <summary>
    /// Left out, it means a single element. Problem parses it as a whole number, so 3 passes, 2.5
    /// is "not a whole number" and 0 falls below the minimum. Rollers have a count of their own
    /// because their upper limit is a different one.
    /// </summary>
    private static LevelFieldSpec Count() => new("count", LevelFieldType.WholeNumber, "1") { Min = 1, Max = LevelRules.MaxCount, Help = "how many in a row" };

    /// <summary>
    /// The default has to be kept equal to one of the keys by hand, since Problem checks only the
    /// text passed to it and nothing here compares the default with Choices. Words match by exact
    /// case, so "Spikes" is not "spikes".
    /// </summary>
    private static LevelFieldSpec CrashKind() => new("kind", LevelFieldType.Choice, "spikes") { Choices = [.. LevelBuilder.CrashKinds.Keys], Help = "what kind of danger" };

    /// <summary>
    /// Gives no default, because the theme decides the material when kind= is left out. It serves
    /// the solid shapes, the seesaw and the platform; planks and bridges take their words from
    /// PlankKinds instead and fall back to wood. It runs while All is being built, so whatever it
    /// reads must be initialised before All.
    /// </summary>
    private static LevelFieldSpec SolidKind() => new("kind", LevelFieldType.Choice) { Choices = SolidKindNames, Help = "what it is made of; left out, the theme's own" };
}
