using System.Globalization;
using Stuntline.Game.Levels;

namespace Stuntline.Autopilot;

/// <summary>The lines of a level file that shape the track around a point: what to look at when a ride fails there.</summary>
internal static class LevelLines
{
    /// <summary>Ramps, props, planks, crash surfaces and ground points within the span, as "file:line: text".</summary>
    public static IReadOnlyList<string> Around(LevelFile level, string path, float left, float right)
    {
        string[] text;
        try
        {
            text = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }

        var lines = new SortedSet<int>();
        foreach (var s in level.Solids)
        {
            Add(s.Bounds.Left, s.Bounds.Right, s.Line);
        }

        foreach (var c in level.Crashes)
        {
            Add(c.Bounds.Left, c.Bounds.Right, c.Line);
        }

        foreach (var p in level.Planks)
        {
            Add(p.Board.Left, p.Board.Right, p.Line);
        }

        // Ground points run on over many lines after the element's own: read them off the text.
        for (int i = 0; i < text.Length; i++)
        {
            if (GroundXs(text[i]) is { } xs)
            {
                Add(xs.Min, xs.Max, i + 1);
            }
        }

        var result = new List<string>();
        foreach (int line in lines)
        {
            if (line >= 1 && line <= text.Length)
            {
                result.Add(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(path)}:{line}: {text[line - 1].Trim()}"));
            }
        }

        return result;

        void Add(float from, float to, int line)
        {
            if (to >= left && from <= right)
            {
                lines.Add(line);
            }
        }
    }

    /// <summary>The x span of the points on a ground line (the element's own or a continuation); null for any other line.</summary>
    private static (float Min, float Max)? GroundXs(string line)
    {
        string body = line;
        int hash = body.IndexOf(" #", StringComparison.Ordinal);
        if (hash >= 0)
        {
            body = body[..hash];
        }

        var words = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0 || !(words[0] == "ground" || char.IsDigit(words[0][0]) || words[0][0] == '-'))
        {
            return null;
        }

        float min = float.PositiveInfinity;
        float max = float.NegativeInfinity;
        foreach (var w in words)
        {
            int comma = w.IndexOf(',', StringComparison.Ordinal);
            if (comma > 0 && float.TryParse(w.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out float x))
            {
                min = MathF.Min(min, x);
                max = MathF.Max(max, x);
            }
        }

        return min <= max ? (min, max) : null;
    }
}
