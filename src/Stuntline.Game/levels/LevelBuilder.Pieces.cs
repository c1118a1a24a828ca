/*
 * Builds bridges, seesaws, platforms, rollers, water pools and launch pads from their elements.
 * Each build method rejects foreign words and fields, reads its values, stops if the element has
 * failed, then checks the placement and adds the piece to a list that Build hands to the level.
 * Seesaws, rollers, water and pads take heights from the surface formed by ground, solids and
 * planks, so those lists must be filled before these methods run. Bridge boards go into the shared
 * planks list and so become part of that surface.
 */
using System.Numerics;

namespace Stuntline.Game.Levels;

// The moving and special pieces: plank bridges, seesaws, moving platforms, rollers, water and launch pads.
internal sealed partial class LevelBuilder
{
    internal static readonly Dictionary<string, RollerKind> RollerKinds = EnumTable<RollerKind>();

    internal static readonly Dictionary<string, PadKind> PadKinds = EnumTable<PadKind>();

    /// <summary>
    /// These lists keep the order of the file. A bridge has no list of its own, as its boards are
    /// stored as falling planks.
    /// </summary>
    private readonly List<Seesaw> seesaws = [];
    private readonly List<MovingPlatform> platforms = [];
    private readonly List<Roller> rollers = [];
    private readonly List<WaterPool> waters = [];
    private readonly List<LaunchPad> pads = [];

    private void BuildBridge(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("bridge", null)))
        {
            return;
        }

        (float l, float r)? span = Span(e, null);
        float y = Required(e, "y");
        float h = Within(e, "h", 0.25f, LevelRules.MinBoardThickness, LevelRules.MaxBoardThickness);
        float delay = Within(e, "delay", 0.35f, LevelRules.MinBridgeDelay, LevelRules.MaxBridgeDelay);
        SolidKind kind = Kind(e, "kind", PlankKinds, SolidKind.Wood);
        // Span returns null only after setting Failed; both are tested so that span.Value can be
        // read below.
        if (span == null || e.Failed)
        {
            return;
        }

        (float left, float right) = span.Value;
        float width = right - left;
        // Aims at planks about 1.2 m wide: a 10 m span gives 8.33, so 8 planks. A 0.5 m span
        // rounds to 0 and is raised to 1.
        int fallback = Math.Clamp((int)MathF.Round(width / 1.2f), 1, LevelRules.MaxBridgePlanks);
        // Read only now, after the first check of Failed, because its default depends on the
        // width.
        int count = Int(e, "planks", fallback, 1, LevelRules.MaxBridgePlanks);
        // ForEach has counted one object for the element, so only the planks beyond the first are
        // added.
        if (e.Failed || !Room(e, count - 1))
        {
            return;
        }

        float pitch = width / count;
        // The pitch is compared, seam included; the board itself comes out 0.04 m narrower.
        if (pitch < LevelRules.MinBridgePlank)
        {
            Error(e.Fields.TryGetValue("planks", out RawToken t) ? t.Line : e.Line, e.Keyword, "planks", $"makes planks {F(pitch)} m wide (at least {F(LevelRules.MinBridgePlank)} m: use fewer planks)");
            e.Failed = true;
            return;
        }

        // A hand's width between planks, so each one shows and falls on its own.
        const float seam = 0.04f;
        for (int i = 0; i < count; i++)
        {
            // Half a seam is taken from both sides of each plank. With a 10 m span and 8 planks
            // the pitch is 1.25 m, and the first board runs from 0.02 to 1.23 m after the left
            // edge.
            float a = left + (i * pitch) + (seam / 2);
            float b = left + ((i + 1) * pitch) - (seam / 2);
            var board = new LevelRect(a, y, b - a, h);
            // The trigger is as wide as its board and reaches from 0.5 m below the board's top to
            // 3 m above it.
            var trigger = LevelRect.FromEdges(a, board.Top - 0.5f, b, board.Top + 3f);
            planks.Add(new FallingPlank(board, trigger, kind, e.Line, delay));
        }
    }

    private void BuildSeesaw(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("seesaw", null)))
        {
            return;
        }

        float x = Required(e, "x");
        // Stays null when left out, because the default height needs the ground, which is looked
        // up further down.
        float? y = Number(e, "y");
        float w = Within(e, "w", 8f, LevelRules.MinSeesawLength, LevelRules.MaxSeesawLength);
        float h = Within(e, "h", 0.3f, LevelRules.MinBoardThickness, LevelRules.MaxBoardThickness);
        float tilt = Within(e, "tilt", 12f, LevelRules.MinSeesawTilt, LevelRules.MaxSeesawTilt);
        SolidKind kind = Kind(e, "kind", SolidKinds, DefaultSolidKind);
        // Without sound ground the lookups below would mislead. The ground's own faults are
        // already reported, so the method leaves without another error.
        if (e.Failed || !groundSound)
        {
            return;
        }

        float half = w / 2;
        float sin = MathF.Sin(tilt * MathF.PI / 180f);
        float cos = MathF.Cos(tilt * MathF.PI / 180f);

        // Either end at its lowest: the top of its end, tipped down by the tilt, meets the ground there.
        float Drop() => (half * sin) - (h / 2 * cos);
        // Tipping draws the ends in towards the pivot. With w=8, h=0.3 and tilt=12 the ends lie
        // 3.91 m from x instead of 4, and Drop gives 0.83 - 0.15, about 0.68 m.
        float nearX = x - (half * cos), farX = x + (half * cos);
        float? nearGround = LevelGeometry.SurfaceAt(ground, solids, planks, nearX);
        float? farGround = LevelGeometry.SurfaceAt(ground, solids, planks, farX);
        if (nearGround == null || farGround == null)
        {
            Error(e.Line, e.Keyword, "x", $"has no ground under both ends (x={F(nearX)} to {F(farX)})");
            e.Failed = true;
            return;
        }

        // Left without y, the pivot stands so that the resting end's top is flush with the ground: the bike rolls on.
        float pivotY = y ?? (nearGround.Value + Drop() + 0.01f);
        // Both ends are checked even when y was left out, since the default height looks only at
        // the near ground: ground rising towards the far end could still bury that end. A depth of
        // 0.05 m is tolerated.
        foreach ((float endX, float endGround, string which) in new[] { (nearX, nearGround.Value, "near"), (farX, farGround.Value, "far") })
        {
            if (pivotY - Drop() < endGround - 0.05f)
            {
                Error(e.Fields.TryGetValue("y", out RawToken t) ? t.Line : e.Line, e.Keyword, "y", $"puts the {which} end under the ground when it tips (its top reaches y={F(pivotY - Drop())} at x={F(endX)}, the ground is at y={F(endGround)}: raise y or lower the tilt)");
                e.Failed = true;
                return;
            }
        }

        // Only the near end is measured, as it is the one the board rests on. With the default
        // pivot height this step is 0.01 m.
        if (pivotY - Drop() - nearGround.Value > LevelRules.MaxSeesawStep)
        {
            Error(e.Line, e.Keyword, "y", $"leaves its resting end's top {F(pivotY - Drop() - nearGround.Value)} m above the ground, a step the bike cannot ride onto (at most {F(LevelRules.MaxSeesawStep)} m)");
            e.Failed = true;
            return;
        }

        // The board is stored level and centred on the pivot; the tilt is passed beside it and is
        // not worked into the rectangle.
        var board = new LevelRect(x - half, pivotY - (h / 2), w, h);
        seesaws.Add(new Seesaw(board, new Vector2(x, pivotY), tilt, kind, e.Line));
    }

    private void BuildPlatform(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("platform", null)))
        {
            return;
        }

        (float l, float r)? span = Span(e, null);
        float y = Required(e, "y");
        float h = Within(e, "h", 0.4f, LevelRules.MinBoardThickness, LevelRules.MaxPlatformThickness);
        // Each part of the path may be left out and then counts as 0. Bad text also gives 0 here,
        // but it sets Failed and ends the method below.
        float dx = Number(e, "dx") ?? 0f;
        float dy = Number(e, "dy") ?? 0f;
        float period = Within(e, "period", 4f, LevelRules.MinPlatformPeriod, LevelRules.MaxPlatformPeriod);
        float phase = Number(e, "phase") ?? 0f;
        SolidKind kind = Kind(e, "kind", SolidKinds, DefaultSolidKind);
        if (span == null || e.Failed)
        {
            return;
        }

        // The length of the straight path counts, not its parts: dx=3 and dy=4 make 5 m. Negative
        // values are fine, as both are squared.
        float travel = MathF.Sqrt((dx * dx) + (dy * dy));
        if (travel < LevelRules.MinPlatformTravel || travel > LevelRules.MaxPlatformTravel)
        {
            // Leaving out both dx and dy gives a travel of 0 and ends here, which is why the
            // message for a short path asks for them. The error names dy only when dy alone was
            // given.
            Error(e.Line, e.Keyword, e.Has("dy") && !e.Has("dx") ? "dy" : "dx", travel < LevelRules.MinPlatformTravel
                ? $"moves the platform {F(travel)} m (give dx= and/or dy= for a path of {F(LevelRules.MinPlatformTravel)} to {F(LevelRules.MaxPlatformTravel)} m)"
                : $"moves the platform {F(travel)} m (at most {F(LevelRules.MaxPlatformTravel)} m)");
            e.Failed = true;
            return;
        }

        // The default of 0 passes, so a failing phase was written in the file and Fields["phase"]
        // exists.
        if (phase < 0 || phase >= 1)
        {
            Error(e.Fields["phase"].Line, e.Keyword, "phase", $"must be from 0 up to but not including 1 ({F(phase)})");
            e.Failed = true;
            return;
        }

        (float left, float right) = span.Value;
        if (right - left > LevelRules.MaxPlatformLength)
        {
            Error(e.Line, e.Keyword, "w", $"makes the platform {F(right - left)} m long (at most {F(LevelRules.MaxPlatformLength)} m)");
            e.Failed = true;
            return;
        }

        platforms.Add(new MovingPlatform(new LevelRect(left, y, right - left, h), new Vector2(dx, dy), period, phase, kind, e.Line));
    }

    private void BuildRoller(RawElement e)
    {
        // The accepted words are the table's own keys, so the lookup with this word below cannot
        // miss. An empty word means that the error is already recorded.
        string word = Word(e, "kind", RollerKinds.Keys.ToArray());
        if (word.Length == 0 || !Allowed(e, 1, KindOf("roller", null)))
        {
            return;
        }

        RollerKind kind = RollerKinds[word];
        float x = Required(e, "x");
        float? y = Number(e, "y");
        float r = Within(e, "r", kind == RollerKind.Log ? 0.3f : 0.35f, LevelRules.MinRollerRadius, LevelRules.MaxRollerRadius);
        int count = Int(e, "count", 1, 1, LevelRules.MaxRollers);
        // The default spacing is one diameter plus a gap of 0.2 m: r=0.3 gives 0.8 m between
        // centres.
        float dx = Number(e, "dx") ?? ((2 * r) + 0.2f);
        if (e.Failed || !Room(e, count - 1))
        {
            return;
        }

        // The absolute value lets a negative dx lay the row out to the left. Rollers that just
        // touch are allowed, and a single roller has no spacing to check.
        if (count > 1 && MathF.Abs(dx) < 2 * r)
        {
            Error(e.Fields.TryGetValue("dx", out RawToken t) ? t.Line : e.Line, e.Keyword, "dx", $"puts the rollers inside each other ({F(dx)} m apart, the width of one is {F(2 * r)} m)");
            e.Failed = true;
            return;
        }

        for (int i = 0; i < count; i++)
        {
            float px = x + (i * dx);

            // Left without y, each one lies on the riding surface.
            float? cy = y ?? (Surface(e, px) + r + 0.01f);
            // Additions on a null give null, so this is reached when y was left out and Surface
            // returned nothing for this spot.
            if (cy == null)
            {
                return;
            }

            // No surface at this x gives null and skips the check, so a roller with its own y may
            // hang over a gap.
            float? under = LevelGeometry.SurfaceAt(ground, solids, planks, px);
            if (under is { } u && cy.Value - r < u - 0.01f)
            {
                Error(e.Fields.TryGetValue("y", out RawToken t) ? t.Line : e.Line, e.Keyword, "y", $"puts a roller into the ground at x={F(px)} (its bottom at y={F(cy.Value - r)}, the surface at y={F(u)})");
                e.Failed = true;
                // Rollers added in earlier rounds stay in the list, but the recorded error keeps
                // Build from returning a level.
                return;
            }

            rollers.Add(new Roller(kind, new Vector2(px, cy.Value), r, e.Line));
        }
    }

    private void BuildWater(RawElement e)
    {
        if (!Allowed(e, 0, KindOf("water", null)))
        {
            return;
        }

        (float l, float r)? span = Span(e, null);
        float depth = Within(e, "depth", 0.5f, LevelRules.MinWaterDepth, LevelRules.MaxWaterDepth);
        if (span == null || e.Failed || !groundSound)
        {
            return;
        }

        (float left, float right) = span.Value;
        (float Min, float Max)? range = LevelGeometry.SurfaceRange(ground, solids, planks, left, right);
        if (range == null)
        {
            Error(e.Line, e.Keyword, "x", $"has no ground under it (x={F(left)} to {F(right)})");
            e.Failed = true;
            return;
        }

        // The water lies level, its line depth above the lowest surface of its span.
        float line = range.Value.Min + depth;
        // The whole surface must lie at least 0.05 m below the line. With ground from 2 to 2.4 and
        // depth 0.5 the line is 2.5 and the pool passes; ground reaching 2.46 would fail.
        if (range.Value.Max > line - 0.05f)
        {
            Error(e.Line, e.Keyword, "depth", $"leaves ground above the water line in its span (the surface reaches y={F(range.Value.Max)}, the water line is y={F(line)}: make it deeper or shorter)");
            e.Failed = true;
            return;
        }

        // The rectangle goes 1 m deeper than the lowest surface, so its height is not the water's
        // depth, which is passed separately.
        waters.Add(new WaterPool(LevelRect.FromEdges(left, range.Value.Min - 1f, right, line), depth, e.Line));
    }

    private void BuildPad(RawElement e)
    {
        string word = Word(e, "kind", PadKinds.Keys.ToArray());
        if (word.Length == 0 || !Allowed(e, 1, KindOf("pad", null)))
        {
            return;
        }

        PadKind kind = PadKinds[word];
        float x = Required(e, "x");
        float w = Within(e, "w", kind == PadKind.Spring ? 1.6f : 3f, LevelRules.MinPadWidth, LevelRules.MaxPadWidth);
        // Default and limits both depend on the kind, so the same power may be accepted for one
        // kind and refused for the other.
        float power = kind == PadKind.Spring
            ? Within(e, "power", 9f, LevelRules.MinSpringPower, LevelRules.MaxSpringPower)
            : Within(e, "power", 6f, LevelRules.MinBoostPower, LevelRules.MaxBoostPower);
        if (e.Failed)
        {
            return;
        }

        // The height at the centre places the plate, while the range over the full width, read
        // next, decides evenness and the trigger's height.
        float? surface = Surface(e, x);
        if (surface == null)
        {
            return;
        }

        (float Min, float Max)? range = LevelGeometry.SurfaceRange(ground, solids, planks, x - (w / 2), x + (w / 2));
        // The surface may vary by 0.3 of the pad's width, so 0.9 m for a pad 3 m wide. On a
        // straight incline that is about 17 degrees.
        if (range == null || range.Value.Max - range.Value.Min > 0.3f * w)
        {
            Error(e.Line, e.Keyword, "x", $"stands on ground that is not even enough for a pad (x={F(x - (w / 2))} to {F(x + (w / 2))})");
            e.Failed = true;
            return;
        }

        // The plate is level, 0.12 m thick, with its lower edge on the surface at the pad's
        // centre.
        var plate = new LevelRect(x - (w / 2), surface.Value, w, 0.12f);

        // Low over the plate: the bike's frame passes through it when its wheels roll onto the pad.
        var trigger = LevelRect.FromEdges(x - (w / 2), range.Value.Min - 0.3f, x + (w / 2), range.Value.Max + 1.1f);
        pads.Add(new LaunchPad(kind, plate, trigger, power, e.Line));
    }

    /// <summary>
    /// Depends on the theme, so it must not be read before ReadHeaders has run.
    /// </summary>
    private SolidKind DefaultSolidKind => theme switch
    {
        LevelTheme.Industrial => SolidKind.Steel,
        LevelTheme.Desert => SolidKind.Sandstone,
        _ => SolidKind.Wood,
    };

    /// <summary>A number from min to max (both included), or the fallback when it is left out.</summary>
    private float Within(RawElement e, string field, float fallback, float min, float max)
    {
        // Null covers both a missing field and bad text. The fallback is right for either, since
        // Number has already reported the bad text and set Failed.
        float? v = Number(e, field);
        if (v == null)
        {
            return fallback;
        }

        // NaN would slip through both comparisons, but TryNumber has refused it by now.
        if (v.Value < min || v.Value > max)
        {
            Error(e.Fields[field].Line, e.Keyword, field, $"must be from {F(min)} to {F(max)} ({F(v.Value)})");
            e.Failed = true;
            return fallback;
        }

        return v.Value;
    }
}
