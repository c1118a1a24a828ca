using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character advances exactly its font size: widths are easy to reason about.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        public float Ascent => 0.8f;

        public float Advance(int codepoint, bool bold) => 1f;
    }

    private static readonly MonoMeasurer Mono = new();

    private static string Lines(TextLayout layout)
    {
        // Group glyphs by their line (same Y for same-sized text).
        var lines = new List<string>();
        float? y = null;
        var current = new System.Text.StringBuilder();
        foreach (var g in layout.Glyphs)
        {
            if (y != null && Math.Abs(g.Y - y.Value) > 0.01f)
            {
                lines.Add(current.ToString());
                current.Clear();
            }

            y = g.Y;
            current.Append(char.ConvertFromUtf32(g.Codepoint));
        }

        lines.Add(current.ToString());
        return string.Join("|", lines.Select(l => l.TrimEnd()));
    }

    [Theory]
    [InlineData("one two three", 140f, "one two three")]
    [InlineData("one two three", 70f, "one two|three")]
    [InlineData("one two three", 50f, "one|two|three")] // "t" fits after "one ", then the word moves down whole
    [InlineData("abcdefghij", 40f, "abcd|efgh|ij")]   // a word longer than the line breaks inside
    [InlineData("a\nb", 100f, "a|b")]
    public void Text_wraps_at_blanks_inside_its_width(string text, float width, string expected)
    {
        var label = new UIText { Text = text, FontSize = 10, WordWrap = true };

        var layout = label.GetLayout(width, 500, Mono);

        Assert.Equal(expected, Lines(layout));
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 0f)]
    [InlineData(TextAlign.Center, 40f, 44f)]
    [InlineData(TextAlign.BottomRight, 80f, 88f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAlign align, float x, float y)
    {
        // "abcd" at size 10 is 40 wide and one 12-unit line tall in a 120 x 100 box.
        var label = new UIText { Text = "abcd", FontSize = 10, Alignment = align };

        var first = label.GetLayout(120, 100, Mono).Glyphs[0];

        Assert.Equal(x, first.X, 3);
        Assert.Equal(y + 1f, first.Y, 3); // the glyph box sits centred in its 1.2-size line
    }

    [Fact]
    public void Shrink_to_fit_scales_the_text_down_until_it_fits()
    {
        var label = new UIText { Text = "a long caption", FontSize = 40, ShrinkToFit = true, MinFontSize = 5, WordWrap = false };

        var layout = label.GetLayout(280, 60, Mono);

        // 14 characters must fit in 280: size 20 at most.
        Assert.InRange(layout.Scale, 0.49f, 0.5f);
        Assert.True(layout.Width <= 280.01f);
        Assert.InRange(layout.Glyphs[0].Size, 19.6f, 20f);
    }

    [Fact]
    public void Shrink_stops_at_the_minimum_size()
    {
        var label = new UIText { Text = "far too long for the box", FontSize = 40, ShrinkToFit = true, MinFontSize = 20, WordWrap = false };

        Assert.Equal(0.5f, label.GetLayout(50, 60, Mono).Scale, 4);
    }

    [Fact]
    public void Layout_is_kept_until_text_style_or_size_changes()
    {
        var label = new UIText { Text = "1234", FontSize = 30 };
        var layout = label.GetLayout(200, 50, Mono);
        int version = layout.Version;

        label.GetLayout(200, 50, Mono);
        label.Text = string.Concat("12", "34"); // same content, new string
        label.GetLayout(200, 50, Mono);
        Assert.Equal(version, layout.Version);

        label.Text = "1235";
        label.GetLayout(200, 50, Mono);
        label.Color = Color.Red; // colour is applied when drawing: no new layout
        label.GetLayout(200, 50, Mono);
        Assert.Equal(version + 1, layout.Version);
    }

    [Fact]
    public void Rich_text_glyphs_carry_their_run_style_and_tags_are_not_drawn()
    {
        var label = new UIText { Text = "a<color=#FF0000><b>b</b></color><size=20>c</size>", FontSize = 10, RichText = true };

        var glyphs = label.GetLayout(500, 100, Mono).Glyphs.ToArray();

        Assert.Equal("abc", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        Assert.Null(glyphs[0].Color);
        Assert.Equal(Color.Red, glyphs[1].Color);
        Assert.True(glyphs[1].Bold);
        Assert.Equal(20f, glyphs[2].Size);
        Assert.Equal(20f, glyphs[2].X); // after two 10-unit characters
        // Baselines line up: the small glyphs sit lower in the taller line.
        Assert.Equal(glyphs[2].Y + (20 * 0.8f), glyphs[0].Y + (10 * 0.8f), 3);
    }
}
