using System.Security.Cryptography;
using System.Text;

namespace Stuntline.Game.Levels;

/// <summary>
/// Names a level by what it holds: "lvl-" and 16 hex digits of a SHA-256 of its text (line ends read as
/// "\n"). Records of a player's own levels are kept under it, so an edited level starts fresh and a level
/// shared with a friend keeps its records under the same name on their machine.
/// </summary>
public static class LevelContentKey
{
    public const string Prefix = "lvl-";

    public static string Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Prefix + Hash(text.Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// The key of what a ride meets: the text less the headers that change nothing on the track (name,
    /// author, medals) and less comments. A proof ride stays valid while only these change.
    /// </summary>
    public static string OfTrack(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var doc = LevelDocument.Read(text);
        var sb = new StringBuilder();
        foreach (var item in doc.Items)
        {
            if (item.Kind == LevelDocItemKind.Text || (item.Kind == LevelDocItemKind.Header && item.Keyword is "name" or "author" or "medals"))
            {
                continue;
            }

            foreach (var line in item.Lines)
            {
                sb.Append(string.Join(' ', line.Tokens)).Append('\n');
            }
        }

        return Prefix + Hash(sb.ToString());
    }

    private static string Hash(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)))[..16];
}
