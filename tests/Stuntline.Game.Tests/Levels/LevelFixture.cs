/*
 * Holds one sound level text, and a way to make a faulty copy of it, for the level tests. Tests
 * take the text as it is or pass it through With, which swaps one piece and leaves the constant
 * unchanged.
 */
namespace Stuntline.Game.Tests.Levels;

/// <summary>A small sound level: a kicker over one gap, with every element the format knows.</summary>
internal static class LevelFixture
{
    public const string FileName = "m1-l01.level";

    // Line numbers matter: the error tests name them.
    public const string Text =
        """
        name: Test Track
        theme: greenland
        # flat start, a rise, a kicker over a gap, flat run to the end
        ground 0,0 100,0 110,2 150,2 surface=dirt
        ground 156,0 200,0
          250,0
        spawn x=5
        checkpoint x=80
        finish x=200
        limit from=-20 to=1 y=-10
        limit from=149 to=157 y=-10 h=5
        limit from=249 to=270 y=-10
        solid ramp from=141 to=150 h=2.4
        solid box x=60 w=4 h=1 kind=crate color=#7a5c3eff
        crash box from=170 to=176 y=0 h=1.4 kind=spikes
        zone Booston x=30 w=6
        zone gravityMax from=40 to=44 y=-1 h=4
        pickup COIN x=20 count=3 dx=2 group=row
        showafter group=row delay=0.5
        plank from=120 to=124 y=1.75
        bomb x=185
        voice clip=2 x=90
        scenery tree x=10 z=12 s=1.5 count=4 dx=40 # a row of trees
        scenery cloud x=50 y=40 z=150 color=#ffffff
        """;

    /// <summary>
    /// The check stops an edit that no longer matches the text from passing unnoticed as the sound
    /// level. Replace changes every occurrence, so the piece to find should be long enough to be
    /// unique. Pieces with a \n match only while this source file has LF line ends, since a raw
    /// string keeps them.
    /// </summary>
    public static string With(string find, string replace)
    {
        Assert.Contains(find, Text, StringComparison.Ordinal);
        return Text.Replace(find, replace, StringComparison.Ordinal);
    }
}
