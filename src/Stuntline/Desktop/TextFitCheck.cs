using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>
/// Measures every label on screen with the real font against what is around it, as a player would see
/// a slip: ink outside its own box, ink under a panel or button drawn over it, or ink touching the edge
/// of the card it sits on. Used by the window tests on every panel at several window sizes.
/// </summary>
internal static class TextFitCheck
{
    /// <summary>Least gap, in reference units (1080 high), between ink and the edge of the card under it.</summary>
    public const float EdgeGap = 16f;

    private const float Slack = 1.5f;

    /// <summary>One line per slip (empty when every label fits); the UI is laid out for the given window size.</summary>
    public static List<string> Problems(GameEngine engine, int screenWidth, int screenHeight, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var problems = new List<string>();
        var ui = engine.GetSubsystem<UiSystem>();
        if (ui == null)
        {
            return problems;
        }

        ui.ScreenWidth = screenWidth;
        ui.ScreenHeight = screenHeight;
        var items = new List<UIElementItem>();
        foreach (var canvas in ui.Canvases.ToArray())
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            ui.BuildLayout(canvas, items);
            var layer = Layers(items, canvas.GetCanvasRect(screenWidth, screenHeight));
            for (int i = 0; i < items.Count; i++)
            {
                Check(items, layer, i, measurer, problems);
            }
        }

        return problems;
    }

    /// <summary>
    /// For each item, the full-screen backdrop it stands on (a dialog's dim, an advert's blocker), or -1: a
    /// layer like that covers the screens under it on purpose.
    /// </summary>
    private static int[] Layers(List<UIElementItem> items, Rect screen)
    {
        var layer = new int[items.Count];
        var index = new Dictionary<SceneObject, int>();
        for (int i = 0; i < items.Count; i++)
        {
            index[items[i].Object] = i;
            var parent = items[i].Object.Transform.Parent?.GameObject;
            layer[i] = parent != null && index.TryGetValue(parent, out int p) ? layer[p] : -1;
            var r = items[i].Layout;
            if (items[i].Rect?.ImagePeer is { Enabled: true } image && image.EffectiveColor.A >= 0.3f
                && r.Width >= screen.Width * 0.9f && r.Height >= screen.Height * 0.9f)
            {
                layer[i] = i;
            }
        }

        return layer;
    }

    private static void Check(List<UIElementItem> items, int[] layer, int index, ITextMeasurer measurer, List<string> problems)
    {
        var item = items[index];
        var text = item.Rect?.TextPeer;
        if (text is not { Enabled: true } || text.Text.Length == 0 || text.Color.A <= 0.05f || item.Transformed)
        {
            return;
        }

        var layout = text.GetLayout(item.Layout.Width, item.Layout.Height, measurer);
        if (!Ink(layout, measurer, out var ink))
        {
            return;
        }

        ink = new Rect(ink.X + item.Layout.X, ink.Y + item.Layout.Y, ink.Width, ink.Height);
        string name = PathOf(item.Object) + " \"" + text.Text.Replace('\n', ' ') + "\"";
        var box = item.Layout;
        if (ink.X < box.X - Slack || ink.Y < box.Y - Slack || Right(ink) > Right(box) + Slack || Bottom(ink) > Bottom(box) + Slack)
        {
            problems.Add($"{name}: its text ({Show(ink)}) spills out of its box ({Show(box)})");
        }

        // The card it sits on: the nearest enclosing element that draws a filled shape.
        for (int j = index - 1; j >= 0; j--)
        {
            var under = items[j];
            if (!IsAncestor(under.Object, item.Object) || !Filled(under))
            {
                continue;
            }

            // Small shapes (a pill, a button) keep a gap in proportion.
            var card = under.Layout;
            float gap = Math.Min(EdgeGap, Math.Min(0.06f * card.Width, 0.2f * card.Height));
            if (ink.X < card.X + gap || ink.Y < card.Y + gap || Right(ink) > Right(card) - gap || Bottom(ink) > Bottom(card) - gap)
            {
                problems.Add($"{name}: its text ({Show(ink)}) touches or crosses the edge of {PathOf(under.Object)} ({Show(card)})");
            }

            break;
        }

        // Anything filled drawn after it, and not part of it, that covers some of its ink.
        for (int j = index + 1; j < items.Count; j++)
        {
            var over = items[j];
            if (layer[j] != layer[index] || IsAncestor(item.Object, over.Object) || !Filled(over) || over.Transformed
                || over.Rect!.ImagePeer!.EffectiveColor.A < 0.9f || SaysTheSame(over.Object, text.Text))
            {
                continue;
            }

            var r = over.Layout;
            float w = Math.Min(Right(ink), Right(r)) - Math.Max(ink.X, r.X);
            float h = Math.Min(Bottom(ink), Bottom(r)) - Math.Max(ink.Y, r.Y);
            if (w > Slack && h > Slack)
            {
                problems.Add($"{name}: its text ({Show(ink)}) is covered by {PathOf(over.Object)} ({Show(r)})");
                break;
            }
        }
    }

    /// <summary>A shape that hides what is under it: a filled, mostly opaque image of some size.</summary>
    private static bool Filled(in UIElementItem item) =>
        item.Rect?.ImagePeer is { Enabled: true, FillCenter: true } image && image.EffectiveColor.A >= 0.5f && image.FillAmount >= 0.999f
        && item.Layout.Width > 2f && item.Layout.Height > 2f;

    /// <summary>The glyph boxes' union: advances across, one line box of each glyph's size down (ascent to descent).</summary>
    private static bool Ink(TextLayout layout, ITextMeasurer measurer, out Rect ink)
    {
        float x0 = float.MaxValue;
        float y0 = float.MaxValue;
        float x1 = float.MinValue;
        float y1 = float.MinValue;
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint == ' ')
            {
                continue;
            }

            // Glyphs stand from a little under the line box's top to a little over its bottom.
            float top = g.Y + (g.Size * 0.12f);
            float bottom = g.Y + (g.Size * 0.95f);
            x0 = Math.Min(x0, g.X);
            x1 = Math.Max(x1, g.X + (measurer.Advance(g.Codepoint, g.Bold) * g.Size));
            y0 = Math.Min(y0, top);
            y1 = Math.Max(y1, bottom);
        }

        ink = x0 == float.MaxValue ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
        return x0 != float.MaxValue;
    }

    /// <summary>A face laid over a label that carries the same words in place of it (a chosen entry's fill).</summary>
    private static bool SaysTheSame(SceneObject over, string words)
    {
        foreach (var t in over.GetComponentsInChildren<UIText>())
        {
            if (string.Equals(t.Text, words, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static float Right(Rect r) => r.X + r.Width;

    private static float Bottom(Rect r) => r.Y + r.Height;

    private static string Show(Rect r) => FormattableString.Invariant($"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }
}
