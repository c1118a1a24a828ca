using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Editor;

public class LevelElementKindsTests
{
    // A sound level with room at x=60 for one more piece of any kind, and a pickup group to show again.
    private const string Base =
        """
        name: Kinds
        theme: greenland
        ground -20,0 250,0
        spawn x=0
        checkpoint x=100
        finish x=200
        limit from=-40 to=-19 y=-10
        limit from=249 to=300 y=-10
        pickup COIN x=150 group=g
        """;

    public static TheoryData<string, string?> EveryKindAndWord()
    {
        var data = new TheoryData<string, string?>();
        foreach (var kind in LevelElementKinds.All.Where(k => !k.Unique))
        {
            if (kind.WordChoices.Count == 0)
            {
                data.Add(kind.Id, null);
            }

            foreach (string word in kind.WordChoices)
            {
                data.Add(kind.Id, word);
            }
        }

        return data;
    }

    /// <summary>Whatever the table lists can be placed: its new line, as an editor writes it, reads without an error.</summary>
    [Theory]
    [MemberData(nameof(EveryKindAndWord))]
    public void EveryKindPlacedFromTheTableReads(string id, string? word)
    {
        var kind = LevelElementKinds.All.Single(k => k.Id == id);
        (float x, float y) = kind.Keyword switch
        {
            "ground" => (250f, 0f),
            "limit" => (60f, -10f),
            _ => (60f, 0f),
        };
        string line = kind.NewLine(word, x, y);
        if (kind.Keyword == "showafter")
        {
            line += " group=g";
        }

        var result = LevelParser.Parse("kinds.level", Base + "\n" + line);

        Assert.True(result.Succeeded, line + "\n" + string.Join("\n", result.Errors));
    }

    /// <summary>The table and the reader agree on what each field takes: a value the table refuses, the reader refuses on that field.</summary>
    [Theory]
    [InlineData("solid box", "h", "0")]
    [InlineData("solid ramp", "dir", "sideways")]
    [InlineData("pickup", "count", "501")]
    [InlineData("crash box", "color", "#12345")]
    [InlineData("plank", "kind", "rock")]
    [InlineData("zone", "h", "abc")]
    public void ValuesTheTableRefusesTheReaderRefuses(string id, string field, string value)
    {
        var kind = LevelElementKinds.All.Single(k => k.Id == id);
        Assert.NotNull(kind.Field(field)!.Problem(value));
        var item = LevelDocItem.Element(kind.NewLine(null, 60, 0)).WithField(field, value);

        var result = LevelParser.Parse("kinds.level", Base + "\n" + item.Text("\n"));

        Assert.Contains(result.Errors, e => e.Line == 10 && e.Field == field);
    }

    [Fact]
    public void AnUnknownFieldIsRefusedWithTheTablesFieldsListed()
    {
        var result = LevelParser.Parse("kinds.level", Base + "\nsolid box x=60 w=2 h=1 speed=3");

        var error = Assert.Single(result.Errors);
        Assert.Equal("kinds.level:10: solid: speed is not a field of \"solid box\" (fields: x, w, from, to, y, h, kind, d, color)", error.ToString());
    }
}
