/*
 * Feeds LevelParser 400 randomly damaged copies of a shipped level and checks that each comes back
 * as a level or with errors. An exception escaping from Parse fails the test by itself; the last
 * assertion also rejects one reported as an ordinary error.
 */
using Stuntline.Game.Levels;

namespace Stuntline.Game.Tests.Levels;

public class LevelParserRobustnessTests
{
    /// <summary>
    /// Values chosen to upset number, field and point reading: empty parts, NaN, numbers too large
    /// for their type, a comment sign and bare keywords.
    /// </summary>
    private static readonly string[] Junk = ["", "=", "x=", "NaN", "-", ",", ",,", "1e999", "#", "ground", "poly", "99999999999", "-0", "0,0"];

    /// <summary>
    /// Mangled copies of a shipped level (dropped, doubled and cut lines, tokens swapped for junk) must come back as
    /// a level or as errors, never as a fault inside the parser.
    /// </summary>
    [Fact]
    public void MangledFilesNeverFaultTheParser()
    {
        string[] lines = File.ReadAllLines(Path.Combine(LevelCatalog.ContentDirectory, "m2-l07.level"));
        // The fixed seed makes a failing round repeat on the next run.
        var rng = new Random(1234);
        for (int round = 0; round < 400; round++)
        {
            // A fresh copy each round, so damage never adds up beyond the one to four edits below.
            var copy = lines.ToList();
            for (int edits = rng.Next(1, 5); edits > 0; edits--)
            {
                int at = rng.Next(copy.Count);
                switch (rng.Next(4))
                {
                    case 0:
                        copy.RemoveAt(at);
                        break;
                    case 1:
                        copy.Insert(at, copy[rng.Next(copy.Count)]);
                        break;
                    case 2:
                        // The + 1 lets the cut keep the whole line; 0 leaves it empty.
                        copy[at] = copy[at][..rng.Next(copy[at].Length + 1)];
                        break;
                    default:
                        string[] tokens = copy[at].Split(' ');
                        int t = rng.Next(tokens.Length);
                        int eq = tokens[t].IndexOf('=', StringComparison.Ordinal);
                        string junk = Junk[rng.Next(Junk.Length)];
                        // A field such as x=80 becomes either x=NaN or just NaN, so both bad
                        // values and stray words occur.
                        tokens[t] = eq >= 0 && rng.Next(2) == 0 ? tokens[t][..(eq + 1)] + junk : junk;
                        copy[at] = string.Join(' ', tokens);
                        break;
                }
            }

            LevelParseResult result = LevelParser.Parse("m2-l07.level", string.Join('\n', copy));

            Assert.True(result.Succeeded || result.Errors.Count > 0);
            Assert.DoesNotContain(result.Errors, e => e.Message.StartsWith("could not be read", StringComparison.Ordinal));
        }
    }
}
