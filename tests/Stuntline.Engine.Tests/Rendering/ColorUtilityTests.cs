/*
 * Checks the HTML colour parser against texts it must accept and refuse, then writes a parsed
 * colour back as hex. Accepted are a # with 3, 4, 6 or 8 hex digits, or a colour name, in upper or
 * lower case.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Rendering;

public class ColorUtilityTests
{
    /// <summary>
    /// Short forms double their digits: #F80 reads as FF, 88, 00, so 255, 136, 0. Alpha is 255
    /// unless the text gives it.
    /// </summary>
    [Theory]
    [InlineData("#BECBDA", 190, 203, 218, 255)]
    [InlineData("#becbda", 190, 203, 218, 255)]
    [InlineData("  #BECBDA ", 190, 203, 218, 255)]
    [InlineData("#BECBDA80", 190, 203, 218, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Grey", 128, 128, 128, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    public void Parses_html_colours(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out var c));
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
    }

    [Theory]
    [InlineData("BECBDA")]
    [InlineData("#BECBD")]
    [InlineData("#BECBDG")]
    [InlineData("#")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("reddish")]
    public void Refuses_anything_else(string? text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out var c));
        // A refused text must leave the default colour behind, not the channels read before the
        // fault.
        Assert.Equal(default, c);
    }

    [Fact]
    public void Writes_html_colours_back()
    {
        Assert.True(ColorUtility.TryParseHtmlString("#BECBDA", out var c));
        Assert.Equal("BECBDA", ColorUtility.ToHtmlStringRGB(c));
        Assert.Equal("BECBDAFF", ColorUtility.ToHtmlStringRGBA(c));
    }
}
