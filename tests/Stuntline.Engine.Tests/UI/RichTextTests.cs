/*
 * Checks how RichTextParser splits tagged text into styled runs. Describe turns the runs into one
 * string, so a case can state text, colour, weight and size together. Recognised tags vanish from
 * the output, while unknown, malformed or unmatched ones must remain as text.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>Runs written as "text|colour|b|size" joined by spaces, colour as RRGGBB or "-" for the label's own.</summary>
    private static string Describe(string source, float baseSize = 40f)
    {
        var parts = RichTextParser.Parse(source, baseSize).Select(r =>
        {
            string color = r.Color is { } c ? $"{c.R8:X2}{c.G8:X2}{c.B8:X2}" : "-";
            // Text is cut from the source by each run's start and length, so wrong offsets show up
            // too. A run beginning with a blank yields two spaces after the join, as in "40  3".
            return $"{source.Substring(r.Start, r.Length)}|{color}|{(r.Bold ? "b" : "")}|{r.Size:0.#}";
        });
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData("plain", "plain|-||40")]
    [InlineData("Gold: <color=#FFD700>500</color>", "Gold: |-||40 500|FFD700||40")]
    [InlineData("<b>Index:</b> 3", "Index:|-|b|40  3|-||40")]
    [InlineData("<size=60>Big</size>small", "Big|-||60 small|-||40")]
    [InlineData("<size=50%>half</size>", "half|-||20")]
    [InlineData("<b><color=#f00>red</color> bold</b>", "red|FF0000|b|40  bold|-|b|40")]
    [InlineData("<color=white>w</color>", "w|FFFFFF||40")]
    [InlineData("<color=\"#00FF00\">g</color>", "g|00FF00||40")]
    [InlineData("<b>open to the end", "open to the end|-|b|40")]
    public void Known_tags_style_their_text(string source, string expected)
    {
        Assert.Equal(expected, Describe(source));
    }

    [Theory]
    [InlineData("<i>slanted</i>")]          // unknown tag
    [InlineData("a </b> b")]                // closes nothing
    [InlineData("<color=#GGHHII>x</color>")] // bad colour: both tags literal
    [InlineData("<size=-4>x</size>")]
    [InlineData("1 < 2 > 0")]
    [InlineData("<b")]
    public void Unknown_or_unmatched_tags_show_as_written(string source)
    {
        var runs = RichTextParser.Parse(source, 40f);

        Assert.Equal(source, string.Concat(runs.Select(r => source.Substring(r.Start, r.Length))));
        Assert.All(runs, r => Assert.Null(r.Color));
    }

    [Fact]
    public void A_close_that_does_not_match_the_innermost_tag_is_literal()
    {
        // The colour tag is innermost, so the bold close becomes text inside the red run. Bold
        // stays open, but no text follows it.
        Assert.Equal("x</b>|FF0000|b|40", Describe("<b><color=#FF0000>x</b></color>"));
    }
}
