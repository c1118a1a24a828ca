using System.Numerics;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// Where an element stands in the side view, read from its fields as written (so it shows while the
/// level has errors): its bounds, and the outline or chain of its points when it has them. Defaults that
/// depend on the ground (a box left without y) stand on the document's ground chains.
/// </summary>
public readonly record struct ItemShape(int Item, float Left, float Bottom, float Right, float Top, IReadOnlyList<Vector2> Points, bool Marker)
{
    public bool Contains(Vector2 p, float margin) =>
        p.X >= Left - margin && p.X <= Right + margin && p.Y >= Bottom - margin && p.Y <= Top + margin;

    public bool Overlaps(float left, float bottom, float right, float top) =>
        Left <= right && Right >= left && Bottom <= top && Top >= bottom;

    /// <summary>The shapes of every element of the document that the table of kinds knows.</summary>
    public static List<ItemShape> Of(LevelDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var chains = new List<IReadOnlyList<Vector2>>();
        foreach (var item in document.Items)
        {
            if (item.Kind == LevelDocItemKind.Element && item.Keyword == "ground")
            {
                chains.Add(item.Points);
            }
        }

        var shapes = new List<ItemShape>();
        for (int i = 0; i < document.Items.Count; i++)
        {
            if (Of(document.Items[i], i, chains) is { } s)
            {
                shapes.Add(s);
            }
        }

        return shapes;
    }

    public static ItemShape? Of(LevelDocItem item, int index, IReadOnlyList<IReadOnlyList<Vector2>> ground)
    {
        ArgumentNullException.ThrowIfNull(item);
        var kind = item.ElementKind;
        if (kind == null)
        {
            return null;
        }

        if (kind.TakesPoints)
        {
            var pts = item.Points.Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y)).ToList();
            if (pts.Count == 0)
            {
                return null;
            }

            return new ItemShape(index, pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y), pts, false);
        }

        float Num(string name, float fallback) =>
            item.Number(name) ?? (kind.Field(name)?.Default is { } d && LevelBuilder.TryNumber(d, out float v) ? v : fallback);

        float left;
        float right;
        if (item.Has("from") || item.Has("to"))
        {
            left = Num("from", 0);
            right = Math.Max(Num("to", left + 1), left + 0.1f);
        }
        else if (kind.Field("x") != null)
        {
            float x = Num("x", 0);
            float w = kind.Field("w") != null ? Num("w", 1) : 0;
            int count = kind.Field("count") != null ? (int)Math.Clamp(Num("count", 1), 1, LevelRules.MaxCount) : 1;
            float dx = kind.Field("dx") != null ? Num("dx", 0) : 0;
            left = x - (w / 2f) + Math.Min(0, dx * (count - 1));
            right = x + (w / 2f) + Math.Max(0, dx * (count - 1));
        }
        else
        {
            return null;
        }

        bool marker = kind.Field("w") == null;
        float? y = item.Number("y");

        // Left without y, a trigger stands across the track from a metre under it; a prop stands on the ground.
        bool hugs = !marker && kind.Group is "Track" or "Zones" or "Dangers";
        float bottom = y ?? (HeightAt(ground, (left + right) / 2f) ?? 0f) - (hugs ? 1f : 0f);
        float height = kind.Field("h") != null ? Num("h", 1) : (marker ? 1f : 0.5f);
        if (marker)
        {
            left -= 0.4f;
            right += 0.4f;
        }

        return new ItemShape(index, left, bottom, right, bottom + height, [], marker);
    }

    /// <summary>The height of the highest chain at x, or null off every chain.</summary>
    public static float? HeightAt(IReadOnlyList<IReadOnlyList<Vector2>> chains, float x)
    {
        ArgumentNullException.ThrowIfNull(chains);
        float? best = null;
        foreach (var c in chains)
        {
            for (int i = 1; i < c.Count; i++)
            {
                if (x >= c[i - 1].X && x <= c[i].X && c[i].X > c[i - 1].X)
                {
                    float t = (x - c[i - 1].X) / (c[i].X - c[i - 1].X);
                    float h = c[i - 1].Y + ((c[i].Y - c[i - 1].Y) * t);
                    best = best == null ? h : MathF.Max(best.Value, h);
                }
            }
        }

        return best;
    }
}
