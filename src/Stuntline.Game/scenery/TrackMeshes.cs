/*
 * Builds the meshes of track objects out of simple shapes, with colours baked into the geometry.
 * Nearly all the public mesh methods follow one path: create a MeshKit, append prisms, boxes,
 * plates and quads to it, then turn it into a named Mesh. The private helpers append to the kit
 * they are handed, so the order of calls matters wherever a recolour or an overlay is involved.
 * Outlines are polygons in x and y, extruded along z, with the lower z as the front that faces the
 * camera. No state is kept between calls; only constants and two hazard colours are shared.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>A mesh with the renderer settings it is meant for.</summary>
internal readonly record struct TrackPiece(Mesh Mesh, Color Tint, float Emissive);

/// <summary>
/// Meshes of the things on the track: solids by material, crash surfaces by kind, planks, the finish
/// gate, checkpoint flags, bombs, pickups and boost arrows. Outlines come in the object's own frame.
/// </summary>
internal static class TrackMeshes
{
    /// <summary>
    /// Distance by which seams, trims and frames stand out from the face they decorate. Without it
    /// they would lie in the same plane as the body and flicker against it.
    /// </summary>
    private const float Proud = 0.008f;

    /// <summary>
    /// The light and dark halves of the hazard pattern. HazardTrims alternates them, and steel
    /// planks use the light one for their ends.
    /// </summary>
    private static readonly Color Hazard = new(0.95f, 0.75f, 0.1f);
    private static readonly Color HazardDark = new(0.12f, 0.12f, 0.13f);

    // ---- solids

    public static Color SolidColor(SolidKind kind, ThemeLook look) => kind switch
    {
        SolidKind.Wood => look.Wood,
        SolidKind.Steel => look.Metal,
        SolidKind.Concrete => new Color(0.56f, 0.55f, 0.52f),
        SolidKind.Crate => new Color(0.56f, 0.41f, 0.24f),
        SolidKind.Container => new Color(0.6f, 0.22f, 0.14f),
        SolidKind.Rock => look.Rock,
        SolidKind.Sandstone => new Color(0.7f, 0.5f, 0.33f),
        _ => new Color(0.42f, 0.3f, 0.18f),
    };

    /// <summary>
    /// Extrudes the outline to the given depth, centred on z = 0, then adds the details of its
    /// kind. A given colour replaces the one from SolidColor, and the seams, ribs and frames shaded
    /// from the body follow it. The hazard bands and the topping of the default kind keep their own
    /// colours.
    /// </summary>
    public static Mesh Solid(SolidKind kind, SolidShape shape, IReadOnlyList<Vector2> outline, float depth, Color? color, ThemeLook look)
    {
        var body = color ?? SolidColor(kind, look);
        float z0 = -depth / 2, z1 = depth / 2;
        var kit = new MeshKit(512);
        // Trims, hazard bands and deck seams follow these runs point by point instead of the
        // bounding box, so they keep to a sloping top.
        var runs = Outline.TopRuns(outline);
        switch (kind)
        {
            case SolidKind.Wood:
                kit.Prism(outline, z0, z1, body);
                Seams(kit, outline, 1, 0.34f, 0.035f, MeshKit.Scale(body, 0.62f), z0);
                Trims(kit, runs, 0.09f, MeshKit.Scale(body, 1.18f), z0, z1);
                // Must use a higher lift than the trim added just before, or the trim would hide
                // these lines: they sit 0.009 above the run, the trim gets 0.004.
                DeckSeams(kit, runs, 0.3f, MeshKit.Scale(body, 0.7f), z0, z1);
                break;
            case SolidKind.Steel:
                kit.Prism(outline, z0, z1, body);
                Seams(kit, outline, 1, 0.6f, 0.04f, MeshKit.Scale(body, 0.7f), z0);
                Seams(kit, outline, 0, 1.2f, 0.05f, MeshKit.Scale(body, 0.78f), z0);
                HazardTrims(kit, runs, 0.12f, z0, z1);
                break;
            case SolidKind.Concrete:
                kit.Prism(outline, z0, z1, body);
                Seams(kit, outline, 0, 2f, 0.04f, MeshKit.Scale(body, 0.75f), z0);
                Trims(kit, runs, 0.07f, MeshKit.Scale(body, 1.08f), z0, z1);
                break;
            // The framed crate is laid out from the bounding box, so it only fits a box. This
            // guarded case has to stay above the plain one, which gives crates of other shapes
            // seams and a trim instead.
            case SolidKind.Crate when shape == SolidShape.Box:
                Crate(kit, outline, z0, z1, body);
                break;
            case SolidKind.Crate:
                kit.Prism(outline, z0, z1, body);
                Seams(kit, outline, 1, 0.3f, 0.04f, MeshKit.Scale(body, 0.6f), z0);
                Trims(kit, runs, 0.1f, MeshKit.Scale(body, 0.75f), z0, z1);
                break;
            case SolidKind.Container:
                Container(kit, outline, runs, z0, z1, body);
                break;
            case SolidKind.Rock:
                kit.Prism(outline, z0, z1, body);
                // Brightness is 0.8 plus 0.35 times the noise, so a noise of 0.5 gives 0.975. The
                // noise takes two inputs only; adding z to the second makes the shade change
                // across the depth as well.
                kit.Recolor((p, c) => MeshKit.Scale(c, 0.8f + (0.35f * Hash.Noise(p.X / 0.9f, (p.Y / 0.9f) + p.Z, 3u))));
                break;
            case SolidKind.Sandstone:
                // Strata builds the body itself out of layers, so there is no prism of the whole
                // outline here as in the other cases.
                Strata(kit, outline, z0, z1, body);
                Trims(kit, runs, 0.06f, MeshKit.Scale(body, 1.1f), z0, z1);
                break;
            default:
                // Any kind without a case of its own is drawn as layered ground with a thicker
                // topping, whose colour depends on the theme: sandy for desert, grey for
                // industrial, green otherwise.
                Strata(kit, outline, z0, z1, body);
                Trims(kit, runs, 0.16f, look.Theme == LevelTheme.Desert ? new Color(0.86f, 0.72f, 0.5f) : look.Theme == LevelTheme.Industrial ? new Color(0.45f, 0.44f, 0.42f) : new Color(0.34f, 0.58f, 0.2f), z0, z1);
                break;
        }

        return kit.ToMesh("Solid");
    }

    /// <summary>A falling board, centred on its object: planks of wood across the track, or a steel plate with hazard ends.</summary>
    public static Mesh Plank(SolidKind kind, float width, float height, ThemeLook look)
    {
        var kit = new MeshKit(256);
        // The plank spans the whole depth of the track, so it follows the terrain constants if
        // they change.
        const float depth = TerrainMeshes.TrackBack - TerrainMeshes.TrackFront;
        if (kind == SolidKind.Steel)
        {
            kit.Box(Vector3.Zero, new Vector3(width, height, depth), look.Metal);
            // The cap is 0.2 wide and centred 0.1 in from the end, so on a plate 4 wide it covers
            // x from -2 to -1.8. The extra 0.01 in height and depth lifts it 0.005 off the plate
            // on those sides.
            kit.Box(new Vector3((-width / 2) + 0.1f, 0, 0), new Vector3(0.2f, height + 0.01f, depth + 0.01f), Hazard);
            kit.Box(new Vector3((width / 2) - 0.1f, 0, 0), new Vector3(0.2f, height + 0.01f, depth + 0.01f), Hazard);
        }
        else
        {
            // Boards run along the track, so the seams show from the side camera.
            int boards = 3;
            for (int i = 0; i < boards; i++)
            {
                // Centre of board i when the depth is cut into equal strips. With a depth of 3 the
                // centres are -1, 0 and 1.
                float zc = -depth / 2 + (depth * (i + 0.5f) / boards);
                var c = MeshKit.Scale(look.Wood, 0.9f + (0.07f * i));
                // Boards are 0.04 narrower than their strip, which leaves gaps between them where
                // the dark core below shows through.
                kit.Box(new Vector3(0, 0, zc), new Vector3(width - 0.02f, height, (depth / boards) - 0.04f), c, MeshKit.Scale(c, 0.8f));
            }

            // The core is 80% of the height and shifted down by a tenth, so it runs from the
            // underside up to 0.3 of the height above centre. That is 0.2 of the height below the
            // board tops, and the gaps read as grooves.
            kit.Box(new Vector3(0, -height * 0.1f, 0), new Vector3(width, height * 0.8f, depth - 0.1f), MeshKit.Scale(look.Wood, 0.55f));
        }

        return kit.ToMesh("Plank");
    }

    /// <summary>Horizontal (axis 1) or vertical (axis 0) seams on the front face, every spacing metres.</summary>
    private static void Seams(MeshKit kit, IReadOnlyList<Vector2> outline, int axis, float spacing, float thickness, Color color, float front)
    {
        // The bounds only set the range to step through; the seams themselves are cut from the
        // outline.
        var bounds = LevelGeometry.Bounds(outline);
        float lo = axis == 0 ? bounds.Left : bounds.Bottom;
        float hi = axis == 0 ? bounds.Right : bounds.Top;
        // Starts one spacing in and stops short of the far edge by 0.3 of a spacing, so no thin
        // sliver is left there. An outline 1 m tall with a spacing of 0.34 gets seams at 0.34 and
        // 0.68.
        for (float v = lo + spacing; v < hi - (spacing * 0.3f); v += spacing)
        {
            // Clipping a thin slab out of the outline keeps the seam inside slanted sides. Fewer
            // than three points is no polygon, so such a strip is skipped.
            var strip = Outline.ClipSlab(outline, axis, v - (thickness / 2), v + (thickness / 2));
            if (strip.Count >= 3)
            {
                kit.Plate(strip, front - Proud, color);
            }
        }
    }

    private static void Trims(MeshKit kit, List<List<Vector2>> runs, float thickness, Color color, float z0, float z1)
    {
        foreach (var run in runs)
        {
            // The band reaches past both the front and the back face by Proud, so it shows from
            // the side and not only from above.
            kit.Prism(Outline.BandUnder(run, thickness, 0.004f), z0 - Proud, z1 + Proud, color);
        }
    }

    /// <summary>Lines across the top every spacing metres along it, where one deck board meets the next.</summary>
    private static void DeckSeams(MeshKit kit, List<List<Vector2>> runs, float spacing, Color color, float z0, float z1)
    {
        foreach (var run in runs)
        {
            float length = Outline.Length(run);
            // The last half spacing is left free so that no seam crowds the end. A run 1 m long
            // with a spacing of 0.3 gets seams at 0.3 and 0.6.
            for (float d = spacing; d < length - (spacing * 0.5f); d += spacing)
            {
                var (p, dir) = Outline.Along(run, d);
                // The direction turned a quarter turn to the left. For a run going from left to
                // right this points up, away from the solid.
                var n = new Vector2(-dir.Y, dir.X);
                var a = p - (dir * 0.015f) + (n * 0.009f);
                var b = p + (dir * 0.015f) + (n * 0.009f);
                // The seam is 0.03 wide along the run. Its corners go along z first and then along
                // the run, which turns the face upward; the reverse order would turn it down.
                kit.Quad(new Vector3(a, z0 - Proud), new Vector3(a, z1 + Proud), new Vector3(b, z1 + Proud), new Vector3(b, z0 - Proud), color);
            }
        }
    }

    /// <summary>A yellow and black edge along the top: pieces of the band every 0.45 m of its length.</summary>
    private static void HazardTrims(MeshKit kit, List<List<Vector2>> runs, float thickness, float z0, float z1)
    {
        const float piece = 0.45f;
        foreach (var run in runs)
        {
            float length = Outline.Length(run);
            // Rounding the count and dividing the length by it makes the pieces fill the run
            // exactly. A run of 2 m gives 4.44, so four pieces of 0.5 m; a very short run still
            // gets one.
            int n = Math.Max(1, (int)MathF.Round(length / piece));
            for (int i = 0; i < n; i++)
            {
                var (a, _) = Outline.Along(run, length * i / n);
                var (b, _) = Outline.Along(run, length * (i + 1) / n);
                // A piece that hardly advances in x is close to vertical, and a band hung under it
                // would have next to no area. It still uses up its index, so the colours after it
                // keep their rhythm.
                if (b.X - a.X < 1e-3f)
                {
                    continue;
                }

                // Only the two end points are passed on, so a bend inside a piece is bridged by a
                // straight band.
                kit.Prism(Outline.BandUnder([a, b], thickness, 0.004f), z0 - Proud, z1 + Proud, i % 2 == 0 ? Hazard : HazardDark);
            }
        }
    }

    /// <summary>
    /// Puts a border and one diagonal brace on both the front and back face. All bars are placed
    /// from the bounds, so the outline has to be an upright box for them to meet its edges.
    /// </summary>
    private static void Crate(MeshKit kit, IReadOnlyList<Vector2> outline, float z0, float z1, Color body)
    {
        var b = LevelGeometry.Bounds(outline);
        kit.Prism(outline, z0, z1, body);
        var frame = MeshKit.Scale(body, 0.7f);
        // Bars are 12% of the shorter side, capped at 0.14. A 1 m crate gets 0.12, a 2 m crate the
        // cap.
        float t = MathF.Min(0.14f, MathF.Min(b.Width, b.Height) * 0.12f);
        // The bars are Proud thick and centred half of that outside the face, so their inner side
        // touches the face and their outer side stands Proud in front of it.
        foreach (float z in (ReadOnlySpan<float>)[z0 - Proud / 2, z1 + Proud / 2])
        {
            var c = new Vector3(b.CenterX, b.Bottom + (b.Height / 2), z);
            kit.Box(c + new Vector3(0, (b.Height / 2) - (t / 2), 0), new Vector3(b.Width, t, Proud), frame);
            kit.Box(c - new Vector3(0, (b.Height / 2) - (t / 2), 0), new Vector3(b.Width, t, Proud), frame);
            kit.Box(c + new Vector3((b.Width / 2) - (t / 2), 0, 0), new Vector3(t, b.Height, Proud), frame);
            kit.Box(c - new Vector3((b.Width / 2) - (t / 2), 0, 0), new Vector3(t, b.Height, Proud), frame);
            // The brace runs from lower left to upper right, inset by one bar width at both ends
            // so that it starts at the inner corners of the border.
            kit.Beam(new Vector3(b.Left + t, b.Bottom + t, z), new Vector3(b.Right - t, b.Top - t, z), t * 0.9f, frame);
        }
    }

    /// <summary>A shipping container: corrugated ribs on the side that faces the camera, darker rails and door bars at the end.</summary>
    private static void Container(MeshKit kit, IReadOnlyList<Vector2> outline, List<List<Vector2>> runs, float z0, float z1, Color body)
    {
        var b = LevelGeometry.Bounds(outline);
        kit.Prism(outline, z0, z1, body);
        var rib = MeshKit.Scale(body, 0.78f);
        // Ribs are 0.14 wide at a pitch of 0.32, leaving 0.18 of flat wall between them. They end
        // where the corner post begins, 0.15 from the right edge.
        for (float x = b.Left + 0.25f; x < b.Right - 0.15f; x += 0.32f)
        {
            var strip = Outline.ClipSlab(outline, 0, x - 0.07f, x + 0.07f);
            if (strip.Count >= 3)
            {
                kit.Plate(strip, z0 - 0.03f, rib);
            }
        }

        var rail = MeshKit.Scale(body, 0.55f);
        // The rails start 0.035 in front of the face and the ribs only 0.03, so the rails cover
        // the rib ends. Trims adds Proud to both depths on top of this.
        Trims(kit, runs, 0.12f, rail, z0 - 0.035f, z1 + 0.01f);
        var bottom = Outline.ClipSlab(outline, 1, b.Bottom, b.Bottom + 0.12f);
        if (bottom.Count >= 3)
        {
            kit.Prism(bottom, z0 - 0.035f, z1 + 0.01f, rail);
        }

        // A post on the right only, the end that also carries the door bars.
        var corner = Outline.ClipSlab(outline, 0, b.Right - 0.15f, b.Right);
        if (corner.Count >= 3)
        {
            kit.Prism(corner, z0 - 0.035f, z1 + 0.01f, rail);
        }

        for (float x = b.Right - 0.5f; x > b.Right - 1.6f; x -= 0.55f)
        {
            // The bar covers z from 0.03 to 0.07 in front of the face, which brings it out past
            // the ribs and the post.
            kit.Box(new Vector3(x, b.Bottom + (b.Height / 2), z0 - 0.05f), new Vector3(0.05f, b.Height * 0.8f, 0.04f), new Color(0.7f, 0.7f, 0.7f));
        }
    }

    /// <summary>Horizontal layers of alternating shades, as sandstone and packed earth show them.</summary>
    private static void Strata(MeshKit kit, IReadOnlyList<Vector2> outline, float z0, float z1, Color body)
    {
        var b = LevelGeometry.Bounds(outline);
        float y = b.Bottom;
        int i = 0;
        // Stacks slabs from the bottom up. Each one starts where the last ended, so there are no
        // gaps or overlaps between layers.
        while (y < b.Top - 1e-3f)
        {
            // The thickness depends on the layer's index and not on its position, so two solids
            // show the same sequence of layers counted from their own bottoms. A hash of 0.5 gives
            // 0.5 m.
            float thickness = 0.35f + (0.3f * Hash.Unit(7u, (uint)i));
            // The last layer is cut off just above the top instead of at it, so the clip takes in
            // the top edge, and the loop then ends because y has passed b.Top.
            float top = MathF.Min(b.Top + 0.01f, y + thickness);
            var slab = Outline.ClipSlab(outline, 1, y, top);
            if (slab.Count >= 3)
            {
                // Shades repeat in threes: plain, darker, slightly lighter. Neighbouring layers
                // therefore differ, also across the wrap from the third to the next first.
                float shade = i % 3 == 0 ? 1f : i % 3 == 1 ? 0.88f : 1.07f;
                kit.Prism(slab, z0, z1, MeshKit.Scale(body, shade));
            }

            y = top;
            i++;
        }
    }

    // ---- crash surfaces

    /// <summary>The look of a crash surface in its object's frame (saw blades are separate, they turn).</summary>
    public static TrackPiece Crash(CrashKind kind, bool isBox, IReadOnlyList<Vector2> outline, float depth, Color? color)
    {
        // The bounds drive the colour gradients, stripes and housing height below, while the
        // shapes are still cut from the outline where it may be slanted.
        var b = LevelGeometry.Bounds(outline);
        float z0 = -depth / 2, z1 = depth / 2;
        var kit = new MeshKit(1024);
        switch (kind)
        {
            case CrashKind.Water:
                {
                    var deep = color ?? new Color(0.12f, 0.4f, 0.75f);
                    kit.Prism(outline, z0, z1, deep);
                    // Darkens toward the bottom: 55% brightness there, full colour at the top,
                    // 77.5% halfway. The lower limit on the height prevents a division by zero for
                    // a flat outline. This has to run before the surface bands are added, or it
                    // would shade them too.
                    kit.Recolor((p, c) => Color.Lerp(MeshKit.Scale(c, 0.55f), c, MathUtil.Clamp01((p.Y - b.Bottom) / MathF.Max(b.Height, 0.01f))));
                    foreach (var run in Outline.TopRuns(outline))
                    {
                        kit.Prism(Outline.BandUnder(run, 0.08f, 0.01f), z0 - Proud, z1 + Proud, new Color(0.55f, 0.82f, 0.98f));
                    }

                    // Streaks of sky caught in the face just under the surface, so the water reads lit.
                    foreach (var run in Outline.TopRuns(outline))
                    {
                        for (int k = 0; k < 2; k++)
                        {
                            float under = 0.22f + (0.2f * k);
                            // Drawn in front of the front face only, from 0.016 to 0.008 ahead of
                            // it. The negative offset puts the streak under the surface line, at
                            // 0.22 for the first and 0.42 for the second.
                            kit.Prism(Outline.BandUnder(run, under + 0.05f, -under), z0 - (Proud * 2), z0 - Proud, new Color(0.62f, 0.84f, 0.98f));
                        }
                    }

                    // The only piece with a tint other than plain white: its fourth component is
                    // 0.8.
                    return new TrackPiece(kit.ToMesh("Water"), new Color(1, 1, 1, 0.8f), 0.05f);
                }

            case CrashKind.Lava:
                {
                    kit.Prism(outline, z0, z1, color ?? new Color(1f, 0.4f, 0.05f));
                    // Same gradient as for water, but blending from a dark red at the bottom to
                    // the lava colour at the top. The crust is added afterwards and so keeps its
                    // own colours.
                    kit.Recolor((p, c) => Color.Lerp(new Color(0.45f, 0.05f, 0.02f), c, MathUtil.Clamp01((p.Y - b.Bottom) / MathF.Max(b.Height, 0.01f))));
                    foreach (var run in Outline.TopRuns(outline))
                    {
                        LavaCrust(kit, run, z0, z1);
                    }

                    return new TrackPiece(kit.ToMesh("Lava"), Color.White, 0.85f);
                }

            case CrashKind.Bar:
                {
                    var red = color ?? new Color(0.86f, 0.12f, 0.1f);
                    var white = new Color(0.95f, 0.95f, 0.93f);
                    // Stripes run along the longer side. A square counts as lying along x and so
                    // gets posts as well.
                    bool alongX = b.Width >= b.Height;
                    float length = alongX ? b.Width : b.Height;
                    // At least two stripes, so both colours appear. A bar of 3.2 m gives 6.4, so
                    // six stripes of about 0.53 m.
                    int n = Math.Max(2, (int)MathF.Round(length / 0.5f));
                    for (int i = 0; i < n; i++)
                    {
                        float lo = (alongX ? b.Left : b.Bottom) + (length * i / n);
                        float hi = (alongX ? b.Left : b.Bottom) + (length * (i + 1) / n);
                        var piece = Outline.ClipSlab(outline, alongX ? 0 : 1, lo, hi);
                        if (piece.Count >= 3)
                        {
                            kit.Prism(piece, z0, z1, i % 2 == 0 ? red : white);
                        }
                    }

                    if (alongX)
                    {
                        // A beam across the track hangs from two steel posts behind the lane; they run
                        // down into the ground, which hides what is below the surface.
                        var steel = new Color(0.32f, 0.33f, 0.36f);
                        const float post = 0.2f, below = 24f;
                        foreach (float x in (ReadOnlySpan<float>)[b.Left + (post / 2), b.Right - (post / 2)])
                        {
                            // The box is centred so that its top is level with the bar's and its
                            // foot is 24 below the bar's underside: a bar from 3 to 3.5 has posts
                            // from 3.5 down to -21. In z the post begins at the bar's back face,
                            // clear of the lane.
                            kit.Box(new Vector3(x, b.Top - ((b.Height + below) / 2), z1 + (post / 2)), new Vector3(post, b.Height + below, post), steel);
                        }
                    }

                    return new TrackPiece(kit.ToMesh("Bar"), Color.White, 0.15f);
                }

            case CrashKind.Saw:
                {
                    // The housing takes the lowest 30% of the height, at most 0.35, and leaves the
                    // space above it to the blades from SawBlades.
                    float housing = MathF.Min(0.35f, b.Height * 0.3f);
                    var box = Outline.ClipSlab(outline, 1, b.Bottom, b.Bottom + housing);
                    // If the clip leaves no polygon, the whole outline becomes the housing, so the
                    // mesh is never empty. The trim below makes the same choice to stay on the
                    // same shape.
                    kit.Prism(box.Count >= 3 ? box : outline, z0, z1, color ?? new Color(0.3f, 0.31f, 0.34f));
                    HazardTrims(kit, Outline.TopRuns(box.Count >= 3 ? box : outline), 0.08f, z0, z1);
                    return new TrackPiece(kit.ToMesh("SawHousing"), Color.White, 0.05f);
                }

            default:
                // Any kind not handled above is shown as spikes.
                Spikes(kit, isBox, outline, b, z0, z1, color);
                return new TrackPiece(kit.ToMesh("Spikes"), Color.White, 0.1f);
        }
    }

    /// <summary>Where the blades of a saw stand and how big they are: side by side along x, each reaching the top.</summary>
    public static List<(Vector2 Center, float Radius)> SawBlades(LevelRect b)
    {
        // As many blades as the height fits into the width, at least one. The lower limit of 0.2
        // keeps a very flat surface from dividing by zero or asking for a huge number.
        int n = Math.Max(1, (int)MathF.Round(b.Width / MathF.Max(b.Height, 0.2f)));
        // The second limit is half of a blade's share of the width, so neighbours can touch but
        // not overlap. A surface 3 wide and 1 high gets three blades of radius 0.5, centred 0.5,
        // 1.5 and 2.5 from the left.
        float r = MathF.Min(b.Height * 0.55f, b.Width / (2f * n));
        var list = new List<(Vector2, float)>(n);
        for (int i = 0; i < n; i++)
        {
            float x = b.Left + (b.Width * (i + 0.5f) / n);
            // Placing the centre one radius below the top makes the disc just reach it, whatever
            // limit set the radius.
            list.Add((new Vector2(x, b.Top - r), r));
        }

        return list;
    }

    /// <summary>A toothed steel disc facing the camera, centred on its object so it can turn about z.</summary>
    public static Mesh SawBlade(float radius)
    {
        const int teeth = 20;
        var star = new List<Vector2>(teeth * 2);
        for (int i = 0; i < teeth * 2; i++)
        {
            float a = MathF.Tau * i / (teeth * 2);
            // Even points lie on the full radius and odd ones at 86% of it, so each pair makes one
            // tooth and the tips match the radius from SawBlades.
            float r = i % 2 == 0 ? radius : radius * 0.86f;
            star.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }

        var kit = new MeshKit(512);
        kit.Prism(star, -0.025f, 0.025f, new Color(0.78f, 0.8f, 0.84f));
        var hub = new List<Vector2>(12);
        for (int i = 0; i < 12; i++)
        {
            float a = MathF.Tau * i / 12;
            hub.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.22f);
        }

        // The hub is thicker than the disc and stands out on both sides. The stripe added next
        // ends at z = -0.035, in front of the disc but behind the hub's face at -0.045, so the hub
        // covers its middle.
        kit.Prism(hub, -0.045f, 0.045f, new Color(0.25f, 0.25f, 0.28f));

        // A dark stripe across the face makes the turning visible.
        kit.Box(new Vector3(0, 0, -0.03f), new Vector3(radius * 1.4f, radius * 0.1f, 0.01f), new Color(0.45f, 0.1f, 0.08f));
        return kit.ToMesh("SawBlade");
    }

    /// <summary>
    /// A box gets a flat grid of spikes filling its height. Any other outline becomes a solid plate
    /// with spikes standing square to its top edges. A given colour changes the spikes' sides only,
    /// not the plate or the tips.
    /// </summary>
    private static void Spikes(MeshKit kit, bool isBox, IReadOnlyList<Vector2> outline, LevelRect b, float z0, float z1, Color? color)
    {
        var plate = new Color(0.24f, 0.24f, 0.27f);
        var steel = color ?? new Color(0.62f, 0.64f, 0.68f);
        var tip = new Color(0.95f, 0.25f, 0.18f);
        const float spacing = 0.42f;
        // Rounding down keeps the rows at least one spacing apart when there is more than one. A
        // depth of 3 gives seven rows.
        int rows = Math.Max(1, (int)MathF.Floor((z1 - z0) / spacing));
        if (isBox)
        {
            // The base plate takes 18% of the height, at most 0.16, and the spikes share out the
            // rest, so plate and spikes together stay within the bounds.
            float baseH = MathF.Min(0.16f, b.Height * 0.18f);
            kit.Box(new Vector3(b.CenterX, b.Bottom + (baseH / 2), 0), new Vector3(b.Width, baseH, z1 - z0), plate);
            int cols = Math.Max(1, (int)MathF.Floor(b.Width / spacing));
            float h = b.Height - baseH;
            for (int i = 0; i < cols; i++)
            {
                for (int j = 0; j < rows; j++)
                {
                    // Alternate rows sit half a step over and vary a little, so the bed reads as a field of spikes.
                    float x = b.Left + (b.Width * (i + (j % 2 == 0 ? 0.5f : 0.25f)) / cols);
                    float z = z0 + ((z1 - z0) * (j + 0.5f) / rows);
                    // A hash of 0 gives a spike of 85% of the free height and a hash of 1 one that
                    // ends exactly at the top.
                    float k = 0.85f + (0.15f * Hash.Unit((uint)i, (uint)j));
                    // A top radius of zero makes a six-sided cone. Its base is about 0.35 across,
                    // less than the spacing of 0.42, and needs no cap because it stands on the
                    // plate.
                    kit.Frustum(new Vector3(x, b.Bottom + baseH, z), spacing * 0.42f, 0, h * k, 6, steel, tip, flat: true, caps: false);
                }
            }

            return;
        }

        kit.Prism(outline, z0, z1, plate);
        foreach (var run in Outline.TopRuns(outline))
        {
            float length = Outline.Length(run);
            int n = Math.Max(1, (int)MathF.Floor(length / spacing));
            for (int i = 0; i < n; i++)
            {
                // Spikes stand in the middle of equal shares of the run: 2 m gives four, at 0.25,
                // 0.75, 1.25 and 1.75.
                var (p, dir) = Outline.Along(run, length * (i + 0.5f) / n);
                var up = new Vector3(-dir.Y, dir.X, 0);
                for (int j = 0; j < rows; j++)
                {
                    float z = z0 + ((z1 - z0) * (j + 0.5f) / rows);
                    var saved = kit.Placement;
                    // With row vectors the leftmost matrix acts first: the cone is tilted from
                    // upright to the surface normal, moved to its spot, then put through the
                    // placement that was already set. The old placement is restored after the
                    // cone, or the tilts would pile up.
                    kit.Placement = Matrix4x4.CreateFromQuaternion(MeshKit.FromTo(Vector3.UnitY, up)) * Matrix4x4.CreateTranslation(new Vector3(p, z)) * saved;
                    // These spikes have a fixed height of 0.4 on top of the outline, so they reach
                    // outside its bounds, unlike those on a box.
                    kit.Frustum(Vector3.Zero, spacing * 0.42f, 0, 0.4f, 6, steel, tip, flat: true, caps: false);
                    kit.Placement = saved;
                }
            }
        }
    }

    /// <summary>Glowing blotches and dark crust on top of lava.</summary>
    private static void LavaCrust(MeshKit kit, List<Vector2> run, float z0, float z1)
    {
        const float cell = 0.5f;
        // Works on the segments between neighbouring points, so a run with a single point adds
        // nothing.
        for (int i = 1; i < run.Count; i++)
        {
            var a = run[i - 1];
            var b = run[i];
            // Rounding up keeps cells no larger than 0.5 in x and z. The limit of one covers a
            // vertical segment, which has no extent in x.
            int nx = Math.Max(1, (int)MathF.Ceiling((b.X - a.X) / cell));
            int nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell));
            for (int ix = 0; ix < nx; ix++)
            {
                var p0 = Vector2.Lerp(a, b, (float)ix / nx) + new Vector2(0, 0.012f);
                var p1 = Vector2.Lerp(a, b, (float)(ix + 1) / nx) + new Vector2(0, 0.012f);
                for (int iz = 0; iz < nz; iz++)
                {
                    float za = z0 + ((z1 - z0) * iz / nz), zb = z0 + ((z1 - z0) * (iz + 1) / nz);
                    // Colours are taken per corner from its x and z, so cells that share a corner
                    // agree on its colour and no edges show between them.
                    kit.Quad(new Vector3(p0, za), new Vector3(p0, zb), new Vector3(p1, zb), new Vector3(p1, za), Glow(p0.X, za), Glow(p0.X, zb), Glow(p1.X, zb), Glow(p1.X, za));
                }
            }
        }

        static Color Glow(float x, float z)
        {
            float n = Hash.Noise(x / 0.9f, z / 0.9f, 23u);
            // Noise above 0.62 gives bright yellow, below 0.3 dark crust, and anything between
            // orange. The blend between corners softens these steps.
            return n > 0.62f ? new Color(1f, 0.88f, 0.35f) : n < 0.3f ? new Color(0.4f, 0.07f, 0.03f) : new Color(1f, 0.45f, 0.06f);
        }
    }

    // ---- markers, pickups and bombs

    /// <summary>The finish gate on its object at the surface: chequered posts either side of the track, a beam over it, a banner behind it and a line across it.</summary>
    public static Mesh FinishGate(float height)
    {
        var kit = new MeshKit(2048);
        float postZ = 2.15f;
        // The gate is at least 3.5 high, which keeps the banner's lower edge at 1.4 or more above
        // the surface.
        float top = MathF.Max(3.5f, height);
        foreach (float z in (ReadOnlySpan<float>)[-postZ, postZ])
        {
            Chequer(kit, new Vector3(-0.14f, 0, z - 0.14f), new Vector3(0.28f, top, 0.28f), 0.4f, vertical: true);
        }

        // The beam is 0.06 wider than the posts on all sides and occupies the top 0.5 of the gate,
        // so the upper ends of the posts are hidden inside it.
        Chequer(kit, new Vector3(-0.2f, top - 0.5f, -postZ - 0.2f), new Vector3(0.4f, 0.5f, (2 * postZ) + 0.4f), 0.25f, vertical: false);

        // The banner stands behind the track, square to the camera.
        const float bw = 3.4f, bh = 1.3f;
        float by = top - 2.1f;
        for (int i = 0; i < 11; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                // Adding the two indices makes the colour change with each step sideways or up,
                // which gives the chequer.
                var c = (i + j) % 2 == 0 ? Color.White : new Color(0.06f, 0.06f, 0.07f);
                float x0 = (-bw / 2) + (bw * i / 11), x1 = (-bw / 2) + (bw * (i + 1) / 11);
                float y0 = by + (bh * j / 4), y1 = by + (bh * (j + 1) / 4);
                kit.Quad(new Vector3(x0, y0, postZ - 0.05f), new Vector3(x0, y1, postZ - 0.05f), new Vector3(x1, y1, postZ - 0.05f), new Vector3(x1, y0, postZ - 0.05f), c);
            }
        }

        // The red backing starts at z = 2.11, just behind the squares at 2.10, and is 0.1 larger
        // than they are, so it shows as a border of 0.05.
        kit.Box(new Vector3(0, by + (bh / 2), postZ + 0.01f), new Vector3(bw + 0.1f, bh + 0.1f, 0.1f), new Color(0.85f, 0.1f, 0.1f));
        for (int i = 0; i < 2; i++)
        {
            for (int j = 0; j < 10; j++)
            {
                var c = (i + j) % 2 == 0 ? Color.White : new Color(0.06f, 0.06f, 0.07f);
                // Ten squares of 0.3 cover 3 m of depth from the track's front edge. Two columns
                // of 0.3 in x centre the line on the gate.
                float z0 = TerrainMeshes.TrackFront + (3f * j / 10), z1 = TerrainMeshes.TrackFront + (3f * (j + 1) / 10);
                float x0 = -0.3f + (0.3f * i), x1 = x0 + 0.3f;
                kit.Quad(new Vector3(x0, 0.02f, z0), new Vector3(x0, 0.02f, z1), new Vector3(x1, 0.02f, z1), new Vector3(x1, 0.02f, z0), c);
            }
        }

        return kit.ToMesh("FinishGate");
    }

    /// <summary>The checkpoint's pole behind the track.</summary>
    public static Mesh CheckpointPole(float height)
    {
        var kit = new MeshKit(256);
        for (int i = 0; i < 6; i++)
        {
            float y0 = height * i / 6;
            // Six stacked sections of equal height with alternating colours, so the stripes
            // stretch with the pole.
            kit.Cylinder(new Vector3(0, y0, 0), 0.06f, height / 6, 8, i % 2 == 0 ? new Color(0.92f, 0.92f, 0.9f) : new Color(0.25f, 0.25f, 0.28f));
        }

        kit.Blob(new Vector3(0, height + 0.05f, 0), new Vector3(0.1f, 0.1f, 0.1f), 0, 1u, new Color(0.9f, 0.8f, 0.2f), new Color(1f, 0.9f, 0.3f), 0);
        // The foot starts slightly below the surface, so no gap shows under it.
        kit.Cylinder(new Vector3(0, -0.02f, 0), 0.3f, 0.08f, 10, new Color(0.3f, 0.3f, 0.32f));
        return kit.ToMesh("CheckpointPole");
    }

    /// <summary>A pennant flying toward the finish, white so its renderer's colour shows; both sides drawn.</summary>
    public static Mesh CheckpointFlag()
    {
        // A pennant rippling in the wind: a grid bent into waves along its length, so the light
        // picks out its folds (front and back faces).
        const int cols = 8, rows = 3;
        var kit = new MeshKit(256);
        // One more point than cells in both directions, so that neighbouring cells share their
        // corners and the cloth has no cracks.
        var grid = new Vector3[cols + 1, rows + 1];
        for (int i = 0; i <= cols; i++)
        {
            float u = (float)i / cols;
            for (int j = 0; j <= rows; j++)
            {
                float v = (float)j / rows;

                // The pennant narrows from 0.85 m at the pole to 0.34 m at its tip, centred on 0.52 m.
                float top = 0.85f + ((0.69f - 0.85f) * u);
                // At the tip, where u is 1, the top is 0.69 and the bottom 0.18, so the pennant is
                // 0.51 m high there. The droop subtracted below then lowers both by 0.06.
                float bottom = 0.18f * u;
                float y = bottom + ((top - bottom) * v);
                // About 1.3 waves along the length. Multiplying by u makes the wave zero at the
                // pole, so that edge stays attached, and lets it grow to 0.09 at the tip.
                float wave = MathF.Sin((u * 2.6f * MathF.PI) - 0.4f) * 0.09f * u;
                grid[i, j] = new Vector3(u * 1.02f, y - (0.06f * u * u), wave);
            }
        }

        for (int i = 0; i < cols; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                var a = grid[i, j];
                var b = grid[i, j + 1];
                var c = grid[i + 1, j + 1];
                var d = grid[i + 1, j];
                var back = new Vector3(0, 0, 0.01f);
                kit.Quad(a, b, c, d, Color.White);
                // The same cell with its corners in reverse order faces the other way. It is set
                // back 0.01 so that the two sides do not share a plane.
                kit.Quad(d + back, c + back, b + back, a + back, Color.White);
            }
        }

        return kit.ToMesh("CheckpointFlag");
    }

    /// <summary>A round black bomb on the ground, with its cap and fuse; the spark is separate so it can glow.</summary>
    public static Mesh Bomb()
    {
        var kit = new MeshKit(1024);
        var black = new Color(0.1f, 0.1f, 0.12f);
        // The ball's centre is as high as its radius, so it just touches the surface at y = 0.
        kit.Blob(new Vector3(0, 0.42f, 0), new Vector3(0.42f, 0.42f, 0.42f), 0, 2u, black, new Color(0.22f, 0.22f, 0.26f), 2);
        kit.Cylinder(new Vector3(0.12f, 0.78f, 0), 0.12f, 0.12f, 10, new Color(0.4f, 0.4f, 0.42f));
        var fuse = new Color(0.65f, 0.55f, 0.35f);
        kit.Beam(new Vector3(0.15f, 0.88f, 0), new Vector3(0.25f, 1.02f, 0), 0.035f, fuse);
        // Starts where the first beam ends, which gives the fuse its bend. The free end at (0.38,
        // 1.08, 0) is where a spark belongs.
        kit.Beam(new Vector3(0.25f, 1.02f, 0), new Vector3(0.38f, 1.08f, 0), 0.035f, fuse);
        kit.Box(new Vector3(0, 0.02f, 0), new Vector3(1.1f, 0.04f, 1.1f), new Color(0.55f, 0.12f, 0.1f));
        return kit.ToMesh("Bomb");
    }

    /// <summary>
    /// Centred on its own origin and not on the bomb's fuse, so whoever shows it has to position
    /// it.
    /// </summary>
    public static Mesh Spark()
    {
        var kit = new MeshKit(128);
        kit.Blob(Vector3.Zero, new Vector3(0.07f, 0.07f, 0.07f), 0.3f, 4u, new Color(1f, 0.6f, 0.1f), new Color(1f, 0.95f, 0.5f), 0);
        return kit.ToMesh("Spark");
    }

    /// <summary>A gold coin facing the camera, with a raised rim and a star in the middle.</summary>
    public static Mesh Coin()
    {
        var kit = new MeshKit(512);
        var gold = new Color(1f, 0.78f, 0.18f);
        var deep = new Color(0.85f, 0.55f, 0.08f);
        // Turns the discs' axis from y to z so that they face the camera. It has to be reset
        // before the star, because a prism is already extruded along z.
        kit.Placement = Matrix4x4.CreateRotationX(MathF.PI / 2);
        kit.Frustum(new Vector3(0, -0.035f, 0), 0.28f, 0.28f, 0.07f, 20, deep, deep);
        // The inner disc is narrower but thicker than the outer one, so it stands 0.01 in front of
        // it on both faces; the star stands another 0.015 further out.
        kit.Frustum(new Vector3(0, -0.045f, 0), 0.2f, 0.2f, 0.09f, 20, gold, gold);
        kit.Placement = Matrix4x4.Identity;
        var star = new List<Vector2>(10);
        for (int i = 0; i < 10; i++)
        {
            // Starting at a quarter turn puts the first long point straight up.
            float a = (MathF.PI / 2) + (MathF.Tau * i / 10);
            float r = i % 2 == 0 ? 0.12f : 0.05f;
            star.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }

        kit.Prism(star, -0.06f, 0.06f, new Color(1f, 0.92f, 0.5f));
        return kit.ToMesh("Coin");
    }

    /// <summary>A nitrous bottle: a blue cylinder with a white band, a neck and a red valve.</summary>
    public static Mesh NosBottle()
    {
        var kit = new MeshKit(512);
        var blue = new Color(0.15f, 0.42f, 0.95f);
        // The parts stack without gaps: the body ends at 0.18 where the shoulder starts, and the
        // shoulder ends at 0.3 where the neck starts. The origin lies inside the body, not at its
        // foot.
        kit.Cylinder(new Vector3(0, -0.32f, 0), 0.17f, 0.5f, 14, blue);
        // Its radius is 0.005 larger than the body's, just enough for the band to cover the blue.
        kit.Cylinder(new Vector3(0, -0.12f, 0), 0.175f, 0.12f, 14, Color.White);
        kit.Frustum(new Vector3(0, 0.18f, 0), 0.17f, 0.06f, 0.12f, 14, blue, blue);
        kit.Cylinder(new Vector3(0, 0.3f, 0), 0.05f, 0.08f, 8, new Color(0.7f, 0.7f, 0.72f));
        kit.Box(new Vector3(0, 0.4f, 0), new Vector3(0.16f, 0.06f, 0.06f), new Color(0.9f, 0.12f, 0.1f));
        return kit.ToMesh("NosBottle");
    }

    /// <summary>A small wooden crate with darker edges.</summary>
    public static Mesh PickupCrate(ThemeLook look)
    {
        var kit = new MeshKit(512);
        const float s = 0.62f;
        kit.Box(Vector3.Zero, new Vector3(s, s, s), look.Wood);
        var edge = MeshKit.Scale(look.Wood, 0.6f);
        float h = s / 2;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int i = 0; i < 4; i++)
            {
                // The two low bits of i pick the signs, so four passes visit the four edges
                // parallel to one axis. For axis 0 and i = 2 the edge lies at y = -0.31, z = 0.31.
                float u = (i & 1) == 0 ? -h : h, v = (i & 2) == 0 ? -h : h;
                var c = axis == 0 ? new Vector3(0, u, v) : axis == 1 ? new Vector3(u, 0, v) : new Vector3(u, v, 0);
                // Edge bars are centred on the cube's edges, so they stand out 0.04 from the
                // faces, and they are 0.01 longer than the cube at both ends.
                var size = axis == 0 ? new Vector3(s + 0.02f, 0.08f, 0.08f) : axis == 1 ? new Vector3(0.08f, s + 0.02f, 0.08f) : new Vector3(0.08f, 0.08f, s + 0.02f);
                kit.Box(c, size, edge);
            }
        }

        return kit.ToMesh("PickupCrate");
    }

    /// <summary>Chevrons on the ground pointing toward the finish, each at the surface height under it.</summary>
    public static Mesh BoostArrows(float left, float right, Func<float, float?> surface)
    {
        var kit = new MeshKit(256);
        var color = new Color(1f, 0.7f, 0.1f);
        const float length = 0.7f, width = 0.28f, half = 1.1f;
        // A chevron is placed only if its arms' length still fits. From 0 to 4 they start at 0.6
        // and 2.2; one at 3.8 would need 4.5. A stretch that is too short gives no chevrons.
        for (float x = left + 0.6f; x + length <= right; x += 1.6f)
        {
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            {
                // One arm of the chevron: from the side edge back to the tip in the middle.
                var p0 = new Vector2(x, side * half);
                var p1 = new Vector2(x + length, 0);
                var off = new Vector2(width, 0);
                // The second component of the flat point becomes z. Height is looked up for each
                // corner, so a chevron tilts with the slope; where there is no surface it falls
                // back to 0. The 0.02 keeps it off the ground.
                Vector3 At(Vector2 p) => new(p.X, (surface(p.X) ?? 0) + 0.02f, p.Y);
                var a = At(p0);
                var b = At(p0 + off);
                var c = At(p1 + off);
                var d = At(p1);
                // The two arms mirror each other, which reverses the turning direction of their
                // corners. Swapping the order for one side makes both face up.
                if (side < 0)
                {
                    kit.Quad(a, d, c, b, color);
                }
                else
                {
                    kit.Quad(a, b, c, d, color);
                }
            }
        }

        return kit.ToMesh("BoostArrows");
    }

    /// <summary>A box of black and white squares of a size (vertical: squares stacked up a post; else along z).</summary>
    private static void Chequer(MeshKit kit, Vector3 min, Vector3 size, float square, bool vertical)
    {
        float length = vertical ? size.Y : size.Z;
        // The count is rounded and the pieces are stretched to fill the length. A post of 3.5 with
        // squares of 0.4 gives 8.75, so nine pieces of about 0.39.
        int n = Math.Max(1, (int)MathF.Round(length / square));
        for (int i = 0; i < n; i++)
        {
            var c = i % 2 == 0 ? Color.White : new Color(0.06f, 0.06f, 0.07f);
            var pieceMin = vertical ? min + new Vector3(0, length * i / n, 0) : min + new Vector3(0, 0, length * i / n);
            var pieceSize = vertical ? new Vector3(size.X, length / n, size.Z) : new Vector3(size.X, size.Y, length / n);
            // The method is given the lowest corner while Box takes a centre, so half the piece's
            // size is added.
            kit.Box(pieceMin + (pieceSize / 2), pieceSize, c);
        }
    }
}
