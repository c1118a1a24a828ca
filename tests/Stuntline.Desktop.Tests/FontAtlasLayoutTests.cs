using Stuntline.Desktop;

namespace Stuntline.Desktop.Tests;

public sealed class FontAtlasLayoutTests
{
    [Theory]
    [InlineData(12, 4, 1)] // the smallest face: glyphs much smaller than the padding round them
    [InlineData(88, 4, 2)]
    [InlineData(250, 4, 3)] // the biggest face, where raylib's square power of two left most of it empty
    [InlineData(40, 0, 4)] // no padding at all
    public void Every_glyph_and_its_padding_fit_inside_the_atlas_apart_from_the_others_in_little_more_room_than_they_take(int size, int padding, int seed)
    {
        var random = new Random(seed);

        // Glyphs of every width from none (a space's picture may be empty) to wider than the face is high, a few taller.
        var glyphs = Enumerable.Range(0, 210).Select(_ => (random.Next(0, (size * 5 / 4) + 1), random.Next(0, (size * 11 / 10) + 1))).ToArray();
        var layout = FontAtlasLayout.Pack(glyphs.Length, i => glyphs[i], size, padding);

        var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < glyphs.Length; i++)
        {
            var (x, y) = layout.Places[i];
            var box = (X0: x - padding, Y0: y - padding, X1: x + glyphs[i].Item1 + padding, Y1: y + glyphs[i].Item2 + padding);
            Assert.True(box.X0 >= 0 && box.Y0 >= 0 && box.X1 <= layout.Width && box.Y1 <= layout.Height, $"glyph {i} at {x},{y} leaves the {layout.Width}x{layout.Height} atlas");
            boxes.Add(box);
        }

        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                bool apart = a.X1 <= b.X0 || b.X1 <= a.X0 || a.Y1 <= b.Y0 || b.Y1 <= a.Y0;
                Assert.True(apart, $"glyphs {i} and {j} overlap");
            }
        }

        // Rows are as tall as the tallest glyph: what they take, plus at most one row's width of slack at the end.
        int rowHeight = Math.Max(size, glyphs.Max(g => g.Item2)) + (2 * padding);
        long taken = glyphs.Sum(g => (long)(g.Item1 + (2 * padding)) * rowHeight);
        Assert.True((long)layout.Width * layout.Height <= taken * 1.15 + ((long)layout.Width * rowHeight), $"{layout.Width}x{layout.Height} for {taken} pixels of rows");
        Assert.Equal(0, layout.Width % 4);
    }
}
