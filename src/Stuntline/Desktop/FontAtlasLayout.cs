namespace Stuntline.Desktop;

/// <summary>
/// Where each glyph of a face goes in its atlas: rows of glyphs in the order given, each glyph inside a clear
/// border of <c>padding</c> pixels, the atlas about square and only as tall as its rows. Rows are as tall as the
/// face's size or its tallest glyph, so every glyph of a row has the same room above and below.
/// </summary>
internal sealed class FontAtlasLayout
{
    private FontAtlasLayout(int width, int height, (int X, int Y)[] places)
    {
        Width = width;
        Height = height;
        Places = places;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Top left of each glyph's picture (its padding lies round it).</summary>
    public IReadOnlyList<(int X, int Y)> Places { get; }

    public static FontAtlasLayout Pack(int count, Func<int, (int Width, int Height)> sizeOf, int fontSize, int padding)
    {
        ArgumentNullException.ThrowIfNull(sizeOf);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var sizes = new (int Width, int Height)[count];
        int widest = 0;
        int tallest = Math.Max(1, fontSize);
        long rowLength = 0;
        for (int i = 0; i < count; i++)
        {
            var (w, h) = sizeOf(i);
            sizes[i] = (Math.Max(0, w), Math.Max(0, h));
            widest = Math.Max(widest, sizes[i].Width);
            tallest = Math.Max(tallest, sizes[i].Height);
            rowLength += sizes[i].Width + (2 * padding);
        }

        int rowHeight = tallest + (2 * padding);

        // About square: the side of the area all the rows take, in whole words of four pixels.
        int width = (int)Math.Ceiling(Math.Sqrt((double)rowLength * rowHeight));
        width = Math.Max(width, widest + (2 * padding));
        width = Math.Max(4, (width + 3) & ~3);

        var places = new (int X, int Y)[count];
        int x = padding;
        int top = padding;
        for (int i = 0; i < count; i++)
        {
            if (x + sizes[i].Width + padding > width)
            {
                x = padding;
                top += rowHeight;
            }

            places[i] = (x, top);
            x += sizes[i].Width + (2 * padding);
        }

        return new FontAtlasLayout(width, top + rowHeight - padding, places);
    }
}
